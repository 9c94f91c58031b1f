/*
 * Reads the sound section of game.json, where each clip is a set of synthesis values and not an
 * audio file. Floor, runner and ambient sounds are lists keyed by an enum, and each list is passed
 * to RequireEach once read; the interface and background sounds have fixed names instead. Every
 * clip goes through ReadRecipe, so a limit changed there applies to all of them.
 */
using Plod.Engine.Content;
using Plod.Game.Records;

namespace Plod.Game.Content;

// game.json: the sounds, each a recipe the game synthesises at start.
public static partial class ContentLoader
{
    private static SoundContent ReadSounds(ObjectReader o)
    {
        var floors = o.Objects("floors", f =>
        {
            var entry = new FloorSoundContent
            {
                Type = f.Enum<floorType>("type"),
                AudioClip = f.Object("audioClip", ReadRecipe),
                MinPitch = f.Positive("minPitch"),
                MaxPitch = f.Positive("maxPitch"),
            };
            // Equal pitches are accepted and leave a range of a single value.
            if (entry.MaxPitch < entry.MinPitch) throw f.Error("maxPitch", "must not be below minPitch");
            return entry;
        });
        RequireEach(o, "floors", floors, f => f.Type, "type", once: true);

        var runner = o.Objects("runner", r =>
        {
            var entry = new RunnerSoundContent
            {
                SoundType = r.Enum<PlayerSoundType>("soundType"),
                Volume = Volume(r),
                Clips = r.Objects("clips", ReadRecipe),
            };
            // A runner sound may list several clips but not none, so an entry that is present has
            // something to play.
            if (entry.Clips.Count == 0) throw r.Error("clips", "must hold at least one clip");
            return entry;
        });
        RequireEach(o, "runner", runner, r => r.SoundType, "soundType", once: false);

        var ambient = o.Objects("ambient", a => new AmbientSoundContent
        {
            SoundType = a.Enum<SoundType>("soundType"),
            Volume = Volume(a),
            Clip = a.Object("clip", ReadRecipe),
        });
        RequireEach(o, "ambient", ambient, a => a.SoundType, "soundType", once: true);

        var ui = o.Object("ui", u => new UiSounds
        {
            BtnSound = u.Object("btnSound", ReadRecipe),
            ControllerbtnSound = u.Object("controllerbtnSound", ReadRecipe),
            SkinBtnSound = u.Object("skinBtnSound", ReadRecipe),
            WinSound = u.Object("winSound", ReadRecipe),
        });
        var background = o.Object("background", b => new BackgroundSound { Volume = Volume(b), Clip = b.Object("clip", ReadRecipe) });
        return new SoundContent { Floors = floors, Runner = runner, Ambient = ambient, Ui = ui, Background = background };
    }

    /// <summary>
    /// Shared by the runner, ambient and background sounds. Floor and interface entries have no
    /// volume field.
    /// </summary>
    private static float Volume(ObjectReader o) => o.InRange("volume", 0f, 1f);

    /// <summary>
    /// The lower limits keep duration and frequency above 0, so a clip can't be empty or have no
    /// pitch. Decay has no upper limit here, and any whole number will do as a seed.
    /// </summary>
    private static SynthRecipe ReadRecipe(ObjectReader o) => new()
    {
        Synth = o.Enum<SynthKind>("synth"),
        Duration = o.InRange("duration", 0.001f, MaxSoundSeconds),
        Frequency = o.InRange("frequency", 1f, 20_000f),
        Noise = o.InRange("noise", 0f, 1f),
        Decay = o.NonNegative("decay"),
        Seed = o.Int("seed"),
    };
}
