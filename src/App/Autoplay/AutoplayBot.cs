using System.Numerics;
using System.Text.Json;
using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Engine.Input;
using Plod.Engine.Physics;
using Plod.Engine.UI;
using Plod.Game.Opponents;
using Plod.Game.Player;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Scenes;
using Plod.Game.Screens;

namespace Plod.App.Autoplay;

/// <summary>
/// Plays races through the pointer only, as a player would: it finds buttons by their names in the UI
/// tree and taps their centres, picks a body on the first run, buys the upgrades it can afford, taps
/// play, holds the pointer to walk and drags to swerve round the pits and obstacles it sees coming
/// (missing some, by its skill), and on the revive offer and the result panel decides by its own
/// seeded coin. After each race it writes one JSON line. It reads the game's state only to know which
/// screen it is on, where the hazards lie, and to fill its report.
/// </summary>
internal sealed class AutoplayBot : IFrameSystem, IPausedFrameSystem
{
    private const float MinLookAhead = 9f;   // metres of course the bot watches ahead at least
    private const float LookAheadSeconds = 2f; // and as far as it walks in this time
    private const float BodyMargin = 0.7f;   // metres kept between the runner and a hazard's edge
    private const float SteerGain = 6f;      // canvas units of drag per frame for each metre off target
    private const float MaxSteer = 4.5f;     // canvas units per frame at most
    private const int TapCooldownFrames = 20;

    private readonly ScriptedPointer _pointer;
    private readonly RandomSource _coin;
    private readonly int _races;
    private readonly float _skill;
    private readonly TextWriter _output;
    private readonly List<Hazard> _hazards = new();

    private int _racesDone;
    private bool _tapRelease;
    private long _cooldownUntilFrame;
    private bool _bodyPicked;
    private float _pointerX;
    private LevelHandler? _hazardsOf;

    // The race under way, for the report.
    private bool _inRace;
    private long _raceStartFrame, _raceEndFrame;
    private double _raceStartTime, _raceEndTime;
    private int _level, _falls, _knockdowns, _upgrades, _bonesBroken;
    private bool _revived, _claimed, _settled, _wasRagdoll, _fellLast;
    private bool? _wantsClaim;
    private int _claimTries, _multiplier = 1, _prize, _bonus;
    private int? _place;
    private string? _result;
    private int _cashBefore;
    private double? _rewardedSince, _pausedSince;
    private double _longestRewarded, _longestPause;

    /// <summary>Adds the managed heap after a full collection to each line (the soak's memory figure).</summary>
    internal bool ReportMemory { get; init; }

    private Vector3 _lastBody;
    private bool _hasLastBody;

    private sealed class Hazard
    {
        public required Transform Transform;
        public required BoxCollider Box;
        public required bool Ignored;
        /// <summary>The course's heading where the hazard was placed (a knocked barrel may spin, the lane
        /// does not); null for the bear's strike, which faces across the course: judged by the runner's.</summary>
        public Quaternion? InverseCourseHeading;
        public ObstacleTrigger? Obstacle;
    }

    internal AutoplayBot(ScriptedPointer pointer, int races, int seed, float skill, TextWriter output)
    {
        _pointer = pointer;
        _races = races;
        _skill = Math.Clamp(skill, 0f, 1f);
        _coin = new RandomSource(seed ^ 0x5EED);
        _output = output;
    }

    /// <summary>Makes a bot and puts it in the runtime's camera stage (after the game's frame hooks,
    /// before drawing) and among the systems that run while the game is paused.</summary>
    internal static AutoplayBot Attach(Runtime runtime, ScriptedPointer pointer, int races, int seed, float skill, TextWriter output, bool reportMemory = false)
    {
        var bot = new AutoplayBot(pointer, races, seed, skill, output) { ReportMemory = reportMemory };
        runtime.AddSystem(FrameStage.Camera, bot);
        runtime.AddPausedSystem(bot);
        return bot;
    }

    /// <summary>True once every race asked for has been played and reported.</summary>
    public bool Done => _racesDone >= _races;

    public int RacesDone => _racesDone;

    public void RunPaused(Runtime runtime)
    {
        Watch(runtime);
        // A full-screen overlay is up: the game sees no pointer anyway; let go.
        _pointer.Release();
        _tapRelease = false;
    }

    public void Run(Runtime runtime)
    {
        Watch(runtime);
        if (Done) { _pointer.Release(); return; }
        if (_tapRelease)
        {
            _pointer.Release();
            _tapRelease = false;
            return;
        }

        var scene = runtime.Scenes.Active;
        if (scene is null || scene.BuildIndex != GameScenes.Game)
        {
            _pointer.Release();
            if (_inRace && _settled) Report();
            return;
        }

        var level = LevelManager.instance?.currLevel;
        var runner = level?.playerMovementController;
        bool ragdoll = runner?.collisionDetector is { isRagDoll: true };
        if (ragdoll && !_wasRagdoll) { _falls++; _fellLast = true; }
        // Walking again after a fall: the revive took (tapping the button is no revive by itself).
        if (!ragdoll && _wasRagdoll && runner is { isRaceStarted: true }) _revived = true;
        if (!ragdoll && runner is { isRaceStarted: true }) _fellLast = false;
        _wasRagdoll = ragdoll;

        if (runner is { isRaceStarted: true } && !ragdoll)
        {
            Walk(runtime, level!, runner);
            return;
        }
        _pointer.Release();
        // The claim is reported as it paid: the multiplier the panel settled on, not the one under
        // the arrow when the button was tapped.
        if (ArrowMultiplier.instance is { panel.claimed: true } paid) { _claimed = true; _multiplier = paid.times; }
        if (runtime.Clock.FrameCount < _cooldownUntilFrame) return;

        // Screens, in the order a player meets them.
        if (Shown(runtime, "CharacterPlayButton") is { } chosen)
        {
            // First run: pick a body by the coin, then play.
            if (!_bodyPicked) { _bodyPicked = TapEither(runtime, "MaleButton", "FemaleButton"); return; }
            _bodyPicked = false;
            Tap(runtime, chosen);
            return;
        }
        if (Shown(runtime, "ReviveButton") is { } revive)
        {
            // A first fall is always worth an ad; after that the coin decides.
            bool take = _falls <= 1 || (_coin.Range(0, 2) == 0 && _falls <= 2);
            if (take) Tap(runtime, revive);
            else if (Shown(runtime, "DeclineButton") is { } decline) Tap(runtime, decline);
            return;
        }
        if (runtime.FindObject("ResultPanel") is { ActiveInHierarchy: true })
        {
            // The result panel: settled as it opens (later finishers must not move the place).
            // Claim by the coin (a few tries, since an ad may not be ready), otherwise "no thanks";
            // with nothing to claim there is only the way on. The race is reported once the game
            // has reloaded.
            Settle(level);
            if (Shown(runtime, "ClaimButton") is not { } claim)
            {
                if (runtime.FindObject("ClaimButton") is { ActiveSelf: false } && Shown(runtime, "NoThanksButton") is { } onward) Tap(runtime, onward);
                return;
            }
            if (_wantsClaim is null)
            {
                _wantsClaim = _coin.Range(0, 2) == 0;
                // A person lets the arrow swing a little before tapping.
                _cooldownUntilFrame = runtime.Clock.FrameCount + _coin.Range(0, 90);
                return;
            }
            if (_claimed) return; // paid: the panel reloads by itself
            if (_wantsClaim == true && _claimTries < 3)
            {
                _claimTries++;
                Tap(runtime, claim);
                return;
            }
            if (Shown(runtime, "NoThanksButton") is { } noThanks) Tap(runtime, noThanks);
            return;
        }
        if (!_inRace && Shown(runtime, "PlayButton") is { } play)
        {
            if (BuyUpgrade(runtime)) return;
            BeginRace(runtime, level);
            Tap(runtime, play);
        }
    }

    // ---- walking and steering ----

    private void Walk(Runtime runtime, LevelHandler level, PlayerMovementController runner)
    {
        if (_hazardsOf != level) { FindHazards(level); _hasLastBody = false; }
        var body = runner.modelParent?.Position ?? runner.Transform.Position;
        float dt = runtime.Clock.DeltaTime;
        float speed = _hasLastBody && dt > 0f ? Vector3.Distance(body, _lastBody) / dt : 0f;
        _lastBody = body;
        _hasLastBody = true;

        float x = runner.modelParent?.LocalPosition.X ?? 0f;
        float target = SafeX(runner, body, x, MathF.Max(MinLookAhead, speed * LookAheadSeconds));
        float step = Math.Clamp((target - x) * SteerGain, -MaxSteer, MaxSteer);
        if (MathF.Abs(step) < 0.6f) step = 0f; // a resting finger straightens the lean
        // The runner measures drags in canvas units: move the pointer by as many window pixels.
        _pointerX += step * UiCanvas.FitFor(runtime.Device.ScreenSize).Scale;
        var size = runtime.Device.ScreenSize;
        _pointer.Press(_pointerX, size.Y * 0.7f);
    }

    /// <summary>Where the runner should be: clear of the nearest hazard ahead that blocks its line.</summary>
    /// <remarks>A hazard is judged in the course's frame where it stands: on a turn the runner's own frame
    /// would see a hazard further ahead drift sideways.</remarks>
    private float SafeX(PlayerMovementController runner, Vector3 body, float x, float lookAhead)
    {
        var runnerInverse = Quaternion.Inverse(runner.Transform.Rotation);
        Hazard? nearest = null;
        float nearestAhead = float.MaxValue, hx = 0f, nearestHalf = 0f;
        for (int i = 0; i < _hazards.Count; i++)
        {
            var h = _hazards[i];
            if (h.Ignored || h.Obstacle is { isCollected: true } || h.Transform.Object.IsDestroyed) continue;
            var inverse = h.InverseCourseHeading ?? runnerInverse;
            var t = h.Transform;
            var centre = t.TransformPoint(h.Box.Center);
            var rel = Vector3.Transform(body - centre, inverse);
            // The box's footprint across and along the course.
            var across = Vector3.Transform(t.Right, inverse);
            var along = Vector3.Transform(t.Forward, inverse);
            float hxSize = h.Box.Size.X * 0.5f, hzSize = h.Box.Size.Z * 0.5f;
            float halfAcross = MathF.Abs(across.X) * hxSize + MathF.Abs(along.X) * hzSize;
            float halfAlong = MathF.Abs(across.Z) * hxSize + MathF.Abs(along.Z) * hzSize;
            float ahead = -rel.Z;
            if (ahead < -halfAlong - 0.5f || ahead > lookAhead + halfAlong || ahead >= nearestAhead) continue;
            // The hazard's centre in the runner's lateral terms.
            float lateral = x - rel.X;
            if (MathF.Abs(rel.X) >= halfAcross + BodyMargin) continue;
            nearest = h;
            nearestAhead = ahead;
            nearestHalf = halfAcross;
            hx = lateral;
        }
        if (nearest is null) return x;
        float left = hx - nearestHalf - BodyMargin;
        float right = hx + nearestHalf + BodyMargin;
        bool leftFits = left >= runner.minX;
        bool rightFits = right <= runner.maxX;
        if (leftFits && (!rightFits || MathF.Abs(left - x) <= MathF.Abs(right - x))) return left;
        if (rightFits) return right;
        return MathF.Abs(runner.minX - x) < MathF.Abs(runner.maxX - x) ? runner.minX : runner.maxX;
    }

    private void FindHazards(LevelHandler level)
    {
        _hazardsOf = level;
        _hazards.Clear();
        foreach (var pit in level.Owner.GetComponentsInChildren<PitHoleTrigger>(includeInactive: true))
            Add(pit.Owner, null, pit.GetComponentInParent<BearAttack>() is null);
        foreach (var ob in level.Owner.GetComponentsInChildren<ObstacleTrigger>(includeInactive: true))
            Add(ob.Owner, ob, placed: true);

        void Add(SceneObject o, ObstacleTrigger? obstacle, bool placed)
        {
            var box = o.GetComponent<BoxCollider>();
            if (box is null) return;
            // The bot misjudges some hazards, by its skill.
            bool ignored = _coin.Value > _skill;
            _hazards.Add(new Hazard
            {
                Transform = o.Transform, Box = box, Ignored = ignored, Obstacle = obstacle,
                InverseCourseHeading = placed ? Quaternion.Inverse(o.Transform.Rotation) : null,
            });
        }
    }

    // ---- the main screen ----

    private static readonly string[] UpgradeButtons = { "SpeedUpgrade", "MovementUpgrade", "BonusUpgrade" };

    /// <summary>Buys one upgrade it can afford (or takes a free one when the coin says so).</summary>
    private bool BuyUpgrade(Runtime runtime)
    {
        foreach (var name in UpgradeButtons)
        {
            if (Shown(runtime, name) is not { } button) continue;
            var handler = button.GetComponent<ControllerBtnHandler>() ?? button.GetComponentInParent<ControllerBtnHandler>();
            if (handler is null) continue;
            bool affordable = !handler.locked;
            bool free = handler.onReward && _coin.Range(0, 3) == 0;
            if (!affordable && !free) continue;
            _upgrades++;
            Tap(runtime, button);
            return true;
        }
        return false;
    }

    // ---- the report ----

    /// <summary>How long, in real seconds, a rewarded flow has waited for its answer and the game has been
    /// paused under a full-screen ad: a flow that never answers shows here as a span that keeps growing.</summary>
    private void Watch(Runtime runtime)
    {
        double t = runtime.Clock.RealTime;
        if (AdsManager.Instance is { RewardedFlowOpen: true })
        {
            _rewardedSince ??= t;
            _longestRewarded = Math.Max(_longestRewarded, t - _rewardedSince.Value);
        }
        else _rewardedSince = null;
        if (runtime.IsPaused)
        {
            _pausedSince ??= t;
            _longestPause = Math.Max(_longestPause, t - _pausedSince.Value);
        }
        else _pausedSince = null;
    }

    /// <summary>Real seconds the longest rewarded flow or full-screen pause of the run so far has lasted
    /// (one still open counts as far as it has got).</summary>
    public double LongestWait => Math.Max(_longestRewarded, _longestPause);

    private void BeginRace(Runtime runtime, LevelHandler? level)
    {
        _inRace = true;
        _cashBefore = PrefsManager.UserCash;
        _raceStartFrame = runtime.Clock.FrameCount;
        _raceStartTime = runtime.Clock.Time;
        _falls = _knockdowns = _bonesBroken = 0;
        _revived = _claimed = _settled = _wasRagdoll = _fellLast = false;
        _wantsClaim = null;
        _claimTries = 0;
        _multiplier = 1;
        _place = null;
        _result = null;
        _level = PrefsManager.UserLevel + 1;
        if (level is not null)
            foreach (var ai in level.Owner.GetComponentsInChildren<AiCollisionDetection>(includeInactive: true))
                ai.KnockedDown += (_, _) => _knockdowns++;
    }

    private void Settle(LevelHandler? level)
    {
        if (_result is not null) return;
        var gm = GameManager.Instance;
        _prize = gm?.levelCashPrize ?? 0;
        _bonus = gm?.levelBonus ?? 0;
        var finish = level?.GetComponentInChildren<FinishPointHandler>(includeInactive: true);
        bool finished = !_fellLast && level?.playerMovementController is { disablePosition: true };
        _place = finished && finish is { playerGridIndex: >= 0 } ? finish.playerGridIndex + 1 : null;
        _result = finished && _place == 1 ? "Win" : "Failed";
        if (level is not null)
        {
            foreach (var bone in level.Owner.GetComponentsInChildren<BoneBreak>(includeInactive: true))
                if (bone.boneBreaked) _bonesBroken++;
            _raceEndFrame = level.Runtime.Clock.FrameCount;
            _raceEndTime = level.Runtime.Clock.Time;
        }
        _settled = true;
    }

    private void Report()
    {
        _racesDone++;
        var line = new Dictionary<string, object?>
        {
            ["race"] = _racesDone,
            ["level"] = _level,
            ["result"] = _result ?? "Failed",
            ["place"] = _place,
            ["prize"] = _prize,
            ["bonus"] = _bonus,
            ["cash"] = PrefsManager.UserCash,
            ["cashBefore"] = _cashBefore,
            ["claimed"] = _claimed,
            ["multiplier"] = _claimed ? _multiplier : 1,
            ["falls"] = _falls,
            ["revived"] = _revived,
            ["knockdowns"] = _knockdowns,
            ["bonesBroken"] = _bonesBroken,
            ["upgrades"] = _upgrades,
            ["raceSeconds"] = Math.Round(_raceEndTime - _raceStartTime, 2),
            ["frames"] = _raceEndFrame - _raceStartFrame,
            ["longestRewardedWait"] = Math.Round(_longestRewarded, 2),
            ["longestPause"] = Math.Round(_longestPause, 2),
        };
        if (ReportMemory) line["managedMb"] = Math.Round(GC.GetTotalMemory(forceFullCollection: true) / 1048576.0, 2);
        _longestRewarded = _longestPause = 0;
        _output.WriteLine(JsonSerializer.Serialize(line));
        _output.Flush();
        _inRace = false;
        _settled = false;
        _upgrades = 0;
    }

    // ---- finding and tapping buttons ----

    private bool TapEither(Runtime runtime, string first, string second)
    {
        var a = Shown(runtime, first);
        var b = Shown(runtime, second);
        if (a is null && b is null) return false;
        var pick = a is not null && b is not null ? (_coin.Range(0, 2) == 0 ? a : b) : (a ?? b)!;
        Tap(runtime, pick);
        return true;
    }

    /// <summary>The interactable button of that name that is shown and on top at its centre.</summary>
    private static UiButton? Shown(Runtime runtime, string name)
    {
        var obj = runtime.FindObject(name);
        if (obj is null || !obj.ActiveInHierarchy) return null;
        var button = obj.GetComponent<UiButton>();
        // A button that has just appeared ignores presses for a moment; a person would not tap it yet.
        if (button is null || !button.IsActiveAndEnabled || !button.Interactable || button.JustShown) return null;
        var centre = Centre(button);
        if (centre is null) return null;
        return UiInput.Of(runtime).ButtonAt(centre.Value) == button ? button : null;
    }

    private static Vector2? Centre(UiButton button)
    {
        var canvas = button.GetComponentInParent<UiCanvas>();
        var rect = button.GetComponent<UiRect>();
        if (canvas is null || rect is null) return null;
        canvas.Layout();
        return rect.ScreenRect.Center;
    }

    private void Tap(Runtime runtime, UiButton button)
    {
        var c = Centre(button)!.Value;
        _pointer.Press(c.X, c.Y);
        _pointerX = c.X;
        _tapRelease = true;
        // Give the screen a moment to react before the next decision, as a person would.
        _cooldownUntilFrame = runtime.Clock.FrameCount + TapCooldownFrames;
    }
}
