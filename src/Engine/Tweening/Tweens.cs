using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Tweening;

/// <summary>Easing curves over t in 0..1.</summary>
public enum Ease
{
    Linear,
    /// <summary>The default: fast start, gentle stop.</summary>
    OutQuad,
    InQuad,
    InOutQuad,
}

/// <summary>
/// A handle on a running tween, to set its ease and completion as it starts, or to kill it. Its
/// completion callback runs exactly once, when it reaches its end; a tween killed before that (or
/// whose target is destroyed) never completes. The tween itself lives in the runner's pool and is
/// reused once it is over, so a started tween costs nothing; a handle kept past the tween's end
/// does nothing and reports it inactive.
/// </summary>
public readonly struct Tween
{
    private readonly TweenRunner.Slot? _slot;
    private readonly int _generation;

    internal Tween(TweenRunner.Slot slot)
    {
        _slot = slot;
        _generation = slot.Generation;
    }

    private TweenRunner.Slot? Live => _slot is not null && _slot.Generation == _generation ? _slot : null;

    /// <summary>True while the tween runs.</summary>
    public bool IsActive => Live is { IsActive: true };

    public Tween SetEase(Ease ease)
    {
        if (Live is { } s) s.Ease = ease;
        return this;
    }

    /// <summary>Called once when the tween reaches its end. Keep the delegate in a field where the
    /// tween starts in a race: a new lambda each time is an allocation each time.</summary>
    public Tween OnComplete(Action callback)
    {
        if (Live is { } s) s.OnComplete = callback;
        return this;
    }

    public void Kill()
    {
        if (Live is { } s) s.IsActive = false;
    }

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.OutQuad => 1f - (1f - t) * (1f - t),
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
        _ => t,
    };
}

/// <summary>Advances tweens in game time, after routines. Tweens start from where their target is
/// when they are made.</summary>
public sealed class TweenRunner
{
    internal enum Kind { Move, LocalMove, LocalRotate, Float }

    /// <summary>One tween's state; pooled, and its generation moves on each time it is reused so
    /// old handles let go of it.</summary>
    internal sealed class Slot
    {
        public int Generation;
        public Kind Kind;
        public Transform? Transform;
        public Vector3 FromPosition, ToPosition;
        public Quaternion FromRotation, ToRotation;
        public float FromValue, ToValue;
        public Action<float>? Setter;
        public Action? OnComplete;
        public SceneObject? Target;
        public float Duration, Elapsed;
        public Ease Ease;
        public bool IsActive;

        public void Apply(float e)
        {
            switch (Kind)
            {
                case Kind.Move: Transform!.Position = Vector3.Lerp(FromPosition, ToPosition, e); break;
                case Kind.LocalMove: Transform!.LocalPosition = Vector3.Lerp(FromPosition, ToPosition, e); break;
                case Kind.LocalRotate: Transform!.LocalRotation = Quaternion.Slerp(FromRotation, ToRotation, e); break; // shortest path
                case Kind.Float: Setter!(FromValue + (ToValue - FromValue) * e); break;
            }
        }

        public bool Advance(float dt)
        {
            if (!IsActive) return false;
            if (Target is { IsDestroyed: true }) { IsActive = false; return false; }
            Elapsed += dt;
            float t = Duration <= 0f ? 1f : Math.Min(1f, Elapsed / Duration);
            Apply(Tween.Evaluate(Ease, t));
            if (t < 1f) return true;
            IsActive = false;
            var cb = OnComplete;
            OnComplete = null;
            cb?.Invoke();
            return false;
        }
    }

    private readonly List<Slot> _running = new(32);
    private readonly List<Slot> _added = new(32);
    private readonly Stack<Slot> _free = new(32);

    // Made ahead: a race's stumbles and arrivals run a few at a time.
    private const int Prepared = 16;

    internal TweenRunner(Runtime runtime)
    {
        for (int i = 0; i < Prepared; i++) _free.Push(new Slot());
    }

    public int Count => _running.Count + _added.Count;

    /// <summary>Moves the world position to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public Tween Move(Transform transform, Vector3 to, float seconds)
    {
        var s = Take(Kind.Move, transform);
        s.FromPosition = transform.Position;
        s.ToPosition = to;
        return Add(s, transform.Object, seconds);
    }

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public Tween LocalMove(Transform transform, Vector3 to, float seconds)
    {
        var s = Take(Kind.LocalMove, transform);
        s.FromPosition = transform.LocalPosition;
        s.ToPosition = to;
        return Add(s, transform.Object, seconds);
    }

    /// <summary>Turns the local rotation to the Euler angles <paramref name="toDegrees"/> by the shortest way.</summary>
    public Tween LocalRotate(Transform transform, Vector3 toDegrees, float seconds)
    {
        var s = Take(Kind.LocalRotate, transform);
        s.FromRotation = transform.LocalRotation;
        s.ToRotation = Mathx.FromEuler(toDegrees);
        return Add(s, transform.Object, seconds);
    }

    /// <summary>Feeds a value from <paramref name="from"/> to <paramref name="to"/> into
    /// <paramref name="setter"/>; dies with <paramref name="owner"/> when one is given.</summary>
    public Tween Float(float from, float to, float seconds, Action<float> setter, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var s = Take(Kind.Float, null);
        s.FromValue = from;
        s.ToValue = to;
        s.Setter = setter;
        return Add(s, owner, seconds);
    }

    /// <summary>Kills every tween on <paramref name="target"/> without completing it.</summary>
    public void Kill(SceneObject target)
    {
        foreach (var t in _running) if (t.Target == target) t.IsActive = false;
        foreach (var t in _added) if (t.Target == target) t.IsActive = false;
    }

    private Slot Take(Kind kind, Transform? transform)
    {
        var s = _free.Count > 0 ? _free.Pop() : new Slot();
        s.Kind = kind;
        s.Transform = transform;
        return s;
    }

    private Tween Add(Slot s, SceneObject? target, float seconds)
    {
        s.Duration = Math.Max(0f, seconds);
        s.Elapsed = 0f;
        s.Ease = Ease.OutQuad;
        s.Target = target;
        s.IsActive = true;
        s.OnComplete = null;
        _added.Add(s);
        return new Tween(s);
    }

    private void Release(Slot s)
    {
        s.Generation++;
        s.IsActive = false;
        // Let go of what the tween pointed at: a pooled slot must not keep a destroyed scene alive.
        s.Transform = null;
        s.Target = null;
        s.Setter = null;
        s.OnComplete = null;
        _free.Push(s);
    }

    internal void Update(float dt)
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.Advance(dt)) continue;
            _running.RemoveAt(i);
            i--;
            Release(s);
        }
    }
}
