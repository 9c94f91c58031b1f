namespace Plod.Engine.Audio;

/// <summary>One voice as the silent backend saw it: what was asked at its start and what became of it.
/// The backend reuses a record once it has left the history and stopped.</summary>
public sealed class SilentVoice
{
    internal SilentVoice() => Clip = null!;

    internal void Begin(int id, in VoiceStart start)
    {
        Id = id;
        Clip = start.Clip;
        Loop = start.Loop;
        StartVolume = Volume = start.Volume;
        StartPitch = Pitch = start.Pitch;
        StartedAt = start.Time;
        StartedFrame = start.Frame;
        IsActive = true;
    }

    public int Id { get; private set; }
    public AudioClip Clip { get; private set; }
    public bool Loop { get; private set; }
    public float StartVolume { get; private set; }
    public float StartPitch { get; private set; }

    /// <summary>Real seconds of the run when the voice started.</summary>
    public double StartedAt { get; private set; }
    public long StartedFrame { get; private set; }

    /// <summary>The latest volume and pitch the engine set.</summary>
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; }

    /// <summary>False once the engine stopped it or it ended.</summary>
    public bool IsActive { get; internal set; }

    // Still in the backend's history: not to be reused even once stopped.
    internal bool InHistory;

    public override string ToString() => FormattableString.Invariant($"{Clip.Name} v{Volume:0.##} p{Pitch:0.##}{(Loop ? " loop" : "")}{(IsActive ? "" : " (stopped)")}");
}

/// <summary>
/// A backend that makes no sound and keeps a record of what would have played: every started voice
/// in order (<see cref="Started"/>) and the ones still going (<see cref="Active"/>). Used headless,
/// in tests and whenever no audio device opens. The history keeps the latest
/// <see cref="HistoryLimit"/> voices so long runs do not grow without bound; its records are made
/// together at the first sound and reused as they leave it, so a sound mid-race costs nothing.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, SilentVoice> _active = new(64);
    private readonly Stack<SilentVoice> _free = new();
    private readonly History _history;
    private SilentVoice[] _ring = Array.Empty<SilentVoice>();
    private int _head, _count;
    private int _historyLimit = 1024;
    private int _nextId;

    public SilentAudioBackend() => _history = new History(this);

    public bool IsAudible => false;

    /// <summary>Voices the history keeps (at least 1).</summary>
    public int HistoryLimit
    {
        get => _historyLimit;
        set
        {
            int limit = Math.Max(1, value);
            if (limit == _historyLimit) return;
            _historyLimit = limit;
            if (_ring.Length > 0) Resize(limit);
        }
    }

    public bool IsPaused { get; private set; }

    /// <summary>Every voice started, oldest first (the latest <see cref="HistoryLimit"/>).</summary>
    public IReadOnlyList<SilentVoice> Started => _history;

    /// <summary>Voices started and not yet stopped, by handle.</summary>
    public IReadOnlyCollection<SilentVoice> Active => _active.Values;

    /// <summary>Voices started with this clip, oldest first.</summary>
    public List<SilentVoice> StartedWith(AudioClip clip)
    {
        var list = new List<SilentVoice>();
        for (int i = 0; i < _count; i++)
        {
            var v = At(i);
            if (v.Clip == clip) list.Add(v);
        }
        return list;
    }

    public int Start(in VoiceStart start)
    {
        ArgumentNullException.ThrowIfNull(start.Clip);
        if (_ring.Length == 0) Resize(_historyLimit);
        SilentVoice? voice = null;
        if (_count == _ring.Length)
        {
            // Full: the oldest leaves the history, and serves again at once if it has stopped.
            var oldest = _ring[_head];
            _ring[_head] = null!;
            _head = (_head + 1) % _ring.Length;
            _count--;
            oldest.InHistory = false;
            if (!oldest.IsActive) voice = oldest;
        }
        voice ??= _free.Count > 0 ? _free.Pop() : new SilentVoice();
        voice.Begin(++_nextId, start);
        voice.InHistory = true;
        _ring[(_head + _count) % _ring.Length] = voice;
        _count++;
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
        if (!_active.Remove(voice, out var v)) return;
        v.IsActive = false;
        if (!v.InHistory) _free.Push(v);
    }

    public void SetPaused(bool paused) => IsPaused = paused;

    public void Update() { }

    /// <summary>Forgets the history (active voices stay).</summary>
    public void ClearHistory()
    {
        for (int i = 0; i < _count; i++)
        {
            var v = At(i);
            v.InHistory = false;
            if (!v.IsActive) _free.Push(v);
        }
        Array.Clear(_ring);
        _head = _count = 0;
    }

    public void Dispose()
    {
        foreach (var v in _active.Values) v.IsActive = false;
        _active.Clear();
    }

    private SilentVoice At(int i) => _ring[(_head + i) % _ring.Length];

    // Keeps the latest voices that fit; the records for a history made here are made now.
    private void Resize(int limit)
    {
        var ring = new SilentVoice[limit];
        int keep = Math.Min(_count, limit);
        for (int i = 0; i < _count; i++)
        {
            var v = At(i);
            if (i < _count - keep) { v.InHistory = false; if (!v.IsActive) _free.Push(v); }
            else ring[i - (_count - keep)] = v;
        }
        _ring = ring;
        _head = 0;
        _count = keep;
        for (int i = _free.Count + keep; i < limit; i++) _free.Push(new SilentVoice());
    }

    private sealed class History(SilentAudioBackend owner) : IReadOnlyList<SilentVoice>
    {
        public SilentVoice this[int index]
        {
            get
            {
                if ((uint)index >= (uint)owner._count) throw new ArgumentOutOfRangeException(nameof(index));
                return owner.At(index);
            }
        }

        public int Count => owner._count;

        public IEnumerator<SilentVoice> GetEnumerator()
        {
            for (int i = 0; i < owner._count; i++) yield return owner.At(i);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
