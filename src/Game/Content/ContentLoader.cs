using System.Globalization;
using Plod.Engine.Content;
using Plod.Game.Records;

namespace Plod.Game.Content;

/// <summary>
/// Reads and checks the authored content: content/game.json and the level files it lists under
/// content/levels/. Reading is strict: every field must be present with the right type, unknown fields
/// are rejected, and the values the game divides by or counts on are checked. The first problem stops
/// the load with one <see cref="ContentException"/>. The loader only reads files; it never writes and
/// never looks at the player's progress.
/// </summary>
public static class ContentLoader
{
    public const string GameFileName = "game.json";
    public const string LevelFolderName = "levels";

    /// <summary>After the last level the game goes on with the second, so a list needs two.</summary>
    public const int MinimumLevels = 2;

    /// <summary>The swerve speed ceiling of the Movement upgrade.</summary>
    public const float SwerveCeiling = 0.09f;

    private const float Slack = 1e-3f;

    /// <summary>Loads everything under <paramref name="contentDir"/>.</summary>
    /// <exception cref="ContentException">The first problem found, naming file and field.</exception>
    public static GameContent Load(string contentDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentDir);
        using var game = Open(contentDir, GameFileName, null, "");
        var root = game.Root.AsObject();

        var levelFiles = root.List("levels", ReadLevelFileName);
        if (levelFiles.Count < MinimumLevels)
            throw root.Error("levels", "has " + Count(levelFiles.Count, "level") + "; the game needs at least "
                + MinimumLevels.ToString(CultureInfo.InvariantCulture) + " (after the last level it goes on with the second)");

        var bodiesNode = root.Object("bodies");
        var bodies = new List<BodyContent>
        {
            ReadBody(bodiesNode.Get("male"), "Male"),
            ReadBody(bodiesNode.Get("female"), "Female"),
        };
        bodiesNode.End();
        var timed = TimedSkins(game, bodies);

        var upgrades = root.List("upgrades", ReadUpgrade);
        RequireEach(root, "upgrades", upgrades, u => u.Type, "type", once: true);

        var sounds = ReadSounds(root.Object("sounds"));
        var camera = ReadCamera(root.Object("camera"));
        var runner = ReadRunner(root.Object("runner"));
        var opponent = ReadOpponentTuning(root.Object("opponent"));
        root.End();

        var levels = new List<LevelContent>(levelFiles.Count);
        for (int i = 0; i < levelFiles.Count; i++)
        {
            var relative = LevelFolderName + "/" + levelFiles[i];
            using var file = Open(contentDir, relative, game, JsonPath.Item("levels", i));
            levels.Add(ReadLevel(file, bodies));
        }

        return new GameContent
        {
            LevelFiles = levelFiles,
            Levels = levels,
            Bodies = bodies,
            TimedSkins = timed,
            Upgrades = upgrades,
            Sounds = sounds,
            Camera = camera,
            Runner = runner,
            Opponent = opponent,
        };
    }

    /// <summary>The nearest folder named "content" holding a game.json, looking in
    /// <paramref name="startDirectory"/> and each of its parents; null when there is none.</summary>
    public static string? FindContentFolder(string startDirectory)
    {
        for (var dir = new DirectoryInfo(startDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, GameFileName))) return candidate;
        }
        return null;
    }

    // ---- files -------------------------------------------------------------------------------------

    private static JsonFile Open(string contentDir, string relative, JsonFile? listedIn, string listedAt)
    {
        var full = Path.Combine(contentDir, relative.Replace('/', Path.DirectorySeparatorChar));
        try
        {
            return JsonFile.Read(full, relative);
        }
        catch (ContentException e) when (e.InnerException is FileNotFoundException or DirectoryNotFoundException)
        {
            if (listedIn != null) throw listedIn.Error(listedAt, "names " + relative + ", which does not exist");
            throw new ContentException(relative, "", "does not exist in " + contentDir, null, e.InnerException);
        }
    }

    // A level name must stay a plain file inside levels/: no folders, no way out of the content folder.
    private static string ReadLevelFileName(Node n)
    {
        var name = n.AsString();
        bool ok = name.Length > 5 && name.EndsWith(".json", StringComparison.Ordinal) && name[0] != '.';
        foreach (var c in name)
            ok &= char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.';
        if (!ok || name.Contains("..", StringComparison.Ordinal))
            throw n.Error("must be a plain file name ending in .json (letters, digits, '_', '-'), found \"" + name + "\"");
        return name;
    }

    // ---- game.json ---------------------------------------------------------------------------------

    private static BodyContent ReadBody(Node n, string name)
    {
        var o = n.AsObject();
        var skins = o.List("skins", ReadSkin);
        if (skins.Count < 3) throw o.Error("skins", "has " + Count(skins.Count, "skin") + "; each body needs at least 3");
        if (skins[0].Unlock.Kind != SkinUnlockKind.Default)
            throw o.Error("skins[0].unlock.kind", "must be Default: the first skin is the one worn on a fresh install");
        o.End();
        return new BodyContent { Name = name, Skins = skins };
    }

    private static SkinContent ReadSkin(Node n)
    {
        var o = n.AsObject();
        var colours = o.Object("colors");
        var skin = new SkinContent
        {
            Name = o.NonEmptyString("name"),
            Colours = new SkinColours
            {
                Skin = colours.Colour("skin"),
                Hair = colours.Colour("hair"),
                Shirt = colours.Colour("shirt"),
                Trousers = colours.Colour("trousers"),
                Shoes = colours.Colour("shoes"),
            },
            Accessory = ReadAccessory(o.Object("accessory")),
            Unlock = ReadUnlock(o.Object("unlock")),
        };
        colours.End();
        o.End();
        return skin;
    }

    private static AccessoryContent ReadAccessory(ObjectReader o)
    {
        var a = new AccessoryContent { Kind = o.Enum<AccessoryKind>("kind"), Colour = o.Colour("color") };
        o.End();
        return a;
    }

    private static SkinUnlock ReadUnlock(ObjectReader o)
    {
        var kind = o.Enum<SkinUnlockKind>("kind");
        var unlock = kind switch
        {
            SkinUnlockKind.Level => new SkinUnlock { Kind = kind, Amount = o.IntAtLeast("amount", 0) },
            SkinUnlockKind.Timed => new SkinUnlock { Kind = kind, Order = o.IntAtLeast("order", 1), Amount = o.IntAtLeast("amount", 0) },
            _ => new SkinUnlock { Kind = kind },
        };
        o.End();
        return unlock;
    }

    private static List<SkinRef> TimedSkins(JsonFile file, List<BodyContent> bodies)
    {
        var found = new List<(int Order, SkinRef Skin, string Path)>();
        for (int t = 0; t < bodies.Count; t++)
            for (int i = 0; i < bodies[t].Skins.Count; i++)
                if (bodies[t].Skins[i].Unlock.Kind == SkinUnlockKind.Timed)
                    found.Add((bodies[t].Skins[i].Unlock.Order, new SkinRef(t, i),
                        JsonPath.Item("bodies." + (t == 0 ? "male" : "female") + ".skins", i) + ".unlock.order"));
        found.Sort((a, b) => a.Order.CompareTo(b.Order));
        for (int k = 0; k < found.Count; k++)
            if (found[k].Order != k + 1)
                throw file.Error(found[k].Path, "is " + found[k].Order.ToString(CultureInfo.InvariantCulture)
                    + "; the timed skins must be numbered 1 to " + found.Count.ToString(CultureInfo.InvariantCulture) + " without gaps or repeats");
        return found.ConvertAll(f => f.Skin);
    }

    private static UpgradeContent ReadUpgrade(Node n)
    {
        var o = n.AsObject();
        var u = new UpgradeContent
        {
            Type = o.Enum<ControllerBtn>("type"),
            StartingPrice = o.IntAtLeast("startingPrice", 0),
            IncrementalFactor = o.NonNegative("incrementalFactor"),
            Price = o.IntAtLeast("price", 0),
            Lights = o.IntAtLeast("lights", 1),
        };
        o.End();
        return u;
    }

    private static SoundContent ReadSounds(ObjectReader o)
    {
        var floors = o.List("floors", n =>
        {
            var f = n.AsObject();
            var entry = new FloorSoundContent
            {
                Type = f.Enum<floorType>("type"),
                AudioClip = ReadRecipe(f.Object("audioClip")),
                MinPitch = f.Positive("minPitch"),
                MaxPitch = f.Positive("maxPitch"),
            };
            if (entry.MaxPitch < entry.MinPitch) throw f.Error("maxPitch", "must not be below minPitch");
            f.End();
            return entry;
        });
        RequireEach(o, "floors", floors, f => f.Type, "type", once: true);

        var runner = o.List("runner", n =>
        {
            var r = n.AsObject();
            var entry = new RunnerSoundContent
            {
                SoundType = r.Enum<PlayerSoundType>("soundType"),
                Volume = r.InRange("volume", 0f, 1f),
                Clips = r.List("clips", c => ReadRecipe(c.AsObject())),
            };
            if (entry.Clips.Count == 0) throw r.Error("clips", "must hold at least one clip");
            r.End();
            return entry;
        });
        RequireEach(o, "runner", runner, r => r.SoundType, "soundType", once: false);

        var ambient = o.List("ambient", n =>
        {
            var a = n.AsObject();
            var entry = new AmbientSoundContent
            {
                SoundType = a.Enum<SoundType>("soundType"),
                Volume = a.InRange("volume", 0f, 1f),
                Clip = ReadRecipe(a.Object("clip")),
            };
            a.End();
            return entry;
        });
        RequireEach(o, "ambient", ambient, a => a.SoundType, "soundType", once: true);

        var ui = o.Object("ui");
        var uiSounds = new UiSounds
        {
            BtnSound = ReadRecipe(ui.Object("btnSound")),
            ControllerbtnSound = ReadRecipe(ui.Object("controllerbtnSound")),
            SkinBtnSound = ReadRecipe(ui.Object("skinBtnSound")),
            WinSound = ReadRecipe(ui.Object("winSound")),
        };
        ui.End();

        var bg = o.Object("background");
        var background = new BackgroundSound { Volume = bg.InRange("volume", 0f, 1f), Clip = ReadRecipe(bg.Object("clip")) };
        bg.End();
        o.End();
        return new SoundContent { Floors = floors, Runner = runner, Ambient = ambient, Ui = uiSounds, Background = background };
    }

    private static SynthRecipe ReadRecipe(ObjectReader o)
    {
        var r = new SynthRecipe
        {
            Synth = o.Enum<SynthKind>("synth"),
            Duration = o.Positive("duration"),
            Frequency = o.Positive("frequency"),
            Noise = o.InRange("noise", 0f, 1f),
            Decay = o.NonNegative("decay"),
            Seed = o.Int("seed"),
        };
        o.End();
        return r;
    }

    private static CameraDefaults ReadCamera(ObjectReader o)
    {
        var c = new CameraDefaults
        {
            FieldOfView = o.InRange("fieldOfView", 1f, 179f),
            Near = o.Positive("near"),
            Far = o.Positive("far"),
            FollowSharpness = o.Positive("followSharpness"),
        };
        if (c.Far <= c.Near) throw o.Error("far", "must be beyond near");
        o.End();
        return c;
    }

    private static RunnerTuning ReadRunner(ObjectReader o)
    {
        var r = new RunnerTuning
        {
            AnimationSensitivity = o.Positive("animationSensitivity"),
            SwerveSpeed = o.NonNegative("swerveSpeed"),
            RotationSenisitivity = o.NonNegative("rotationSenisitivity"),
            MaxSwerveAmount = o.Positive("maxSwerveAmount"),
            RotationEulers = o.Vector3("RotationEulers"),
        };
        o.End();
        return r;
    }

    private static OpponentTuning ReadOpponentTuning(ObjectReader o)
    {
        var t = new OpponentTuning
        {
            MovementSpeed = o.Positive("movementSpeed"),
            RotationSensitivity = o.NonNegative("rotationSensitivity"),
            Rotation = o.Vector3("rotation"),
        };
        o.End();
        return t;
    }

    // ---- level files -------------------------------------------------------------------------------

    /// <summary>What a level reader needs to know while reading one file.</summary>
    private sealed class LevelScope(JsonFile file, IReadOnlyList<BodyContent> bodies)
    {
        public JsonFile File { get; } = file;
        public IReadOnlyList<BodyContent> Bodies { get; } = bodies;
        public float CourseLength { get; set; }
        public float ClipLength { get; set; }
        public float Pace { get; set; }
    }

    private static LevelContent ReadLevel(JsonFile file, IReadOnlyList<BodyContent> bodies)
    {
        var s = new LevelScope(file, bodies);
        var o = file.Root.AsObject();
        var name = o.NonEmptyString("name");
        var data = ReadLevelData(o.Object("levelData"));
        var sky = o.Colour("sky");
        var defaultFloor = o.Enum<floorType>("defaultFloor");

        var course = o.List("course", ReadSegment);
        if (course.Count == 0) throw o.Error("course", "must hold at least one segment");
        var line = new CourseLine(course);
        s.CourseLength = line.Length;
        s.Pace = o.Positive("pace");
        s.ClipLength = s.CourseLength * s.Pace;

        var startTime = o.NonNegative("startTime");
        var lane = ReadBounds(o.Object("lane"), strict: true);
        var floors = o.List("floors", n =>
        {
            var f = n.AsObject();
            var v = new FloorVolume { Box = ReadBox(f, s), FloorType = f.Enum<floorType>("floorType") };
            f.End();
            return v;
        });
        var finish = ReadFinish(o.Object("finish"), s);
        var cameras = ReadCameras(o.Object("cameras"));
        var pits = o.List("pits", n => ReadPit(n, s));
        var obstacles = o.List("obstacles", n => ReadObstacle(n, s));
        var opponents = ReadOpponents(o.Object("opponents"), s);
        var waveReleases = o.List("waveReleases", n =>
        {
            var w = n.AsObject();
            var box = ReadBox(w, s);
            w.End();
            return box;
        });
        var interactions = o.List("interactions", n => ReadInteraction(n, s));
        var bearNode = o.Optional("bear");
        var bear = bearNode is Node b ? ReadBear(b.AsObject(), s) : null;
        var markers = o.List("aiMarkers", n =>
        {
            var m = n.AsObject();
            var marker = new AiMarkerContent
            {
                Box = ReadBox(m, s),
                ForwardOpponent = m.Bool("forwardOpponent"),
                Dodge = m.Enum<DodgeSide>("dodge"),
            };
            m.End();
            return marker;
        });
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
            Line = line,
        };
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
        if (d.minSpeed > d.maxSpeed)
            throw o.Error("minSpeed", "(" + ObjectReader.Text(d.minSpeed) + ") must not be above maxSpeed (" + ObjectReader.Text(d.maxSpeed) + ")");
        if (d.maxMovementSpeed < d.movementSpeed)
            throw o.Error("maxMovementSpeed", "(" + ObjectReader.Text(d.maxMovementSpeed) + ") must not be below movementSpeed (" + ObjectReader.Text(d.movementSpeed) + ")");
        if (d.handlingSpeed > SwerveCeiling)
            throw o.Error("handlingSpeed", "must not be above the swerve ceiling " + ObjectReader.Text(SwerveCeiling) + ", found " + ObjectReader.Text(d.handlingSpeed));
        o.End();
        return d;
    }

    // The game divides by these without a guard.
    private static float Divisor(ObjectReader o, string name)
    {
        var v = o.Float(name);
        if (v == 0) throw o.Error(name, "must not be 0");
        if (v < 0) throw o.Error(name, "must be greater than 0, found " + ObjectReader.Text(v));
        return v;
    }

    private static CourseSegment ReadSegment(Node n)
    {
        var o = n.AsObject();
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
            float radius = seg.Length / (MathF.Abs(seg.Turn) * (MathF.PI / 180f));
            if (radius < seg.Width * 0.5f)
                throw o.Error("turn", "is too sharp: a " + ObjectReader.Text(seg.Turn) + " degree turn over " + ObjectReader.Text(seg.Length)
                    + " m has a radius of " + ObjectReader.Text(radius) + " m, less than half the width");
        }
        o.End();
        return seg;
    }

    private static LaneBounds ReadBounds(ObjectReader o, bool strict)
    {
        var b = new LaneBounds(o.Float("minX"), o.Float("maxX"));
        if (b.MinX > 0) throw o.Error("minX", "must be 0 or less (the runner starts on its line)");
        if (b.MaxX < 0) throw o.Error("maxX", "must be 0 or more (the runner starts on its line)");
        if (strict && b.MinX >= b.MaxX) throw o.Error("maxX", "must be above minX");
        if (strict) o.End();
        return b;
    }

    private static CourseBox ReadBox(ObjectReader o, LevelScope s)
    {
        var box = new CourseBox(o.NonNegative("at"), o.Positive("length"), o.Float("offset"), o.Positive("width"));
        if (box.End > s.CourseLength + Slack)
            throw s.File.Error(o.Path, "runs from " + ObjectReader.Text(box.At) + " m to " + ObjectReader.Text(box.End)
                + " m, past the course end at " + ObjectReader.Text(s.CourseLength) + " m");
        return box;
    }

    private static float ReadDistance(ObjectReader o, string name, LevelScope s)
    {
        var at = o.NonNegative(name);
        if (at > s.CourseLength + Slack)
            throw o.Error(name, "is " + ObjectReader.Text(at) + " m, past the course end at " + ObjectReader.Text(s.CourseLength) + " m");
        return at;
    }

    private static FinishContent ReadFinish(ObjectReader o, LevelScope s)
    {
        var box = ReadBox(o, s);
        var slots = o.List("gridSlots", n =>
        {
            var g = n.AsObject();
            var slot = new GridSlot(ReadDistance(g, "at", s), g.Float("offset"), g.Float("yaw"));
            g.End();
            return slot;
        });
        o.End();
        return new FinishContent { Box = box, GridSlots = slots };
    }

    private static LevelCameras ReadCameras(ObjectReader o)
    {
        static CameraPlacement Placement(ObjectReader c, string position)
        {
            var p = new CameraPlacement(c.Vector3(position), c.Vector3("rotation"));
            c.End();
            return p;
        }
        var cams = new LevelCameras { Race = Placement(o.Object("race"), "offset"), End = Placement(o.Object("end"), "position") };
        o.End();
        return cams;
    }

    private static PitContent ReadPit(Node n, LevelScope s)
    {
        var o = n.AsObject();
        var box = ReadBox(o, s);
        var enable = o.Bool("enableCollider");
        var ai = o.Bool("aiInteraction");
        PitMarker? marker = null;
        if (o.Optional("aiMarker") is Node m)
        {
            var mo = m.AsObject();
            marker = new PitMarker { Box = ReadBox(mo, s), Pass = mo.Enum<PassSide>("pass") };
            mo.End();
        }
        o.End();
        return new PitContent { Box = box, EnableCollider = enable, AiInteraction = ai, AiMarker = marker };
    }

    private static ObstacleContent ReadObstacle(Node n, LevelScope s)
    {
        var o = n.AsObject();
        var kind = o.Enum<ObstacleKind>("kind");
        var box = ReadBox(o, s);
        var height = o.Positive("height");
        var rigid = o.Bool("rigidBody");
        float mass = 0;
        if (rigid) mass = o.Positive("mass");
        else if (o.Has("mass")) throw o.Error("mass", "is only for an obstacle with rigidBody true");
        else o.Optional("mass");
        o.End();
        return new ObstacleContent { Kind = kind, Box = box, Height = height, RigidBody = rigid, Mass = mass };
    }

    private static OpponentsContent ReadOpponents(ObjectReader o, LevelScope s)
    {
        var forward = o.List("forward", n => ReadOpponent(n, s));
        var waves = o.List("reverseWaves", n =>
        {
            var w = n.AsObject();
            var wave = new OpponentWaveContent { WaveIndex = w.IntAtLeast("WaveIndex", 0), Ai = w.List("ai", m => ReadOpponent(m, s)) };
            if (wave.Ai.Count == 0) throw w.Error("ai", "must hold at least one opponent");
            w.End();
            return wave;
        });
        o.End();
        return new OpponentsContent { Forward = forward, ReverseWaves = waves };
    }

    private static OpponentContent ReadOpponent(Node n, LevelScope s)
    {
        var o = n.AsObject();
        var lane = o.Float("lane");
        var bounds = ReadBounds(o, strict: false);
        var start = o.NonNegative("animStartTime");
        if (start > s.ClipLength + Slack)
            throw o.Error("animStartTime", "is " + ObjectReader.Text(start) + " s, past the end of the path clip at " + ObjectReader.Text(s.ClipLength) + " s");
        var speed = o.Positive("animSpeed");
        var walk = o.NonNegative("walkSpeed");
        var type = o.Int("skinType");
        if (type < 0 || type >= s.Bodies.Count) throw o.Error("skinType", "must be 0 (male) or 1 (female)");
        var index = o.Int("skinIndex");
        if (index < 0 || index >= s.Bodies[type].Skins.Count)
            throw o.Error("skinIndex", "must name one of the " + Count(s.Bodies[type].Skins.Count, "skin") + " of body " + type.ToString(CultureInfo.InvariantCulture));
        o.End();
        return new OpponentContent { Lane = lane, Bounds = bounds, AnimStartTime = start, AnimSpeed = speed, WalkSpeed = walk, Look = new SkinRef(type, index) };
    }

    private static InteractionContent ReadInteraction(Node n, LevelScope s)
    {
        var o = n.AsObject();
        var box = ReadBox(o, s);
        SetPiece? piece = o.Optional("setPiece") is Node p ? ReadSetPiece(p.AsObject(), s) : null;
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
        if (piece == null && !i.ReverseWave && !i.Bear) throw s.File.Error(o.Path, "does nothing: no setPiece, reverseWave or bear");
        o.End();
        return i;
    }

    private static SetPiece ReadSetPiece(ObjectReader o, LevelScope s)
    {
        var kind = o.Enum<SoundType>("kind");
        var at = ReadDistance(o, "at", s);
        var duration = o.Positive("duration");
        SetPiece piece = kind switch
        {
            SoundType.Tractor => new TractorPiece { At = at, Duration = duration, FromOffset = o.Float("fromOffset"), ToOffset = o.Float("toOffset") },
            SoundType.Pigeons => new PigeonsPiece { At = at, Duration = duration, Offset = o.Float("offset"), Count = o.IntAtLeast("count", 1), Spread = o.Positive("spread") },
            SoundType.RocksFalling => new RocksPiece
            {
                At = at, Duration = duration, Offset = o.Float("offset"), Count = o.IntAtLeast("count", 1),
                Spread = o.Positive("spread"), Height = o.Positive("height"),
            },
            SoundType.LionAttack => new LionPiece { At = at, Duration = duration, FromOffset = o.Float("fromOffset"), ToOffset = o.Float("toOffset") },
            _ => new RopeBridgePiece { At = at, Duration = duration, Length = o.Positive("length"), Width = o.Positive("width"), Swing = o.NonNegative("swing") },
        };
        if (piece is RopeBridgePiece bridge && at + bridge.Length > s.CourseLength + Slack)
            throw o.Error("length", "takes the bridge to " + ObjectReader.Text(at + bridge.Length) + " m, past the course end at " + ObjectReader.Text(s.CourseLength) + " m");
        if (piece is TractorPiece { FromOffset: var tf, ToOffset: var tt } && tf == tt) throw o.Error("toOffset", "must differ from fromOffset");
        if (piece is LionPiece { FromOffset: var lf, ToOffset: var lt } && lf == lt) throw o.Error("toOffset", "must differ from fromOffset");
        o.End();
        return piece;
    }

    private static BearContent ReadBear(ObjectReader o, LevelScope s)
    {
        var bear = new BearContent
        {
            At = ReadDistance(o, "at", s),
            Offset = o.Float("offset"),
            TargetAt = ReadDistance(o, "targetAt", s),
            TargetOffset = o.Float("targetOffset"),
            Speed = o.Positive("speed"),
            StrikeLength = o.Positive("strikeLength"),
            StrikeWidth = o.Positive("strikeWidth"),
        };
        o.End();
        return bear;
    }

    // ---- checks across a level ---------------------------------------------------------------------

    private static void CheckLevel(JsonFile file, LevelContent level)
    {
        float finishAt = level.Finish.Box.At;
        if (level.StartTime >= level.ClipLength)
            throw file.Error("startTime", "is " + ObjectReader.Text(level.StartTime) + " s, at or past the end of the path clip ("
                + ObjectReader.Text(level.ClipLength) + " s)");
        if (level.StartDistance >= finishAt)
            throw file.Error("startTime", "puts the start line at " + ObjectReader.Text(level.StartDistance) + " m, at or past the finish at "
                + ObjectReader.Text(finishAt) + " m");

        int runners = level.RunnerCount;
        if (level.Finish.GridSlots.Count < runners)
            throw file.Error("finish.gridSlots", "has " + Count(level.Finish.GridSlots.Count, "slot") + " for "
                + Count(runners, "runner"));

        for (int i = 0; i < level.Opponents.Forward.Count; i++)
        {
            float d = level.DistanceAt(level.Opponents.Forward[i].AnimStartTime);
            if (d >= finishAt)
                throw file.Error(JsonPath.Item("opponents.forward", i) + ".animStartTime", "starts it at " + ObjectReader.Text(d)
                    + " m, at or past the finish at " + ObjectReader.Text(finishAt) + " m");
        }

        // Waves are released 0, 1, 2, ...: a gap or a repeat leaves opponents standing for good.
        var waves = level.Opponents.ReverseWaves;
        var seen = new bool[waves.Count];
        for (int i = 0; i < waves.Count; i++)
        {
            int w = waves[i].WaveIndex;
            var path = JsonPath.Item("opponents.reverseWaves", i) + ".WaveIndex";
            if (w >= waves.Count)
                throw file.Error(path, "is " + w.ToString(CultureInfo.InvariantCulture) + "; with " + Count(waves.Count, "wave")
                    + " the indices must be 0 to " + (waves.Count - 1).ToString(CultureInfo.InvariantCulture));
            if (seen[w]) throw file.Error(path, "repeats " + w.ToString(CultureInfo.InvariantCulture));
            seen[w] = true;
        }
        int releases = level.WaveReleases.Count;
        foreach (var i in level.Interactions)
            if (i.ReverseWave) releases++;
        if (releases < waves.Count)
            throw file.Error("opponents.reverseWaves", "has " + Count(waves.Count, "wave") + " but only "
                + Count(releases, "volume") + " release one (waveReleases and interactions with reverseWave)");

        bool released = false;
        for (int i = 0; i < level.Interactions.Count; i++)
        {
            if (!level.Interactions[i].Bear) continue;
            if (level.Bear == null) throw file.Error(JsonPath.Item("interactions", i) + ".bear", "is set but the level has no bear");
            released = true;
        }
        if (level.Bear != null && !released) throw file.Error("bear", "is never released: no interaction has bear set");
    }

    // ---- helpers -----------------------------------------------------------------------------------

    // Every value of the enumeration has an entry; with once, no value has two.
    private static void RequireEach<T, TEnum>(ObjectReader o, string name, List<T> items, Func<T, TEnum> key, string field, bool once)
        where TEnum : struct, Enum
    {
        var seen = new HashSet<TEnum>();
        for (int i = 0; i < items.Count; i++)
            if (!seen.Add(key(items[i])) && once)
                throw o.Error(JsonPath.Item(name, i) + "." + field, "repeats " + key(items[i]));
        foreach (var value in Enum.GetValues<TEnum>())
            if (!seen.Contains(value)) throw o.Error(name, "has no entry for " + value);
    }

    private static string Count(int n, string noun) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + noun + (n == 1 ? "" : "s");
}
