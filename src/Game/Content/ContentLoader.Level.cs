/*
 * Reads one level file into a LevelContent, stopping at the first value that breaks a rule.
 * ReadLevel reads the course and pace first and puts the lengths they give into a LevelScope,
 * which the readers of placed things use to keep boxes, distances and start times within the
 * course. Each reader checks what it can tell from its own object and the scope. CheckLevel then
 * compares the sections with one another, so a new rule belongs there if it needs more than one of
 * them.
 */
using System.Globalization;
using Plod.Engine.Content;
using Plod.Game.Records;

namespace Plod.Game.Content;

// One level file: its tuning, the course and everything placed on it.
public static partial class ContentLoader
{
    /// <summary>What a level reader needs to know while reading one file.</summary>
    private sealed class LevelScope(JsonFile file, IReadOnlyList<BodyContent> bodies)
    {
        public JsonFile File { get; } = file;
        public IReadOnlyList<BodyContent> Bodies { get; } = bodies;
        /// <summary>
        /// This and the two values below stay 0 until ReadLevel has read the course and pace, so a
        /// reader that tests against them must run after that point.
        /// </summary>
        public float CourseLength { get; set; }
        public float ClipLength { get; set; }
        public float Pace { get; set; }
    }

    private static LevelContent ReadLevel(JsonFile file, IReadOnlyList<BodyContent> bodies)
    {
        var s = new LevelScope(file, bodies);
        var o = file.Root.AsObject();
        var name = o.NonEmptyString("name");
        var data = o.Object("levelData", ReadLevelData);
        var sky = o.Colour("sky");
        var defaultFloor = o.Enum<floorType>("defaultFloor");

        // The course comes before everything placed on it, because its length is the limit the
        // later readers test against.
        var course = o.Objects("course", ReadSegment);
        if (course.Count == 0) throw o.Error("course", "must hold at least one segment");
        var line = new CourseLine(course);
        if (line.Length > MaxCourseLength)
            throw o.Error("course", "is " + ObjectReader.Text(line.Length) + " m long; a course may be at most " + ObjectReader.Text(MaxCourseLength) + " m");
        s.CourseLength = line.Length;
        s.Pace = o.Positive("pace");
        // Pace is in seconds per metre: a 200 m course at pace 0.1 gives a clip of 20 s. Start
        // times are checked against this value, distances against CourseLength.
        s.ClipLength = s.CourseLength * s.Pace;

        // Only the lower limit is checked here. CheckLevel compares it with the clip length and
        // the finish once the level is built.
        var startTime = o.NonNegative("startTime");
        var lane = o.Object("lane", l => ReadBounds(l, strict: true));
        var floors = o.Objects("floors", f => new FloorVolume { Box = ReadBox(f, s), FloorType = f.Enum<floorType>("floorType") });
        var finish = o.Object("finish", f => ReadFinish(f, s));
        var cameras = o.Object("cameras", ReadCameras);
        var pits = o.Objects("pits", p => ReadPit(p, s));
        var obstacles = o.Objects("obstacles", x => ReadObstacle(x, s));
        var opponents = o.Object("opponents", r => ReadOpponents(r, s));
        var waveReleases = o.Objects("waveReleases", w => ReadBox(w, s));
        var interactions = o.Objects("interactions", i => ReadInteraction(i, s));
        // A missing bear gives null, which is valid as long as no interaction releases one;
        // CheckLevel tests that both ways.
        var bear = o.Optional("bear") is Node b ? b.AsObject(r => ReadBear(r, s)) : null;
        var markers = o.Objects("aiMarkers", m => new AiMarkerContent
        {
            Box = ReadBox(m, s),
            ForwardOpponent = m.Bool("forwardOpponent"),
            Dodge = m.Enum<DodgeSide>("dodge"),
        });
        // Scenery may be left out, in which case the default made from the file name is used when
        // the level is built below.
        var scenery = o.Optional("scenery") is Node sc
            ? sc.AsObject(r => new SceneryContent { Theme = r.Enum<SceneryTheme>("theme"), Seed = r.Int("seed") })
            : null;
        o.End();

        var level = new LevelContent
        {
            File = file.Name,
            Name = name,
            LevelData = data,
            Sky = sky,
            DefaultFloor = defaultFloor,
            Course = course,
            Pace = s.Pace,
            StartTime = startTime,
            Lane = lane,
            Floors = floors,
            Finish = finish,
            Cameras = cameras,
            Pits = pits,
            Obstacles = obstacles,
            Opponents = opponents,
            WaveReleases = waveReleases,
            Interactions = interactions,
            Bear = bear,
            AiMarkers = markers,
            Scenery = scenery ?? SceneryContent.Default(file.Name),
            Line = line,
        };
        // Runs last because it needs the whole level, including values such as RunnerCount and
        // DistanceAt that LevelContent itself supplies.
        CheckLevel(file, level);
        return level;
    }

    private static LevelData ReadLevelData(ObjectReader o)
    {
        var d = new LevelData
        {
            minSpeed = o.NonNegative("minSpeed"),
            maxSpeed = Divisor(o, "maxSpeed"),
            animOffSet = Divisor(o, "animOffSet"),
            movementSpeed = Divisor(o, "movementSpeed"),
            handlingSpeed = o.NonNegative("handlingSpeed"),
            bonus = o.NonNegative("bonus"),
            movementSpeedIncrement = o.NonNegative("movementSpeedIncrement"),
            handlingSpeedIncrement = o.NonNegative("handlingSpeedIncrement"),
            bonusIncrement = o.NonNegative("bonusIncrement"),
            minReward = o.NonNegative("minReward"),
            maxReward = o.NonNegative("maxReward"),
            firstReward = o.NonNegative("firstReward"),
            bonusPrice = o.NonNegative("bonusPrice"),
            totalDistance = o.Positive("totalDistance"),
            maxMovementSpeed = o.Positive("maxMovementSpeed"),
        };
        // Equal speeds pass, which gives a level with a single speed. This and the next two checks
        // compare fields, so they wait until the whole object has been read.
        if (d.minSpeed > d.maxSpeed)
            throw o.Error("minSpeed", "(" + ObjectReader.Text(d.minSpeed) + ") must not be above maxSpeed (" + ObjectReader.Text(d.maxSpeed) + ")");
        if (d.maxMovementSpeed < d.movementSpeed)
            throw o.Error("maxMovementSpeed", "(" + ObjectReader.Text(d.maxMovementSpeed) + ") must not be below movementSpeed (" + ObjectReader.Text(d.movementSpeed) + ")");
        // Tests only the starting value; handlingSpeedIncrement isn't taken into account here.
        if (d.handlingSpeed > SwerveCeiling)
            throw o.Error("handlingSpeed", "must not be above the swerve ceiling " + ObjectReader.Text(SwerveCeiling) + ", found " + ObjectReader.Text(d.handlingSpeed));
        return d;
    }

    // The game divides by these without a guard.
    private static float Divisor(ObjectReader o, string name)
    {
        var v = o.Float(name);
        // Zero gets its own message, apart from the one for negative values, because it is the
        // value that would break a division.
        if (v == 0) throw o.Error(name, "must not be 0");
        if (v < 0) throw o.Error(name, "must be greater than 0, found " + ObjectReader.Text(v));
        return v;
    }

    private static CourseSegment ReadSegment(ObjectReader o)
    {
        var seg = new CourseSegment
        {
            FloorType = o.Enum<floorType>("floorType"),
            Length = o.Positive("length"),
            Width = o.Positive("width"),
            Turn = o.InRange("turn", -180f, 180f),
        };
        // A turn tighter than half the width would fold the inner edge over itself.
        if (seg.Turn != 0)
        {
            // Radius is arc length over the angle in radians. A 90 degree turn over 10 m gives 10
            // / 1.571, about 6.37 m: a 12 m wide segment passes with a half width of 6, a 14 m one
            // fails with 7. Abs makes left and right turns follow the same rule, and a straight
            // skips the test because it has no radius.
            float radius = seg.Length / (MathF.Abs(seg.Turn) * (MathF.PI / 180f));
            if (radius < seg.Width * 0.5f)
                throw o.Error("turn", "is too sharp: a " + ObjectReader.Text(seg.Turn) + " degree turn over " + ObjectReader.Text(seg.Length)
                    + " m has a radius of " + ObjectReader.Text(radius) + " m, less than half the width");
        }
        return seg;
    }

    // The player's lane must leave room to swerve (strict); an opponent's bounds may close on its line.
    private static LaneBounds ReadBounds(ObjectReader o, bool strict)
    {
        var b = new LaneBounds(o.Float("minX"), o.Float("maxX"));
        if (b.MinX > 0) throw o.Error("minX", "must be 0 or less (the runner starts on its line)");
        if (b.MaxX < 0) throw o.Error("maxX", "must be 0 or more (the runner starts on its line)");
        // The two checks above leave minX at or below 0 and maxX at or above 0, so this can fail
        // only when both are 0. An opponent may have such bounds and then has no room to either
        // side.
        if (strict && b.MinX >= b.MaxX) throw o.Error("maxX", "must be above minX");
        return b;
    }

    /// <summary>
    /// The four fields are read from the caller's own object, beside fields such as floorType or
    /// height, and not from a nested one. The error names the whole object, since either at or
    /// length may be the one to change. Slack lets a box that ends right at the course end pass
    /// despite rounding.
    /// </summary>
    private static CourseBox ReadBox(ObjectReader o, LevelScope s)
    {
        var box = new CourseBox(o.NonNegative("at"), o.Positive("length"), o.Float("offset"), o.Positive("width"));
        if (box.End > s.CourseLength + Slack)
            throw s.File.Error(o.Path, "runs from " + ObjectReader.Text(box.At) + " m to " + ObjectReader.Text(box.End)
                + " m, past the course end at " + ObjectReader.Text(s.CourseLength) + " m");
        return box;
    }

    /// <summary>
    /// The counterpart of ReadBox for a single point, so here the error can name the one field.
    /// </summary>
    private static float ReadDistance(ObjectReader o, string name, LevelScope s)
    {
        var at = o.NonNegative(name);
        if (at > s.CourseLength + Slack)
            throw o.Error(name, "is " + ObjectReader.Text(at) + " m, past the course end at " + ObjectReader.Text(s.CourseLength) + " m");
        return at;
    }

    /// <summary>
    /// Any number of slots is accepted at this stage. The opponents haven't been read yet, so
    /// CheckLevel compares the count with the runners later.
    /// </summary>
    private static FinishContent ReadFinish(ObjectReader o, LevelScope s) => new()
    {
        Box = ReadBox(o, s),
        GridSlots = o.Objects("gridSlots", g => new GridSlot(ReadDistance(g, "at", s), g.Float("offset"), g.Float("yaw"))),
    };

    private static LevelCameras ReadCameras(ObjectReader o) => new()
    {
        Race = o.Object("race", c => new CameraPlacement(c.Vector3("offset"), c.Vector3("rotation"))),
        End = o.Object("end", c => new CameraPlacement(c.Vector3("position"), c.Vector3("rotation"))),
    };

    private static PitContent ReadPit(ObjectReader o, LevelScope s)
    {
        var box = ReadBox(o, s);
        var enable = o.Bool("enableCollider");
        var ai = o.Bool("aiInteraction");
        // The marker has a box of its own, placed along the course and not relative to the pit,
        // and it must fit the course in the same way.
        var marker = o.Optional("aiMarker") is Node m
            ? m.AsObject(mo => new PitMarker { Box = ReadBox(mo, s), Pass = mo.Enum<PassSide>("pass") })
            : null;
        return new PitContent { Box = box, EnableCollider = enable, AiInteraction = ai, AiMarker = marker };
    }

    private static ObstacleContent ReadObstacle(ObjectReader o, LevelScope s)
    {
        var kind = o.Enum<ObstacleKind>("kind");
        var box = ReadBox(o, s);
        var height = o.Positive("height");
        var rigid = o.Bool("rigidBody");
        // Mass is required with rigidBody true and refused without it, so a value that would have
        // no effect can't go unnoticed. It stays 0 for an obstacle that isn't a rigid body.
        float mass = 0;
        if (rigid) mass = o.Positive("mass");
        else if (o.Has("mass")) throw o.Error("mass", "is only for an obstacle with rigidBody true");
        else o.Optional("mass");
        return new ObstacleContent { Kind = kind, Box = box, Height = height, RigidBody = rigid, Mass = mass };
    }

    private static OpponentsContent ReadOpponents(ObjectReader o, LevelScope s) => new()
    {
        Forward = o.Objects("forward", f => ReadOpponent(f, s)),
        ReverseWaves = o.Objects("reverseWaves", w =>
        {
            // Only the lower limit of WaveIndex can be tested here; the upper one depends on how
            // many waves there are, which CheckLevel knows.
            var wave = new OpponentWaveContent { WaveIndex = w.IntAtLeast("WaveIndex", 0), Ai = w.Objects("ai", a => ReadOpponent(a, s)) };
            if (wave.Ai.Count == 0) throw w.Error("ai", "must hold at least one opponent");
            return wave;
        }),
    };

    private static OpponentContent ReadOpponent(ObjectReader o, LevelScope s)
    {
        var lane = o.Float("lane");
        var bounds = ReadBounds(o, strict: false);
        var start = o.NonNegative("animStartTime");
        // The start time is a position in the path clip, so the limit is in seconds, not metres.
        // CheckLevel holds forward opponents to a stricter one, the finish.
        if (start > s.ClipLength + Slack)
            throw o.Error("animStartTime", "is " + ObjectReader.Text(start) + " s, past the end of the path clip at " + ObjectReader.Text(s.ClipLength) + " s");
        var speed = o.Positive("animSpeed");
        var walk = o.NonNegative("walkSpeed");
        var type = o.Int("skinType");
        // This must come before the skinIndex check, which uses type to pick the body whose skins
        // are counted. The same pair of indices makes up the SkinRef.
        if (type < 0 || type >= s.Bodies.Count) throw o.Error("skinType", "must be 0 (male) or 1 (female)");
        var index = o.Int("skinIndex");
        if (index < 0 || index >= s.Bodies[type].Skins.Count)
            throw o.Error("skinIndex", "must name one of the " + Count(s.Bodies[type].Skins.Count, "skin") + " of body " + type.ToString(CultureInfo.InvariantCulture));
        return new OpponentContent { Lane = lane, Bounds = bounds, AnimStartTime = start, AnimSpeed = speed, WalkSpeed = walk, Look = new SkinRef(type, index) };
    }

    private static InteractionContent ReadInteraction(ObjectReader o, LevelScope s)
    {
        var box = ReadBox(o, s);
        // Read before the flags because playSound and adjustSpeed act on the set piece and make no
        // sense without one.
        SetPiece? piece = o.Optional("setPiece") is Node p ? p.AsObject(r => ReadSetPiece(r, s)) : null;
        var i = new InteractionContent
        {
            Box = box,
            SetPiece = piece,
            PlaySound = o.Bool("playSound"),
            AdjustSpeed = o.Bool("adjustSpeed"),
            ReverseWave = o.Bool("reverseWave"),
            Bear = o.Bool("bear"),
        };
        if (piece == null && i.PlaySound) throw o.Error("playSound", "needs a setPiece to take its sound from");
        if (piece == null && i.AdjustSpeed) throw o.Error("adjustSpeed", "needs a setPiece to speed up");
        // The two checks above have already ruled out playSound and adjustSpeed without a piece,
        // so only reverseWave and bear can still give the volume a purpose. A set piece with no
        // flags at all is accepted.
        if (piece == null && !i.ReverseWave && !i.Bear) throw s.File.Error(o.Path, "does nothing: no setPiece, reverseWave or bear");
        return i;
    }

    private static SetPiece ReadSetPiece(ObjectReader o, LevelScope s)
    {
        var kind = o.Enum<SoundType>("kind");
        var at = ReadDistance(o, "at", s);
        var duration = o.Positive("duration");
        // Kind selects both the class and the fields asked for. The last arm takes each kind not
        // named above it, so a new SoundType needs an arm of its own or it will be read as a rope
        // bridge.
        SetPiece piece = kind switch
        {
            SoundType.Tractor => new TractorPiece { At = at, Duration = duration, FromOffset = o.Float("fromOffset"), ToOffset = o.Float("toOffset") },
            SoundType.Pigeons => new PigeonsPiece { At = at, Duration = duration, Offset = o.Float("offset"), Count = o.IntBetween("count", 1, MaxFlock), Spread = o.Positive("spread") },
            SoundType.RocksFalling => new RocksPiece
            {
                At = at, Duration = duration, Offset = o.Float("offset"), Count = o.IntBetween("count", 1, MaxFlock),
                Spread = o.Positive("spread"), Height = o.Positive("height"),
            },
            SoundType.LionAttack => new LionPiece { At = at, Duration = duration, FromOffset = o.Float("fromOffset"), ToOffset = o.Float("toOffset") },
            _ => new RopeBridgePiece { At = at, Duration = duration, Length = o.Positive("length"), Width = o.Positive("width"), Swing = o.NonNegative("swing") },
        };
        // The bridge is the piece with a length along the course, so its far end is tested as well
        // as its start. On a 100 m course, a bridge at 90 m may be about 10 m long.
        if (piece is RopeBridgePiece bridge && at + bridge.Length > s.CourseLength + Slack)
            throw o.Error("length", "takes the bridge to " + ObjectReader.Text(at + bridge.Length) + " m, past the course end at " + ObjectReader.Text(s.CourseLength) + " m");
        // Equal offsets would leave the tractor, or the lion below, no distance to cover between
        // its two ends.
        if (piece is TractorPiece { FromOffset: var tf, ToOffset: var tt } && tf == tt) throw o.Error("toOffset", "must differ from fromOffset");
        if (piece is LionPiece { FromOffset: var lf, ToOffset: var lt } && lf == lt) throw o.Error("toOffset", "must differ from fromOffset");
        return piece;
    }

    /// <summary>
    /// Both distances must lie on the course, but neither has to come first, so the target may be
    /// on either side of the bear's starting point.
    /// </summary>
    private static BearContent ReadBear(ObjectReader o, LevelScope s) => new()
    {
        At = ReadDistance(o, "at", s),
        Offset = o.Float("offset"),
        TargetAt = ReadDistance(o, "targetAt", s),
        TargetOffset = o.Float("targetOffset"),
        Speed = o.Positive("speed"),
        StrikeLength = o.Positive("strikeLength"),
        StrikeWidth = o.Positive("strikeWidth"),
    };
}
