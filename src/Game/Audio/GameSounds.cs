/*
 * Turns the content's sound recipes into audio clips and hands them out by type. Of keeps one
 * instance per runtime as a service, and its constructor renders the clips up front, so the
 * accessors afterwards only look things up. Synth builds a clip according to the recipe's kind,
 * using Step and Cry for two of the kinds, while floor surfaces go through SynthFootsteps, which
 * sets two Steps in one loop. Noise and random timing are seeded from the recipe, and lengths,
 * frequencies or decays that are not positive are replaced by fallbacks chosen in the calling
 * method.
 */
using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Game.Content;
using Plod.Game.Records;

namespace Plod.Game.Audio;

/// <summary>Every sound of the game, synthesised once per run from the content's recipes.</summary>
public sealed class GameSounds
{
    private readonly Dictionary<floorType, AudioClip> _floors = new();
    private readonly Dictionary<SoundType, AudioClip> _ambient = new();
    private readonly List<SoundData> _runner = new();

    private GameSounds(GameContent content)
    {
        var s = content.Sounds;
        // Writing through the indexer means that a floor type listed twice keeps its last recipe
        // instead of throwing.
        foreach (var f in s.Floors) _floors[f.Type] = SynthFootsteps(f.AudioClip, "walk-" + f.Type.ToString().ToLowerInvariant());
        foreach (var a in s.Ambient) _ambient[a.SoundType] = Synth(a.Clip, "ambient-" + a.SoundType.ToString().ToLowerInvariant(), loop: true);
        foreach (var r in s.Runner)
        {
            var clips = new AudioClip[r.Clips.Count];
            for (int i = 0; i < clips.Length; i++)
                clips[i] = Synth(r.Clips[i], r.SoundType.ToString().ToLowerInvariant() + "-" + i, loop: false);
            // Entries go into a list, not a dictionary, because one type may occur several times
            // and content order decides which one Runner returns.
            _runner.Add(new SoundData { soundType = r.SoundType, volume = r.Volume, clips = clips });
        }
        BtnSound = Synth(s.Ui.BtnSound, "btn", false);
        ControllerBtnSound = Synth(s.Ui.ControllerbtnSound, "controller-btn", false);
        SkinBtnSound = Synth(s.Ui.SkinBtnSound, "skin-btn", false);
        WinSound = Synth(s.Ui.WinSound, "win", false);
        Background = Synth(s.Background.Clip, "background", loop: true);
        BackgroundVolume = s.Background.Volume;
        _ambientVolumes = new Dictionary<SoundType, float>();
        // Filled from the same list in the same order as the ambient clips, so for a duplicated
        // type the clip and the volume both come from the last entry.
        foreach (var a in s.Ambient) _ambientVolumes[a.SoundType] = a.Volume;
        _floorContent = s;
    }

    private readonly Dictionary<SoundType, float> _ambientVolumes;
    /// <summary>
    /// Holds the whole sound content, not just floors; it is kept after construction so that
    /// FloorSound can read the pitch range.
    /// </summary>
    private readonly SoundContent _floorContent;

    /// <summary>The run's sound set, made on first use.</summary>
    public static GameSounds Of(Runtime runtime, GameContent content)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(content);
        var s = runtime.GetService<GameSounds>();
        // Content matters only on the call that creates the set; later calls with other content
        // get the existing clips.
        if (s is null) { s = new GameSounds(content); runtime.SetService(s); }
        return s;
    }

    /// <summary>The walking loop of a floor surface (one footfall per recipe period).</summary>
    public AudioClip Footsteps(floorType type) => _floors[type];

    /// <summary>The floor entry as the level's walking source uses it.</summary>
    public SoundCollection FloorSound(floorType type)
    {
        // Pitch limits come from the content and the clip from the rendered set, so the type must
        // be present in both. The wrapper is new on each call but shares the clip.
        var f = _floorContent.Floor(type);
        return new SoundCollection { Type = type, audioClip = _floors[type], Fall = Array.Empty<AudioClip>(), minPitch = f.MinPitch, maxPitch = f.MaxPitch };
    }

    /// <summary>The ambient loop of a set piece.</summary>
    public AudioClip Ambient(SoundType type) => _ambient[type];

    public float AmbientVolume(SoundType type) => _ambientVolumes[type];

    public AudioClip Background { get; }
    public float BackgroundVolume { get; }

    public AudioClip BtnSound { get; }
    public AudioClip ControllerBtnSound { get; }
    public AudioClip SkinBtnSound { get; }
    public AudioClip WinSound { get; }

    /// <summary>Every runner sound entry, in content order (several entries of one type all play).</summary>
    public IReadOnlyList<SoundData> RunnerSounds => _runner;

    /// <summary>The first entry of a type, for the single-entry fields (bone break, impacts).</summary>
    public SoundData Runner(PlayerSoundType type)
    {
        foreach (var r in _runner) if (r.soundType == type) return r;
        throw new KeyNotFoundException(type.ToString());
    }

    /// <summary>The cry entries (male and female), as the sound manager's list.</summary>
    public SoundData[] Cries()
    {
        // Builds a new array per call in content order, empty when there are no cry entries.
        var list = new List<SoundData>();
        foreach (var r in _runner)
            if (r.soundType is PlayerSoundType.MaleHit or PlayerSoundType.FemaleHit) list.Add(r);
        return list.ToArray();
    }

    // ---- synthesis ----

    private static float DecaySeconds(SynthRecipe r, float fallback) =>
        r.Decay > 0f ? 6.9078f / r.Decay : fallback; // time to −60 dB at the recipe's rate

    /// <summary>
    /// Zero, negative and NaN all fail the comparison, so they count as not set and give the
    /// fallback.
    /// </summary>
    private static float Hz(SynthRecipe r, float fallback) => r.Frequency > 0f ? r.Frequency : fallback;

    private static float Len(SynthRecipe r, float fallback) => r.Duration > 0f ? r.Duration : fallback;

    private static AudioClip SynthFootsteps(SynthRecipe r, string name)
    {
        // Two footfalls a loop, one per recipe period, so the loop never repeats a single grain.
        float period = Len(r, 0.5f);
        var loop = PcmBuffer.Silence(2f * period);
        loop.Mix(Step(r, 0, period).Normalize(0.8f), 0f);
        // The second footfall starts one period in and is a little quieter (0.7 against 0.8). Step
        // caps its length at the period, so neither footfall runs into the next.
        loop.Mix(Step(r, 1, period).Normalize(0.7f), period);
        return loop.WrapTo(2f * period).ToClip(name);
    }

    private static PcmBuffer Step(SynthRecipe r, int variant, float period)
    {
        // Variant 1 is pitched 5% higher: 200 Hz becomes 210 Hz. Together with the shifted noise
        // seed below, this makes the two footfalls differ.
        float hz = Hz(r, 200f) * (1f + 0.05f * variant);
        float len = Math.Min(period, 0.25f);
        float decay = Math.Min(len, DecaySeconds(r, 0.1f));
        float noise = Math.Clamp(r.Noise, 0f, 1f);
        var tone = PcmBuffer.Sweep(hz * 1.2f, hz * 0.7f, len, Waveform.Triangle).Shape(Envelope.Percussive(0.002f, decay));
        // At 200 Hz the grit band is 300 to 4000 Hz; the 8000 Hz cap takes over once hz passes
        // 400.
        var grit = PcmBuffer.Noise(len, r.Seed + variant * 13, NoiseColor.Pink).BandPass(hz * 1.5f, Math.Min(8000f, hz * 20f))
            .Shape(Envelope.Percussive(0.001f, decay * 0.8f));
        // A crossfade: noise 0 leaves only the tone, noise 1 only the grit.
        return tone.Gain(1f - noise).Mix(grit, 0f, noise);
    }

    private static AudioClip Synth(SynthRecipe r, string name, bool loop)
    {
        float len = Len(r, 0.3f);
        float hz = Hz(r, 220f);
        float noise = Math.Clamp(r.Noise, 0f, 1f);
        PcmBuffer b;
        switch (r.Synth)
        {
            case SynthKind.Footstep:
                b = Step(r, 0, len);
                break;
            case SynthKind.Thud:
                // Unlike a full crossfade, the tone never drops below half: noise 1 gives tone 0.5
                // plus the full brown noise, so the falling pitch stays present.
                b = PcmBuffer.Sweep(hz, hz * 0.45f, len).Shape(Envelope.Percussive(0.002f, DecaySeconds(r, len))).Saturate(1.5f).Gain(1f - noise * 0.5f)
                    .Mix(PcmBuffer.Noise(len, r.Seed, NoiseColor.Brown).LowPass(hz * 5f).Shape(Envelope.Percussive(0.002f, DecaySeconds(r, len) * 0.5f)), 0f, noise);
                break;
            case SynthKind.Crack:
                b = PcmBuffer.Noise(len, r.Seed).HighPass(Math.Max(800f, hz)).Shape(Envelope.Percussive(0.0005f, DecaySeconds(r, len * 0.6f))).Gain(noise)
                    .Mix(PcmBuffer.Sweep(hz * 2f, hz * 0.5f, len * 0.5f, Waveform.Square).Shape(Envelope.Percussive(0.0005f, len * 0.4f)).LowPass(6000f), 0f, 1f - noise);
                break;
            case SynthKind.Cry:
                b = Cry(r, len, hz, noise);
                break;
            case SynthKind.Click:
                b = PcmBuffer.Tone(hz, len, Waveform.Square, 0.5f).LowPass(hz * 2f).Shape(Envelope.Percussive(0.0005f, DecaySeconds(r, len)))
                    .Mix(PcmBuffer.Noise(len, r.Seed).HighPass(hz).Shape(Envelope.Percussive(0.0005f, len * 0.5f)), 0f, noise);
                break;
            case SynthKind.Chime:
                b = PcmBuffer.Silence(len);
                // The factors are equal-tempered steps of 0, 4, 7 and 12 semitones.
                float[] steps = { 1f, 1.25992f, 1.49831f, 2f }; // a major arpeggio over the base
                for (int i = 0; i < steps.Length; i++)
                {
                    // Notes start a sixth of the length apart: for 0.6 s at 0, 0.1, 0.2 and 0.3 s,
                    // leaving the last one half the clip to ring. The 0.05 s floor below matters
                    // only for clips under 0.1 s.
                    float at = i * len / 6f;
                    float rest = Math.Max(0.05f, len - at);
                    b.Mix(PcmBuffer.Tone(hz * steps[i], rest, Waveform.Triangle).Shape(Envelope.Percussive(0.005f, Math.Min(rest, DecaySeconds(r, rest)))), at, 0.6f);
                }
                break;
            case SynthKind.Engine:
                // The layers are rendered 0.25 s longer than the clip, the same figure
                // MakeLoopable receives, so change them together. The noise is mixed in after the
                // tremolo and therefore does not pulse with it.
                b = PcmBuffer.Tone(hz, len + 0.25f, Waveform.Saw, 0.6f).LowPass(hz * 7f, 2)
                    .Mix(PcmBuffer.Tone(hz * 2f, len + 0.25f, Waveform.Square, 0.25f).LowPass(hz * 10f), 0f)
                    .Tremolo(7f, 0.6f)
                    .Mix(PcmBuffer.Noise(len + 0.25f, r.Seed, NoiseColor.Brown).LowPass(250f), 0f, noise)
                    .MakeLoopable(0.25f);
                break;
            case SynthKind.Flutter:
                b = PcmBuffer.Silence(len);
                {
                    var rng = new RandomSource(r.Seed);
                    // Bursts start 0.07 to 0.37 s apart. Stopping 0.1 s before the end leaves room
                    // for each 0.05 s burst. The order of the random draws is part of the sound:
                    // adding or moving one changes the bursts after it.
                    for (float t = 0.05f; t < len - 0.1f; t += 0.07f + 0.3f * rng.NextFloat())
                        b.Mix(PcmBuffer.Noise(0.05f, (int)rng.NextUInt()).BandPass(hz, hz * 5f).Shape(Envelope.Percussive(0.005f, 0.045f)), t, 0.5f + 0.4f * rng.NextFloat());
                    b.WrapTo(len);
                }
                break;
            case SynthKind.Rumble:
                b = PcmBuffer.Noise(len, r.Seed, NoiseColor.Brown).LowPass(Math.Max(100f, hz * 3f)).Gain(0.5f);
                {
                    // Seeded one off from the noise bed, so the knocks do not reuse its seed.
                    var rng = new RandomSource(r.Seed + 1);
                    for (float t = 0f; t < len - 0.15f; t += 0.08f + 0.25f * rng.NextFloat())
                    {
                        float f = hz * (0.6f + rng.NextFloat());
                        b.Mix(PcmBuffer.Sweep(f, f * 0.6f, 0.12f).Shape(Envelope.Percussive(0.001f, 0.1f)), t, 0.5f);
                    }
                    b.WrapTo(len);
                }
                break;
            case SynthKind.Roar:
                // The pitch rises from hz to 1.6 times hz at mid-clip and returns: 100 Hz peaks at
                // 160 Hz. The Min keeps the sine from going negative if t passes len.
                b = PcmBuffer.Oscillate(len, t => hz * (1f + 0.6f * MathF.Sin(MathF.PI * Math.Min(1f, t / len))), Waveform.Saw)
                    .LowPass(hz * 8f, 2)
                    .Mix(PcmBuffer.Noise(len, r.Seed, NoiseColor.Pink).BandPass(hz, hz * 10f), 0f, noise)
                    .Shape(Envelope.Adsr(0.1f, 0.2f, 0.8f, len * 0.4f)).Saturate(2f);
                break;
            case SynthKind.Creak:
                b = PcmBuffer.Silence(len);
                {
                    var rng = new RandomSource(r.Seed);
                    // Creaks last 0.3 to 0.5 s and start at least 0.6 s apart, so they do not
                    // overlap, and the loop stops early enough for the longest one to fit.
                    for (float t = 0.1f; t < len - 0.5f; t += 0.6f + 0.5f * rng.NextFloat())
                    {
                        float creak = 0.3f + 0.2f * rng.NextFloat();
                        float f0 = hz * (0.7f + 0.6f * rng.NextFloat());
                        b.Mix(PcmBuffer.Oscillate(creak, u => f0 * (1f + 0.6f * MathF.Sin(MathF.PI * u / creak)), Waveform.Saw)
                            .BandPass(300f, 1800f).Shape(Envelope.Adsr(0.05f, 0.05f, 0.9f, 0.1f)), t, 0.7f);
                    }
                    b.WrapTo(len);
                }
                break;
            default: // Ambience: a soft wind bed with a slow drone
                // Noise sets the balance between wind and the two drone tones. The extra 0.5 s
                // must match the MakeLoopable argument.
                b = PcmBuffer.Noise(len + 0.5f, r.Seed, NoiseColor.Pink).BandPass(200f, 1500f).Tremolo(0.25f, 0.5f).Gain(noise)
                    .Mix(PcmBuffer.Tone(hz, len + 0.5f, Waveform.Triangle, 0.3f).Tremolo(0.5f, 0.3f), 0f, 1f - noise)
                    .Mix(PcmBuffer.Tone(hz * 1.5f, len + 0.5f, Waveform.Sine, 0.15f), 0f, 1f - noise)
                    .MakeLoopable(0.5f);
                break;
        }
        // The "or" belongs to the pattern, so the loop and decay conditions apply to Cry and Roar
        // alike. The fade is a quarter of the clip, at most 0.1 s: a 0.2 s clip fades over 0.05 s.
        if (!loop && r.Decay > 0f && r.Synth is SynthKind.Cry or SynthKind.Roar) b.FadeOut(Math.Min(0.1f, len / 4f));
        // Normalizing last means the gains above set only the balance between layers, not the
        // clip's final level.
        return b.Normalize(0.85f).ToClip(name);
    }

    private static PcmBuffer Cry(SynthRecipe r, float len, float hz, float noise)
    {
        var voice = PcmBuffer.Oscillate(len, t =>
        {
            // The pitch climbs to 1.3 times hz in 0.12 s, then falls in a straight line to 0.8 at
            // the end: 400 Hz goes to 520, then 320. Both branches give 1.3 at 0.12 s, so there is
            // no jump, and the Max prevents a division by zero for very short clips.
            float contour = t < 0.12f ? 1f + 0.3f * (t / 0.12f) : 1.3f - 0.5f * ((t - 0.12f) / Math.Max(0.01f, len - 0.12f));
            // Adds a 6 Hz vibrato of 2.5% either way.
            return hz * contour * (1f + 0.025f * MathF.Sin(MathF.Tau * 6f * t));
        }, Waveform.Saw);
        // The release is held to half the clip, so a slow recipe decay cannot take up the whole
        // cry.
        return voice.BandPass(hz * 1.5f, 2600f, 2).Shape(Envelope.Adsr(0.02f, 0.1f, 0.8f, Math.Min(len * 0.5f, DecaySeconds(r, 0.2f))))
            .Mix(PcmBuffer.Noise(len, r.Seed, NoiseColor.Pink).BandPass(800f, 3000f).Shape(Envelope.Adsr(0.01f, 0.1f, 0.4f, 0.2f)), 0f, noise)
            .Saturate(1.2f);
    }
}
