/*
 * Turns one level's content into a tree of scene objects under a root that carries a LevelHandler.
 * LevelManager instantiates the template and then finds that handler on the root. Build works in a
 * fixed order, because later steps read what earlier ones left in the handler or returned: floor
 * sounds before the runner, the runner before the cameras. Course, floors, finish and runner path
 * take their positions from the same Level.Line, so what is drawn, what triggers and where the
 * runner goes agree. Positions on it are distances along the track, with offsets to the side.
 */
using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Engine.Rendering;
using Plod.Game.Audio;
using Plod.Game.Content;
using Plod.Game.Look;
using Plod.Game.Opponents;
using Plod.Game.Player;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Records;

namespace Plod.Game.Scenes;

/// <summary>One playable level built from its content: course, floors, the player's runner, finish,
/// cameras and sounds; the world builder adds hazards and opponents.</summary>
public sealed class LevelTemplate : Template
{
    public const string PathClipName = "PlayerPath";
    public const string FinishClipName = "FinishWave";
    public const string CharacterTag = "Character";

    /// <summary>Longest course piece drawn as one box, metres; arcs are cut finer.</summary>
    private const float PieceLength = 8f;
    /// <summary>
    /// Largest turn one box may cover, in the unit of seg.Turn.
    /// </summary>
    private const float PieceTurn = 6f;
    private const float EdgeWidth = 0.2f;
    private const float ArchHeight = 3f;
    private static readonly float[] Sides = { -1f, 1f };

    public LevelTemplate(LevelContent level, GameContent game)
    {
        Level = level ?? throw new ArgumentNullException(nameof(level));
        Game = game ?? throw new ArgumentNullException(nameof(game));
    }

    public LevelContent Level { get; }
    public GameContent Game { get; }

    protected override string RootName => "Level " + Level.Name;

    public static Rgba FloorColour(floorType type) => type switch
    {
        floorType.Concrete => new Rgba(0.62f, 0.62f, 0.6f),
        floorType.Ground => new Rgba(0.52f, 0.38f, 0.24f),
        floorType.Wood => new Rgba(0.66f, 0.47f, 0.28f),
        floorType.Sand => new Rgba(0.86f, 0.77f, 0.52f),
        floorType.Metal => new Rgba(0.5f, 0.55f, 0.6f),
        _ => Rgba.White,
    };

    protected override void Build(SceneObject root)
    {
        var runtime = root.Runtime;
        var level = Level;
        var sounds = GameSounds.Of(runtime, Game);
        var handler = root.AddComponent<LevelHandler>(h =>
        {
            h.levelData = level.LevelData;
            h.skybox = level.Sky;
            // LevelManager.UpdateBonusSpeedLevel may replace this later. Left at 0, it would wipe
            // out the end bonus, which is multiplied by it.
            h.bonusMultiplier = level.LevelData.bonus;
            h.firstHazardTime = FirstHazardTime(level);
        });

        BuildCourse(root);
        BuildFloors(root);
        // Has to precede BuildRunner, which takes the first footstep clip and pitch range from
        // handler.Default.
        BuildFloorSounds(handler, sounds);
        handler.bgSource = root.AddComponent<AudioSource>(a =>
        {
            a.Clip = sounds.Background;
            a.Loop = true;
            a.Volume = Game.Sounds.Background.Volume;
            a.PlayWhenShown = true;
        });

        var runner = BuildRunner(root, handler);
        BuildFinish(root);
        BuildCameras(root, handler, runner);

        // Comes last, so the handler passed on already holds the runner, both cameras and the
        // floor sounds.
        LevelWorldBuilder.Build(root, level, Game, handler);
    }

    private void BuildCourse(SceneObject root)
    {
        var runtime = root.Runtime;
        var level = Level;
        var course = runtime.CreateObject("Course", root.Transform);
        var ground = runtime.CreateObject("Ground", course.Transform);
        // Centred halfway along the course, the plane covers it whatever its bends: on a 200 m
        // course no point of the centre line is more than 100 m away, and the 280 m square reaches
        // 140 m to each side.
        var mid = level.Line.PointAt(level.CourseLength * 0.5f, 0f);
        ground.Transform.LocalPosition = new Vector3(mid.X, -0.06f, mid.Z);
        ground.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = PrimitiveShape.Plane;
            float size = level.CourseLength + 80f;
            m.Size = new Vector3(size, 1f, size);
            m.Color = Scenery.GroundColour(level.Scenery.Theme);
            m.Texture = Surfaces.Grass;
            m.IsStatic = true;
        });

        var edge = new Rgba(0.93f, 0.93f, 0.9f);
        for (int i = 0; i < level.Course.Count; i++)
        {
            var seg = level.Course[i];
            float start = level.Line.SegmentStart(i);
            // The stricter of the two limits decides: a 20 m segment with a turn of 45 needs 8
            // pieces for the turn and 3 for the length, so it gets 8 of 2.5 m. The minimum of 1
            // keeps a segment of zero length and turn from dividing by zero.
            int pieces = Math.Max(1, Math.Max((int)MathF.Ceiling(MathF.Abs(seg.Turn) / PieceTurn), (int)MathF.Ceiling(seg.Length / PieceLength)));
            float pieceLength = seg.Length / pieces;
            // Arcs overlap their pieces a little so no gap shows on the outside of a bend.
            float drawn = seg.Turn == 0f ? pieceLength : pieceLength * 1.04f;
            var colour = FloorColour(seg.FloorType);
            var texture = Surfaces.ForFloor(seg.FloorType, level.Scenery.Theme);
            for (int j = 0; j < pieces; j++)
            {
                var pose = level.Line.PoseAt(start + pieceLength * (j + 0.5f));
                var piece = runtime.CreateObject($"Segment {i}.{j}", course.Transform);
                // Half the box's thickness down, which puts its top at the height of the line.
                piece.Transform.LocalPosition = pose.Position + new Vector3(0f, -0.05f, 0f);
                piece.Transform.LocalEulerAngles = new Vector3(0f, pose.Yaw, 0f);
                piece.AddComponent<MeshRenderer>(m =>
                {
                    m.Shape = PrimitiveShape.Box;
                    m.Size = new Vector3(seg.Width, 0.1f, drawn);
                    m.Color = colour;
                    m.Texture = texture;
                    m.IsStatic = true;
                });
                foreach (float side in Sides)
                {
                    var kerb = runtime.CreateObject("Edge", piece.Transform);
                    // Outside the track, with its inner face on the edge: at a width of 4 the kerb
                    // is centred at 2.1 and spans 2 to 2.2. It rises 0.2 above the surface, and
                    // its underside is level with the box's.
                    kerb.Transform.LocalPosition = new Vector3(side * (seg.Width * 0.5f + EdgeWidth * 0.5f), 0.1f, 0f);
                    kerb.AddComponent<MeshRenderer>(m =>
                    {
                        m.Shape = PrimitiveShape.Box;
                        m.Size = new Vector3(EdgeWidth, 0.3f, drawn);
                        m.Color = edge;
                        m.IsStatic = true;
                    });
                }
            }
        }
    }

    /// <summary>
    /// Finds the smallest At among pits and obstacles, in whatever order they are listed, and
    /// converts it to clip time. Those before the start line are skipped, as the runner starts
    /// beyond them: with a start at 10, pits at 6 and 42 and an obstacle at 35, the result is
    /// TimeAt(35).
    /// </summary>
    private static float FirstHazardTime(LevelContent level)
    {
        float first = float.MaxValue;
        foreach (var p in level.Pits)
            if (p.Box.At >= level.StartDistance) first = MathF.Min(first, p.Box.At);
        foreach (var o in level.Obstacles)
            if (o.Box.At >= level.StartDistance) first = MathF.Min(first, o.Box.At);
        return first == float.MaxValue ? -1f : level.TimeAt(first);
    }

    private void BuildFloors(SceneObject root)
    {
        var floors = root.Runtime.CreateObject("Floors", root.Transform);
        foreach (var f in Level.Floors)
        {
            var volume = LevelWorldBuilder.PlaceOnBox(floors, "Floor " + f.FloorType, Level.Line, f.Box, 1f);
            volume.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(f.Box.Width, 2f, f.Box.Length); });
            volume.AddComponent<FloorSound>(s => s.type = f.FloorType);
        }
    }

    private void BuildFloorSounds(LevelHandler handler, GameSounds sounds)
    {
        var entries = new SoundCollection[Game.Sounds.Floors.Count];
        for (int i = 0; i < entries.Length; i++)
        {
            var f = Game.Sounds.Floors[i];
            entries[i] = new SoundCollection
            {
                Type = f.Type,
                audioClip = sounds.Footsteps(f.Type),
                Fall = Array.Empty<AudioClip>(),
                minPitch = f.MinPitch,
                maxPitch = f.MaxPitch,
            };
        }
        handler.floorSounds = entries;
        // Picks the entry of the level's default surface; if several match, the last one stays,
        // and if none does, Default has no clip and zero pitches.
        foreach (var e in entries)
            if (e.Type == Level.DefaultFloor) handler.Default = e;
        // Already current at the start, so OnFloorChange ignores the first area when it has the
        // default surface.
        handler.currFloor = handler.Default;
    }

    /// <summary>
    /// The path clip drives the Player object itself, so steering gets nodes of its own below it:
    /// the controller receives Lateral as modelParent and Turn as modelRotation, and the bodies
    /// hang under Turn. What is set on these nodes adds to the path pose and isn't overwritten by
    /// it.
    /// </summary>
    private SceneObject BuildRunner(SceneObject root, LevelHandler handler)
    {
        var runtime = root.Runtime;
        var level = Level;
        var tuning = Game.Runner;
        var runner = runtime.CreateObject("Player", root.Transform);
        var startPose = level.Line.PoseAt(level.StartDistance);
        runner.Transform.LocalPosition = startPose.Position;
        runner.Transform.LocalEulerAngles = new Vector3(0f, startPose.Yaw, 0f);
        runner.Tag = CharacterTag;

        // Built from the same line and course as the drawn track; changing one source without the
        // other would take the runner off it.
        var clip = PathClipBuilder.FromPolyline(PathClipName, CoursePath.Points(level.Line, level.Course), level.Pace);
        var player = runner.AddComponent<ClipPlayer>();
        player.AddClip(clip, makeDefault: true);

        var lateral = runtime.CreateObject("Lateral", runner.Transform);
        var turn = runtime.CreateObject("Turn", lateral.Transform);
        var controller = runner.AddComponent<PlayerMovementController>(c =>
        {
            c.animation = player;
            c.animationSensitivity = tuning.AnimationSensitivity;
            c.swerveSpeed = tuning.SwerveSpeed;
            c.rotationSenisitivity = tuning.RotationSenisitivity;
            c.maxSwerveAmount = tuning.MaxSwerveAmount;
            c.RotationEulers = tuning.RotationEulers;
            c.startTime = level.StartTime;
            c.minX = level.Lane.MinX;
            c.maxX = level.Lane.MaxX;
            c.modelParent = lateral.Transform;
            c.modelRotation = turn.Transform;
            c.minPitch = handler.Default.minPitch;
            c.maxPitch = handler.Default.maxPitch;
        });
        // The one collider that carries the runner: it is what the finish line ranks.
        runner.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.3f; c.Center = new Vector3(0f, 0.9f, 0f); });
        // Unlike the background music, it isn't set to play when shown: LevelHandler.WalkSound
        // starts it, and OnRaceStart hands it to the runner.
        handler.walkingSource = runner.AddComponent<AudioSource>(a =>
        {
            a.Clip = handler.Default.audioClip;
            a.Loop = true;
        });

        var bodies = new SKinAnim[Game.Bodies.Count];
        for (int t = 0; t < bodies.Length; t++)
        {
            var body = RunnerBodyFactory.BuildPlayerBody(turn.Transform, Game, t, controller);
            bodies[t] = new SKinAnim { skinType = body.Root, skins = body.Skins };
        }
        controller.AllSkinAnim = bodies;
        controller.playerSkinAnim = bodies.Length > 0 ? bodies[0] : default;
        ShowSavedLook(bodies);
        handler.playerMovementController = controller;
        return runner;
    }

    // Only the saved body and skin are shown; an unknown saved look falls back to the first.
    private static void ShowSavedLook(SKinAnim[] bodies)
    {
        if (bodies.Length == 0) return;
        int type = PrefsManager.IsReady ? PrefsManager.PlayerSkinType : 0;
        int index = PrefsManager.IsReady ? PrefsManager.PlayerSkinIndex : 0;
        // The type is settled first because it selects the skin list checked next. With two
        // bodies, a stored type 5 and index 3 become type 0 and index 3, provided body 0 has at
        // least four skins; otherwise the index becomes 0 too.
        if (type < 0 || type >= bodies.Length) type = 0;
        if (bodies[type].skins is null || index < 0 || index >= bodies[type].skins.Length) index = 0;
        for (int t = 0; t < bodies.Length; t++)
        {
            var skins = bodies[t].skins ?? Array.Empty<SceneObject>();
            // Skins of the hidden bodies are switched off as well, and each body is set after its
            // skins, so it appears with the right one on.
            for (int i = 0; i < skins.Length; i++) skins[i]?.SetActive(t == type && i == index);
            bodies[t].skinType?.SetActive(t == type);
        }
    }

    private void BuildFinish(SceneObject root)
    {
        var runtime = root.Runtime;
        var level = Level;
        var finish = level.Finish;
        var volume = LevelWorldBuilder.PlaceOnBox(root, "Finish", level.Line, finish.Box, 1.5f);
        volume.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(finish.Box.Width, 3f, finish.Box.Length); });

        // Sits at the root's origin and not under the finish volume, so the slots' local positions
        // can come straight from the line.
        var grid = runtime.CreateObject("Grid", root.Transform);
        var points = new Transform[finish.GridSlots.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var slot = finish.GridSlots[i];
            var p = runtime.CreateObject("Slot " + i, grid.Transform);
            p.Transform.LocalPosition = level.Line.PointAt(slot.At, slot.Offset);
            // The slot's own yaw is used as it stands, not added to the line's direction.
            p.Transform.LocalEulerAngles = new Vector3(0f, slot.Yaw, 0f);
            // Slot order is arrival order: FinishPointHandler gives points[0] to the first runner
            // in.
            points[i] = p.Transform;
        }

        // The arch stands where the finish volume begins; its banner hops once for the first arrival.
        var pose = level.Line.PoseAt(finish.Box.At);
        var arch = runtime.CreateObject("FinishArch", root.Transform);
        arch.Transform.LocalPosition = level.Line.PointAt(finish.Box.At, finish.Box.Offset);
        arch.Transform.LocalEulerAngles = new Vector3(0f, pose.Yaw, 0f);
        float half = finish.Box.Width * 0.5f;
        var postColour = new Rgba(0.85f, 0.85f, 0.85f);
        foreach (float side in Sides)
        {
            var post = runtime.CreateObject("Post", arch.Transform);
            post.Transform.LocalPosition = new Vector3(side * half, ArchHeight * 0.5f, 0f);
            post.AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Cylinder; m.Radius = 0.12f; m.Height = ArchHeight; m.Color = postColour; });
        }
        var banner = runtime.CreateObject("Banner", arch.Transform);
        var bannerRest = new Vector3(0f, ArchHeight, 0f);
        banner.Transform.LocalPosition = bannerRest;
        // Reaches 0.2 past each post's centre, which covers the posts' radius of 0.12.
        banner.AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Box; m.Size = new Vector3(finish.Box.Width + 0.4f, 0.6f, 0.15f); m.Color = new Rgba(0.9f, 0.2f, 0.2f); });
        // Keys are whole local positions, not offsets, hence the added bannerRest: the banner
        // rises from 3 to 3.4, is back at 0.5 s, hops to 3.2 and comes to rest at 0.9 s. Ending
        // where it began leaves the banner in place once the clip has played.
        var wave = new MotionClip(FinishClipName, ClipWrap.Once)
            .AddKey(0f, bannerRest)
            .AddKey(0.25f, bannerRest + new Vector3(0f, 0.4f, 0f))
            .AddKey(0.5f, bannerRest)
            .AddKey(0.7f, bannerRest + new Vector3(0f, 0.2f, 0f))
            .AddKey(0.9f, bannerRest);
        var decoration = banner.AddComponent<ClipPlayer>();
        decoration.AddClip(wave, makeDefault: true);

        volume.AddComponent<FinishPointHandler>(f =>
        {
            f.animation = decoration;
            f.gridPoints = points;
        });
    }

    private void BuildCameras(SceneObject root, LevelHandler handler, SceneObject runner)
    {
        var runtime = root.Runtime;
        var lens = Game.Camera;
        var race = Level.Cameras.Race;
        var end = Level.Cameras.End;

        // Under the root and not the runner, because RunnerCamera writes a world pose that lags
        // behind its target; as a child it would also be carried along rigidly.
        var cam1 = runtime.CreateObject("RaceCamera", root.Transform);
        cam1.Transform.Position = runner.Transform.TransformPoint(race.Position);
        cam1.Transform.Rotation = runner.Transform.Rotation * Mathx.FromEuler(race.Rotation);
        cam1.AddComponent<Camera>(c => { c.FieldOfView = lens.FieldOfView; c.Near = lens.Near; c.Far = lens.Far; });
        cam1.AddComponent<RunnerCamera>(f =>
        {
            f.target = runner.Transform;
            f.offset = race.Position;
            f.rotation = Mathx.FromEuler(race.Rotation);
            f.sharpness = lens.FollowSharpness;
        });

        // Rides with the runner until the finish detaches it where it stands.
        var cam2 = runtime.CreateObject("EndCamera", runner.Transform, active: false);
        cam2.Transform.LocalPosition = end.Position;
        cam2.Transform.LocalEulerAngles = end.Rotation;
        cam2.AddComponent<Camera>(c => { c.FieldOfView = lens.FieldOfView; c.Near = lens.Near; c.Far = lens.Far; c.Depth = 1; });

        handler.cam1 = cam1;
        handler.cam2 = cam2;
    }
}
