using Microsoft.Extensions.Logging;
using Plod.Engine.Core;

namespace Plod.Engine.Audio;

/// <summary>
/// The runtime's audio: the backend, and the playback state of every voice the sources started.
/// <para>Playback follows real time (the unscaled clock), as a sound card does: time scale does not
/// stretch sounds. A voice advances by the frame's real seconds times its source's pitch, from the
/// frame after it started; a non-looping voice ends once it has covered its clip's length, so a clip of
/// L seconds at pitch p plays for L / p seconds. While the application is paused voices hold still
/// and the backend is paused with them.</para>
/// <para>The system runs at the end of each frame (render stage), after every hook, so a source's
/// <see cref="AudioSource.IsPlaying"/> turns false in the frame the clip ends and hooks see it from
/// the next frame on.</para>
/// </summary>
public sealed class AudioSystem : IFrameSystem, IDisposable
{
    /// <summary>Most one-shots one source keeps going; the oldest is cut beyond it.</summary>
    public const int MaxOneShotsPerSource = 16;

    // Voices made ahead, so a hit over the steps and the ambient sounds takes one rather than making one.
    private const int PreparedVoices = 32;
    private readonly List<Voice> _voices = new(PreparedVoices);
    private readonly Stack<Voice> _free = new(PreparedVoices);
    private readonly Clock _clock;
    private bool _backendPaused;
    private float _masterVolume = 1f;
    private bool _disposed;

    private readonly ILogger _log;

    private AudioSystem(IAudioBackend backend, Clock clock, ILogger log)
    {
        Backend = backend;
        _clock = clock;
        _log = log;
        for (int i = 0; i < PreparedVoices; i++) _free.Push(new Voice());
    }

    public IAudioBackend Backend { get; }

    /// <summary>Scales every voice, 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Mathx.Clamp01(float.IsFinite(value) ? value : 0f);
            for (int i = 0; i < _voices.Count; i++) Push(_voices[i]);
        }
    }

    /// <summary>Voices playing now, one-shots included.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Installs <paramref name="backend"/> as the runtime's audio (also as the
    /// <see cref="IAudioBackend"/> service) and the frame step that advances playback. A runtime that
    /// already has audio with nothing playing switches to the new backend; with voices playing it
    /// refuses.</summary>
    public static AudioSystem Install(Runtime runtime, IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(backend);
        var existing = runtime.GetService<AudioSystem>();
        if (existing is not null)
        {
            if (existing.VoiceCount > 0) throw new InvalidOperationException("Audio is already installed and playing in this runtime.");
            runtime.RemoveSystem(FrameStage.Render, existing);
            existing.Dispose();
        }
        var system = new AudioSystem(backend, runtime.Clock, runtime.Logs.CreateLogger("Audio"));
        runtime.SetService(system);
        runtime.SetService(backend);
        runtime.AddSystem(FrameStage.Render, system); // the render stage also runs while paused
        return system;
    }

    /// <summary>The runtime's audio; a silent one is installed on first use, so a missing sound
    /// device never stops the game.</summary>
    public static AudioSystem Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService<AudioSystem>() ?? Install(runtime, new SilentAudioBackend());
    }

    // ---- voices, for AudioSource ----

    internal sealed class Voice
    {
        public AudioSource? Source;
        public AudioClip Clip = null!;
        public float Scale;
        public bool Loop;
        public bool Main;
        public double Position;
        public long StartFrame;
        public int Handle;
        public float SentVolume;
        public float SentPitch;
    }

    internal Voice StartVoice(AudioSource source, AudioClip clip, float scale, bool loop, bool main)
    {
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.Source = source;
        v.Clip = clip;
        v.Scale = scale;
        v.Loop = loop;
        v.Main = main;
        v.Position = 0;
        v.StartFrame = _clock.FrameCount;
        v.SentVolume = EffectiveVolume(v);
        v.SentPitch = source.Pitch;
        v.Handle = _disposed ? 0 : Backend.Start(new VoiceStart(clip, v.SentVolume, v.SentPitch, loop, _clock.RealTime, _clock.FrameCount));
        // What cannot be heard here can be read: a tester without speakers sees each sound by name.
        if (!Backend.IsAudible && _log.IsEnabled(LogLevel.Debug)) _log.LogDebug("Sound {Clip}", clip.Name);
        _voices.Add(v);
        return v;
    }

    internal void StopVoice(Voice v)
    {
        int i = _voices.IndexOf(v);
        if (i < 0) return;
        Release(i);
    }

    /// <summary>Stops every voice of a source; with <paramref name="oneShotsOnly"/> its main clip stays.</summary>
    internal void StopSource(AudioSource source, bool oneShotsOnly = false)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source == source && (!oneShotsOnly || !v.Main)) Release(i);
        }
    }

    internal int CountOneShots(AudioSource source, out Voice? oldest)
    {
        oldest = null;
        int n = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Source != source || v.Main) continue;
            oldest ??= v;
            n++;
        }
        return n;
    }

    /// <summary>Sends a source's volume and pitch to its voices.</summary>
    internal void Refresh(AudioSource source)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].Source == source) Push(_voices[i]);
    }

    private float EffectiveVolume(Voice v)
    {
        var s = v.Source!;
        if (s.Mute) return 0f;
        return Mathx.Clamp01(s.Volume * v.Scale * _masterVolume);
    }

    private void Push(Voice v)
    {
        if (v.Source is null) return;
        float vol = EffectiveVolume(v);
        float pitch = v.Source.Pitch;
        if (vol != v.SentVolume)
        {
            v.SentVolume = vol;
            if (v.Handle != 0) Backend.SetVolume(v.Handle, vol);
        }
        if (pitch != v.SentPitch)
        {
            v.SentPitch = pitch;
            if (v.Handle != 0) Backend.SetPitch(v.Handle, pitch);
        }
    }

    private void Release(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        if (v.Handle != 0 && !_disposed) Backend.Stop(v.Handle);
        v.Source?.VoiceEnded(v);
        v.Source = null;
        v.Clip = null!;
        _free.Push(v);
    }

    // ---- the frame ----

    public void Run(Runtime runtime)
    {
        if (_disposed) return;
        if (runtime.IsPaused)
        {
            if (!_backendPaused) Backend.SetPaused(_backendPaused = true);
            return;
        }
        if (_backendPaused)
        {
            _backendPaused = false;
            Backend.SetPaused(false);
        }
        double dt = _clock.UnscaledDeltaTime;
        long frame = _clock.FrameCount;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count) continue; // a release may have taken several
            var v = _voices[i];
            if (v.StartFrame == frame) continue;
            double length = v.Clip.Length;
            v.Position += dt * v.SentPitch;
            if (v.Position < length) continue;
            if (v.Loop && length > 0) v.Position %= length;
            else Release(i);
        }
        Backend.Update();
    }

    public void Dispose()
    {
        if (_disposed) return;
        for (int i = _voices.Count - 1; i >= 0; i--) Release(i);
        _disposed = true;
        Backend.Dispose();
    }
}
