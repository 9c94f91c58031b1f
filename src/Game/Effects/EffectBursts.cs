using System.Numerics;
using Plod.Engine.Rendering;

namespace Plod.Game.Effects;

/// <summary>The looks of the race's particle effects.</summary>
public static class EffectBursts
{
    // See-through and pale, so a puff reads as dust and not as a pebble.
    private static readonly Rgba DustLight = new(0.86f, 0.8f, 0.7f, 0.5f);
    private static readonly Rgba DustDark = new(0.7f, 0.62f, 0.52f, 0.6f);

    /// <summary>A foot meeting the ground: a few soft puffs that swell, rise a little and fade.</summary>
    public static readonly ParticleBurst FootDust = new()
    {
        Count = 3, Shape = ParticleShape.Sphere, Color = DustLight, ColorB = DustDark,
        StartSize = 0.07f, EndSize = 0.26f, SizeJitter = 0.3f, Life = 0.55f, LifeJitter = 0.3f,
        Radius = 0.05f, Spread = 75f, Speed = 0.45f, SpeedJitter = 0.4f, Drag = 3f, Gravity = -0.25f, Fade = 0.6f,
    };

    /// <summary>A body hitting the ground: a cloud that billows out from the fall.</summary>
    public static readonly ParticleBurst FallDust = new()
    {
        Count = 14, Shape = ParticleShape.Sphere, Color = DustLight, ColorB = DustDark,
        StartSize = 0.15f, EndSize = 0.55f, SizeJitter = 0.3f, Life = 0.9f, LifeJitter = 0.3f,
        Radius = 0.25f, Spread = 85f, Speed = 1.6f, SpeedJitter = 0.5f, Drag = 2.5f, Gravity = -0.3f, Fade = 0.6f,
    };

    /// <summary>Clods and grit thrown up by a fall, tumbling back down.</summary>
    public static readonly ParticleBurst FallBits = new()
    {
        Count = 8, Shape = ParticleShape.Box, Color = new Rgba(0.42f, 0.31f, 0.2f), ColorB = new Rgba(0.58f, 0.52f, 0.44f),
        StartSize = 0.07f, EndSize = 0.05f, SizeJitter = 0.4f, Aspect = new Vector3(1f, 0.7f, 1.2f), Life = 1f, LifeJitter = 0.3f,
        Radius = 0.15f, Spread = 55f, Speed = 3.2f, SpeedJitter = 0.4f, Gravity = 9.8f, Drag = 0.3f, Spin = 540f, Fade = 0.3f,
    };

    /// <summary>The bright pop where a bone breaks.</summary>
    public static readonly ParticleBurst BoneFlash = new()
    {
        Count = 1, Shape = ParticleShape.Sphere, Color = new Rgba(1f, 1f, 0.9f), ColorB = new Rgba(1f, 0.95f, 0.7f),
        StartSize = 0.3f, EndSize = 0.65f, Life = 0.2f, Fade = 1f,
    };

    /// <summary>Sparks flying from a broken bone.</summary>
    public static readonly ParticleBurst BoneSparks = new()
    {
        Count = 10, Shape = ParticleShape.Sphere, Color = new Rgba(1f, 0.97f, 0.6f), ColorB = new Rgba(1f, 0.72f, 0.2f),
        StartSize = 0.07f, EndSize = 0.01f, Life = 0.4f, LifeJitter = 0.3f,
        Spread = 180f, Speed = 3.5f, SpeedJitter = 0.4f, Gravity = 6f, Drag = 1.5f,
    };

    private static readonly Rgba[] ConfettiColours =
    {
        new(0.95f, 0.2f, 0.25f), new(1f, 0.82f, 0.15f), new(0.2f, 0.55f, 0.95f),
        new(0.25f, 0.8f, 0.35f), new(0.95f, 0.45f, 0.8f), new(1f, 1f, 1f),
    };

    /// <summary>Paper scraps shot up from a finish post, fluttering down; set its direction and floor.</summary>
    public static readonly ParticleBurst Confetti = new()
    {
        Count = 45, Shape = ParticleShape.Box, Palette = ConfettiColours,
        StartSize = 0.11f, EndSize = 0.11f, SizeJitter = 0.25f, Aspect = new Vector3(1f, 0.12f, 0.65f),
        Life = 3.5f, LifeJitter = 0.2f, Spread = 28f, Speed = 5f, SpeedJitter = 0.35f,
        Gravity = 4f, Drag = 1.2f, Spin = 600f, Fade = 0.2f,
    };
}
