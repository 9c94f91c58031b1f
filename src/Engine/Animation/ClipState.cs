namespace Plod.Engine.Animation;

/// <summary>
/// The playback of one clip on one <see cref="ClipPlayer"/>: where it is (<see cref="Time"/>, clip
/// seconds) and how fast it goes (<see cref="Speed"/>, clip seconds per game second; negative plays
/// backwards). The state keeps its time while stopped, so a later play continues from there.
/// </summary>
public sealed class ClipState
{
    private readonly ClipPlayer _player;
    private float _time;
    private float _speed = 1f;

    internal ClipState(ClipPlayer player, MotionClip clip)
    {
        _player = player;
        Clip = clip;
        Wrap = clip.Wrap;
        Fresh = true;
    }

    public MotionClip Clip { get; }
    public string Name => Clip.Name;

    /// <summary>Length of the clip in seconds.</summary>
    public float Length => Clip.Length;

    public ClipWrap Wrap { get; set; }

    /// <summary>Clip seconds per game second; not finite counts as 0.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Playback position in clip seconds. Setting it is a jump: events between the old and
    /// the new time do not fire, and an event exactly at the new time fires when playback moves on.
    /// Clamped (and once) clips keep it within 0..length; looping clips wrap it.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = Normalise(float.IsFinite(value) ? value : 0f);
            Fresh = true;
            Jumps++;
        }
    }

    /// <summary>Time as a fraction of the length (0 for an empty clip).</summary>
    public float NormalizedTime
    {
        get => Length <= 0f ? 0f : _time / Length;
        set => Time = value * Length;
    }

    /// <summary>True while this is the player's current state and it is playing.</summary>
    public bool IsPlaying => _player.IsPlayingState(this);

    // Raw access for the player's stepping; no jump bookkeeping.
    internal float RawTime
    {
        get => _time;
        set => _time = value;
    }

    /// <summary>The next movement includes events exactly at the current time.</summary>
    internal bool Fresh;

    /// <summary>Counts jumps so an event that moves the time stops the rest of a step's events.</summary>
    internal int Jumps;

    private float Normalise(float t)
    {
        float length = Length;
        if (Wrap == ClipWrap.Loop && length > 0f)
        {
            t %= length;
            if (t < 0f) t += length;
            return t;
        }
        return t < 0f ? 0f : (t > length ? length : t);
    }

    public override string ToString() => $"{Name} t={_time.ToString(System.Globalization.CultureInfo.InvariantCulture)} speed={_speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}
