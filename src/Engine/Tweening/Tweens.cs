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

/// <summary>A running tween. Its completion callback runs exactly once, when it reaches its end;
/// a tween killed before that (or whose target is destroyed) never completes.</summary>
public abstract class Tween
{
    private Action? _onComplete;

    public float Duration { get; internal set; }
    public float Elapsed { get; internal set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>The object whose destruction kills this tween; may be null for free float tweens.</summary>
    public SceneObject? Target { get; internal set; }

    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween OnComplete(Action callback) { _onComplete = callback; return this; }

    public void Kill() => IsActive = false;

    internal abstract void Begin();
    internal abstract void Apply(float eased);

    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (Target is { IsDestroyed: true }) { IsActive = false; return false; }
        Elapsed += dt;
        float t = Duration <= 0f ? 1f : Math.Min(1f, Elapsed / Duration);
        Apply(Evaluate(Ease, t));
        if (t < 1f) return true;
        IsActive = false;
        IsComplete = true;
        var cb = _onComplete;
        _onComplete = null;
        cb?.Invoke();
        return false;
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

internal sealed class MoveTween(Transform transform, Vector3 to, bool local) : Tween
{
    private Vector3 _from;
    internal override void Begin() => _from = local ? transform.LocalPosition : transform.Position;
    internal override void Apply(float e)
    {
        var p = Vector3.Lerp(_from, to, e);
        if (local) transform.LocalPosition = p; else transform.Position = p;
    }
}

internal sealed class LocalRotateTween(Transform transform, Quaternion to) : Tween
{
    private Quaternion _from;
    internal override void Begin() => _from = transform.LocalRotation;
    internal override void Apply(float e) => transform.LocalRotation = Quaternion.Slerp(_from, to, e); // shortest path
}

internal sealed class FloatTween(float from, float to, Action<float> setter) : Tween
{
    internal override void Begin() { }
    internal override void Apply(float e) => setter(from + (to - from) * e);
}

/// <summary>Advances tweens in game time, after routines. Tweens start from where their target is
/// when they are made.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _added = new();

    internal TweenRunner(Runtime runtime) { }

    public int Count => _running.Count + _added.Count;

    /// <summary>Moves the world position to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public Tween Move(Transform transform, Vector3 to, float seconds) => Add(new MoveTween(transform, to, false), transform.Object, seconds);

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public Tween LocalMove(Transform transform, Vector3 to, float seconds) => Add(new MoveTween(transform, to, true), transform.Object, seconds);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="toDegrees"/> by the shortest way.</summary>
    public Tween LocalRotate(Transform transform, Vector3 toDegrees, float seconds) =>
        Add(new LocalRotateTween(transform, Mathx.FromEuler(toDegrees)), transform.Object, seconds);

    /// <summary>Feeds a value from <paramref name="from"/> to <paramref name="to"/> into
    /// <paramref name="setter"/>; dies with <paramref name="owner"/> when one is given.</summary>
    public Tween Float(float from, float to, float seconds, Action<float> setter, SceneObject? owner = null) =>
        Add(new FloatTween(from, to, setter ?? throw new ArgumentNullException(nameof(setter))), owner, seconds);

    /// <summary>Kills every tween on <paramref name="target"/> without completing it.</summary>
    public void Kill(SceneObject target)
    {
        foreach (var t in _running) if (t.Target == target) t.Kill();
        foreach (var t in _added) if (t.Target == target) t.Kill();
    }

    private Tween Add(Tween t, SceneObject? target, float seconds)
    {
        t.Duration = Math.Max(0f, seconds);
        t.Target = target;
        t.Begin();
        _added.Add(t);
        return t;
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
            if (!_running[i].Advance(dt)) { _running.RemoveAt(i); i--; }
        }
    }
}
