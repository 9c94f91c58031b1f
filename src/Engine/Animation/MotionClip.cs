using System.Numerics;

namespace Plod.Engine.Animation;

/// <summary>What a clip does when playback reaches one of its ends.</summary>
public enum ClipWrap
{
    /// <summary>Time stops at the end it reached (length going forwards, 0 going backwards) and stays
    /// there; the clip still counts as playing, so a speed change moves it again.</summary>
    Clamp,
    /// <summary>Plays to the end, stops, and rewinds, so the next play starts over. For set pieces
    /// that are replayed each time they are triggered.</summary>
    Once,
    /// <summary>Wraps round and goes on; events fire on every lap.</summary>
    Loop,
}

/// <summary>Local position and rotation of the animated node at one clip time (seconds).</summary>
public readonly record struct PoseKey(float Time, Vector3 Position, Quaternion Rotation);

/// <summary>A named operation called when playback crosses <see cref="Time"/> (clip seconds).
/// <see cref="Action"/> may be null when the clip is shared and listeners hang on
/// <see cref="ClipPlayer.EventFired"/> instead.</summary>
public sealed class ClipEvent
{
    public ClipEvent(float time, string name, Action? action)
    {
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "Event time must be a finite, non-negative number of seconds.");
        Time = time;
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Action = action;
    }

    public float Time { get; }
    public string Name { get; }
    public Action? Action { get; }

    public override string ToString() => $"{Name}@{Time.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}

/// <summary>
/// Keyframed motion of one node: local position interpolated linearly between keys, local rotation
/// spherically (the short way round). Times are clip seconds; the length defaults to the last key's
/// time and may be set longer (the node then holds its last key). Events are kept sorted by time.
/// </summary>
public sealed class MotionClip
{
    private readonly List<PoseKey> _keys = new();
    private readonly List<ClipEvent> _events = new();
    private float _length = -1f;

    public MotionClip(string name, ClipWrap wrap = ClipWrap.Clamp)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A clip needs a name.", nameof(name));
        Name = name;
        Wrap = wrap;
    }

    public string Name { get; }

    /// <summary>The wrap a player's state starts with; each state may change its own.</summary>
    public ClipWrap Wrap { get; set; }

    /// <summary>Clip length in seconds: as set, or else the time of the last key (0 with no keys).</summary>
    public float Length
    {
        get => _length >= 0f ? _length : (_keys.Count == 0 ? 0f : _keys[^1].Time);
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "Length must be a finite, non-negative number of seconds.");
            _length = value;
        }
    }

    public IReadOnlyList<PoseKey> Keys => _keys;

    /// <summary>Events, earliest first; events at the same time keep the order they were added in.</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>Adds a key; keys may come in any order and are kept sorted (equal times keep their
    /// order, which makes an instant change at that time).</summary>
    public MotionClip AddKey(float time, Vector3 localPosition, Quaternion localRotation)
    {
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "Key time must be a finite, non-negative number of seconds.");
        var key = new PoseKey(time, localPosition, Quaternion.Normalize(localRotation));
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > time) i--;
        _keys.Insert(i, key);
        return this;
    }

    public MotionClip AddKey(float time, Vector3 localPosition) => AddKey(time, localPosition, Quaternion.Identity);

    public MotionClip AddEvent(ClipEvent clipEvent)
    {
        ArgumentNullException.ThrowIfNull(clipEvent);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > clipEvent.Time) i--;
        _events.Insert(i, clipEvent);
        return this;
    }

    public MotionClip AddEvent(float time, string name, Action? action) => AddEvent(new ClipEvent(time, name, action));

    /// <summary>Adds an event at the clip's current length: the end of a set piece.</summary>
    public MotionClip AddEndEvent(string name, Action? action) => AddEvent(new ClipEvent(Length, name, action));

    /// <summary>The pose at <paramref name="time"/> (clamped to the keys). False when the clip has no keys.</summary>
    public bool Sample(float time, out Vector3 position, out Quaternion rotation)
    {
        int n = _keys.Count;
        if (n == 0)
        {
            position = default;
            rotation = Quaternion.Identity;
            return false;
        }
        if (n == 1 || time <= _keys[0].Time)
        {
            var k = time <= _keys[0].Time ? _keys[0] : _keys[^1];
            position = k.Position;
            rotation = k.Rotation;
            return true;
        }
        int i = LastKeyAtOrBefore(time);
        var a = _keys[i];
        if (i == n - 1)
        {
            position = a.Position;
            rotation = a.Rotation;
            return true;
        }
        var b = _keys[i + 1];
        float span = b.Time - a.Time;
        float t = span <= 0f ? 1f : (time - a.Time) / span;
        position = Vector3.Lerp(a.Position, b.Position, t);
        rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
        return true;
    }

    // Binary search: the last key whose time is at or before the given time (keys[0] is before it).
    private int LastKeyAtOrBefore(float time)
    {
        int lo = 0, hi = _keys.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_keys[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    public override string ToString() => Name;
}
