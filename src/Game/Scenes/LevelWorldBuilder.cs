using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Engine.Rendering;
using Plod.Game.Content;
using Plod.Game.Race;

namespace Plod.Game.Scenes;

/// <summary>Builds what lives on a level's course besides the player: pits, obstacles, interaction
/// volumes and their set pieces, the bear, the opponents' track markers, the opponents and their waves.</summary>
/// <remarks>Everything is placed in the level root's local space, where the course starts at the origin
/// heading +Z. The solid ground under the course is laid here too (the drawn course carries no
/// colliders), open over every pit; each pit brings its walls and its floor below the surface.
/// Each kind of thing is built in its own file.</remarks>
public static partial class LevelWorldBuilder
{
    /// <summary>Depth of a pit's floor below the course surface, metres.</summary>
    public const float PitDepth = 3f;

    /// <summary>Height of the pit volume above the surface: the runner's body enters it as it steps in, and
    /// the feet barely overlap it when it turns solid.</summary>
    public const float PitVolumeTop = 0.05f;

    /// <summary>Height of interaction, marker and release volumes, metres.</summary>
    public const float VolumeHeight = 3f;

    /// <summary>Longest piece of the solid ground along the course, metres.</summary>
    public const float GroundPiece = 2f;

    /// <summary>How far the solid ground reaches beyond the course's edges and ends, metres.</summary>
    public const float GroundMargin = 10f;

    /// <summary>Sampling step of the opponents' path clips along the course, metres.</summary>
    public const float PathStep = 0.5f;

    /// <summary>Fills <paramref name="levelRoot"/> (inactive, being built) and the handler's
    /// <c>ai</c>, <c>reverseOpponents</c>, <c>sound</c> and <c>bearAttack</c>.</summary>
    public static void Build(SceneObject levelRoot, LevelContent level, GameContent game, LevelHandler handler)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(handler);
        var b = new Builder(levelRoot, level, game);
        b.Ground();
        b.Pits();
        b.Obstacles();
        b.AiMarkers();
        b.WaveReleases();
        b.FinishRibbon();
        var bear = b.Bear();
        handler.bearAttack = bear;
        handler.sound = b.Interactions(bear);
        handler.ai = b.ForwardOpponents();
        handler.reverseOpponents = b.ReverseWaves();
        if (b.Pictures) Scenery.Build(levelRoot, level);
    }

    /// <summary>Whether frames become pictures here: what only shows (decoration, moving details) is
    /// built only then, so the headless host pays nothing for it. The window host installs its
    /// backend before the first frame, and levels are built in frames.</summary>
    public static bool DrawsPictures(Runtime runtime) =>
        runtime.GetService<RenderSystem>() is { Backend.DrawsPictures: true };

    /// <summary>A turn about the vertical, in degrees.</summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Mathx.Deg2Rad);

    /// <summary>Gives <paramref name="o"/> a player of <paramref name="clip"/> and stands it at the clip's
    /// pose at <paramref name="time"/>, where it waits until the clip plays.</summary>
    private static ClipPlayer PlayFrom(SceneObject o, MotionClip clip, float time)
    {
        var player = o.AddComponent<ClipPlayer>();
        player.AddClip(clip, makeDefault: true);
        if (clip.Sample(time, out var p, out var r))
        {
            o.Transform.LocalPosition = p;
            o.Transform.LocalRotation = r;
        }
        return player;
    }

    /// <summary>An object under <paramref name="parent"/> centred on a course box at <paramref name="height"/>
    /// above the surface, turned with the course at the box's middle.</summary>
    internal static SceneObject PlaceOnBox(SceneObject parent, string name, CourseLine line, CourseBox box, float height)
    {
        var o = parent.Runtime.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = line.PointAt(box.Middle, box.Offset, height);
        o.Transform.LocalRotation = Yaw(line.PoseAt(box.Middle).Yaw);
        return o;
    }

    private sealed partial class Builder
    {
        private readonly SceneObject _root;
        private readonly LevelContent _level;
        private readonly GameContent _game;
        private readonly Runtime _runtime;
        private readonly RandomSource _random;
        private readonly RandomSource _looks;

        public Builder(SceneObject root, LevelContent level, GameContent game)
        {
            _root = root;
            _level = level;
            _game = game;
            _runtime = root.Runtime;
            // Scenery scatter is the same on every build of a level.
            int seed = 0x5eed;
            foreach (char ch in level.File) seed = seed * 31 + ch;
            _random = new RandomSource(seed);
            // Details that only show draw from their own numbers, so building them or not never moves
            // what the scatter above places.
            _looks = new RandomSource(seed ^ 0x10c5);
            Pictures = DrawsPictures(_runtime);
        }

        /// <summary>Frames become pictures: build the details that only show.</summary>
        public bool Pictures { get; }

        private SceneObject Create(string name, Transform? parent = null) => _runtime.CreateObject(name, parent ?? _root.Transform);

        private Quaternion Heading(float at) => Yaw(_level.Line.PoseAt(at).Yaw);

        /// <summary>A tagged trigger box over a course box, <paramref name="height"/> tall, its centre
        /// <paramref name="centre"/> above the surface (default: standing on it).</summary>
        private (SceneObject Obj, BoxCollider Collider) Volume(string name, CourseBox box, float height, string tag = "Untagged", float? centre = null)
        {
            var o = PlaceOnBox(_root, name, _level.Line, box, 0f);
            o.Tag = tag;
            var c = o.AddComponent<BoxCollider>(bc =>
            {
                bc.IsTrigger = true;
                bc.Size = new Vector3(box.Width, height, box.Length);
                bc.Center = new Vector3(0f, centre ?? height * 0.5f, 0f);
            });
            return (o, c);
        }

        /// <summary>A drawn primitive under <paramref name="parent"/>; a zero size, radius or height
        /// keeps the primitive's own.</summary>
        private SceneObject Shape(SceneObject parent, string name, PrimitiveShape shape, Vector3 local, Vector3 size, Rgba colour,
            float radius = 0f, float height = 0f, Vector3 euler = default, SurfaceTexture? texture = null, bool isStatic = false)
        {
            var o = Create(name, parent.Transform);
            o.Transform.LocalPosition = local;
            if (euler != Vector3.Zero) o.Transform.LocalRotation = Mathx.FromEuler(euler);
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Shape = shape;
                r.Color = colour;
                if (size != Vector3.Zero) r.Size = size;
                if (radius > 0f) r.Radius = radius;
                if (height > 0f) r.Height = height;
                r.Texture = texture;
                r.IsStatic = isStatic;
            });
            return o;
        }
    }
}
