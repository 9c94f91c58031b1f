using Microsoft.Extensions.Logging;
using Plod.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// Sound through raylib's audio device. Each clip is loaded once as a raylib sound; a one-shot or
/// non-looping voice plays an alias of it (its own volume and pitch, sharing the samples); a looping
/// voice is a stream fed from the clip's samples with wrap-around, so loops have no seam. At most
/// <see cref="MaxVoices"/> voices sound at once: a new voice beyond that cuts the oldest one-shot, and
/// when every voice is a loop the start returns 0 and the engine carries on without it. Clips no voice
/// uses are unloaded once more than <see cref="MaxCachedClips"/> are held. Main thread only.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    public const int MaxVoices = 32;
    public const int MaxCachedClips = 128;

    /// <summary>Frames per stream refill (about 93 ms at 44.1 kHz): two of them are queued, so a
    /// frame may stall well over 100 ms before a loop runs dry.</summary>
    private const int StreamChunk = 4096;

    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private readonly List<AudioClip> _unused = new();
    private readonly float[] _chunk = new float[StreamChunk];
    private int _nextId;
    private bool _paused;
    private bool _disposed;

    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public Sound Alias;
        public AudioStream Stream;
        public bool IsStream;
        public int Cursor;
    }

    private RaylibAudioBackend() { }

    /// <summary>Opens the default audio device. Where none opens (or raylib's native library is
    /// missing) the game goes on silent: a <see cref="SilentAudioBackend"/> comes back and one line is
    /// logged.</summary>
    public static IAudioBackend CreateOrSilent(ILogger? log = null)
    {
        string why;
        if (!AnyOutputLikely())
        {
            // Asking the sound library anyway only fills the console with its own complaints.
            log?.LogWarning("no sound device or sound server on this machine; sounds are silent this run.");
            return new SilentAudioBackend();
        }
        try
        {
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady())
            {
                RL.SetAudioStreamBufferSizeDefault(StreamChunk);
                return new RaylibAudioBackend();
            }
            why = "no output device opened";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = e.GetType().Name;
        }
        log?.LogWarning("{Reason}; sounds are silent this run.", why);
        return new SilentAudioBackend();
    }

    /// <summary>On Linux: a sound card node or a PulseAudio/PipeWire socket. Elsewhere: assume yes.</summary>
    private static bool AnyOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir)
               && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0")));
    }

    public bool IsAudible => !_disposed;

    public int Start(in VoiceStart start)
    {
        if (_disposed || start.Clip.Samples.Length == 0) return 0;
        if (_voices.Count >= MaxVoices && !CutOldestOneShot()) return 0;
        var v = new Voice { Clip = start.Clip, IsStream = start.Loop };
        if (v.IsStream)
        {
            v.Stream = RL.LoadAudioStream((uint)start.Clip.SampleRate, 32, 1);
            if (!RL.IsAudioStreamValid(v.Stream)) return 0;
            Feed(v);
            RL.SetAudioStreamVolume(v.Stream, start.Volume);
            RL.SetAudioStreamPitch(v.Stream, SafePitch(start.Pitch));
            RL.PlayAudioStream(v.Stream);
        }
        else
        {
            v.Alias = RL.LoadSoundAlias(SoundFor(start.Clip));
            if (!RL.IsSoundValid(v.Alias)) return 0;
            RL.SetSoundVolume(v.Alias, start.Volume);
            RL.SetSoundPitch(v.Alias, SafePitch(start.Pitch));
            RL.PlaySound(v.Alias);
        }
        if (_paused) Pause(v, true);
        int id = ++_nextId;
        _voices[id] = v;
        return id;
    }

    // Raylib resamples by pitch; a zero rate would stall its mixer, so the slowest is kept audible.
    private static float SafePitch(float pitch) => Math.Clamp(pitch, 0.01f, AudioSource.MaxPitch);

    private bool CutOldestOneShot()
    {
        int oldest = 0;
        foreach (var (id, v) in _voices)
            if (!v.IsStream && (oldest == 0 || id < oldest)) oldest = id;
        if (oldest == 0) return false;
        Stop(oldest);
        return true;
    }

    private unsafe Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        if (_sounds.Count >= MaxCachedClips) TrimCache();
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, // frames; one channel
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            s = RL.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        _sounds[clip] = s;
        return s;
    }

    // Scenes may make their clips afresh on every load; drop the ones nothing plays any more.
    private void TrimCache()
    {
        foreach (var clip in _sounds.Keys)
        {
            bool used = false;
            foreach (var v in _voices.Values) if (!v.IsStream && v.Clip == clip) { used = true; break; }
            if (!used) _unused.Add(clip);
        }
        foreach (var clip in _unused)
        {
            RL.UnloadSound(_sounds[clip]);
            _sounds.Remove(clip);
        }
        _unused.Clear();
    }

    /// <summary>Queues clip samples into every free stream buffer, wrapping at the clip's end.</summary>
    private unsafe void Feed(Voice v)
    {
        var src = v.Clip.Samples;
        for (int guard = 0; guard < 2 && RL.IsAudioStreamProcessed(v.Stream); guard++)
        {
            for (int i = 0; i < StreamChunk; i++)
            {
                _chunk[i] = src[v.Cursor];
                if (++v.Cursor >= src.Length) v.Cursor = 0;
            }
            fixed (float* p = _chunk) RL.UpdateAudioStream(v.Stream, p, StreamChunk);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsStream) RL.SetAudioStreamVolume(v.Stream, volume);
        else RL.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsStream) RL.SetAudioStreamPitch(v.Stream, SafePitch(pitch));
        else RL.SetSoundPitch(v.Alias, SafePitch(pitch));
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) Unload(v);
    }

    private static void Unload(Voice v)
    {
        if (v.IsStream)
        {
            RL.StopAudioStream(v.Stream);
            RL.UnloadAudioStream(v.Stream);
        }
        else
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }
    }

    public void SetPaused(bool paused)
    {
        if (_paused == paused || _disposed) return;
        _paused = paused;
        foreach (var v in _voices.Values) Pause(v, paused);
    }

    private static void Pause(Voice v, bool paused)
    {
        if (v.IsStream)
        {
            if (paused) RL.PauseAudioStream(v.Stream); else RL.ResumeAudioStream(v.Stream);
        }
        else
        {
            if (paused) RL.PauseSound(v.Alias); else RL.ResumeSound(v.Alias);
        }
    }

    public void Update()
    {
        if (_disposed || _paused) return;
        foreach (var (id, v) in _voices)
        {
            if (v.IsStream) Feed(v);
            else if (!RL.IsSoundPlaying(v.Alias)) _finished.Add(id);
        }
        for (int i = 0; i < _finished.Count; i++) Stop(_finished[i]);
        _finished.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values) Unload(v);
        _voices.Clear();
        foreach (var s in _sounds.Values) RL.UnloadSound(s);
        _sounds.Clear();
        RL.CloseAudioDevice();
    }
}
