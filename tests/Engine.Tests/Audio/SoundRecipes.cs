using Plod.Engine.Audio;

namespace Plod.Engine.Tests.Audio;

/// <summary>Floor materials a footstep can sound like.</summary>
public enum StepSurface { Concrete, Ground, Wood, Sand, Metal }

/// <summary>
/// Whole sounds built from <see cref="PcmBuffer"/>'s building blocks, for the synthesis tests: between
/// them they use every waveform, noise colour, filter and envelope, mixing at offsets, modulation and
/// both ways of making a loop. Each is deterministic for its variant number. The game makes its own
/// sounds from the recipes in its content.
/// </summary>
public static class SoundRecipes
{
    /// <summary>One footfall on a surface.</summary>
    public static AudioClip Footstep(StepSurface surface, int variant = 0) =>
        Step(surface, variant).Normalize(0.8f).ToClip($"step-{surface}-{variant}".ToLowerInvariant());

    /// <summary>A looping walk: two footfalls per loop, <paramref name="stepsPerSecond"/> steps a
    /// second at pitch 1 (the source's pitch then follows the walking speed).</summary>
    public static AudioClip WalkingLoop(StepSurface surface, float stepsPerSecond = 2f)
    {
        if (!(stepsPerSecond > 0f)) throw new ArgumentOutOfRangeException(nameof(stepsPerSecond));
        float period = 1f / stepsPerSecond;
        var loop = PcmBuffer.Silence(2f * period);
        loop.Mix(Step(surface, 0).Normalize(0.8f), 0f);
        loop.Mix(Step(surface, 1).Normalize(0.7f), period);
        return loop.WrapTo(2f * period).ToClip($"walk-{surface}".ToLowerInvariant());
    }

    private static PcmBuffer Step(StepSurface surface, int variant)
    {
        int seed = 100 + (int)surface * 31 + variant * 7;
        float v = 1f + 0.06f * ((variant % 5) - 2); // small per-variant pitch spread
        switch (surface)
        {
            case StepSurface.Concrete:
                return PcmBuffer.Noise(0.07f, seed).BandPass(700f * v, 5000f).Shape(Envelope.Percussive(0.001f, 0.06f))
                    .Mix(PcmBuffer.Tone(130f * v, 0.05f).Shape(Envelope.Percussive(0.001f, 0.04f)), 0f, 0.6f);
            case StepSurface.Ground:
                return PcmBuffer.Noise(0.11f, seed, NoiseColor.Brown).LowPass(900f * v).Shape(Envelope.Percussive(0.004f, 0.1f))
                    .Mix(PcmBuffer.Sweep(95f * v, 60f, 0.08f).Shape(Envelope.Percussive(0.002f, 0.07f)), 0f, 0.8f);
            case StepSurface.Wood:
                return PcmBuffer.Tone(210f * v, 0.12f, Waveform.Triangle).Shape(Envelope.Percussive(0.001f, 0.1f))
                    .Mix(PcmBuffer.Tone(470f * v, 0.06f).Shape(Envelope.Percussive(0.001f, 0.05f)), 0f, 0.4f)
                    .Mix(PcmBuffer.Noise(0.04f, seed).BandPass(400f, 2500f).Shape(Envelope.Percussive(0.001f, 0.03f)), 0f, 0.5f);
            case StepSurface.Sand:
                return PcmBuffer.Noise(0.16f, seed, NoiseColor.Pink).BandPass(900f * v, 4000f).Tremolo(70f * v, 0.7f)
                    .Shape(Envelope.Percussive(0.02f, 0.14f));
            default: // metal: a few inharmonic partials ring on
                return PcmBuffer.Tone(520f * v, 0.3f).Shape(Envelope.Percussive(0.001f, 0.28f))
                    .Mix(PcmBuffer.Tone(1345f * v, 0.2f).Shape(Envelope.Percussive(0.001f, 0.18f)), 0f, 0.5f)
                    .Mix(PcmBuffer.Tone(2210f * v, 0.12f).Shape(Envelope.Percussive(0.001f, 0.1f)), 0f, 0.3f)
                    .Mix(PcmBuffer.Noise(0.03f, seed).HighPass(2000f).Shape(Envelope.Percussive(0.001f, 0.02f)), 0f, 0.5f);
        }
    }

    /// <summary>A bone snapping: a sharp high snap and a splintering tail.</summary>
    public static AudioClip Crack(int variant = 0)
    {
        int seed = 500 + variant;
        var b = PcmBuffer.Noise(0.02f, seed).HighPass(2500f).Shape(Envelope.Percussive(0.0005f, 0.018f))
            .Mix(PcmBuffer.Sweep(3200f, 700f, 0.03f, Waveform.Square).Shape(Envelope.Percussive(0.0005f, 0.025f)).LowPass(6000f), 0f, 0.5f)
            .Mix(PcmBuffer.Noise(0.06f, seed + 1).BandPass(1200f, 6000f).Shape(Envelope.Percussive(0.001f, 0.05f)), 0.025f + 0.005f * (variant % 3), 0.6f);
        return b.Normalize(0.95f).ToClip($"crack-{variant}");
    }

    /// <summary>A heavy body hitting the ground: a falling low sine with a dull rumble.</summary>
    public static AudioClip Thud(int variant = 0, float weight = 1f)
    {
        float f = 110f / Math.Max(0.3f, weight) * (1f + 0.05f * (variant % 3));
        var b = PcmBuffer.Sweep(f, f * 0.4f, 0.3f).Shape(Envelope.Percussive(0.002f, 0.28f)).Saturate(1.5f)
            .Mix(PcmBuffer.Noise(0.12f, 600 + variant, NoiseColor.Brown).LowPass(400f).Shape(Envelope.Percussive(0.002f, 0.1f)), 0f, 0.8f);
        return b.Normalize(0.95f).ToClip($"thud-{variant}");
    }

    /// <summary>Running into something hard: a knock with a short thump.</summary>
    public static AudioClip Bump(int variant = 0)
    {
        var b = PcmBuffer.Sweep(190f, 90f, 0.15f).Shape(Envelope.Percussive(0.001f, 0.14f))
            .Mix(PcmBuffer.Noise(0.05f, 650 + variant).BandPass(300f, 2000f).Shape(Envelope.Percussive(0.001f, 0.04f)), 0f, 0.7f)
            .Mix(PcmBuffer.Tone(330f, 0.08f, Waveform.Triangle).Shape(Envelope.Percussive(0.001f, 0.07f)), 0f, 0.3f);
        return b.Normalize(0.9f).ToClip($"bump-{variant}");
    }

    /// <summary>A pained "ow": a buzzy voice around <paramref name="voiceHz"/> (about 170 for a low
    /// voice, 320 for a high one) that rises, then falls, through a vowel-like band.</summary>
    public static AudioClip Cry(float voiceHz, int variant = 0)
    {
        if (!(voiceHz > 0f)) throw new ArgumentOutOfRangeException(nameof(voiceHz));
        const float len = 0.5f;
        float lift = 1.25f + 0.05f * (variant % 3);
        var voice = PcmBuffer.Oscillate(len, t =>
        {
            float contour = t < 0.12f ? 1f + (lift - 1f) * (t / 0.12f) : lift - (lift - 0.8f) * ((t - 0.12f) / (len - 0.12f));
            return voiceHz * contour * (1f + 0.025f * MathF.Sin(MathF.Tau * 6f * t));
        }, Waveform.Saw);
        voice.BandPass(voiceHz * 1.5f, 2600f, 2).Shape(Envelope.Adsr(0.02f, 0.1f, 0.8f, 0.2f))
            .Mix(PcmBuffer.Noise(len, 700 + variant, NoiseColor.Pink).BandPass(800f, 3000f).Shape(Envelope.Adsr(0.01f, 0.1f, 0.4f, 0.2f)), 0f, 0.15f);
        return voice.Saturate(1.2f).Normalize(0.85f).ToClip($"cry-{(int)voiceHz}-{variant}");
    }

    /// <summary>A short interface click; <paramref name="hz"/> sets its colour.</summary>
    public static AudioClip Click(float hz = 1800f, string name = "click")
    {
        var b = PcmBuffer.Tone(hz, 0.04f, Waveform.Square, 0.5f).LowPass(hz * 2f).Shape(Envelope.Percussive(0.0005f, 0.035f))
            .Mix(PcmBuffer.Tone(hz * 0.5f, 0.03f).Shape(Envelope.Percussive(0.0005f, 0.025f)), 0f, 0.5f);
        return b.Normalize(0.7f).ToClip(name);
    }

    /// <summary>A rising major arpeggio for a result screen.</summary>
    public static AudioClip Jingle(bool happy = true)
    {
        float[] notes = happy ? new[] { 523.25f, 659.25f, 783.99f, 1046.5f } : new[] { 392f, 349.23f, 311.13f, 261.63f };
        var b = PcmBuffer.Silence(0.1f);
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == notes.Length - 1 ? 0.6f : 0.25f;
            b.Mix(PcmBuffer.Tone(notes[i], len, Waveform.Triangle).Shape(Envelope.Percussive(0.005f, len)), i * 0.12f);
            b.Mix(PcmBuffer.Tone(notes[i] * 2f, len * 0.6f).Shape(Envelope.Percussive(0.005f, len * 0.6f)), i * 0.12f, 0.2f);
        }
        return b.Normalize(0.8f).ToClip(happy ? "jingle-win" : "jingle-lose");
    }

    // ---- ambience (loops) ----

    /// <summary>A tractor engine idling: a putter at 55 Hz with a 7 Hz chug, two seconds, looping.</summary>
    public static AudioClip TractorHum()
    {
        // Two seconds hold whole cycles of 55 Hz, 110 Hz and the 7 Hz chug; the extra quarter second
        // is folded into the start after filtering, so even the noise and the filters' warm-up loop cleanly.
        const float len = 2f, fold = 0.25f;
        var b = PcmBuffer.Tone(55f, len + fold, Waveform.Saw, 0.6f).LowPass(400f, 2)
            .Mix(PcmBuffer.Tone(110f, len + fold, Waveform.Square, 0.25f).LowPass(600f), 0f)
            .Tremolo(7f, 0.6f)
            .Mix(PcmBuffer.Noise(len + fold, 801, NoiseColor.Brown).LowPass(250f), 0f, 0.3f)
            .MakeLoopable(fold);
        return b.Normalize(0.6f).ToClip("tractor-hum");
    }

    /// <summary>Pigeons: bursts of wing flaps with a coo now and then, three seconds, looping.</summary>
    public static AudioClip PigeonFlutter()
    {
        const float len = 3f;
        var b = PcmBuffer.Silence(len);
        var rng = new PcmBuffer.Xorshift(811);
        float t = 0.05f;
        while (t < len - 0.3f)
        {
            int flaps = 4 + (int)(rng.NextFloat() * 6);
            for (int i = 0; i < flaps && t < len - 0.1f; i++, t += 0.07f + 0.02f * rng.NextFloat())
                b.Mix(PcmBuffer.Noise(0.05f, (int)rng.Next()).BandPass(700f, 3500f).Shape(Envelope.Percussive(0.005f, 0.045f)), t, 0.6f + 0.3f * rng.NextFloat());
            t += 0.25f + 0.4f * rng.NextFloat();
        }
        b.Mix(Coo(0.45f), 0.9f, 0.5f).Mix(Coo(0.4f), 2.2f, 0.4f);
        return b.WrapTo(len).Normalize(0.6f).ToClip("pigeons");
    }

    private static PcmBuffer Coo(float len) =>
        PcmBuffer.Oscillate(len, t => 380f + 60f * MathF.Sin(MathF.PI * t / len) + 8f * MathF.Sin(MathF.Tau * 18f * t))
            .Tremolo(18f, 0.5f).Shape(Envelope.Adsr(0.05f, 0.1f, 0.7f, 0.15f));

    /// <summary>Rocks tumbling down: knocks of many sizes thinning out over two and a half seconds.</summary>
    public static AudioClip FallingRocks()
    {
        const float len = 2.5f;
        var b = PcmBuffer.Noise(len, 821, NoiseColor.Brown).LowPass(300f).Shape(Envelope.Adsr(0.05f, 0.5f, 0.5f, 1.2f)).Gain(0.4f);
        var rng = new PcmBuffer.Xorshift(822);
        for (float t = 0f; t < len - 0.3f; t += 0.04f + 0.15f * rng.NextFloat() * (1f + t))
        {
            float size = 0.3f + rng.NextFloat();
            float f = 140f / size;
            b.Mix(PcmBuffer.Sweep(f, f * 0.6f, 0.12f).Shape(Envelope.Percussive(0.001f, 0.1f)), t, 0.5f * size);
            b.Mix(PcmBuffer.Noise(0.04f, (int)rng.Next()).BandPass(500f, 4000f).Shape(Envelope.Percussive(0.001f, 0.03f)), t, 0.4f);
        }
        return b.FadeOut(0.2f).Normalize(0.8f).ToClip("falling-rocks");
    }

    /// <summary>A lion's roar: a rough low voice that swells and falls over 1.6 seconds.</summary>
    public static AudioClip LionRoar()
    {
        const float len = 1.6f;
        var b = PcmBuffer.Oscillate(len, t => t < 0.5f ? 90f + 60f * (t / 0.5f) : 150f - 80f * ((t - 0.5f) / (len - 0.5f)), Waveform.Saw)
            .Modulate(PcmBuffer.Noise(len, 831).LowPass(60f).Normalize(1f), 0.6f)
            .LowPass(1100f, 2)
            .Mix(PcmBuffer.Noise(len, 832, NoiseColor.Pink).BandPass(200f, 1500f), 0f, 0.3f)
            .Shape(Envelope.Adsr(0.15f, 0.3f, 0.8f, 0.7f))
            .Saturate(2f);
        return b.Normalize(0.9f).ToClip("lion-roar");
    }

    /// <summary>A bear's growl: low and throaty with a 25 Hz rattle, 1.2 seconds.</summary>
    public static AudioClip BearGrowl()
    {
        const float len = 1.2f;
        var b = PcmBuffer.Oscillate(len, t => 70f + 10f * MathF.Sin(MathF.Tau * 1.5f * t), Waveform.Saw)
            .Mix(PcmBuffer.Noise(len, 841, NoiseColor.Brown), 0f, 0.5f)
            .Tremolo(25f, 0.7f)
            .LowPass(700f, 2)
            .Shape(Envelope.Adsr(0.1f, 0.2f, 0.8f, 0.4f))
            .Saturate(2f);
        return b.Normalize(0.9f).ToClip("bear-growl");
    }

    /// <summary>A rope bridge creaking under weight: slow stick-slip groans, three seconds, looping.</summary>
    public static AudioClip CreakingWood()
    {
        const float len = 3f;
        var b = PcmBuffer.Silence(len);
        var rng = new PcmBuffer.Xorshift(851);
        for (float t = 0.1f; t < len - 0.6f; t += 0.6f + 0.5f * rng.NextFloat())
        {
            float creak = 0.3f + 0.3f * rng.NextFloat();
            float f0 = 35f + 30f * rng.NextFloat();
            // A fast pulse train whose rate wanders: the rubbing of rope on wood.
            var c = PcmBuffer.Oscillate(creak, u => f0 * (1f + 0.6f * MathF.Sin(MathF.PI * u / creak)), Waveform.Saw)
                .BandPass(300f, 1800f).Shape(Envelope.Adsr(0.05f, 0.05f, 0.9f, 0.1f));
            b.Mix(c, t, 0.7f);
        }
        return b.WrapTo(len).Normalize(0.6f).ToClip("creaking-wood");
    }

    /// <summary>A light background loop: four bars at 120 beats a minute over C, A minor, F and G
    /// (eight seconds), with bass, soft chords and a ticking hat.</summary>
    public static AudioClip MusicLoop()
    {
        const float beat = 0.5f;
        const float bar = 4f * beat;
        var b = PcmBuffer.Silence(4f * bar);
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392.00f },
            new[] { 220.00f, 261.63f, 329.63f },
            new[] { 174.61f, 220.00f, 261.63f },
            new[] { 196.00f, 246.94f, 293.66f },
        };
        for (int c = 0; c < 4; c++)
        {
            float t0 = c * bar;
            foreach (var f in chords[c])
                b.Mix(PcmBuffer.Tone(f, bar, Waveform.Triangle, 0.18f).Shape(Envelope.Adsr(0.05f, 0.4f, 0.6f, 0.3f)), t0);
            float root = chords[c][0] / 2f;
            for (int k = 0; k < 4; k++)
            {
                b.Mix(PcmBuffer.Tone(k % 2 == 0 ? root : root * 1.5f, beat * 0.9f, Waveform.Sine, 0.5f).Shape(Envelope.Percussive(0.005f, beat * 0.9f)), t0 + k * beat);
                b.Mix(PcmBuffer.Noise(0.04f, 900 + c * 4 + k).HighPass(6000f).Shape(Envelope.Percussive(0.001f, 0.035f)), t0 + k * beat + beat / 2f, 0.25f);
            }
            // A little melody note on the first beat of each bar.
            b.Mix(PcmBuffer.Tone(chords[c][2] * 2f, beat, Waveform.Sine, 0.2f).Shape(Envelope.Percussive(0.01f, beat)), t0);
        }
        return b.WrapTo(4f * bar).Normalize(0.5f).ToClip("music-loop");
    }
}
