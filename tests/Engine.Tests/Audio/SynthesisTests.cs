/*
 * Measures synthesised sound by its samples instead of comparing it with stored audio: zero
 * crossings stand for frequency, Rms for filter gain and Peak for loudness. Recipes and Loops feed
 * the theories with named factories, so a clip is rendered inside the test that checks it and can
 * be rendered a second time for comparison. The last test leaves synthesis and checks what the
 * device backend does on a machine where no audio device opens.
 */
using Plod.Engine.Audio;
using Plod.Engine.Backends.Raylib;

namespace Plod.Engine.Tests.Audio;

public class SynthesisTests
{
    /// <summary>
    /// A negative end means the end of the array. The sum is kept in double so that many small
    /// squares do not lose precision, and an empty range gives 0 because the divisor is never less
    /// than 1.
    /// </summary>
    private static float Rms(float[] s, int from = 0, int to = -1)
    {
        if (to < 0) to = s.Length;
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / Math.Max(1, to - from));
    }

    private static float Peak(float[] s)
    {
        float m = 0;
        foreach (var x in s) m = Math.Max(m, Math.Abs(x));
        return m;
    }

    [Fact]
    public void A_tone_has_its_length_and_frequency()
    {
        // At 44100 samples a second a 441 Hz cycle is exactly 100 samples long. A rise counts only
        // when the sample before it is negative, so a tone that starts at zero does not count its
        // first rise, and 441 cycles may show 440 crossings.
        var b = PcmBuffer.Tone(441f, 1f);
        Assert.Equal(44100, b.Count);
        int crossings = 0;
        for (int i = 1; i < b.Count; i++) if (b.Samples[i - 1] < 0 && b.Samples[i] >= 0) crossings++;
        Assert.InRange(crossings, 440, 441);
    }

    [Fact]
    public void A_sweep_ends_at_its_target_frequency()
    {
        var b = PcmBuffer.Sweep(200f, 800f, 1f);
        // Counts upward crossings within the window only; starting at from + 1 keeps the look back
        // at i - 1 inside it.
        int Crossings(int from, int to)
        {
            int n = 0;
            for (int i = from + 1; i < to; i++) if (b.Samples[i - 1] < 0 && b.Samples[i] >= 0) n++;
            return n;
        }
        // Over the first and last 50 ms the rate is near each end.
        Assert.InRange(Crossings(0, 2205) * 20, 180, 240);
        // 2205 samples are 50 ms, so multiplying by 20 gives hertz: 40 crossings mean 800 Hz. One
        // crossing more or less moves the result by 20 Hz, which is why the accepted range is
        // wide.
        Assert.InRange(Crossings(b.Count - 2205, b.Count) * 20, 720, 820);
    }

    [Fact]
    public void Low_and_high_pass_keep_their_own_side_of_the_corner()
    {
        // Gives the filter's gain at one frequency: filtered level over unfiltered level, so 1
        // means untouched. The first 4410 samples (0.1 s) are skipped to leave out the filter
        // settling from its start. The reference is a second, fresh tone, so the ratio holds even
        // if a filter works in place.
        float Through(float hz, Func<PcmBuffer, PcmBuffer> filter)
        {
            var b = filter(PcmBuffer.Tone(hz, 0.5f));
            return Rms(b.Samples, 4410) / Rms(PcmBuffer.Tone(hz, 0.5f).Samples, 4410);
        }
        Assert.True(Through(100f, b => b.LowPass(1000f)) > 0.9f);
        Assert.True(Through(8000f, b => b.LowPass(1000f, 2)) < 0.05f);
        Assert.True(Through(8000f, b => b.HighPass(1000f)) > 0.9f);
        Assert.True(Through(100f, b => b.HighPass(1000f, 2)) < 0.05f);
    }

    [Fact]
    public void A_percussive_envelope_rises_then_falls_to_silence()
    {
        var e = Envelope.Percussive(0.01f, 0.1f);
        Assert.Equal(0f, e.At(0f, 1f));
        // Half of the 10 ms attack gives half the level, so the rise is linear, unlike the fall.
        Assert.Equal(0.5f, e.At(0.005f, 1f), 4);
        Assert.Equal(1f, e.At(0.01f, 1f), 4);
        Assert.InRange(e.At(0.06f, 1f), 0.02f, 0.05f); // halfway down in time is −30 dB
        // The fall ends at 0.01 + 0.1 = 0.11 s. Exactly 0 is expected afterwards, not just a very
        // small tail.
        Assert.Equal(0f, e.At(0.2f, 1f));

        // With a length of 1 s the 0.2 s release starts at 0.8 s from the sustain level 0.5. At
        // 0.9 s half of it has passed, which leaves 0.25.
        var adsr = Envelope.Adsr(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0.5f, adsr.At(0.5f, 1f), 4);
        Assert.Equal(0.25f, adsr.At(0.9f, 1f), 4);
        Assert.Equal(0f, adsr.At(1f, 1f), 4);
    }

    [Fact]
    public void Mixing_past_the_end_grows_the_buffer()
    {
        // The second tone starts at 0.25 s and lasts 0.5 s, so the mix ends at 0.75 s although the
        // first tone stops at 0.5 s.
        var b = PcmBuffer.Tone(100, 0.5f).Mix(PcmBuffer.Tone(200, 0.5f), 0.25f, 0.5f);
        Assert.Equal(0.75f, b.Length, 3);
        // Buffers of different sample rates are refused, not resampled.
        Assert.Throws<ArgumentException>(() => b.Mix(new PcmBuffer(new float[10], 22050)));
    }

    [Fact]
    public void Wrapping_a_loop_carries_the_overhang_onto_its_start()
    {
        // At 4 samples a second, one second is 4 samples; samples 4 to 6 are added onto 0 to 2,
        // and sample 3 has nothing to take on.
        var b = new PcmBuffer(new float[] { 1, 2, 3, 4, 5, 6, 7 }, 4).WrapTo(1f);
        Assert.Equal(new float[] { 1 + 5, 2 + 6, 3 + 7, 4 }, b.Samples);
        Assert.Equal(8, new PcmBuffer(new float[3], 4).WrapTo(2f).Count); // a short one is padded
    }

    [Fact]
    public void Noise_is_the_same_for_a_seed_and_differs_between_seeds()
    {
        Assert.Equal(PcmBuffer.Noise(0.1f, 7).Samples, PcmBuffer.Noise(0.1f, 7).Samples);
        Assert.NotEqual(PcmBuffer.Noise(0.1f, 7).Samples, PcmBuffer.Noise(0.1f, 8).Samples);
    }

    public static TheoryData<string, Func<AudioClip>> Recipes()
    {
        var data = new TheoryData<string, Func<AudioClip>>();
        // Walks the enum, so a newly added surface is tested without a change here. The loop
        // variable is new on each pass, so a lambda run later still has its own surface.
        foreach (var s in Enum.GetValues<StepSurface>())
        {
            data.Add($"step {s}", () => SoundRecipes.Footstep(s));
            data.Add($"walk {s}", () => SoundRecipes.WalkingLoop(s));
        }
        data.Add("crack", () => SoundRecipes.Crack());
        data.Add("thud", () => SoundRecipes.Thud());
        data.Add("bump", () => SoundRecipes.Bump());
        data.Add("low cry", () => SoundRecipes.Cry(170f));
        data.Add("high cry", () => SoundRecipes.Cry(320f));
        data.Add("click", () => SoundRecipes.Click());
        data.Add("jingle", () => SoundRecipes.Jingle());
        data.Add("tractor", SoundRecipes.TractorHum);
        data.Add("pigeons", SoundRecipes.PigeonFlutter);
        data.Add("rocks", SoundRecipes.FallingRocks);
        data.Add("lion", SoundRecipes.LionRoar);
        data.Add("bear", SoundRecipes.BearGrowl);
        data.Add("creak", SoundRecipes.CreakingWood);
        data.Add("music", SoundRecipes.MusicLoop);
        return data;
    }

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Every_recipe_is_audible_in_range_and_repeatable(string name, Func<AudioClip> make)
    {
        var clip = make();
        Assert.Equal(PcmBuffer.DefaultSampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, 0.02f, 10f);
        Assert.All(clip.Samples, x => Assert.True(float.IsFinite(x) && x >= -1f && x <= 1f));
        Assert.True(Peak(clip.Samples) > 0.3f, $"{name} is too quiet");
        // A second render must match sample for sample, so a recipe that draws on unseeded
        // randomness fails here.
        Assert.Equal(clip.Samples, make().Samples);
    }

    [Fact]
    public void Walking_loops_last_two_steps_at_the_given_pace()
    {
        // The second argument is steps per second: two steps at 2 a second last 1 s, at 4 a second
        // 0.5 s.
        Assert.Equal(1f, SoundRecipes.WalkingLoop(StepSurface.Wood, 2f).Length, 3);
        Assert.Equal(0.5f, SoundRecipes.WalkingLoop(StepSurface.Wood, 4f).Length, 3);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_have_no_jump_at_the_seam(string name, Func<AudioClip> make)
    {
        var s = make().Samples;
        // In a loop the last sample is followed by the first, so that difference must be no larger
        // than the largest one between neighbours inside the clip.
        float jump = Math.Abs(s[^1] - s[0]);
        float typicalStep = 0;
        for (int i = 1; i < s.Length; i++) typicalStep = Math.Max(typicalStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(jump <= typicalStep + 1e-3f, $"{name}: seam jump {jump} vs largest step {typicalStep}");
    }

    public static TheoryData<string, Func<AudioClip>> Loops() => new()
    {
        { "tractor", SoundRecipes.TractorHum },
        { "music", SoundRecipes.MusicLoop },
        { "pigeons", SoundRecipes.PigeonFlutter },
        { "creak", SoundRecipes.CreakingWood },
        { "fast metal walk", () => SoundRecipes.WalkingLoop(StepSurface.Metal, 4f) }, // its ring runs past the loop
    };

    [Fact]
    public void The_device_backend_falls_back_to_silence_with_one_line_when_no_device_opens()
    {
        var log = new CapturingLogs();
        using var backend = RaylibAudioBackend.CreateOrSilent(log.CreateLogger("Audio"));
        // Where a device opens, the test passes here without reaching the checks below.
        if (backend.IsAudible) return; // a machine with a sound card: nothing to fall back from
        Assert.IsType<SilentAudioBackend>(backend);
        Assert.Single(log.Lines);
        Assert.Contains("silent", log.Lines[0].Text);
    }
}
