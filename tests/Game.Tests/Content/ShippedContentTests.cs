using Plod.Game.Content;
using Plod.Game.Records;

namespace Plod.Game.Tests.Content;

/// <summary>The content that ships with the game loads and keeps the promises the game relies on.</summary>
public class ShippedContentTests
{
    private static readonly Lazy<GameContent> Shipped = new(() => ContentLoader.Load(ContentFolder.Shipped));

    private static GameContent Game => Shipped.Value;

    [Fact]
    public void Loads_with_the_levels_in_listed_order()
    {
        Assert.True(Game.Levels.Count >= 3);
        Assert.Equal(Game.LevelFiles.Count, Game.Levels.Count);
        for (int i = 0; i < Game.Levels.Count; i++)
            Assert.Equal("levels/" + Game.LevelFiles[i], Game.Levels[i].File);
    }

    [Fact]
    public void Levels_grow_longer_and_take_a_sensible_time_at_base_speed()
    {
        float previous = 0;
        foreach (var level in Game.Levels)
        {
            Assert.True(level.CourseLength > previous, level.File + " is not longer than the level before it");
            previous = level.CourseLength;

            // A clip speed s walks s / pace metres per second.
            float metres = level.Finish.Box.At - level.StartDistance;
            float seconds = metres * level.Pace / level.LevelData.movementSpeed;
            Assert.InRange(seconds, 40f, 90f);

            // The race display shows totalDistance at the end of the path clip.
            Assert.Equal(level.CourseLength - level.StartDistance, level.LevelData.totalDistance, 2);
        }
    }

    [Fact]
    public void Every_level_has_hazards_opponents_in_both_directions_and_several_floors()
    {
        foreach (var level in Game.Levels)
        {
            Assert.NotEmpty(level.Pits);
            Assert.True(level.Obstacles.Count >= 2, level.File);
            Assert.NotEmpty(level.Opponents.Forward);
            Assert.NotEmpty(level.Opponents.ReverseWaves);
            Assert.True(level.RunnerCount - 1 >= 10, level.File + " has fewer than ten opponents");
            Assert.True(level.Finish.GridSlots.Count >= level.RunnerCount);
            var surfaces = new HashSet<floorType>();
            foreach (var f in level.Floors) surfaces.Add(f.FloorType);
            Assert.True(surfaces.Count >= 2, level.File + " has fewer than two floor surfaces");
        }
    }

    [Fact]
    public void The_set_covers_every_set_piece_and_the_last_level_has_the_bear()
    {
        var kinds = new HashSet<SoundType>();
        foreach (var level in Game.Levels)
            foreach (var i in level.Interactions)
                if (i.SetPiece != null) kinds.Add(i.SetPiece.Kind);
        Assert.Equal(Enum.GetValues<SoundType>().Length, kinds.Count);
        Assert.NotNull(Game.Levels[^1].Bear);
    }

    [Fact]
    public void Bodies_have_three_skins_with_a_free_first_one_and_timed_skins_in_order()
    {
        Assert.Equal(2, Game.Bodies.Count);
        foreach (var body in Game.Bodies)
        {
            Assert.True(body.Skins.Count >= 3);
            Assert.Equal(SkinUnlockKind.Default, body.Skins[0].Unlock.Kind);
        }
        Assert.NotEmpty(Game.TimedSkins);
        for (int k = 0; k < Game.TimedSkins.Count; k++)
        {
            var skin = Game.Bodies[Game.TimedSkins[k].SkinType].Skins[Game.TimedSkins[k].SkinIndex];
            Assert.Equal(SkinUnlockKind.Timed, skin.Unlock.Kind);
            Assert.Equal(k + 1, skin.Unlock.Order);
        }
    }

    [Fact]
    public void Every_sound_the_game_plays_has_a_recipe()
    {
        foreach (var type in Enum.GetValues<floorType>()) Assert.Equal(type, Game.Sounds.Floor(type).Type);
        foreach (var type in Enum.GetValues<SoundType>()) Assert.Equal(type, Game.Sounds.AmbientFor(type).SoundType);
        foreach (var type in Enum.GetValues<PlayerSoundType>())
            Assert.Contains(Game.Sounds.Runner, r => r.SoundType == type && r.Clips.Count > 0);
        foreach (var type in Enum.GetValues<ControllerBtn>()) Assert.Equal(type, Game.Upgrade(type).Type);
    }
}
