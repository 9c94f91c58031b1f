namespace Plod.Engine.Audio;

/// <summary>The shape of one oscillator cycle.</summary>
public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>Spectral colour of a noise burst: white is flat, brown falls off steeply (rumble).</summary>
public enum NoiseColor { White, Pink, Brown }

/// <summary>
/// An amplitude envelope over a buffer, in seconds. <see cref="Percussive"/> rises linearly over the
/// attack and falls exponentially to silence (−60 dB) over the decay; <see cref="Adsr"/> holds the
/// sustain level until the release, which ends at the buffer's end.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release, bool Exponential)
{
    /// <summary>A hit: linear rise over <paramref name="attack"/>, exponential fall over <paramref name="decay"/>.</summary>
    public static Envelope Percussive(float attack, float decay) => new(attack, decay, 0f, 0f, true);

    /// <summary>Attack, decay to <paramref name="sustain"/>, hold, then release to zero at the end.</summary>
    public static Envelope Adsr(float attack, float decay, float sustain, float release) => new(attack, decay, sustain, release, false);

    /// <summary>Gain at <paramref name="t"/> seconds into a buffer of <paramref name="length"/> seconds.</summary>
    public float At(float t, float length)
    {
        if (t < 0f) return 0f;
        if (Attack > 0f && t < Attack) return t / Attack;
        float u = t - Attack;
        if (Exponential)
        {
            if (Decay <= 0f) return 0f;
            // ln(1000): the fall reaches −60 dB at the end of the decay.
            return u >= Decay ? 0f : MathF.Exp(-6.9078f * u / Decay);
        }
        float level = Decay > 0f && u < Decay ? 1f + (Sustain - 1f) * (u / Decay) : Sustain;
        float releaseStart = length - Release;
        if (Release > 0f && t > releaseStart)
            level *= Math.Clamp((length - t) / Release, 0f, 1f);
        return level;
    }
}

/// <summary>
/// Mono PCM being made in code: oscillators, noise, envelopes, filters and mixing. Every transform
/// works in place and returns the buffer, so recipes read as a chain; <see cref="ToClip"/> freezes it.
/// Made at load time, never per frame.
/// </summary>
public sealed class PcmBuffer
{
    /// <summary>The rate every engine sound is made at.</summary>
    public const int DefaultSampleRate = 44100;

    private float[] _samples;

    public PcmBuffer(float[] samples, int sampleRate = DefaultSampleRate)
    {
        _samples = samples ?? throw new ArgumentNullException(nameof(samples));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }
    public float[] Samples => _samples;
    public int Count => _samples.Length;

    /// <summary>Seconds.</summary>
    public float Length => (float)_samples.Length / SampleRate;

    private static int Frames(float seconds, int rate)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Seconds must be a finite, non-negative number.");
        return (int)MathF.Round(seconds * rate);
    }

    // ---- sources ----

    public static PcmBuffer Silence(float seconds, int sampleRate = DefaultSampleRate) => new(new float[Frames(seconds, sampleRate)], sampleRate);

    /// <summary>A steady tone of <paramref name="hz"/>.</summary>
    public static PcmBuffer Tone(float hz, float seconds, Waveform wave = Waveform.Sine, float amplitude = 1f, int sampleRate = DefaultSampleRate) =>
        Oscillate(seconds, _ => hz, wave, amplitude, sampleRate);

    /// <summary>A glide from <paramref name="fromHz"/> to <paramref name="toHz"/>, even in pitch
    /// (exponential in frequency), as a voice or a falling object sounds.</summary>
    public static PcmBuffer Sweep(float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        if (!(fromHz > 0f) || !(toHz > 0f)) throw new ArgumentOutOfRangeException(nameof(fromHz), "Frequencies must be positive.");
        float ratio = toHz / fromHz;
        return Oscillate(seconds, t => fromHz * MathF.Pow(ratio, seconds > 0f ? t / seconds : 1f), wave, amplitude, sampleRate);
    }

    /// <summary>An oscillator whose frequency follows <paramref name="hzAt"/> (seconds → hertz); the
    /// phase is accumulated, so glides and vibrato have no clicks.</summary>
    public static PcmBuffer Oscillate(float seconds, Func<float, float> hzAt, Waveform wave = Waveform.Sine, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(hzAt);
        var s = new float[Frames(seconds, sampleRate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / sampleRate;
            s[i] = amplitude * Shape(wave, (float)phase);
            phase += hzAt(t) / sampleRate;
            phase -= Math.Floor(phase);
        }
        return new PcmBuffer(s, sampleRate);
    }

    private static float Shape(Waveform wave, float phase) => wave switch
    {
        Waveform.Sine => MathF.Sin(phase * MathF.Tau),
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        _ => 2f * phase - 1f,
    };

    /// <summary>Noise of a colour; the same seed gives the same samples.</summary>
    public static PcmBuffer Noise(float seconds, int seed, NoiseColor color = NoiseColor.White, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        var s = new float[Frames(seconds, sampleRate)];
        var rng = new Xorshift(seed);
        float b0 = 0, b1 = 0, b2 = 0, brown = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float w = rng.NextSigned();
            switch (color)
            {
                case NoiseColor.White:
                    s[i] = w;
                    break;
                case NoiseColor.Pink:
                    // Three leaky integrators at spread corners approximate a −3 dB/octave slope.
                    b0 = 0.99765f * b0 + w * 0.0990460f;
                    b1 = 0.96300f * b1 + w * 0.2965164f;
                    b2 = 0.57000f * b2 + w * 1.0526913f;
                    s[i] = (b0 + b1 + b2 + w * 0.1848f) * 0.25f;
                    break;
                default:
                    brown = (brown + 0.02f * w) / 1.02f;
                    s[i] = brown * 3.5f;
                    break;
            }
            s[i] = Math.Clamp(s[i], -1f, 1f) * amplitude;
        }
        return new PcmBuffer(s, sampleRate);
    }

    // ---- shaping ----

    public PcmBuffer Shape(Envelope envelope)
    {
        float length = Length;
        for (int i = 0; i < _samples.Length; i++) _samples[i] *= envelope.At((float)i / SampleRate, length);
        return this;
    }

    public PcmBuffer Gain(float gain)
    {
        for (int i = 0; i < _samples.Length; i++) _samples[i] *= gain;
        return this;
    }

    /// <summary>One-pole low-pass at <paramref name="hz"/>, applied <paramref name="passes"/> times
    /// for a steeper slope (6 dB per octave each).</summary>
    public PcmBuffer LowPass(float hz, int passes = 1) => OnePole(hz, passes, keepHigh: false);

    /// <summary>One-pole high-pass at <paramref name="hz"/> (the input minus its low-pass).</summary>
    public PcmBuffer HighPass(float hz, int passes = 1) => OnePole(hz, passes, keepHigh: true);

    // The high-pass is the input minus the low-pass, so both come from one filter.
    private PcmBuffer OnePole(float hz, int passes, bool keepHigh)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * Math.Max(1f, hz) / SampleRate);
        for (int p = 0; p < passes; p++)
        {
            float y = 0f;
            for (int i = 0; i < _samples.Length; i++)
            {
                y += a * (_samples[i] - y);
                _samples[i] = keepHigh ? _samples[i] - y : y;
            }
        }
        return this;
    }

    /// <summary>Keeps the band between <paramref name="lowHz"/> and <paramref name="highHz"/>.</summary>
    public PcmBuffer BandPass(float lowHz, float highHz, int passes = 1) => HighPass(lowHz, passes).LowPass(highHz, passes);

    /// <summary>Amplitude wobble: gain swings between 1 − depth and 1 at <paramref name="hz"/>.</summary>
    public PcmBuffer Tremolo(float hz, float depth)
    {
        depth = Math.Clamp(depth, 0f, 1f);
        for (int i = 0; i < _samples.Length; i++)
        {
            float m = 0.5f + 0.5f * MathF.Sin(MathF.Tau * hz * i / SampleRate);
            _samples[i] *= 1f - depth * m;
        }
        return this;
    }

    /// <summary>Multiplies sample by sample with <paramref name="modulator"/> mapped from −1..1 to
    /// 1 − depth .. 1 (rough growls, flutter); beyond its end the modulator counts as silence.</summary>
    public PcmBuffer Modulate(PcmBuffer modulator, float depth)
    {
        ArgumentNullException.ThrowIfNull(modulator);
        depth = Math.Clamp(depth, 0f, 1f);
        for (int i = 0; i < _samples.Length; i++)
        {
            float m = i < modulator.Count ? 0.5f + 0.5f * modulator._samples[i] : 0.5f;
            _samples[i] *= 1f - depth + depth * m;
        }
        return this;
    }

    /// <summary>Soft clipping (tanh) for grit; drive 1 is gentle.</summary>
    public PcmBuffer Saturate(float drive)
    {
        if (drive <= 0f) return this;
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < _samples.Length; i++) _samples[i] = MathF.Tanh(_samples[i] * drive) * norm;
        return this;
    }

    public PcmBuffer FadeIn(float seconds)
    {
        int n = Math.Min(_samples.Length, Frames(seconds, SampleRate));
        for (int i = 0; i < n; i++) _samples[i] *= (float)i / n;
        return this;
    }

    public PcmBuffer FadeOut(float seconds)
    {
        int n = Math.Min(_samples.Length, Frames(seconds, SampleRate));
        for (int i = 0; i < n; i++) _samples[_samples.Length - 1 - i] *= (float)i / n;
        return this;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>; silence stays silent.</summary>
    public PcmBuffer Normalize(float peak = 0.9f)
    {
        float max = 0f;
        for (int i = 0; i < _samples.Length; i++) max = Math.Max(max, MathF.Abs(_samples[i]));
        return max > 1e-9f ? Gain(peak / max) : this;
    }

    // ---- combining ----

    /// <summary>Adds <paramref name="other"/> starting at <paramref name="atSeconds"/>, growing this
    /// buffer when the other runs past its end. Rates must match.</summary>
    public PcmBuffer Mix(PcmBuffer other, float atSeconds = 0f, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.SampleRate != SampleRate) throw new ArgumentException($"Sample rates differ ({other.SampleRate} vs {SampleRate}).", nameof(other));
        int start = Frames(atSeconds, SampleRate);
        int end = start + other.Count;
        if (end > _samples.Length) Array.Resize(ref _samples, end);
        for (int i = 0; i < other.Count; i++) _samples[start + i] += other._samples[i] * gain;
        return this;
    }

    public PcmBuffer Append(PcmBuffer other) => Mix(other, Length);

    /// <summary>Folds the last <paramref name="seconds"/> into the start with a crossfade and drops
    /// them, so the buffer loops without a click at the seam.</summary>
    public PcmBuffer MakeLoopable(float seconds)
    {
        int n = Math.Min(_samples.Length / 2, Frames(seconds, SampleRate));
        if (n <= 0) return this;
        int tail = _samples.Length - n;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            _samples[i] = _samples[i] * t + _samples[tail + i] * (1f - t);
        }
        Array.Resize(ref _samples, tail);
        return this;
    }

    /// <summary>Cuts the buffer to <paramref name="seconds"/> and adds what lay past the cut onto the
    /// start, as a loop would play it: tails that ring over the end carry on into the next round
    /// instead of stopping short.</summary>
    public PcmBuffer WrapTo(float seconds)
    {
        int n = Frames(seconds, SampleRate);
        if (n <= 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A loop must be longer than nothing.");
        if (_samples.Length <= n)
        {
            Array.Resize(ref _samples, n);
            return this;
        }
        for (int i = n; i < _samples.Length; i++) _samples[i % n] += _samples[i];
        Array.Resize(ref _samples, n);
        return this;
    }

    /// <summary>A copy of this buffer.</summary>
    public PcmBuffer Copy() => new((float[])_samples.Clone(), SampleRate);

    /// <summary>A clip of these samples, limited to −1..1.</summary>
    public AudioClip ToClip(string name)
    {
        var s = new float[_samples.Length];
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(float.IsFinite(_samples[i]) ? _samples[i] : 0f, -1f, 1f);
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>A small fast generator so sounds do not depend on the game's random stream.</summary>
    internal struct Xorshift
    {
        private uint _state;

        public Xorshift(int seed) => _state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

        public uint Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state;
        }

        /// <summary>Uniform in 0..1.</summary>
        public float NextFloat() => (Next() >> 8) * (1f / 16777216f);

        /// <summary>Uniform in −1..1.</summary>
        public float NextSigned() => NextFloat() * 2f - 1f;
    }
}
