/*
 * Checks how AudioSource turns playing, stopping, hiding and property changes into voices on a
 * backend, without making any sound. A test builds its own AudioRig, configures a source through
 * it, moves time on by running host frames of 1/60 s, and then compares two views: the state the
 * source reports, and the backend's records. Backend.Started is the history of voices, finished
 * ones included, while Backend.Active holds those still sounding. Asserts with no frame between
 * them and the call they check therefore see its immediate effect. The later tests cover swapping
 * the backend, allocation in a steady loop and the limit on the history.
 */
using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Engine.Hosting;

namespace Plod.Engine.Tests.Audio;

/// <summary>A runtime with silent audio, a 1/60 s headless host and a few clips of known length.</summary>
internal sealed class AudioRig
{
    public readonly Runtime Runtime = new();
    public readonly HeadlessHost Host;
    public readonly SilentAudioBackend Backend = new();
    public readonly AudioSystem Audio;

    /// <summary>Exactly half a second at 44.1 kHz.</summary>
    public readonly AudioClip HalfSecond = PcmBuffer.Tone(440f, 0.5f).ToClip("half");
    /// <summary>
    /// At 0.1 s this lasts six frames at pitch 1, so a test can let one-shots run out while a
    /// HalfSecond voice is still sounding.
    /// </summary>
    public readonly AudioClip Blip = PcmBuffer.Tone(880f, 0.1f).ToClip("blip");

    /// <summary>
    /// The silent backend is installed before any source exists, so sources made through the rig
    /// start their voices on Backend, where tests can inspect them.
    /// </summary>
    public AudioRig()
    {
        Host = new HeadlessHost(Runtime);
        Audio = AudioSystem.Install(Runtime, Backend);
    }

    /// <summary>
    /// The init action goes to AddComponent instead of running on the finished component, so clip,
    /// loop and PlayWhenShown are already set when the source is first shown. That is how a source
    /// with PlayWhenShown can be playing as soon as this returns.
    /// </summary>
    public AudioSource Source(Action<AudioSource>? init = null, bool active = true)
    {
        var o = Runtime.CreateObject("speaker", active: active);
        return o.AddComponent(init);
    }

    /// <summary>Frames until the source stops (at most max).</summary>
    public int FramesUntilStopped(AudioSource s, int max = 600)
    {
        // Counting starts at 1 because the check follows the frame: a source that stops during the
        // first frame gives 1. A source still playing after max frames gives -1, which can't match
        // an expected frame count.
        for (int i = 1; i <= max; i++)
        {
            Host.Frame();
            if (!s.IsPlaying) return i;
        }
        return -1;
    }
}

/// <summary>
/// Tests that share a collection name are not run in parallel with each other by xunit.
/// </summary>
[Collection(SteadyAllocationCollection.Name)]
public class AudioSourceTests
{
    [Fact]
    public void A_one_shot_is_recorded_with_its_clip_volume_pitch_and_time()
    {
        var rig = new AudioRig();
        var src = rig.Source(s => { s.Volume = 0.5f; s.Pitch = 1.25f; });
        rig.Host.RunFrames(3);

        src.PlayOneShot(rig.Blip, 0.8f);
        src.PlayOneShot(rig.Blip, 1f);

        var played = rig.Backend.StartedWith(rig.Blip);
        Assert.Equal(2, played.Count);
        // A one-shot's own scale multiplies the source volume: 0.5 * 0.8 = 0.4 here, and 0.5 * 1 =
        // 0.5 for the second.
        Assert.Equal(0.4f, played[0].StartVolume, 4);
        Assert.Equal(0.5f, played[1].StartVolume, 4);
        Assert.All(played, v => Assert.Equal(1.25f, v.StartPitch));
        // Three frames ran before the plays, so both voices carry frame 3 and time 3 / 60 = 0.05
        // s.
        Assert.All(played, v => Assert.Equal(3, v.StartedFrame));
        Assert.All(played, v => Assert.Equal(3 / 60.0, v.StartedAt, 6));
        Assert.Equal(2, src.OneShotCount); // they overlap
        Assert.False(src.IsPlaying);       // one-shots are not the main clip
    }

    [Fact]
    public void One_shots_end_by_themselves_and_are_released()
    {
        var rig = new AudioRig();
        var src = rig.Source();
        src.PlayOneShot(rig.Blip);
        rig.Host.RunFrames(10); // 0.1 s clip: six frames at 1/60 s, plus the start frame
        Assert.Equal(0, src.OneShotCount);
        Assert.Empty(rig.Backend.Active);
        Assert.Equal(0, rig.Audio.VoiceCount);
    }

    /// <summary>
    /// Each row pairs a text, shown when the assert on IsPlaying fails, with an action that hides
    /// an already created source: through the component, its object, or a parent it is moved under.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>> Silenced => new()
    {
        { "disabled component", s => s.Enabled = false },
        { "hidden object", s => s.Owner.SetActive(false) },
        { "hidden parent", s => { var p = s.Runtime.CreateObject("parent"); s.Transform.SetParent(p.Transform); p.SetActive(false); } },
    };

    [Theory]
    [MemberData(nameof(Silenced))]
    public void A_source_that_is_not_shown_plays_nothing(string why, Action<AudioSource> silence)
    {
        var rig = new AudioRig();
        var src = rig.Source(s => { s.Clip = rig.HalfSecond; s.Loop = true; });
        silence(src);

        src.Play();
        src.PlayOneShot(rig.Blip);
        // The frames give a play that was merely deferred the chance to start; Started must stay
        // empty even then.
        rig.Host.RunFrames(2);

        Assert.False(src.IsPlaying, why);
        Assert.Empty(rig.Backend.Started);
    }

    [Fact]
    public void Hiding_a_source_stops_what_it_plays_and_play_when_shown_starts_it_again()
    {
        var rig = new AudioRig();
        var src = rig.Source(s => { s.Clip = rig.HalfSecond; s.Loop = true; s.PlayWhenShown = true; });
        Assert.True(src.IsPlaying); // shown at creation
        src.PlayOneShot(rig.Blip);

        src.Enabled = false;
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.OneShotCount);
        Assert.Empty(rig.Backend.Active);

        src.Enabled = true;
        Assert.True(src.IsPlaying);
        // One start comes from creation and one from enabling again, so being shown a second time
        // makes a new voice and does not revive the old one.
        Assert.Equal(2, rig.Backend.StartedWith(rig.HalfSecond).Count);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_wraps()
    {
        var rig = new AudioRig();
        var src = rig.Source(s => { s.Clip = rig.HalfSecond; s.Loop = true; });
        src.Play();
        // 3.1 s is six full passes of the half-second clip and 0.1 s of a seventh, so Time stays
        // within the clip only if it wraps.
        rig.Host.RunSeconds(3.1f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0f, rig.HalfSecond.Length);
        Assert.Single(rig.Backend.Active);
        Assert.True(rig.Backend.Started[0].Loop);
    }

    // Half a second at 60 frames a second: 30 frames at pitch 1. Playback follows real time, so the
    // time scale does not stretch it; pitch does.
    [Theory]
    [InlineData(1f, 1f, 30)]
    [InlineData(2f, 1f, 15)]
    [InlineData(0.5f, 1f, 60)]
    [InlineData(1f, 0.25f, 30)]
    [InlineData(1f, 0f, 30)]
    public void A_non_looping_source_stops_after_length_over_pitch(float pitch, float timeScale, int frames)
    {
        var rig = new AudioRig();
        rig.Runtime.Clock.TimeScale = timeScale;
        var src = rig.Source(s => { s.Clip = rig.HalfSecond; s.Pitch = pitch; });
        rig.Host.Frame();

        src.Play();
        Assert.True(src.IsPlaying);
        // The frame count is 0.5 s / pitch * 60, so pitch 2 gives 15 and pitch 0.5 gives 60. The
        // rows with time scale 0.25 and 0 still expect 30.
        Assert.Equal(frames, rig.FramesUntilStopped(src));
        Assert.Empty(rig.Backend.Active);
    }

    [Fact]
    public void Play_restarts_from_the_start_and_cuts_the_previous_play_but_not_one_shots()
    {
        var rig = new AudioRig();
        var src = rig.Source(s => s.Clip = rig.HalfSecond);
        src.Play();
        src.PlayOneShot(rig.Blip);
        rig.Host.RunFrames(12);
        // Twelve frames are 0.2 s of playback, well inside the clip, so the 0 read after the next
        // Play can only come from a restart.
        Assert.True(src.Time > 0.15f);

        src.Play();
        Assert.Equal(0f, src.Time);
        var mains = rig.Backend.StartedWith(rig.HalfSecond);
        Assert.Equal(2, mains.Count);
        Assert.False(mains[0].IsActive);
        Assert.True(mains[1].IsActive);

        // Gives Stop both a main voice and a one-shot to end; no frame runs in between, so neither
        // can finish by itself.
        src.PlayOneShot(rig.Blip);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.OneShotCount);
        Assert.Empty(rig.Backend.Active);
    }

    [Fact]
    public void Volume_pitch_and_mute_reach_the_voices_already_playing()
    {
        var rig = new AudioRig();
        var src = rig.Source(s => { s.Clip = rig.HalfSecond; s.Loop = true; });
        src.Play();
        // The long clip is used as a one-shot with scale 0.5, so its volume should follow the
        // source at half strength: 0.6 on the source gives 0.3 on this voice.
        src.PlayOneShot(rig.HalfSecond, 0.5f);
        var main = rig.Backend.Started[0];
        var shot = rig.Backend.Started[1];

        src.Volume = 0.6f;
        Assert.Equal(0.6f, main.Volume, 4);
        Assert.Equal(0.3f, shot.Volume, 4);

        src.Mute = true;
        Assert.Equal(0f, main.Volume);
        Assert.Equal(0f, shot.Volume);
        Assert.True(src.IsPlaying); // muted sources play on in silence

        src.Mute = false;
        src.Pitch = 1.5f;
        Assert.Equal(0.6f, main.Volume, 4);
        Assert.Equal(1.5f, shot.Pitch);

        rig.Audio.MasterVolume = 0.5f;
        // The master volume is one more factor and reaches voices already playing: 0.6 * 0.5 =
        // 0.3.
        Assert.Equal(0.3f, main.Volume, 4);
    }

    [Fact]
    public void One_shots_on_one_source_are_capped_by_cutting_the_oldest()
    {
        var rig = new AudioRig();
        var src = rig.Source();
        // No frame runs during the loop, so no shot can end by reaching its end; any inactive
        // voice was cut by the cap.
        for (int i = 0; i < AudioSystem.MaxOneShotsPerSource + 3; i++) src.PlayOneShot(rig.HalfSecond);
        Assert.Equal(AudioSystem.MaxOneShotsPerSource, src.OneShotCount);
        Assert.False(rig.Backend.Started[0].IsActive);
        Assert.True(rig.Backend.Started[^1].IsActive);
    }

    [Fact]
    public void A_paused_application_holds_playback_and_pauses_the_backend()
    {
        var rig = new AudioRig();
        var src = rig.Source(s => s.Clip = rig.HalfSecond);
        src.Play();
        rig.Host.RunFrames(10);
        float before = src.Time;

        rig.Runtime.SetPaused(true);
        // A hundred frames are about 1.67 s, over three times the clip's length. If paused frames
        // counted, the source would have stopped.
        rig.Host.RunFrames(100);
        Assert.True(rig.Backend.IsPaused);
        Assert.True(src.IsPlaying);
        Assert.Equal(before, src.Time);

        rig.Runtime.SetPaused(false);
        rig.Host.Frame();
        Assert.False(rig.Backend.IsPaused);
        Assert.True(src.Time > before);
    }

    [Fact]
    public void Destroying_a_source_and_loading_a_scene_release_its_voices()
    {
        var rig = new AudioRig();
        rig.Runtime.Scenes.Add(new SceneDefinition("a", _ => { }));
        rig.Runtime.Scenes.Load(0);
        var src = rig.Source(s => { s.Clip = rig.HalfSecond; s.Loop = true; });
        src.Play();
        Assert.Single(rig.Backend.Active);

        // Loading the same scene again destroys the source made since the first load. Its clip
        // loops, so the voice would not have ended by itself.
        rig.Runtime.Scenes.Load(0);
        Assert.Empty(rig.Backend.Active);
        Assert.Equal(0, rig.Audio.VoiceCount);
    }

    [Fact]
    public void Sources_work_without_an_installed_backend()
    {
        var rt = new Runtime();
        var src = rt.CreateObject("s").AddComponent<AudioSource>(s => s.Clip = PcmBuffer.Tone(440, 0.1f).ToClip("t"));
        src.Play();
        Assert.True(src.IsPlaying);
        // Nothing was installed on this runtime, yet after the play a silent backend is registered
        // as its service.
        Assert.IsType<SilentAudioBackend>(rt.GetService<IAudioBackend>());
    }

    [Fact]
    public void Installing_over_playing_audio_is_refused_but_over_idle_audio_switches()
    {
        var rig = new AudioRig();
        var other = new SilentAudioBackend();
        var src = rig.Source(s => { s.Clip = rig.HalfSecond; s.Loop = true; });
        src.Play();
        Assert.Throws<InvalidOperationException>(() => AudioSystem.Install(rig.Runtime, other));

        // Stopping the loop leaves no voice playing, which is the condition for the Install call
        // that was just refused to succeed.
        src.Stop();
        var sys = AudioSystem.Install(rig.Runtime, other);
        Assert.Same(other, rig.Runtime.GetService<IAudioBackend>());
        // The source finds the new system on its next play.
        var fresh = rig.Source(s => s.Clip = rig.Blip);
        fresh.Play();
        Assert.Single(other.Started);
        Assert.Same(sys, rig.Runtime.GetService<AudioSystem>());
    }

    [Fact]
    public void The_steady_loop_with_playing_sources_allocates_nothing()
    {
        var rig = new AudioRig();
        var srcs = new List<AudioSource>();
        for (int i = 0; i < 8; i++) srcs.Add(rig.Source(s => { s.Clip = rig.HalfSecond; s.Loop = true; s.PlayWhenShown = true; }));
        rig.Host.RunFrames(120);

        int f = 0;
        SteadyAllocation.AssertNone(() =>
        {
            // Changes one source's pitch per frame, through 1.0 to 1.4, so property updates are
            // measured along with playback. As 8 and 5 share no factor, each source meets each
            // pitch within 40 frames.
            srcs[f % 8].Pitch = 1f + (f % 5) * 0.1f;
            f++;
            rig.Host.Frame();
        }, 300);
    }

    [Fact]
    public void Sounds_started_again_and_again_allocate_nothing_once_the_history_has_wrapped()
    {
        // A race starts a hit, a floor's steps or a set piece's sound now and then; each voice's record
        // is one the backend made ahead or one that has left its history.
        var rig = new AudioRig();
        rig.Backend.HistoryLimit = 32;
        var steps = rig.Source(s => { s.Clip = rig.HalfSecond; s.Loop = true; });
        var hits = rig.Source();
        int f = 0;
        void Frame()
        {
            // A blip lasts longer than the five frames between starts, so neighbouring one-shots
            // overlap and need separate records.
            if (f % 5 == 0) hits.PlayOneShot(rig.Blip);
            if (f % 40 == 0) steps.Play(); // a floor change restarts the steps
            f++;
            rig.Host.Frame();
        }
        // These frames start 80 blips and 10 loops, 90 voices against a limit of 32, so the
        // history has wrapped before measuring begins.
        for (int i = 0; i < 400; i++) Frame();

        SteadyAllocation.AssertNone(Frame, 600);
        Assert.Equal(32, rig.Backend.Started.Count);
    }

    [Fact]
    public void The_history_keeps_the_latest_voices_in_order_and_a_loop_outlives_its_place_in_it()
    {
        var rig = new AudioRig();
        rig.Backend.HistoryLimit = 4;
        var loop = rig.Source(s => { s.Clip = rig.HalfSecond; s.Loop = true; });
        var shots = rig.Source();
        loop.Play();
        // The record must be taken now: after the six one-shots, seven voices have started, and a
        // history of four no longer holds the first.
        var looping = rig.Backend.Started[0];
        for (int i = 0; i < 6; i++) shots.PlayOneShot(rig.Blip, 0.1f * (i + 1));
        rig.Host.RunSeconds(1f); // every one-shot ends; their records may now serve again

        var ids = rig.Backend.Started.Select(v => v.Id).ToArray();
        Assert.Equal(4, ids.Length);
        // Consecutive ids in rising order show that the history lists voices oldest first with no
        // gaps, even after dropping early ones.
        Assert.Equal(Enumerable.Range(ids[0], 4), ids);
        Assert.DoesNotContain(looping, rig.Backend.Started);
        Assert.Contains(looping, rig.Backend.Active);
        Assert.True(looping.IsActive);
        Assert.Equal(rig.HalfSecond, looping.Clip); // not handed to a later voice while it plays

        // Five starts exceed the history of four, so each kept place is filled anew; the looping
        // voice must keep its clip through that.
        for (int i = 0; i < 5; i++) shots.PlayOneShot(rig.Blip);
        Assert.Equal(rig.HalfSecond, looping.Clip);
        Assert.All(rig.Backend.Started, v => Assert.Equal(rig.Blip, v.Clip));
        loop.Stop();
        Assert.False(looping.IsActive);
        Assert.DoesNotContain(rig.Backend.Active, v => v.Clip == rig.HalfSecond);
    }
}
