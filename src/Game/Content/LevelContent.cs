using System.Numerics;
using Plod.Engine.Rendering;
using Plod.Game.Records;

namespace Plod.Game.Content;

/// <summary>
/// One level file. Places on the course are given in course coordinates: <c>at</c> is metres along
/// the course line from its start, <c>offset</c> metres to the right of it (negative: left), seen in
/// the direction of the race. <see cref="Line"/> turns them into world positions; the course starts at
/// the world origin heading +Z.
/// </summary>
public sealed record LevelContent
{
    /// <summary>The file relative to the content folder ("levels/level1.json").</summary>
    public required string File { get; init; }

    /// <summary>Display name.</summary>
    public required string Name { get; init; }

    /// <summary>The tuning record; a fresh copy is handed to each level instance.</summary>
    public required LevelData LevelData { get; init; }

    /// <summary>Sky (clear) colour.</summary>
    public required Rgba Sky { get; init; }

    /// <summary>The surface whose footsteps play off every floor volume.</summary>
    public required floorType DefaultFloor { get; init; }

    /// <summary>The course in order from the start.</summary>
    public required IReadOnlyList<CourseSegment> Course { get; init; }

    /// <summary>Seconds of path clip per metre of course. Every runner's path clip is the course line
    /// (offset to its lane) timed at this pace, so a clip playback speed s walks s / pace metres per second.</summary>
    public required float Pace { get; init; }

    /// <summary>Path-clip time of the start line, seconds.</summary>
    public required float StartTime { get; init; }

    /// <summary>The player's sideways bounds (local x of the lateral node, metres).</summary>
    public required LaneBounds Lane { get; init; }

    public required IReadOnlyList<FloorVolume> Floors { get; init; }

    public required FinishContent Finish { get; init; }

    public required LevelCameras Cameras { get; init; }

    public required IReadOnlyList<PitContent> Pits { get; init; }

    public required IReadOnlyList<ObstacleContent> Obstacles { get; init; }

    public required OpponentsContent Opponents { get; init; }

    /// <summary>Volumes that only release the next reverse wave when the player enters them.</summary>
    public required IReadOnlyList<CourseBox> WaveReleases { get; init; }

    public required IReadOnlyList<InteractionContent> Interactions { get; init; }

    /// <summary>The bear, or null when the level has none.</summary>
    public BearContent? Bear { get; init; }

    /// <summary>Dodge orders for opponents.</summary>
    public required IReadOnlyList<AiMarkerContent> AiMarkers { get; init; }

    /// <summary>What the land around the course looks like; drawn only, never felt.</summary>
    public SceneryContent Scenery { get; init; } = SceneryContent.Default("");

    /// <summary>The course line built from <see cref="Course"/>.</summary>
    public required CourseLine Line { get; init; }

    /// <summary>Length of the course in metres.</summary>
    public float CourseLength => Line.Length;

    /// <summary>Length of every runner's path clip in seconds.</summary>
    public float ClipLength => Line.Length * Pace;

    /// <summary>Distance of the start line from the course start, metres.</summary>
    public float StartDistance => StartTime / Pace;

    /// <summary>The player and every opponent, forward or in a wave: the runners the grid must hold.</summary>
    public int RunnerCount
    {
        get
        {
            int n = 1 + Opponents.Forward.Count;
            foreach (var w in Opponents.ReverseWaves) n += w.Ai.Count;
            return n;
        }
    }

    /// <summary>Path time of a distance along the course, seconds.</summary>
    public float TimeAt(float distance) => distance * Pace;

    /// <summary>Distance along the course of a path time, metres.</summary>
    public float DistanceAt(float time) => time / Pace;
}

/// <summary>A stretch of course: <see cref="Turn"/> degrees of heading change spread evenly over its
/// length (positive turns right), so a turning segment is a circular arc.</summary>
public sealed record CourseSegment
{
    public required floorType FloorType { get; init; }
    /// <summary>Metres along the course line.</summary>
    public required float Length { get; init; }
    /// <summary>Full width in metres, centred on the course line.</summary>
    public required float Width { get; init; }
    /// <summary>Heading change in degrees, −180..180; positive turns right.</summary>
    public required float Turn { get; init; }
}

/// <summary>Sideways bounds of a lateral node, metres; <see cref="MinX"/> ≤ 0 ≤ <see cref="MaxX"/>.</summary>
public readonly record struct LaneBounds(float MinX, float MaxX);

/// <summary>
/// A box standing on the course: from <see cref="At"/> to <see cref="At"/> + <see cref="Length"/> along
/// the course, <see cref="Width"/> wide centred <see cref="Offset"/> metres right of the line, aligned
/// with the course heading at its middle.
/// </summary>
public readonly record struct CourseBox(float At, float Length, float Offset, float Width)
{
    public float End => At + Length;
    public float Middle => At + Length * 0.5f;
}

/// <summary>A marked floor surface (footsteps switch while the player is inside).</summary>
public sealed record FloorVolume
{
    public required CourseBox Box { get; init; }
    public required floorType FloorType { get; init; }
}

/// <summary>The finish volume and its placement grid.</summary>
public sealed record FinishContent
{
    public required CourseBox Box { get; init; }
    /// <summary>Slot i is taken by the (i + 1)-th runner to arrive.</summary>
    public required IReadOnlyList<GridSlot> GridSlots { get; init; }
}

/// <summary>Where an arriving runner ends and which way it then faces (<see cref="Yaw"/> degrees
/// relative to the course heading there; 180 faces back down the course).</summary>
public readonly record struct GridSlot(float At, float Offset, float Yaw);

/// <summary>A camera placement relative to the player's runner root: position in metres in the
/// runner's axes, Euler angles in degrees.</summary>
public readonly record struct CameraPlacement(Vector3 Position, Vector3 Rotation);

public sealed record LevelCameras
{
    /// <summary>The race camera: the offset it follows at, behind and above the runner ("offset" in the file).</summary>
    public required CameraPlacement Race { get; init; }
    /// <summary>The end camera: carried by the runner until the finish, then left where it is.</summary>
    public required CameraPlacement End { get; init; }
}

/// <summary>Which way opponents pass a pit.</summary>
public enum PassSide { Left = 0, Right = 1, Middle = 2 }

/// <summary>The volume around a pit telling opponents which way to pass (flags as for a forward
/// opponent; reverse opponents mirror them).</summary>
public sealed record PitMarker
{
    public required CourseBox Box { get; init; }
    public required PassSide Pass { get; init; }
}

public sealed record PitContent
{
    public required CourseBox Box { get; init; }
    /// <summary>The pit turns solid when the player falls in, and the fall takes its hit form.</summary>
    public required bool EnableCollider { get; init; }
    /// <summary>Opponents walking into it fall.</summary>
    public required bool AiInteraction { get; init; }
    /// <summary>The opponents' pass marker, or null when they are not told.</summary>
    public PitMarker? AiMarker { get; init; }
}

public enum ObstacleKind { Crate = 0, Barrel = 1, Cone = 2, Hurdle = 3, HayBale = 4, Log = 5 }

public sealed record ObstacleContent
{
    public required ObstacleKind Kind { get; init; }
    public required CourseBox Box { get; init; }
    /// <summary>Metres.</summary>
    public required float Height { get; init; }
    /// <summary>Knocked over on the first hit (kinematic until then).</summary>
    public required bool RigidBody { get; init; }
    /// <summary>Kilograms; 0 when it has no rigid body.</summary>
    public float Mass { get; init; }
}

/// <summary>One opponent. Its path is the course line moved <see cref="Lane"/> metres sideways, timed at
/// the level's pace; a reverse opponent plays it backwards from <see cref="AnimStartTime"/>.</summary>
public sealed record OpponentContent
{
    /// <summary>Sideways offset of its path from the course line, metres.</summary>
    public required float Lane { get; init; }
    /// <summary>Its own sideways bounds around its path.</summary>
    public required LaneBounds Bounds { get; init; }
    /// <summary>Path-clip time where it starts, seconds.</summary>
    public required float AnimStartTime { get; init; }
    /// <summary>Playback speed of its path clip (the sign comes from its direction).</summary>
    public required float AnimSpeed { get; init; }
    /// <summary>"Walk" blend value.</summary>
    public required float WalkSpeed { get; init; }
    /// <summary>Look: skin type (0 male, 1 female) and skin index from game.json.</summary>
    public required SkinRef Look { get; init; }
}

/// <summary>A group of reverse opponents released together.</summary>
public sealed record OpponentWaveContent
{
    /// <summary>Release order, from 0.</summary>
    public required int WaveIndex { get; init; }
    /// <summary>The wave's opponents (the "ai" list of the file).</summary>
    public required IReadOnlyList<OpponentContent> Ai { get; init; }
}

public sealed record OpponentsContent
{
    /// <summary>Started with the race, in pacing order.</summary>
    public required IReadOnlyList<OpponentContent> Forward { get; init; }
    /// <summary>Walking against the player, released in increasing <c>WaveIndex</c>.</summary>
    public required IReadOnlyList<OpponentWaveContent> ReverseWaves { get; init; }
}

/// <summary>Which lane edge a dodge heads for: Left towards minX, Right towards maxX.</summary>
public enum DodgeSide { Left = 0, Right = 1 }

/// <summary>A dodge order for opponents of one direction.</summary>
public sealed record AiMarkerContent
{
    public required CourseBox Box { get; init; }
    /// <summary>Applies to forward opponents (true) or reverse ones (false).</summary>
    public required bool ForwardOpponent { get; init; }
    /// <summary>The dodge, as for a forward opponent (reverse ones mirror it).</summary>
    public required DodgeSide Dodge { get; init; }
}

/// <summary>An interaction volume: what happens when the player walks into it.</summary>
public sealed record InteractionContent
{
    public required CourseBox Box { get; init; }
    /// <summary>The set piece started on entry, or null (a volume that only releases a wave or the bear).</summary>
    public SetPiece? SetPiece { get; init; }
    /// <summary>Start the set piece's ambient sound.</summary>
    public required bool PlaySound { get; init; }
    /// <summary>Scale the set piece's animation with the player's speed.</summary>
    public required bool AdjustSpeed { get; init; }
    /// <summary>Release the next reverse wave.</summary>
    public required bool ReverseWave { get; init; }
    /// <summary>Release the level's bear.</summary>
    public required bool Bear { get; init; }

    /// <summary>The ambient sound of this volume (its set piece's kind).</summary>
    public SoundType? SoundType => SetPiece?.Kind;
}

/// <summary>A scripted set piece. Its clip lasts <see cref="Duration"/> seconds at speed 1; the clip's
/// end switches its ambient sound off.</summary>
public abstract record SetPiece
{
    public abstract SoundType Kind { get; }
    /// <summary>Metres along the course where it happens.</summary>
    public required float At { get; init; }
    public required float Duration { get; init; }
}

/// <summary>A tractor driving across the course from one side to the other.</summary>
public sealed record TractorPiece : SetPiece
{
    public override SoundType Kind => SoundType.Tractor;
    public required float FromOffset { get; init; }
    public required float ToOffset { get; init; }
}

/// <summary>A flock sitting on the course that flies up.</summary>
public sealed record PigeonsPiece : SetPiece
{
    public override SoundType Kind => SoundType.Pigeons;
    public required float Offset { get; init; }
    public required int Count { get; init; }
    /// <summary>Radius of the flock, metres.</summary>
    public required float Spread { get; init; }
}

/// <summary>Rocks dropping onto the course from above.</summary>
public sealed record RocksPiece : SetPiece
{
    public override SoundType Kind => SoundType.RocksFalling;
    public required float Offset { get; init; }
    public required int Count { get; init; }
    public required float Spread { get; init; }
    /// <summary>Drop height, metres.</summary>
    public required float Height { get; init; }
}

/// <summary>A lion leaping across in front of the runner.</summary>
public sealed record LionPiece : SetPiece
{
    public override SoundType Kind => SoundType.LionAttack;
    public required float FromOffset { get; init; }
    public required float ToOffset { get; init; }
}

/// <summary>A rope bridge over the stretch [At, At + Length] that swings.</summary>
public sealed record RopeBridgePiece : SetPiece
{
    public override SoundType Kind => SoundType.RopeBridge;
    public required float Length { get; init; }
    public required float Width { get; init; }
    /// <summary>Largest roll of the swing, degrees.</summary>
    public required float Swing { get; init; }
}

/// <summary>The bear: it stands at (<see cref="At"/>, <see cref="Offset"/>) and charges to the target
/// when released; its strike volume is a box of the given size at the bear.</summary>
public sealed record BearContent
{
    public required float At { get; init; }
    public required float Offset { get; init; }
    public required float TargetAt { get; init; }
    public required float TargetOffset { get; init; }
    /// <summary>Charge progress per second.</summary>
    public required float Speed { get; init; }
    public required float StrikeLength { get; init; }
    public required float StrikeWidth { get; init; }
}

/// <summary>The kind of land a level runs through: which trees, fences, rocks and hills stand around it.</summary>
public enum SceneryTheme { Farm, Quarry, Canyon, Orchard, Harbour, Forest, Savanna, Mountain }

/// <summary>The land around a course: its <see cref="Theme"/> and the <see cref="Seed"/> its pieces are
/// scattered from (the same seed scatters them the same way on every build).</summary>
public sealed record SceneryContent
{
    public required SceneryTheme Theme { get; init; }
    public required int Seed { get; init; }

    /// <summary>A farm, seeded from the level's file name, for a level that names no scenery.</summary>
    public static SceneryContent Default(string file)
    {
        int seed = 17;
        foreach (char ch in file) seed = unchecked(seed * 31 + ch);
        return new SceneryContent { Theme = SceneryTheme.Farm, Seed = seed };
    }
}
