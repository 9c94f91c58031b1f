using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Rendering;

/// <summary>What one burst of particles looks like and how it moves. Zero fields mean "none" or
/// "the plain case", so a burst names only what it needs.</summary>
public struct ParticleBurst
{
    public int Count;
    public ParticleShape Shape;

    /// <summary>Each particle's colour is drawn between these two.</summary>
    public Rgba Color, ColorB;

    /// <summary>When set, each particle takes one of these instead (confetti).</summary>
    public Rgba[]? Palette;

    /// <summary>Full size in metres at birth and at death; between them it changes evenly.</summary>
    public float StartSize, EndSize;

    /// <summary>Each particle's size varies by up to this fraction either way.</summary>
    public float SizeJitter;

    /// <summary>Size along each axis as a multiple of the size (a flat scrap of paper); zero is 1, 1, 1.</summary>
    public Vector3 Aspect;

    /// <summary>Seconds; each particle's life varies by up to <see cref="LifeJitter"/> of it either way.</summary>
    public float Life, LifeJitter;

    /// <summary>Particles are born anywhere within this many metres of the burst's position.</summary>
    public float Radius;

    /// <summary>Where they fly (zero: up) and how far from it, in degrees (180: every way).</summary>
    public Vector3 Direction;
    public float Spread;

    /// <summary>Metres per second at birth, varying by up to <see cref="SpeedJitter"/> of it either way.</summary>
    public float Speed, SpeedJitter;

    /// <summary>Downward pull in m/s²; negative floats them up.</summary>
    public float Gravity;

    /// <summary>Air drag per second: the share of speed lost per second, roughly.</summary>
    public float Drag;

    /// <summary>Most turning in degrees per second, about a random axis.</summary>
    public float Spin;

    /// <summary>The last share of the life over which the particle fades out; 0 never fades.</summary>
    public float Fade;

    /// <summary>When set, particles come to rest on the plane y = <see cref="FloorY"/>.</summary>
    public bool HasFloor;
    public float FloorY;
}

/// <summary>
/// The runtime's particles: a fixed pool of short-lived primitives for effects that only show. It
/// runs only while the render backend draws pictures and the quality is High; otherwise emitting does
/// nothing and nothing is simulated. Once warm, emitting, updating and gathering allocate nothing.
/// When the pool is full a new particle takes the place of the oldest. Its random numbers are its
/// own, so effects never shift the game's random sequence.
/// </summary>
public sealed class ParticleSystem
{
    public const int DefaultCapacity = 1024;

    private struct Particle
    {
        public Vector3 Position, Velocity, SpinAxis, Aspect;
        public Quaternion Rotation;
        public float SpinRate, Age, Life, StartSize, EndSize, Gravity, Drag, Fade, FloorY;
        public Rgba Color;
        public ParticleShape Shape;
        public bool Resting;
    }

    private readonly RenderSystem _render;
    private readonly Particle[] _pool;
    private readonly RandomSource _random = new(0x0f1a5);
    // A ring, oldest first: live particle i sits at (_start + i) % capacity.
    private int _start, _count;

    internal ParticleSystem(RenderSystem render, int capacity = DefaultCapacity)
    {
        _render = render;
        _pool = new Particle[Math.Max(1, capacity)];
    }

    /// <summary>The runtime's particle system, or null where nothing draws.</summary>
    public static ParticleSystem? Of(Runtime runtime) => runtime.GetService<RenderSystem>()?.Particles;

    public int Capacity => _pool.Length;

    /// <summary>Particles alive now.</summary>
    public int Count => _count;

    /// <summary>Whether effects run at all: frames become pictures and the quality is High.</summary>
    public bool Active => _render.Quality == GraphicsQuality.High && _render.Backend.DrawsPictures;

    /// <summary>Starts a burst at <paramref name="position"/>; every particle also carries
    /// <paramref name="carry"/> (m/s). Returns how many were born (0 when not <see cref="Active"/>).</summary>
    public int Emit(in ParticleBurst burst, Vector3 position, Vector3 carry = default)
    {
        if (burst.Count <= 0 || !(burst.Life > 0f) || !Active) return 0;
        var pool = _pool;
        var r = _random;
        var dir = burst.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(burst.Direction) : Vector3.UnitY;
        Basis(dir, out var side, out var up);
        float cosSpread = MathF.Cos(Math.Clamp(burst.Spread, 0f, 180f) * Mathx.Deg2Rad);
        var aspect = burst.Aspect == Vector3.Zero ? Vector3.One : burst.Aspect;
        var palette = burst.Palette;
        float floor = burst.HasFloor ? burst.FloorY : float.NegativeInfinity;
        for (int n = 0; n < burst.Count; n++)
        {
            if (_count == pool.Length)
            {
                _start = (_start + 1) % pool.Length;
                _count--;
            }
            ref var p = ref pool[(_start + _count) % pool.Length];
            _count++;

            // Uniform over the cap of directions within the spread.
            float cosT = 1f - r.NextFloat() * (1f - cosSpread);
            float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            float phi = r.NextFloat() * MathF.Tau;
            var d = dir * cosT + (side * MathF.Cos(phi) + up * MathF.Sin(phi)) * sinT;
            float speed = burst.Speed * Jitter(r, burst.SpeedJitter);

            p.Position = position + (burst.Radius > 0f ? InBall(r) * burst.Radius : Vector3.Zero);
            if (p.Position.Y < floor) p.Position.Y = floor;
            p.Velocity = d * speed + carry;
            p.Rotation = burst.Spin != 0f || burst.Shape == ParticleShape.Box ? RandomRotation(r) : Quaternion.Identity;
            p.SpinAxis = burst.Spin != 0f ? Vector3.Normalize(InBall(r) + new Vector3(0f, 1e-3f, 0f)) : Vector3.UnitY;
            p.SpinRate = burst.Spin * Mathx.Deg2Rad * r.Range(0.5f, 1f);
            p.Age = 0f;
            p.Life = burst.Life * Jitter(r, burst.LifeJitter);
            float size = Jitter(r, burst.SizeJitter);
            p.StartSize = burst.StartSize * size;
            p.EndSize = burst.EndSize * size;
            p.Aspect = aspect;
            p.Gravity = burst.Gravity;
            p.Drag = MathF.Max(0f, burst.Drag);
            p.Fade = Math.Clamp(burst.Fade, 0f, 1f);
            p.FloorY = floor;
            p.Color = palette is { Length: > 0 } ? palette[r.Range(0, palette.Length)] : Rgba.Lerp(burst.Color, burst.ColorB, r.NextFloat());
            p.Shape = burst.Shape;
            p.Resting = false;
        }
        return burst.Count;
    }

    /// <summary>Forgets every live particle.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    /// <summary>Ages and moves every particle by <paramref name="dt"/> game seconds, dropping the dead
    /// and keeping the rest oldest first.</summary>
    internal void Update(float dt)
    {
        if (_count == 0 || !(dt > 0f)) return;
        var pool = _pool;
        int cap = pool.Length, kept = 0;
        for (int i = 0; i < _count; i++)
        {
            int at = (_start + i) % cap;
            ref var p = ref pool[at];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            if (!p.Resting)
            {
                p.Velocity.Y -= p.Gravity * dt;
                if (p.Drag > 0f) p.Velocity *= 1f / (1f + p.Drag * dt);
                p.Position += p.Velocity * dt;
                if (p.SpinRate != 0f)
                    p.Rotation = Quaternion.Normalize(p.Rotation * Quaternion.CreateFromAxisAngle(p.SpinAxis, p.SpinRate * dt));
                if (p.Position.Y <= p.FloorY && p.Velocity.Y <= 0f)
                {
                    // Lies where it landed.
                    p.Position.Y = p.FloorY;
                    p.Velocity = Vector3.Zero;
                    p.Resting = true;
                }
            }
            if (kept != i) pool[(_start + kept) % cap] = p;
            kept++;
        }
        _count = kept;
    }

    /// <summary>Writes the live particles into <paramref name="items"/> (cleared first).</summary>
    internal void Gather(ItemBuffer<ParticleItem> items)
    {
        items.Clear();
        var pool = _pool;
        int cap = pool.Length;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref pool[(_start + i) % cap];
            float t = p.Life > 0f ? p.Age / p.Life : 1f;
            float size = p.StartSize + (p.EndSize - p.StartSize) * t;
            float alpha = p.Color.A;
            if (p.Fade > 0f && t > 1f - p.Fade) alpha *= (1f - t) / p.Fade;
            ref var item = ref items.Add();
            item.Shape = p.Shape;
            item.Position = p.Position;
            item.Rotation = p.Rotation;
            item.Size = p.Aspect * size;
            item.Color = p.Color with { A = alpha };
        }
    }

    private static float Jitter(RandomSource r, float amount) =>
        amount > 0f ? MathF.Max(0f, 1f + r.Range(-amount, amount)) : 1f;

    private static Vector3 InBall(RandomSource r)
    {
        // Rejection keeps it uniform; three tries in four land on the first go.
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(r.NextFloat() * 2f - 1f, r.NextFloat() * 2f - 1f, r.NextFloat() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    private static Quaternion RandomRotation(RandomSource r)
    {
        var axis = InBall(r) + new Vector3(0f, 1e-3f, 0f);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), r.NextFloat() * MathF.Tau);
    }

    private static void Basis(Vector3 dir, out Vector3 side, out Vector3 up)
    {
        var helper = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        side = Vector3.Normalize(Vector3.Cross(helper, dir));
        up = Vector3.Cross(dir, side);
    }
}
