/*
 * Exercises the particle pool through whole frames rather than by calling its update directly.
 * Drawing() sets up a runtime whose null backend claims to make pictures. A test then emits
 * bursts, steps fixed 1/60 s frames and reads what reached the backend through Drawn, or the
 * pool's own Count. Drawn depends on the last frame handed over, so at least one frame must run
 * between an emit and a read. Ages and distances therefore come down to counting frames: 30 frames
 * are half a second.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;

namespace Plod.Engine.Tests.Rendering;

/// <summary>The particle pool as the render system runs it: emitted from game code, moved with the
/// frame's game time and gathered into the frame the backend draws.</summary>
[Collection(SteadyAllocationCollection.Name)]
public class ParticleTests
{
    /// <summary>
    /// Base burst for `with` copies, so that a test changes just the settings it is about. It has
    /// no speed or gravity, keeps one size and colour, and its 10 s life (600 frames) outlasts the
    /// short runs below.
    /// </summary>
    private static readonly ParticleBurst Still = new() { Count = 1, StartSize = 0.1f, EndSize = 0.1f, Life = 10f, Color = Rgba.White, ColorB = Rgba.White };

    /// <summary>The render fixture on a backend that makes pictures, with a camera, so particles run.</summary>
    private static (RenderFixture F, NullRenderBackend Backend, ParticleSystem Particles) Drawing()
    {
        var f = new RenderFixture();
        var backend = new NullRenderBackend(new Vector2(540, 960)) { DrawsPictures = true };
        // The fixture has already installed a render system on its own backend, and this second
        // Install puts the picture-making one in its place. f.Backend still refers to the first,
        // so tests must read the backend returned here.
        RenderSystem.Install(f.Runtime, backend);
        f.Camera("cam", new Vector3(0, 1, -5));
        return (f, backend, ParticleSystem.Of(f.Runtime)!);
    }

    /// <summary>
    /// LastFrame is null until a frame has been drawn, so call this after Frames. Callers copy the
    /// span to an array where a lambda or a collection assertion needs the items.
    /// </summary>
    private static ReadOnlySpan<ParticleItem> Drawn(NullRenderBackend b) => b.LastFrame!.Particles.Span;

    [Fact]
    public void A_burst_is_drawn_while_it_lives_and_gone_after_its_life()
    {
        var (f, backend, particles) = Drawing();
        using var _ = f;
        var burst = new ParticleBurst { Count = 12, Life = 0.5f, StartSize = 0.2f, EndSize = 0f, Speed = 1f, Spread = 180f, Color = Rgba.White };
        Assert.Equal(12, particles.Emit(burst, new Vector3(0, 1, 0)));

        f.Frames(3);
        Assert.Equal(12, Drawn(backend).Length);
        f.Frames(24); // 0.45 s in all
        Assert.Equal(12, Drawn(backend).Length);
        // Size runs from 0.2 to 0 over the life. At 0.45 s of 0.5 s a tenth is left, about 0.02,
        // which fits under the 0.03 bound.
        Assert.All(Drawn(backend).ToArray(), p => Assert.InRange(p.Size.X, 0f, 0.03f)); // shrinking to nothing
        // 31 frames make 0.517 s, just past the 0.5 s life.
        f.Frames(4);
        Assert.Equal(0, Drawn(backend).Length);
        // The pool must give the places up too; leaving dead particles out of the drawn list would
        // not be enough.
        Assert.Equal(0, particles.Count);
    }

    /// <summary>How each setting moves one particle: where it is after a second of frames.</summary>
    public static TheoryData<string, ParticleBurst, Vector3, float> Motions => new()
    {
        { "straight at its speed", Still with { Speed = 2f, Direction = Vector3.UnitX }, new Vector3(2f, 0f, 0f), 0.05f },
        { "no direction means up", Still with { Speed = 1f }, new Vector3(0f, 1f, 0f), 0.05f },
        { "carried by drag to a stop short", Still with { Speed = 2f, Direction = Vector3.UnitX, Drag = 4f }, new Vector3(0.49f, 0f, 0f), 0.05f },
        { "pulled down by gravity", Still with { Gravity = 2f }, new Vector3(0f, -1f, 0f), 0.05f },
        { "resting on its floor", Still with { Gravity = 9.8f, HasFloor = true, FloorY = -0.5f, Speed = 1f, Direction = Vector3.UnitX }, new Vector3(0.3f, -0.5f, 0f), 0.1f },
        { "floated up by negative gravity", Still with { Gravity = -2f, HasFloor = true, FloorY = 0f }, new Vector3(0f, 1f, 0f), 0.05f },
    };

    /// <summary>
    /// The expected places follow from one second of motion. Drag 4 on speed 2 gives 2/4 × (1 −
    /// e^−4) ≈ 0.49, and gravity 2 gives ½ × 2 × 1² = 1. The floor case falls 0.5 in about 0.32 s
    /// and must then stop sliding, so x stays near 0.3 instead of reaching 1. The last case starts
    /// on its floor and must still be able to leave it. The tolerances absorb the error of stepping
    /// in 1/60 s pieces.
    /// </summary>
    [Theory]
    [MemberData(nameof(Motions))]
    public void Each_setting_moves_a_particle_as_it_says(string what, ParticleBurst burst, Vector3 after, float within)
    {
        var (f, backend, particles) = Drawing();
        using var _ = f;
        particles.Emit(burst, Vector3.Zero);
        f.Frames(60);
        var p = Assert.Single(Drawn(backend).ToArray());
        Assert.True(Vector3.Distance(after, p.Position) <= within, $"{what}: at {p.Position}, expected {after}");
    }

    [Fact]
    public void Spread_keeps_directions_within_its_cone_and_palette_picks_only_its_colours()
    {
        var (f, backend, particles) = Drawing();
        using var _ = f;
        var red = new Rgba(1, 0, 0);
        var blue = new Rgba(0, 0, 1);
        // With 200 particles it is practically certain that both palette colours turn up, which
        // the two Contains checks rely on.
        particles.Emit(Still with { Count = 200, Speed = 1f, Direction = Vector3.UnitZ, Spread = 30f, Palette = new[] { red, blue } }, Vector3.Zero);
        f.Frames(30);
        var drawn = Drawn(backend).ToArray();
        Assert.Equal(200, drawn.Length);
        float cos30 = MathF.Cos(30f * MathF.PI / 180f);
        // Particles start at the origin and fly straight, so the normalized position is the
        // direction of flight. Its Z is the cosine of the angle to the axis, which makes Spread
        // the half-angle of the cone: Z must be at least cos 30° ≈ 0.866.
        Assert.All(drawn, p => Assert.True(Vector3.Normalize(p.Position).Z >= cos30 - 1e-3f, $"{p.Position} outside the cone"));
        Assert.All(drawn, p => Assert.True(p.Color == red || p.Color == blue));
        Assert.Contains(drawn, p => p.Color == red);
        Assert.Contains(drawn, p => p.Color == blue);
    }

    [Fact]
    public void Fade_brings_alpha_down_only_in_the_last_part_of_the_life()
    {
        var (f, backend, particles) = Drawing();
        using var _ = f;
        // Fade 0.5 of a 1 s life starts the fade at 0.5 s, and alpha then falls by about 0.033 a
        // frame. That is why the second check below rounds to one decimal.
        particles.Emit(Still with { Life = 1f, Fade = 0.5f }, Vector3.Zero);
        f.Frames(24); // 0.4 s: not fading yet
        Assert.Equal(1f, Drawn(backend)[0].Color.A, 3);
        f.Frames(21); // 0.75 s: half-way through the fade
        Assert.Equal(0.5f, Drawn(backend)[0].Color.A, 1);
    }

    [Fact]
    public void Particles_hold_still_while_game_time_is_stopped()
    {
        var (f, backend, particles) = Drawing();
        using var _ = f;
        particles.Emit(Still with { Life = 0.5f, Speed = 1f }, Vector3.Zero);
        f.Frames(6);
        var before = Drawn(backend)[0];
        f.Runtime.Clock.TimeScale = 0f; // the pause panel
        // 120 frames are 2 s, four times the particle's life, so it would be long gone if it aged
        // by anything but game time.
        f.Frames(120);
        var paused = Assert.Single(Drawn(backend).ToArray());
        Assert.Equal(before.Position, paused.Position);
        f.Runtime.Clock.TimeScale = 1f;
        // With the 6 frames before the pause this makes 0.6 s of game time, past the 0.5 s life.
        f.Frames(30);
        Assert.Empty(Drawn(backend).ToArray());
    }

    /// <summary>
    /// Each row has one reason to be idle and leaves the other condition in favour of particles, so
    /// neither can hide a failure of the other.
    /// </summary>
    public static TheoryData<string, bool, GraphicsQuality> Idle => new()
    {
        { "a backend that draws no pictures", false, GraphicsQuality.High },
        { "Low quality", true, GraphicsQuality.Low },
    };

    [Theory]
    [MemberData(nameof(Idle))]
    public void Nothing_is_emitted_or_simulated_on(string what, bool pictures, GraphicsQuality quality)
    {
        using var f = new RenderFixture();
        var backend = new NullRenderBackend { DrawsPictures = pictures };
        var system = RenderSystem.Install(f.Runtime, backend);
        system.Quality = quality;
        f.Camera("cam");
        Assert.False(system.Particles.Active, what);
        // Emit returns how many particles it took, so a refused burst of 50 reports 0.
        Assert.Equal(0, system.Particles.Emit(Still with { Count = 50 }, Vector3.Zero));
        f.Frames(2);
        Assert.Equal(0, system.Particles.Count);
        Assert.Equal(0, backend.LastFrame!.Particles.Count);
    }

    [Fact]
    public void Turning_quality_down_drops_the_particles_in_flight()
    {
        var (f, backend, particles) = Drawing();
        using var _ = f;
        particles.Emit(Still with { Count = 30 }, Vector3.Zero);
        f.Frames();
        Assert.Equal(30, Drawn(backend).Length);

        f.System.Quality = GraphicsQuality.Low;
        f.Frames();
        Assert.Equal(0, Drawn(backend).Length);
        // The 30 particles have a 10 s life and would still be alive here, so an empty list shows
        // that they were dropped and not just hidden while quality was Low.
        f.System.Quality = GraphicsQuality.High;
        f.Frames();
        Assert.Equal(0, Drawn(backend).Length); // none come back stale
    }

    [Fact]
    public void A_full_pool_gives_the_oldest_places_to_the_newest()
    {
        var (f, backend, particles) = Drawing();
        using var _ = f;
        int cap = particles.Capacity;
        // Each particle carries its emit number as x. The ten emitted past capacity must push out
        // numbers 0 to 9.
        for (int i = 0; i < cap + 10; i++) particles.Emit(Still, new Vector3(i, 0, 0));
        Assert.Equal(cap, particles.Count);
        f.Frames();
        var xs = Drawn(backend).ToArray().Select(p => (int)MathF.Round(p.Position.X)).ToArray();
        // The order counts as well: particles are gathered from oldest to newest, so x runs 10,
        // 11, up to cap + 9.
        Assert.Equal(Enumerable.Range(10, cap), xs);

        // Dying out of order and refilling past the end keeps the ring whole.
        particles.Emit(Still with { Count = cap / 2, Life = 0.05f }, Vector3.Zero);
        // The newest half lives 0.05 s (3 frames) and dies before the older ones, leaving dead
        // places at the new end of the ring.
        f.Frames(6);
        // Written as cap - cap / 2 so that it also holds for an odd capacity, where the halves
        // differ by one.
        Assert.Equal(cap - cap / 2, particles.Count);
        // A full load of new ones must both fill the freed places and push out each survivor, so
        // nothing with another x may remain.
        particles.Emit(Still with { Count = cap }, new Vector3(-1, 0, 0));
        f.Frames();
        Assert.Equal(cap, Drawn(backend).Length);
        Assert.All(Drawn(backend).ToArray(), p => Assert.Equal(-1f, p.Position.X));
    }

    [Fact]
    public void Steady_emitting_updating_and_gathering_allocate_nothing()
    {
        var (f, _, particles) = Drawing();
        using var __ = f;
        var dust = new ParticleBurst { Count = 6, Life = 0.6f, LifeJitter = 0.3f, StartSize = 0.1f, EndSize = 0.3f, Speed = 0.5f, Spread = 60f, Drag = 2f, Gravity = -0.3f, Fade = 0.5f, Color = Rgba.White, ColorB = Rgba.Black };
        // The palette array is made here, outside Step, so it does not count as an allocation of
        // the measured frames. Between them the two bursts use jitter, fade, drag, spin, a floor
        // and a palette.
        var bits = new ParticleBurst { Count = 40, Shape = ParticleShape.Box, Life = 2f, StartSize = 0.05f, EndSize = 0.05f, Speed = 3f, Spread = 180f, Gravity = 9.8f, Spin = 400f, HasFloor = true, Palette = new[] { Rgba.White, Rgba.Black } };
        int frame = 0;
        void Step()
        {
            particles.Emit(dust, new Vector3(frame % 7, 0, 3));
            if (++frame % 20 == 0) particles.Emit(bits, new Vector3(0, 2, 4));
            f.Frames();
        }
        // Warm: the pool fills and wraps, the frame's particle list grows to its size.
        for (int i = 0; i < particles.Capacity; i++) particles.Emit(Still, Vector3.Zero);
        // Gathers the full pool once, so the frame's list has reached its largest size before
        // measuring starts.
        f.Frames();
        for (int i = 0; i < 300; i++) Step();
        SteadyAllocation.AssertNone(Step);
    }

    [Fact]
    public void Effects_never_draw_on_the_runtime_random_source()
    {
        var (f, _, particles) = Drawing();
        using var _ = f;
        // A second source with the same seed gives the numbers the runtime would give if nobody
        // had drawn from it. The burst below uses spread, spin, jitter and radius, so a single
        // draw by any of them on the runtime's source would make the next numbers differ. Game
        // results thus do not depend on whether effects run.
        var reference = new RandomSource(f.Runtime.Random.Seed);
        particles.Emit(Still with { Count = 100, Spread = 180f, Speed = 1f, Spin = 90f, SizeJitter = 0.5f, LifeJitter = 0.5f, Radius = 1f }, Vector3.Zero);
        f.Frames(10);
        Assert.Equal(reference.NextUInt(), f.Runtime.Random.NextUInt());
    }
}
