/*
 * Builds levels from the shipped content and compares the resulting scene objects with the data
 * they came from. The first test instantiates LevelTemplate directly, without loading the game,
 * and goes through the levels in one runtime. The second loads a whole game to watch how the
 * falling rocks are hidden and shown by their animations.
 */
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Opponents;
using Plod.Game.Scenes;

namespace Plod.Game.Tests.Race;

[Collection("Statics")]
public sealed class LevelTemplateTests
{
    [Fact]
    public void EveryLevelBuildsItsFloorsRunnerAndCameras()
    {
        using var f = new RaceFixture();
        foreach (var level in RaceFixture.Content.Levels)
        {
            var root = new LevelTemplate(level, RaceFixture.Content).Instantiate(f.Runtime);
            var h = root.GetComponent<Plod.Game.Race.LevelHandler>()!;

            var floors = root.GetComponentsInChildren<FloorSound>();
            Assert.Equal(level.Floors.Count, floors.Count);
            // Compared by position, so the floors have to be built in the order in which the level
            // lists them.
            for (int i = 0; i < floors.Count; i++)
            {
                Assert.Equal(level.Floors[i].FloorType, floors[i].type);
                Assert.True(floors[i].GetComponent<BoxCollider>()!.IsTrigger);
            }
            Assert.Equal(level.DefaultFloor, h.Default.Type);
            Assert.Equal(h.Default.Type, h.currFloor.Type);
            Assert.Equal(RaceFixture.Content.Sounds.Floors.Count, h.floorSounds.Length);

            var r = h.playerMovementController!;
            Assert.Equal((level.Lane.MinX, level.Lane.MaxX), (r.minX, r.maxX));
            Assert.Equal(level.StartTime, r.startTime);
            // Precision 0 compares the lengths after rounding to whole numbers, so small
            // differences in the built clip are accepted.
            Assert.Equal(level.ClipLength, r.animation!.DefaultClip!.Length, 0);
            Assert.Same(r.modelParent, r.modelRotation!.Parent);
            Assert.Equal(RaceFixture.Content.Bodies.Count, r.AllSkinAnim.Length);
            Assert.Equal(LevelTemplate.CharacterTag, r.Owner.Tag);

            Assert.True(h.cam1!.ActiveSelf);
            Assert.False(h.cam2!.ActiveSelf);
            // The end camera rides on the runner until the finish, where LevelHandler detaches it.
            Assert.Same(r.Transform, h.cam2.Transform.Parent);
            Assert.NotNull(h.walkingSource);
            Assert.NotNull(h.bgSource);
            Assert.Equal(level.LevelData, h.levelData);
            // Removed before the next level is built, so objects of different levels never share
            // the runtime.
            root.Destroy();
        }
    }

    [Fact]
    public void Falling_rocks_stay_out_of_sight_until_they_fall()
    {
        using var f = new RaceFixture();
        Plod.Game.Progress.PrefsManager.UserLevel = 1; // the quarry, with its rock fall
        f.LoadGame();
        f.Host.RunFrames(2);
        // Single also asserts that exactly one interaction in the level has this sound and any
        // animations.
        var interaction = f.Level.Owner.GetComponentsInChildren<EnvironmentInteraction>()
            .Single(e => e.soundType == Plod.Game.Records.SoundType.RocksFalling && e.animation.Length > 0);
        var stones = interaction.animation.Select(p => p.Owner.Transform.Find("Stone")!.Object).ToList();
        // ActiveInHierarchy takes the parents into account, so it does not matter which object in
        // the chain is switched off.
        Assert.All(stones, s => Assert.False(s.ActiveInHierarchy, "a rock hangs in the sky before the fall"));

        foreach (var p in interaction.animation) p.Play();
        // Waits for the first player's clip plus a tenth of a second, so the other stones have to
        // appear within that time as well.
        f.Host.RunSeconds(interaction.animation[0].CurrentState!.Length + 0.1f);
        Assert.All(stones, s => Assert.True(s.ActiveInHierarchy, "a rock never showed"));
    }
}
