namespace Plod.Engine.Audio;

/// <summary>One voice as the silent backend saw it: what was asked at its start and what became of it.</summary>
public sealed class SilentVoice
{
    internal SilentVoice(int id, in VoiceStart start)
    {
        Id = id;
        Clip = start.Clip;
        Loop = start.Loop;
        StartVolume = Volume = start.Volume;
        StartPitch = Pitch = start.Pitch;
        StartedAt = start.Time;
        StartedFrame = start.Frame;
    }

    public int Id { get; }
    public AudioClip Clip { get; }
    public bool Loop { get; }
    public float StartVolume { get; }
    public float StartPitch { get; }

    /// <summary>Real seconds of the run when the voice started.</summary>
    public double StartedAt { get; }
    public long StartedFrame { get; }

    /// <summary>The latest volume and pitch the engine set.</summary>
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; }

    /// <summary>False once the engine stopped it or it ended.</summary>
    public bool IsActive { get; internal set; } = true;

    public override string ToString() => FormattableString.Invariant($"{Clip.Name} v{Volume:0.##} p{Pitch:0.##}{(Loop ? " loop" : "")}{(IsActive ? "" : " (stopped)")}");
}

/// <summary>
/// A backend that makes no sound and keeps a record of what would have played: every started voice
/// in order (<see cref="Started"/>) and the ones still going (<see cref="Active"/>). Used headless,
/// in tests and whenever no audio device opens. The history keeps the latest
/// <see cref="HistoryLimit"/> voices so long runs do not grow without bound.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _started = new();
    private readonly Dictionary<int, SilentVoice> _active = new();
    private int _nextId;

    public bool IsAudible => false;

    public int HistoryLimit { get; set; } = 4096;

    public bool IsPaused { get; private set; }

    /// <summary>Every voice started, oldest first (trimmed to <see cref="HistoryLimit"/>).</summary>
    public IReadOnlyList<SilentVoice> Started => _started;

    /// <summary>Voices started and not yet stopped, by handle.</summary>
    public IReadOnlyCollection<SilentVoice> Active => _active.Values;

    /// <summary>Voices started with this clip, oldest first.</summary>
    public List<SilentVoice> StartedWith(AudioClip clip)
    {
        var list = new List<SilentVoice>();
        foreach (var v in _started) if (v.Clip == clip) list.Add(v);
        return list;
    }

    public int Start(in VoiceStart start)
    {
        ArgumentNullException.ThrowIfNull(start.Clip);
        var voice = new SilentVoice(++_nextId, start);
        if (_started.Count >= Math.Max(1, HistoryLimit)) _started.RemoveRange(0, Math.Max(1, _started.Count / 2));
        _started.Add(voice);
        _active[voice.Id] = voice;
        return voice.Id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_active.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_active.TryGetValue(voice, out var v)) v.Pitch = pitch;
    }

    public void Stop(int voice)
    {
        if (_active.Remove(voice, out var v)) v.IsActive = false;
    }

    public void SetPaused(bool paused) => IsPaused = paused;

    public void Update() { }

    /// <summary>Forgets the history (active voices stay).</summary>
    public void ClearHistory() => _started.Clear();

    public void Dispose()
    {
        foreach (var v in _active.Values) v.IsActive = false;
        _active.Clear();
    }
}
