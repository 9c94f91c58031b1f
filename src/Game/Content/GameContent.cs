using System.Numerics;
using Plod.Engine.Rendering;
using Plod.Game.Records;

namespace Plod.Game.Content;

/// <summary>
/// Everything authored for the game: content/game.json plus the levels it lists. Loaded once at
/// launch by <see cref="ContentLoader.Load"/>; read-only afterwards.
/// </summary>
public sealed record GameContent
{
    /// <summary>Level file names in play order, as written in game.json ("level1.json").</summary>
    public required IReadOnlyList<string> LevelFiles { get; init; }

    /// <summary>The levels in play order, one per entry of <see cref="LevelFiles"/>.</summary>
    public required IReadOnlyList<LevelContent> Levels { get; init; }

    /// <summary>The two bodies by skin type: index 0 male, index 1 female.</summary>
    public required IReadOnlyList<BodyContent> Bodies { get; init; }

    /// <summary>The timed skins in unlocking order: the k-th (from 1) unlocks 24 × k hours after the
    /// first start of the game.</summary>
    public required IReadOnlyList<SkinRef> TimedSkins { get; init; }

    /// <summary>One entry per upgrade kind, in the order the upgrade tutorial visits the buttons.</summary>
    public required IReadOnlyList<UpgradeContent> Upgrades { get; init; }

    public required SoundContent Sounds { get; init; }

    public required CameraDefaults Camera { get; init; }

    /// <summary>Scene values of the player's runner shared by every level.</summary>
    public required RunnerTuning Runner { get; init; }

    /// <summary>Scene values of every opponent's sideways movement.</summary>
    public required OpponentTuning Opponent { get; init; }

    public BodyContent Male => Bodies[0];
    public BodyContent Female => Bodies[1];

    /// <summary>The upgrade entry of one kind (every kind is present).</summary>
    public UpgradeContent Upgrade(ControllerBtn type)
    {
        foreach (var u in Upgrades)
            if (u.Type == type) return u;
        throw new KeyNotFoundException(type.ToString());
    }
}

/// <summary>A body (character type) and its skins, indexed by skin index.</summary>
public sealed record BodyContent
{
    public required string Name { get; init; }
    public required IReadOnlyList<SkinContent> Skins { get; init; }
}

/// <summary>One skin: the colours of the body's parts, its hair, one accessory and how it is unlocked.</summary>
public sealed record SkinContent
{
    public required string Name { get; init; }
    public required SkinColours Colours { get; init; }
    public required HairStyle Hair { get; init; }
    public required AccessoryContent Accessory { get; init; }
    public required SkinUnlock Unlock { get; init; }
}

/// <summary>How a skin's hair is cut, over the skull cap every runner has.</summary>
public enum HairStyle { Short = 0, Spiky = 1, Curly = 2, Mohawk = 3, Long = 4, Ponytail = 5, Bun = 6, Pigtails = 7 }

public sealed record SkinColours
{
    public required Rgba Skin { get; init; }
    public required Rgba Hair { get; init; }
    public required Rgba Shirt { get; init; }
    public required Rgba Trousers { get; init; }
    public required Rgba Shoes { get; init; }
}

public enum AccessoryKind { Cap = 0, Hat = 1, Headband = 2, Glasses = 3, Backpack = 4, Crown = 5, Bow = 6, Scarf = 7 }

public sealed record AccessoryContent
{
    public required AccessoryKind Kind { get; init; }
    public required Rgba Colour { get; init; }
}

/// <summary>How a skin becomes owned.</summary>
public enum SkinUnlockKind
{
    /// <summary>Always owned, free.</summary>
    Default = 0,
    /// <summary>Bought with cash once the player reaches a level.</summary>
    Level = 1,
    /// <summary>Collected free once its 24-hour countdown has run out.</summary>
    Timed = 2,
}

/// <summary>
/// The unlock rule of a skin. <see cref="Amount"/> is, as the skin button uses it, both the zero-based
/// level from which a level skin can be bought and its cash price (a timed skin also takes the
/// purchase path once the player's level reaches it). 0 for default skins.
/// </summary>
public sealed record SkinUnlock
{
    public required SkinUnlockKind Kind { get; init; }
    public int Amount { get; init; }
    /// <summary>Timed skins only: 1-based place in the unlocking order; 0 otherwise.</summary>
    public int Order { get; init; }
}

/// <summary>A skin by body (skin type: 0 male, 1 female) and index.</summary>
public readonly record struct SkinRef(int SkinType, int SkinIndex);

/// <summary>Price tuning of one upgrade button.</summary>
public sealed record UpgradeContent
{
    public required ControllerBtn Type { get; init; }
    /// <summary>Base from which the prices from level 1 on grow.</summary>
    public required int StartingPrice { get; init; }
    /// <summary>Added per level bought (repeated 32-bit float additions, then rounded down).</summary>
    public required float IncrementalFactor { get; init; }
    /// <summary>The price at level 0.</summary>
    public required int Price { get; init; }
    /// <summary>Number of level lights on the button (at least 1).</summary>
    public required int Lights { get; init; }
}

/// <summary>Synthesizer families; every sound is generated in code from one of these.</summary>
public enum SynthKind
{
    /// <summary>A scuff-and-thump step; repeats every <see cref="SynthRecipe.Duration"/>.</summary>
    Footstep = 0,
    /// <summary>A low body or ground impact.</summary>
    Thud = 1,
    /// <summary>A sharp bone crack.</summary>
    Crack = 2,
    /// <summary>A voiced cry with falling pitch; <see cref="SynthRecipe.Frequency"/> is the voice pitch.</summary>
    Cry = 3,
    /// <summary>A short interface click.</summary>
    Click = 4,
    /// <summary>A bright rising chord (result, rewards).</summary>
    Chime = 5,
    /// <summary>A looping engine hum (tractor).</summary>
    Engine = 6,
    /// <summary>Wing flaps (pigeons).</summary>
    Flutter = 7,
    /// <summary>Rolling rumble (rocks).</summary>
    Rumble = 8,
    /// <summary>A growl or roar (lion).</summary>
    Roar = 9,
    /// <summary>Rope and plank creaks (bridge).</summary>
    Creak = 10,
    /// <summary>A soft outdoor bed for the background loop.</summary>
    Ambience = 11,
}

/// <summary>
/// How to make one sound in code. The same recipe with the same seed always gives the same samples.
/// </summary>
public sealed record SynthRecipe
{
    public required SynthKind Synth { get; init; }
    /// <summary>Length in seconds (one period for loops).</summary>
    public required float Duration { get; init; }
    /// <summary>Base frequency in hertz.</summary>
    public required float Frequency { get; init; }
    /// <summary>Share of noise against tone, 0..1.</summary>
    public required float Noise { get; init; }
    /// <summary>Exponential decay rate per second (0: none).</summary>
    public required float Decay { get; init; }
    /// <summary>Seed of the noise and jitter.</summary>
    public required int Seed { get; init; }
}

/// <summary>The footstep sound of one floor surface (the level's floor sound entries).</summary>
public sealed record FloorSoundContent
{
    public required floorType Type { get; init; }
    public required SynthRecipe AudioClip { get; init; }
    /// <summary>Footstep pitch at the lowest walking speed.</summary>
    public required float MinPitch { get; init; }
    /// <summary>Footstep pitch at the highest walking speed.</summary>
    public required float MaxPitch { get; init; }
}

/// <summary>One runner sound; one clip is picked at random per play.</summary>
public sealed record RunnerSoundContent
{
    public required PlayerSoundType SoundType { get; init; }
    /// <summary>0..1.</summary>
    public required float Volume { get; init; }
    /// <summary>At least one.</summary>
    public required IReadOnlyList<SynthRecipe> Clips { get; init; }
}

/// <summary>The ambient loop of one set piece kind.</summary>
public sealed record AmbientSoundContent
{
    public required SoundType SoundType { get; init; }
    public required float Volume { get; init; }
    public required SynthRecipe Clip { get; init; }
}

public sealed record UiSounds
{
    public required SynthRecipe BtnSound { get; init; }
    public required SynthRecipe ControllerbtnSound { get; init; }
    public required SynthRecipe SkinBtnSound { get; init; }
    public required SynthRecipe WinSound { get; init; }
}

public sealed record BackgroundSound
{
    public required float Volume { get; init; }
    public required SynthRecipe Clip { get; init; }
}

/// <summary>Sound choices of the game.</summary>
public sealed record SoundContent
{
    /// <summary>Exactly one entry per <see cref="floorType"/>.</summary>
    public required IReadOnlyList<FloorSoundContent> Floors { get; init; }
    /// <summary>Every <see cref="PlayerSoundType"/> at least once; several entries of one type all play.</summary>
    public required IReadOnlyList<RunnerSoundContent> Runner { get; init; }
    /// <summary>Exactly one entry per <see cref="SoundType"/>.</summary>
    public required IReadOnlyList<AmbientSoundContent> Ambient { get; init; }
    public required UiSounds Ui { get; init; }
    public required BackgroundSound Background { get; init; }

    public FloorSoundContent Floor(floorType type)
    {
        foreach (var f in Floors)
            if (f.Type == type) return f;
        throw new KeyNotFoundException(type.ToString());
    }

    public AmbientSoundContent AmbientFor(SoundType type)
    {
        foreach (var a in Ambient)
            if (a.SoundType == type) return a;
        throw new KeyNotFoundException(type.ToString());
    }
}

/// <summary>Lens and follow settings shared by both cameras of every level.</summary>
public sealed record CameraDefaults
{
    /// <summary>Vertical field of view in degrees.</summary>
    public required float FieldOfView { get; init; }
    /// <summary>Near and far clip planes in metres.</summary>
    public required float Near { get; init; }
    public required float Far { get; init; }
    /// <summary>How fast the race camera closes on its place behind the runner, per second
    /// (the fraction of the gap closed is 1 − e^(−sharpness × dt)).</summary>
    public required float FollowSharpness { get; init; }
}

/// <summary>Scene values of the player's runner.</summary>
public sealed record RunnerTuning
{
    /// <summary>Acceleration and deceleration phases advance by 2 × this per second.</summary>
    public required float AnimationSensitivity { get; init; }
    /// <summary>Swerve speed before the level sets its own.</summary>
    public required float SwerveSpeed { get; init; }
    /// <summary>Lean rate before the level sets its own.</summary>
    public required float RotationSenisitivity { get; init; }
    /// <summary>Largest sideways step per physics step, metres.</summary>
    public required float MaxSwerveAmount { get; init; }
    /// <summary>Euler angles (degrees) of the full lean towards +x.</summary>
    public required Vector3 RotationEulers { get; init; }
}

/// <summary>Scene values of an opponent's sideways movement.</summary>
public sealed record OpponentTuning
{
    /// <summary>Sideways speed factor of dodges and pit steps.</summary>
    public required float MovementSpeed { get; init; }
    /// <summary>Turn-rate factor.</summary>
    public required float RotationSensitivity { get; init; }
    /// <summary>Euler angles (degrees) of the steering turn towards +x; its inverse turns towards −x.</summary>
    public required Vector3 Rotation { get; init; }
}
