using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Game.Content;
using Plod.Game.Look;
using Plod.Game.Race;

namespace Plod.Game.Scenes;

/// <summary>
/// The land around a course: fences along its sides, trees, bushes and rocks beside it, hills on the
/// horizon and clouds in the sky, scattered from the level's scenery seed with a generator of their
/// own. It only shows: no collider, no body, nothing a runner feels, every renderer static so the
/// window merges it into one batch. Built only where frames become pictures; on the Low graphics
/// setting only the fences show.
/// </summary>
public static partial class Scenery
{
    /// <summary>Metres beyond the course's edge (and its kerb) that nothing stands in.</summary>
    public const float EdgeClearance = 0.6f;

    /// <summary>Name of the object that holds the land, under the level root.</summary>
    public const string RootName = "Scenery";

    /// <summary>Builds the land of <paramref name="level"/> under <paramref name="levelRoot"/>.</summary>
    public static SceneObject Build(SceneObject levelRoot, LevelContent level)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        ArgumentNullException.ThrowIfNull(level);
        var b = new Builder(levelRoot, level);
        b.Fences();
        b.Scatter();
        b.Hills();
        b.Clouds();
        b.GroundSkirt(levelRoot);
        return b.Root;
    }

    /// <summary>The colour of the open ground a theme's course runs across.</summary>
    public static Rgba GroundColour(SceneryTheme theme) => LookOf(theme).Ground;

    private sealed partial class Builder
    {
        private readonly LevelContent _level;
        private readonly CourseLine _line;
        private readonly Runtime _runtime;
        private readonly RandomSource _random;
        private readonly ThemeLook _look;
        private readonly Vector3[] _path;
        private readonly float[] _pathAt;
        private readonly List<Keepout> _keepouts = new();
        private readonly Vector3 _groundCentre;
        private readonly float _groundHalf;

        public Builder(SceneObject levelRoot, LevelContent level)
        {
            _level = level;
            _line = level.Line;
            _runtime = levelRoot.Runtime;
            _random = new RandomSource(level.Scenery.Seed);
            _look = LookOf(level.Scenery.Theme);
            Root = _runtime.CreateObject(RootName, levelRoot.Transform);
            // The fences show the course's edge at any quality; the rest of the land is what Low gives up.
            _fences = _runtime.CreateObject("Fences", Root.Transform);
            _land = _runtime.CreateObject("Land", Root.Transform);
            var land = _land;
            Root.AddComponent<HiddenOnLow>(h => h.part = land);

            var points = CoursePath.Points(_line, level.Course);
            _path = points.ToArray();
            _pathAt = new float[_path.Length];
            for (int i = 1; i < _path.Length; i++) _pathAt[i] = _pathAt[i - 1] + Vector3.Distance(_path[i - 1], _path[i]);

            // The drawn ground: a square centred on the course's middle (see the level template).
            var mid = _line.PointAt(level.CourseLength * 0.5f, 0f);
            _groundCentre = new Vector3(mid.X, 0f, mid.Z);
            _groundHalf = (level.CourseLength + 80f) * 0.5f;
            KeepSetPiecesClear();
        }

        public SceneObject Root { get; }

        private readonly SceneObject _fences;
        private readonly SceneObject _land;

        /// <summary>A stretch of course where set pieces cross or stand: nothing tall is put in it.</summary>
        private readonly record struct Keepout(float From, float To, float MinOffset, float MaxOffset);

        private void KeepSetPiecesClear()
        {
            foreach (var it in _level.Interactions)
            {
                switch (it.SetPiece)
                {
                    case TractorPiece t: _keepouts.Add(new Keepout(t.At - 4f, t.At + 4f, MathF.Min(t.FromOffset, t.ToOffset) - 3f, MathF.Max(t.FromOffset, t.ToOffset) + 3f)); break;
                    case LionPiece l: _keepouts.Add(new Keepout(l.At - 4f, l.At + 4f, MathF.Min(l.FromOffset, l.ToOffset) - 3f, MathF.Max(l.FromOffset, l.ToOffset) + 3f)); break;
                    case RopeBridgePiece b: _keepouts.Add(new Keepout(b.At - 2f, b.At + b.Length + 2f, -b.Width - 2f, b.Width + 2f)); break;
                    case PigeonsPiece p: _keepouts.Add(new Keepout(p.At - p.Spread - 3f, p.At + p.Spread + 3f, p.Offset - p.Spread - 3f, p.Offset + p.Spread + 3f)); break;
                    case RocksPiece r: _keepouts.Add(new Keepout(r.At - r.Spread - 1f, r.At + r.Spread + 1f, r.Offset - r.Spread - 1f, r.Offset + r.Spread + 1f)); break;
                }
            }
            if (_level.Bear is { } bear)
                _keepouts.Add(new Keepout(MathF.Min(bear.At, bear.TargetAt) - 3f, MathF.Max(bear.At, bear.TargetAt) + 3f,
                    MathF.Min(bear.Offset, bear.TargetOffset) - 3f, MathF.Max(bear.Offset, bear.TargetOffset) + 3f));
        }

        private bool InKeepout(float at, float offset)
        {
            foreach (var k in _keepouts)
                if (at >= k.From && at <= k.To && offset >= k.MinOffset && offset <= k.MaxOffset) return true;
            return false;
        }

        /// <summary>Horizontal distance from <paramref name="p"/> to the course's centre line, and the
        /// course's half width where the line passes closest.</summary>
        private (float Distance, float HalfWidth) FromPath(Vector3 p)
        {
            float best = float.MaxValue, bestAt = 0f;
            for (int i = 0; i + 1 < _path.Length; i++)
            {
                var a = _path[i];
                var ab = new Vector2(_path[i + 1].X - a.X, _path[i + 1].Z - a.Z);
                var ap = new Vector2(p.X - a.X, p.Z - a.Z);
                float len2 = ab.LengthSquared();
                float t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f) : 0f;
                float d = (ap - ab * t).LengthSquared();
                if (d < best) { best = d; bestAt = _pathAt[i] + t * MathF.Sqrt(len2); }
            }
            int seg = _line.SegmentIndexAt(Math.Clamp(bestAt, 0f, _line.Length));
            return (MathF.Sqrt(best), _level.Course[seg].Width * 0.5f);
        }

        /// <summary>Whether a piece whose footprint reaches <paramref name="reach"/> metres from
        /// <paramref name="p"/> stays <paramref name="clear"/> metres off the course's edge everywhere and
        /// on the drawn ground.</summary>
        private bool Fits(Vector3 p, float reach, float clear)
        {
            var (d, half) = FromPath(p);
            if (d - reach < half + Kerb + clear) return false;
            return MathF.Abs(p.X - _groundCentre.X) + reach < _groundHalf && MathF.Abs(p.Z - _groundCentre.Z) + reach < _groundHalf;
        }

        /// <summary>The white kerb along both edges of the drawn course.</summary>
        private const float Kerb = 0.2f;

        private SceneObject Piece(string name, Vector3 position, float yaw, bool fence = false)
        {
            var o = _runtime.CreateObject(name, (fence ? _fences : _land).Transform);
            o.Transform.LocalPosition = position;
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathx.Deg2Rad);
            return o;
        }

        /// <summary>A static, drawn primitive under <paramref name="parent"/>, stretched by <paramref name="scale"/>.</summary>
        private void Part(SceneObject parent, PrimitiveShape shape, Vector3 local, Rgba colour, SurfaceTexture? texture,
            Vector3 size = default, float radius = 0f, float height = 0f, Vector3 scale = default, Vector3 euler = default)
        {
            var o = _runtime.CreateObject(shape.ToString(), parent.Transform);
            o.Transform.LocalPosition = local;
            if (scale != Vector3.Zero) o.Transform.LocalScale = scale;
            if (euler != Vector3.Zero) o.Transform.LocalRotation = Mathx.FromEuler(euler);
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Shape = shape;
                r.Color = colour;
                r.Texture = texture;
                if (size != Vector3.Zero) r.Size = size;
                if (radius > 0f) r.Radius = radius;
                if (height > 0f) r.Height = height;
                r.IsStatic = true;
            });
        }

        private Rgba Vary(Rgba c, float amount)
        {
            float k = 1f + _random.Range(-amount, amount);
            return new Rgba(c.R * k, c.G * k, c.B * k, c.A);
        }
    }
}
