using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Engine.Rendering;
using Plod.Game.Audio;
using Plod.Game.Content;
using Plod.Game.Opponents;
using Plod.Game.Player;
using Plod.Game.Race;
using Plod.Game.Records;

namespace Plod.Game.Scenes;

/// <summary>Builds what lives on a level's course besides the player: pits, obstacles, interaction
/// volumes and their set pieces, the bear, the opponents' track markers, the opponents and their waves.</summary>
/// <remarks>Everything is placed in the level root's local space, where the course starts at the origin
/// heading +Z. Pits are holes: the course floor must leave their boxes open (the pit brings its own
/// floor below the surface).</remarks>
public static class LevelWorldBuilder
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

    private static readonly Rgba PitDark = new(0.12f, 0.09f, 0.07f);
    private static readonly Rgba PitWall = new(0.36f, 0.27f, 0.19f);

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
        var bear = b.Bear();
        handler.bearAttack = bear;
        handler.sound = b.Interactions(bear);
        handler.ai = b.ForwardOpponents();
        handler.reverseOpponents = b.ReverseWaves();
    }

    /// <summary>An opponent's path clip: the course line moved <paramref name="lane"/> metres sideways,
    /// timed at the level's pace by distance along the course line (so every lane shares one clock
    /// with the player's path); a reverse walker faces the course start.</summary>
    public static MotionClip OpponentPath(LevelContent level, float lane, bool faceBackwards, string name = "Path")
    {
        var line = level.Line;
        var clip = new MotionClip(name, ClipWrap.Clamp);
        float length = line.Length;
        int n = Math.Max(1, (int)MathF.Ceiling(length / PathStep));
        for (int i = 0; i <= n; i++)
        {
            float d = i == n ? length : i * PathStep;
            var pose = line.PoseAt(d);
            float yaw = pose.Yaw + (faceBackwards ? 180f : 0f);
            clip.AddKey(d * level.Pace, pose.Position + pose.Right * lane, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathx.Deg2Rad));
        }
        clip.Length = length * level.Pace;
        return clip;
    }

    /// <summary>One opponent under <paramref name="levelRoot"/>: the root carried by its path clip (standing
    /// at its start time), the lateral node with its trigger volume, sideways movement and collision
    /// handling, the turn node and the body.</summary>
    public static Ai BuildOpponent(SceneObject levelRoot, LevelContent level, GameContent game, OpponentContent c, bool forward, string name = "Opponent")
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(c);
        var runtime = levelRoot.Runtime;
        var root = runtime.CreateObject(name, levelRoot.Transform);
        var clip = OpponentPath(level, c.Lane, faceBackwards: !forward);
        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(clip, makeDefault: true);
        if (clip.Sample(c.AnimStartTime, out var p, out var q))
        {
            root.Transform.LocalPosition = p;
            root.Transform.LocalRotation = q;
        }

        var lateral = runtime.CreateObject("Lateral", root.Transform);
        var turn = runtime.CreateObject("Turn", lateral.Transform);
        var body = RunnerBodyFactory.BuildOpponentBody(turn.Transform, game, c.Look.SkinType, c.Look.SkinIndex);
        lateral.AddComponent<CapsuleCollider>(cc =>
        {
            cc.IsTrigger = true;
            cc.Radius = 0.35f;
            cc.Height = 1.8f;
            cc.Center = new Vector3(0f, 0.9f, 0f);
        });
        var ai = root.AddComponent<Ai>(a =>
        {
            a.animation = player;
            a.animator = body.Animator;
            a.modelRotation = lateral.Transform;
            a.animStartTime = c.AnimStartTime;
            a.walkSpeed = c.WalkSpeed;
            a.animSpeed = c.AnimSpeed;
            a.isForward = forward;
            a.minX = c.Bounds.MinX;
            a.maxX = c.Bounds.MaxX;
        });
        var tuning = game.Opponent;
        var movement = lateral.AddComponent<AIXMovement>(m =>
        {
            m.ai = ai;
            m.model = lateral.Transform;
            m.modelRotation = turn.Transform;
            m.movementSpeed = tuning.MovementSpeed;
            m.rotationSensitivity = tuning.RotationSensitivity;
            m.rotation = Mathx.FromEuler(tuning.Rotation);
        });
        ai.collisionDetection = lateral.AddComponent<AiCollisionDetection>(d =>
        {
            d.ai = ai;
            d.movement = movement;
            d.animator = body.Animator;
            d.model = body.Root;
            d.isMale = c.Look.SkinType == 0;
        });
        return ai;
    }

    private sealed class Builder
    {
        private readonly SceneObject _root;
        private readonly LevelContent _level;
        private readonly GameContent _game;
        private readonly Runtime _runtime;
        private readonly RandomSource _random;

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
        }

        private SceneObject Create(string name, Transform? parent = null) => _runtime.CreateObject(name, parent ?? _root.Transform);

        private Quaternion Heading(float at) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, _level.Line.PoseAt(at).Yaw * Mathx.Deg2Rad);

        /// <summary>An object standing on a course box, turned with the course at its middle.</summary>
        private SceneObject Place(string name, CourseBox box, float height = 0f, Transform? parent = null)
        {
            var o = Create(name, parent);
            o.Transform.LocalPosition = _level.Line.PointAt(box.Middle, box.Offset, height);
            o.Transform.LocalRotation = Heading(box.Middle);
            return o;
        }

        /// <summary>A trigger box over a course box, from the surface up to <paramref name="height"/>.</summary>
        private (SceneObject Obj, BoxCollider Collider) Volume(string name, CourseBox box, float height, string tag = "Untagged")
        {
            var o = Place(name, box);
            o.Tag = tag;
            var c = o.AddComponent<BoxCollider>(bc =>
            {
                bc.IsTrigger = true;
                bc.Size = new Vector3(box.Width, height, box.Length);
                bc.Center = new Vector3(0f, height * 0.5f, 0f);
            });
            return (o, c);
        }

        // ---- ground ----

        /// <summary>The solid ground the ragdolls and knocked obstacles land on: boxes with their tops at the
        /// surface, following the course and reaching past its edges, open over every pit.</summary>
        public void Ground()
        {
            var ground = Create("SolidGround");
            var line = _level.Line;
            float half = 0f;
            foreach (var seg in _level.Course) half = MathF.Max(half, seg.Width * 0.5f);
            half += GroundMargin;

            var cuts = new List<float> { -GroundMargin, line.Length + GroundMargin };
            for (int i = 0; i < line.SegmentCount; i++) cuts.Add(line.SegmentStart(i));
            foreach (var pit in _level.Pits) { cuts.Add(pit.Box.At); cuts.Add(pit.Box.End); }
            cuts.Sort();
            for (int i = 0; i + 1 < cuts.Count; i++)
            {
                float a = cuts[i], b = cuts[i + 1];
                if (b - a < 1e-3f) continue;
                int pieces = Math.Max(1, (int)MathF.Ceiling((b - a) / GroundPiece));
                float step = (b - a) / pieces;
                for (int k = 0; k < pieces; k++) GroundStrip(ground, a + step * k, a + step * (k + 1), half);
            }
        }

        private void GroundStrip(SceneObject ground, float from, float to, float half)
        {
            float mid = (from + to) * 0.5f;
            float length = to - from + 0.05f; // a little overlap so no seam opens on a bend
            PitContent? hole = null;
            foreach (var pit in _level.Pits)
                if (pit.Box.At <= mid && mid <= pit.Box.End) { hole = pit; break; }
            if (hole is null)
            {
                GroundBox(ground, mid, 0f, 2f * half, length);
                return;
            }
            float left = hole.Box.Offset - hole.Box.Width * 0.5f, right = hole.Box.Offset + hole.Box.Width * 0.5f;
            if (left > -half) GroundBox(ground, mid, (-half + left) * 0.5f, left + half, length);
            if (right < half) GroundBox(ground, mid, (right + half) * 0.5f, half - right, length);
        }

        private void GroundBox(SceneObject ground, float at, float offset, float width, float length)
        {
            // Before the start and past the end the course runs on straight.
            var line = _level.Line;
            float d = Math.Clamp(at, 0f, line.Length);
            var pose = line.PoseAt(d);
            var centre = pose.Position + pose.Forward * (at - d) + pose.Right * offset + new Vector3(0f, -0.5f, 0f);
            var o = Create("Ground", ground.Transform);
            o.Transform.LocalPosition = centre;
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, pose.Yaw * Mathx.Deg2Rad);
            o.AddComponent<BoxCollider>(c => c.Size = new Vector3(width, 1f, length));
        }

        // ---- pits ----

        public void Pits()
        {
            for (int i = 0; i < _level.Pits.Count; i++)
            {
                var pit = _level.Pits[i];
                var box = pit.Box;
                var o = Place("PitHole" + i, box);
                o.Tag = "PitHole";
                float volumeHeight = PitDepth + PitVolumeTop;
                var volume = o.AddComponent<BoxCollider>(c =>
                {
                    c.IsTrigger = true;
                    c.Size = new Vector3(box.Width, volumeHeight, box.Length);
                    c.Center = new Vector3(0f, PitVolumeTop - volumeHeight * 0.5f, 0f);
                });
                o.AddComponent<PitHoleTrigger>(p =>
                {
                    p.colliders = new Collider[] { volume };
                    p.enableCollider = pit.EnableCollider;
                    p.aiInteraction = pit.AiInteraction;
                });

                // The hole: a dark mouth at the surface, walls and a floor down below.
                Shape(o, "Mouth", PrimitiveShape.Plane, new Vector3(0f, 0.01f, 0f), new Vector3(box.Width, 0f, box.Length), PitDark);
                var floor = Create("PitFloor", o.Transform);
                floor.Transform.LocalPosition = new Vector3(0f, -PitDepth - 0.5f, 0f);
                floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(box.Width + 2f, 1f, box.Length + 2f));
                floor.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Box; r.Size = new Vector3(box.Width, 1f, box.Length); r.Color = PitDark; r.IsStatic = true; });
                float h = PitDepth;
                Wall(o, new Vector3(0f, -h * 0.5f, -box.Length * 0.5f - 0.05f), new Vector3(box.Width, h, 0.1f));
                Wall(o, new Vector3(0f, -h * 0.5f, box.Length * 0.5f + 0.05f), new Vector3(box.Width, h, 0.1f));
                Wall(o, new Vector3(-box.Width * 0.5f - 0.05f, -h * 0.5f, 0f), new Vector3(0.1f, h, box.Length));
                Wall(o, new Vector3(box.Width * 0.5f + 0.05f, -h * 0.5f, 0f), new Vector3(0.1f, h, box.Length));

                if (pit.AiMarker is { } marker)
                {
                    var (m, _) = Volume("PitMarker" + i, marker.Box, VolumeHeight);
                    m.AddComponent<AiObstacleDetector>(d =>
                    {
                        d.Left = marker.Pass == PassSide.Left;
                        d.right = marker.Pass == PassSide.Right;
                        d.middle = marker.Pass == PassSide.Middle;
                    });
                }
            }
        }

        private void Wall(SceneObject pit, Vector3 local, Vector3 size)
        {
            var w = Create("Wall", pit.Transform);
            w.Transform.LocalPosition = local;
            w.AddComponent<BoxCollider>(c => c.Size = size);
            w.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Box; r.Size = size; r.Color = PitWall; r.IsStatic = true; });
        }

        private SceneObject Shape(SceneObject parent, string name, PrimitiveShape shape, Vector3 local, Vector3 size, Rgba colour,
            float radius = 0f, float height = 0f, Vector3 euler = default)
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
            });
            return o;
        }

        // ---- obstacles ----

        public void Obstacles()
        {
            for (int i = 0; i < _level.Obstacles.Count; i++)
            {
                var ob = _level.Obstacles[i];
                var box = ob.Box;
                var o = Place(ob.Kind + "" + i, box);
                o.Tag = "Obstacle";
                var size = new Vector3(box.Width, ob.Height, box.Length);
                var collider = o.AddComponent<BoxCollider>(c =>
                {
                    c.IsTrigger = true;
                    c.Size = size;
                    c.Center = new Vector3(0f, ob.Height * 0.5f, 0f);
                });
                if (ob.RigidBody)
                    o.AddComponent<RigidBody>(r => { r.Mass = ob.Mass > 0f ? ob.Mass : 10f; r.IsKinematic = true; });
                o.AddComponent<ObstacleTrigger>(t => t.collider = collider);
                ObstacleLook(o, ob.Kind, size);
            }
        }

        private void ObstacleLook(SceneObject o, ObstacleKind kind, Vector3 size)
        {
            float half = size.Y * 0.5f;
            switch (kind)
            {
                case ObstacleKind.Crate:
                    Shape(o, "Crate", PrimitiveShape.Box, new Vector3(0f, half, 0f), size, new Rgba(0.62f, 0.43f, 0.22f));
                    Shape(o, "Slat", PrimitiveShape.Box, new Vector3(0f, half, 0f), new Vector3(size.X * 1.02f, size.Y * 0.15f, size.Z * 1.02f), new Rgba(0.45f, 0.3f, 0.15f));
                    break;
                case ObstacleKind.Barrel:
                    Shape(o, "Barrel", PrimitiveShape.Cylinder, new Vector3(0f, half, 0f), Vector3.Zero, new Rgba(0.55f, 0.32f, 0.16f), MathF.Min(size.X, size.Z) * 0.5f, size.Y);
                    Shape(o, "Hoop", PrimitiveShape.Cylinder, new Vector3(0f, half, 0f), Vector3.Zero, new Rgba(0.3f, 0.3f, 0.32f), MathF.Min(size.X, size.Z) * 0.52f, size.Y * 0.08f);
                    break;
                case ObstacleKind.Cone:
                    Shape(o, "Cone", PrimitiveShape.Cylinder, new Vector3(0f, half, 0f), Vector3.Zero, new Rgba(1f, 0.45f, 0.05f), MathF.Min(size.X, size.Z) * 0.3f, size.Y);
                    Shape(o, "Base", PrimitiveShape.Box, new Vector3(0f, 0.02f, 0f), new Vector3(size.X, 0.04f, size.Z), new Rgba(1f, 0.45f, 0.05f));
                    Shape(o, "Band", PrimitiveShape.Cylinder, new Vector3(0f, half * 1.2f, 0f), Vector3.Zero, Rgba.White, MathF.Min(size.X, size.Z) * 0.31f, size.Y * 0.12f);
                    break;
                case ObstacleKind.Hurdle:
                    Shape(o, "Bar", PrimitiveShape.Box, new Vector3(0f, size.Y * 0.85f, 0f), new Vector3(size.X, size.Y * 0.15f, 0.06f), Rgba.White);
                    Shape(o, "LegLeft", PrimitiveShape.Box, new Vector3(-size.X * 0.45f, half, 0f), new Vector3(0.06f, size.Y, 0.06f), new Rgba(0.8f, 0.1f, 0.1f));
                    Shape(o, "LegRight", PrimitiveShape.Box, new Vector3(size.X * 0.45f, half, 0f), new Vector3(0.06f, size.Y, 0.06f), new Rgba(0.8f, 0.1f, 0.1f));
                    break;
                case ObstacleKind.HayBale:
                    Shape(o, "Hay", PrimitiveShape.Box, new Vector3(0f, half, 0f), size, new Rgba(0.86f, 0.74f, 0.36f));
                    Shape(o, "Twine", PrimitiveShape.Box, new Vector3(0f, half, 0f), new Vector3(size.X * 1.01f, size.Y * 1.01f, size.Z * 0.06f), new Rgba(0.6f, 0.45f, 0.2f));
                    break;
                default:
                    Shape(o, "Log", PrimitiveShape.Cylinder, new Vector3(0f, half, 0f), Vector3.Zero, new Rgba(0.42f, 0.28f, 0.16f), size.Y * 0.5f, size.X, new Vector3(0f, 0f, 90f));
                    break;
            }
        }

        // ---- track markers ----

        public void AiMarkers()
        {
            for (int i = 0; i < _level.AiMarkers.Count; i++)
            {
                var m = _level.AiMarkers[i];
                var (o, _) = Volume("AiMarker" + i, m.Box, VolumeHeight);
                o.AddComponent<AiMovementTriger>(t =>
                {
                    t.ForwardOppenent = m.ForwardOpponent;
                    t.left = m.Dodge == DodgeSide.Left;
                    t.right = m.Dodge == DodgeSide.Right;
                });
            }
        }

        public void WaveReleases()
        {
            for (int i = 0; i < _level.WaveReleases.Count; i++)
            {
                var (o, _) = Volume("WaveRelease" + i, _level.WaveReleases[i], VolumeHeight);
                o.AddComponent<EnvironmentInteraction>(e => e.reverseWave = true);
            }
        }

        // ---- the bear ----

        public BearAttack? Bear()
        {
            if (_level.Bear is not { } bear) return null;
            var anchor = Create("BearGround");
            var start = _level.Line.PointAt(bear.At, bear.Offset);
            var target = _level.Line.PointAt(bear.TargetAt, bear.TargetOffset);
            var targetNode = Create("BearTarget", anchor.Transform);
            targetNode.Transform.LocalPosition = target;

            var o = Create("Bear", anchor.Transform);
            o.Transform.LocalPosition = start;
            var toward = target - start;
            if (toward.X * toward.X + toward.Z * toward.Z > 1e-6f)
                o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toward.X, toward.Z));
            var machine = o.AddComponent<StateMachine>(m => m.Graph = StateGraphs.Quadruped());
            // The strike knocks a runner down as a pit does: the player falls plainly, opponents drop.
            var strike = Create("Strike", o.Transform);
            strike.Tag = "PitHole";
            var strikeCollider = strike.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Size = new Vector3(bear.StrikeWidth, 2f, bear.StrikeLength);
                c.Center = new Vector3(0f, 1f, bear.StrikeLength * 0.5f);
            });
            strikeCollider.Enabled = false;
            strike.AddComponent<PitHoleTrigger>(p => { p.aiInteraction = true; p.enableCollider = false; });

            var brown = new Rgba(0.36f, 0.22f, 0.12f);
            var body = Shape(o, "Body", PrimitiveShape.Capsule, new Vector3(0f, 1.0f, 0f), Vector3.Zero, brown, 0.5f, 1.9f, new Vector3(90f, 0f, 0f));
            var head = Shape(o, "Head", PrimitiveShape.Sphere, new Vector3(0f, 1.25f, 1.05f), Vector3.Zero, brown, 0.32f);
            Shape(head, "Snout", PrimitiveShape.Sphere, new Vector3(0f, -0.08f, 0.28f), Vector3.Zero, new Rgba(0.5f, 0.35f, 0.22f), 0.13f);
            Shape(head, "EarLeft", PrimitiveShape.Sphere, new Vector3(-0.2f, 0.25f, 0f), Vector3.Zero, brown, 0.08f);
            Shape(head, "EarRight", PrimitiveShape.Sphere, new Vector3(0.2f, 0.25f, 0f), Vector3.Zero, brown, 0.08f);
            Transform Leg(string name, float x, float z)
            {
                var hipNode = Create(name, o.Transform);
                hipNode.Transform.LocalPosition = new Vector3(x, 0.8f, z);
                Shape(hipNode, "Paw", PrimitiveShape.Capsule, new Vector3(0f, -0.4f, 0f), Vector3.Zero, brown, 0.14f, 0.8f);
                return hipNode.Transform;
            }
            var fl = Leg("FrontLeft", -0.3f, 0.6f);
            var fr = Leg("FrontRight", 0.3f, 0.6f);
            var bl = Leg("BackLeft", -0.3f, -0.6f);
            var br = Leg("BackRight", 0.3f, -0.6f);
            o.AddComponent<QuadrupedPoseDriver>(d =>
            {
                d.Machine = machine;
                d.Rig = new QuadrupedRig { Body = body.Transform, Head = head.Transform, FrontLeftLeg = fl, FrontRightLeg = fr, BackLeftLeg = bl, BackRightLeg = br };
            });
            o.AddComponent<BlobShadow>(s => s.Radius = 0.9f);
            return o.AddComponent<BearAttack>(a =>
            {
                a.targetPos = targetNode.Transform;
                a.speed = bear.Speed;
                a.animator = machine;
                a.collider = strikeCollider;
            });
        }

        // ---- interactions and set pieces ----

        public InteractionSound[] Interactions(BearAttack? bear)
        {
            var sounds = new List<InteractionSound>();
            var gameSounds = GameSounds.Of(_runtime, _game);
            for (int i = 0; i < _level.Interactions.Count; i++)
            {
                var it = _level.Interactions[i];
                var (o, _) = Volume("Interaction" + i, it.Box, VolumeHeight);
                ClipPlayer[] players = Array.Empty<ClipPlayer>();
                if (it.SetPiece is { } piece)
                {
                    var root = Create(piece.Kind + "SetPiece");
                    var end = root.AddComponent<AnimationEndTrigger>(t => t.type = piece.Kind);
                    players = piece switch
                    {
                        TractorPiece t => Tractor(root, t, end),
                        PigeonsPiece p => Pigeons(root, p, end),
                        RocksPiece r => Rocks(root, r, end),
                        LionPiece l => Lion(root, l, end),
                        RopeBridgePiece b => Bridge(root, b, end),
                        _ => Array.Empty<ClipPlayer>(),
                    };
                    var ambient = _game.Sounds.AmbientFor(piece.Kind);
                    var sourceObject = Create(piece.Kind + "Sound", root.Transform);
                    sourceObject.Transform.LocalPosition = _level.Line.PointAt(piece.At, 0f, 1f);
                    var source = sourceObject.AddComponent<AudioSource>(s =>
                    {
                        s.Clip = gameSounds.Ambient(piece.Kind);
                        s.Loop = true;
                        s.Volume = ambient.Volume;
                    });
                    sounds.Add(sourceObject.AddComponent<InteractionSound>(s => { s.soundType = piece.Kind; s.audioSource = source; }));
                }
                o.AddComponent<EnvironmentInteraction>(e =>
                {
                    e.animation = players;
                    e.soundType = it.SetPiece?.Kind ?? default;
                    e.playSound = it.PlaySound;
                    e.adjustSpeed = it.AdjustSpeed;
                    e.reverseWave = it.ReverseWave;
                    e.bear = it.Bear;
                    e.BearAttack = it.Bear ? bear : null;
                });
            }
            return sounds.ToArray();
        }

        private static ClipPlayer Player(SceneObject o, MotionClip clip, AnimationEndTrigger? end)
        {
            if (end is not null) clip.AddEndEvent("OnAnimationEnd", end.OnAnimationEnd);
            var player = o.AddComponent<ClipPlayer>();
            player.AddClip(clip, makeDefault: true);
            // Stand at the start pose until the set piece is played.
            if (clip.Sample(0f, out var p, out var r))
            {
                o.Transform.LocalPosition = p;
                o.Transform.LocalRotation = r;
            }
            return player;
        }

        private Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Mathx.Deg2Rad);

        private ClipPlayer[] Tractor(SceneObject root, TractorPiece t, AnimationEndTrigger end)
        {
            var pose = _level.Line.PoseAt(t.At);
            var from = _level.Line.PointAt(t.At, t.FromOffset);
            var to = _level.Line.PointAt(t.At, t.ToOffset);
            float facing = pose.Yaw + (t.ToOffset >= t.FromOffset ? 90f : -90f);
            var tractor = Create("Tractor", root.Transform);
            var clip = new MotionClip("TractorCrossing", ClipWrap.Once)
                .AddKey(0f, from, Yaw(facing))
                .AddKey(t.Duration, to, Yaw(facing));
            var red = new Rgba(0.75f, 0.12f, 0.1f);
            var dark = new Rgba(0.12f, 0.12f, 0.12f);
            Shape(tractor, "Chassis", PrimitiveShape.Box, new Vector3(0f, 0.9f, 0.3f), new Vector3(1.2f, 0.8f, 2.4f), red);
            Shape(tractor, "Cab", PrimitiveShape.Box, new Vector3(0f, 1.8f, -0.4f), new Vector3(1.1f, 1.1f, 1.0f), new Rgba(0.7f, 0.85f, 0.95f, 0.8f));
            Shape(tractor, "Exhaust", PrimitiveShape.Cylinder, new Vector3(0.35f, 1.7f, 1.1f), Vector3.Zero, dark, 0.06f, 0.9f);
            Shape(tractor, "WheelBackLeft", PrimitiveShape.Cylinder, new Vector3(-0.75f, 0.7f, -0.5f), Vector3.Zero, dark, 0.7f, 0.35f, new Vector3(0f, 0f, 90f));
            Shape(tractor, "WheelBackRight", PrimitiveShape.Cylinder, new Vector3(0.75f, 0.7f, -0.5f), Vector3.Zero, dark, 0.7f, 0.35f, new Vector3(0f, 0f, 90f));
            Shape(tractor, "WheelFrontLeft", PrimitiveShape.Cylinder, new Vector3(-0.65f, 0.4f, 1.2f), Vector3.Zero, dark, 0.4f, 0.25f, new Vector3(0f, 0f, 90f));
            Shape(tractor, "WheelFrontRight", PrimitiveShape.Cylinder, new Vector3(0.65f, 0.4f, 1.2f), Vector3.Zero, dark, 0.4f, 0.25f, new Vector3(0f, 0f, 90f));
            tractor.AddComponent<BlobShadow>(s => s.Radius = 1.4f);
            return new[] { Player(tractor, clip, end) };
        }

        private ClipPlayer[] Pigeons(SceneObject root, PigeonsPiece p, AnimationEndTrigger end)
        {
            var players = new ClipPlayer[p.Count];
            var grey = new Rgba(0.55f, 0.57f, 0.62f);
            for (int i = 0; i < p.Count; i++)
            {
                float angle = _random.Range(0f, MathF.Tau);
                float radius = p.Spread * MathF.Sqrt(_random.NextFloat());
                float along = p.At + MathF.Cos(angle) * radius;
                float side = p.Offset + MathF.Sin(angle) * radius;
                var sit = _level.Line.PointAt(along, side, 0.1f);
                float yaw = _random.Range(0f, 360f);
                var away = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
                var fly = sit + away * (p.Spread * 2f + 3f) + new Vector3(0f, 7f + _random.Range(0f, 3f), 0f);
                float lift = _random.Range(0f, 0.25f) * p.Duration;
                var heading = Yaw(MathF.Atan2(away.X, away.Z) * Mathx.Rad2Deg);
                var clip = new MotionClip("PigeonsFlyUp", ClipWrap.Once)
                    .AddKey(0f, sit, Yaw(yaw))
                    .AddKey(lift, sit, Yaw(yaw))
                    .AddKey(lift + 0.2f * (p.Duration - lift), sit + new Vector3(0f, 0.8f, 0f), heading)
                    .AddKey(p.Duration, fly, heading);
                var bird = Create("Pigeon" + i, root.Transform);
                Shape(bird, "Body", PrimitiveShape.Sphere, new Vector3(0f, 0.1f, 0f), Vector3.Zero, grey, 0.1f);
                Shape(bird, "Head", PrimitiveShape.Sphere, new Vector3(0f, 0.2f, 0.08f), Vector3.Zero, new Rgba(0.35f, 0.4f, 0.45f), 0.05f);
                Shape(bird, "WingLeft", PrimitiveShape.Box, new Vector3(-0.12f, 0.12f, 0f), new Vector3(0.16f, 0.02f, 0.1f), grey);
                Shape(bird, "WingRight", PrimitiveShape.Box, new Vector3(0.12f, 0.12f, 0f), new Vector3(0.16f, 0.02f, 0.1f), grey);
                // One end event is enough to end the flock's sound.
                players[i] = Player(bird, clip, i == 0 ? end : null);
            }
            return players;
        }

        private ClipPlayer[] Rocks(SceneObject root, RocksPiece r, AnimationEndTrigger end)
        {
            var players = new ClipPlayer[r.Count];
            for (int i = 0; i < r.Count; i++)
            {
                float size = _random.Range(0.25f, 0.6f);
                float along = r.At + _random.Range(-r.Spread, r.Spread);
                float side = r.Offset + _random.Range(-r.Spread, r.Spread);
                var ground = _level.Line.PointAt(along, side, size);
                var top = ground + new Vector3(0f, r.Height, 0f);
                float startFall = _random.Range(0f, 0.5f) * r.Duration;
                float land = MathF.Min(r.Duration, startFall + MathF.Sqrt(2f * r.Height / 9.81f));
                var tumble = Quaternion.CreateFromYawPitchRoll(_random.Range(0f, 3f), _random.Range(0f, 3f), 0f);
                var clip = new MotionClip("RocksFalling", ClipWrap.Once)
                    .AddKey(0f, top, Quaternion.Identity)
                    .AddKey(startFall, top, Quaternion.Identity)
                    .AddKey(land, ground, tumble)
                    .AddKey(r.Duration, ground, tumble);
                var rock = Create("Rock" + i, root.Transform);
                Shape(rock, "Stone", PrimitiveShape.Sphere, Vector3.Zero, Vector3.Zero, new Rgba(0.45f, 0.43f, 0.4f), size);
                players[i] = Player(rock, clip, i == 0 ? end : null);
            }
            return players;
        }

        private ClipPlayer[] Lion(SceneObject root, LionPiece l, AnimationEndTrigger end)
        {
            var pose = _level.Line.PoseAt(l.At);
            var from = _level.Line.PointAt(l.At, l.FromOffset);
            var to = _level.Line.PointAt(l.At, l.ToOffset);
            float facing = pose.Yaw + (l.ToOffset >= l.FromOffset ? 90f : -90f);
            var q = Yaw(facing);
            float d = l.Duration;
            var clip = new MotionClip("LionLeap", ClipWrap.Once)
                .AddKey(0f, from, q)
                .AddKey(0.3f * d, Vector3.Lerp(from, to, 0.35f), q)
                .AddKey(0.5f * d, Vector3.Lerp(from, to, 0.5f) + new Vector3(0f, 1.6f, 0f), q)
                .AddKey(0.7f * d, Vector3.Lerp(from, to, 0.65f), q)
                .AddKey(d, to, q);
            var lion = Create("Lion", root.Transform);
            var tan = new Rgba(0.82f, 0.62f, 0.3f);
            var mane = new Rgba(0.5f, 0.3f, 0.12f);
            Shape(lion, "Body", PrimitiveShape.Capsule, new Vector3(0f, 0.8f, 0f), Vector3.Zero, tan, 0.35f, 1.6f, new Vector3(90f, 0f, 0f));
            var head = Shape(lion, "Mane", PrimitiveShape.Sphere, new Vector3(0f, 1.1f, 0.85f), Vector3.Zero, mane, 0.38f);
            Shape(head, "Face", PrimitiveShape.Sphere, new Vector3(0f, -0.02f, 0.2f), Vector3.Zero, tan, 0.24f);
            Shape(lion, "Tail", PrimitiveShape.Capsule, new Vector3(0f, 0.9f, -0.95f), Vector3.Zero, tan, 0.05f, 0.7f, new Vector3(-50f, 0f, 0f));
            Shape(lion, "LegFrontLeft", PrimitiveShape.Capsule, new Vector3(-0.2f, 0.35f, 0.5f), Vector3.Zero, tan, 0.1f, 0.7f);
            Shape(lion, "LegFrontRight", PrimitiveShape.Capsule, new Vector3(0.2f, 0.35f, 0.5f), Vector3.Zero, tan, 0.1f, 0.7f);
            Shape(lion, "LegBackLeft", PrimitiveShape.Capsule, new Vector3(-0.2f, 0.35f, -0.5f), Vector3.Zero, tan, 0.1f, 0.7f);
            Shape(lion, "LegBackRight", PrimitiveShape.Capsule, new Vector3(0.2f, 0.35f, -0.5f), Vector3.Zero, tan, 0.1f, 0.7f);
            lion.AddComponent<BlobShadow>(s => s.Radius = 0.8f);
            return new[] { Player(lion, clip, end) };
        }

        private ClipPlayer[] Bridge(SceneObject root, RopeBridgePiece b, AnimationEndTrigger end)
        {
            float mid = b.At + b.Length * 0.5f;
            var centre = _level.Line.PointAt(mid, 0f, 0.03f);
            var q = Heading(mid);
            float d = b.Duration;
            Quaternion Roll(float degrees) => q * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathx.Deg2Rad);
            var clip = new MotionClip("RopeBridgeSwing", ClipWrap.Once)
                .AddKey(0f, centre, q)
                .AddKey(0.15f * d, centre, Roll(b.Swing))
                .AddKey(0.4f * d, centre, Roll(-b.Swing))
                .AddKey(0.65f * d, centre, Roll(b.Swing * 0.6f))
                .AddKey(0.85f * d, centre, Roll(-b.Swing * 0.3f))
                .AddKey(d, centre, q);
            var bridge = Create("RopeBridge", root.Transform);
            var wood = new Rgba(0.55f, 0.38f, 0.2f);
            var rope = new Rgba(0.78f, 0.7f, 0.5f);
            int planks = Math.Max(2, (int)(b.Length / 0.5f));
            for (int i = 0; i < planks; i++)
            {
                float z = -b.Length * 0.5f + (i + 0.5f) * (b.Length / planks);
                Shape(bridge, "Plank" + i, PrimitiveShape.Box, new Vector3(0f, 0f, z), new Vector3(b.Width, 0.04f, 0.4f), i % 2 == 0 ? wood : wood * new Rgba(0.9f, 0.9f, 0.9f));
            }
            Shape(bridge, "RopeLeft", PrimitiveShape.Box, new Vector3(-b.Width * 0.5f, 1f, 0f), new Vector3(0.05f, 0.05f, b.Length), rope);
            Shape(bridge, "RopeRight", PrimitiveShape.Box, new Vector3(b.Width * 0.5f, 1f, 0f), new Vector3(0.05f, 0.05f, b.Length), rope);
            for (int i = 0; i <= 4; i++)
            {
                float z = -b.Length * 0.5f + i * (b.Length / 4f);
                Shape(bridge, "PostLeft" + i, PrimitiveShape.Box, new Vector3(-b.Width * 0.5f, 0.5f, z), new Vector3(0.08f, 1f, 0.08f), wood);
                Shape(bridge, "PostRight" + i, PrimitiveShape.Box, new Vector3(b.Width * 0.5f, 0.5f, z), new Vector3(0.08f, 1f, 0.08f), wood);
            }
            return new[] { Player(bridge, clip, end) };
        }

        // ---- opponents ----

        public Ai[] ForwardOpponents()
        {
            var list = _level.Opponents.Forward;
            var result = new Ai[list.Count];
            for (int i = 0; i < list.Count; i++) result[i] = Opponent("Opponent" + i, list[i], forward: true);
            return result;
        }

        public AiOpponentWave[] ReverseWaves()
        {
            var waves = new List<OpponentWaveContent>(_level.Opponents.ReverseWaves);
            waves.Sort(static (a, b) => a.WaveIndex.CompareTo(b.WaveIndex));
            var result = new AiOpponentWave[waves.Count];
            for (int w = 0; w < waves.Count; w++)
            {
                var members = waves[w].Ai;
                var ai = new Ai[members.Count];
                for (int i = 0; i < members.Count; i++) ai[i] = Opponent($"Wave{waves[w].WaveIndex}Opponent{i}", members[i], forward: false);
                result[w] = new AiOpponentWave { WaveIndex = waves[w].WaveIndex, ai = ai };
            }
            return result;
        }

        private Ai Opponent(string name, OpponentContent c, bool forward) =>
            BuildOpponent(_root, _level, _game, c, forward, name);
    }
}
