using System.Numerics;
using System.Text.Json;
using Plod.Engine.Core;
using Plod.Engine.Input;
using Plod.Engine.UI;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Scenes;
using Plod.Game.Screens;

namespace Plod.App.Autoplay;

/// <summary>
/// Plays races through the pointer only, as a player would: it finds buttons by their names in the UI
/// tree and taps their centres, picks a body on the first run, taps play, holds the pointer to walk,
/// drags to swerve, and on the revive offer and the result panel decides by its own seeded coin.
/// After each race it writes one JSON line. It looks at the game's state only to know what screen it
/// is on and to fill its report.
/// </summary>
internal sealed class AutoplayBot : IFrameSystem, IPausedFrameSystem
{
    private readonly ScriptedPointer _pointer;
    private readonly RandomSource _coin;
    private readonly int _races;
    private readonly TextWriter _output;

    private int _racesDone;
    private bool _tapRelease;
    private long _cooldownUntilFrame;
    private float _swervePhase;
    private bool _bodyPicked;
    private bool? _wantsClaim;
    private int _claimTries;

    // The race under way.
    private bool _inRace;
    private long _raceStartFrame;
    private double _raceStartTime;
    private int _falls;
    private bool _revived;
    private bool _claimed;
    private int _multiplier = 1;
    private int? _place;
    private string? _result;
    private int _prize;
    private int _bonus;
    private int _level;
    private bool _wasRagdoll;
    private bool _settled;

    internal AutoplayBot(ScriptedPointer pointer, int races, int seed, TextWriter output)
    {
        _pointer = pointer;
        _races = races;
        _coin = new RandomSource(seed ^ 0x5EED);
        _output = output;
    }

    /// <summary>True once every race asked for has been played and reported.</summary>
    public bool Done => _racesDone >= _races;

    public int RacesDone => _racesDone;

    public void RunPaused(Runtime runtime)
    {
        // A full-screen overlay is up: the game sees no pointer anyway; let go.
        _pointer.Release();
        _tapRelease = false;
    }

    public void Run(Runtime runtime)
    {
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
            if (_inRace && _settled) Report(runtime);
            return;
        }
        if (runtime.Clock.FrameCount < _cooldownUntilFrame) return;

        var level = LevelManager.instance?.currLevel;
        var runner = level?.playerMovementController;

        if (runner is { isRaceStarted: true })
        {
            Walk(runtime, runner.collisionDetector?.isRagDoll ?? false);
            return;
        }

        if (runner?.collisionDetector is { isRagDoll: true } && !_wasRagdoll) CountFall();

        // Screens, in the order a player meets them.
        if (Shown(runtime, "CharacterPlayButton") is { } chosen)
        {
            // First run: pick a body by the coin, then play.
            if (!_bodyPicked) { _bodyPicked = TapIfShown(runtime, "MaleButton", "FemaleButton"); return; }
            _bodyPicked = false;
            Tap(runtime, chosen);
            return;
        }
        if (Shown(runtime, "ReviveButton") is { } revive)
        {
            bool take = _coin.Range(0, 2) == 0 && _falls <= 1;
            if (take) { _revived = true; Tap(runtime, revive); }
            else if (Shown(runtime, "DeclineButton") is { } decline) { Tap(runtime, decline); }
            return;
        }
        if (Shown(runtime, "ClaimButton") is { } claim)
        {
            // The result panel: claim by the coin (a few tries, since an ad may not be ready),
            // otherwise wait for "no thanks". The race is reported once the game reloads.
            CaptureSettlement(level);
            _settled = true;
            _wantsClaim ??= _coin.Range(0, 2) == 0;
            if (_wantsClaim == true && _claimTries < 3)
            {
                _claimTries++;
                _claimed = true;
                _multiplier = ArrowMultiplier.instance?.times ?? 1;
                Tap(runtime, claim);
                return;
            }
            if (Shown(runtime, "NoThanksButton") is { } noThanks)
            {
                _claimed = false;
                Tap(runtime, noThanks);
            }
            return;
        }
        if (!_inRace && Shown(runtime, "PlayButton") is { } play)
        {
            BeginRace(runtime);
            Tap(runtime, play);
        }
    }

    private void Walk(Runtime runtime, bool ragdoll)
    {
        if (ragdoll) { _pointer.Release(); return; }
        var size = runtime.Device.ScreenSize;
        _swervePhase += runtime.Clock.UnscaledDeltaTime * (0.6f + 0.3f * _coin.Value);
        float x = size.X * (0.5f + 0.18f * MathF.Sin(_swervePhase));
        _pointer.Press(x, size.Y * 0.7f);
    }

    private void CountFall()
    {
        _wasRagdoll = true;
        _falls++;
    }

    private void BeginRace(Runtime runtime)
    {
        _inRace = true;
        _raceStartFrame = runtime.Clock.FrameCount;
        _raceStartTime = runtime.Clock.Time;
        _falls = 0;
        _revived = false;
        _claimed = false;
        _multiplier = 1;
        _place = null;
        _result = null;
        _settled = false;
        _wasRagdoll = false;
        _wantsClaim = null;
        _claimTries = 0;
        _level = PrefsManager.UserLevel + 1;
    }

    private void CaptureSettlement(LevelHandler? level)
    {
        if (_result is not null) return;
        var gm = GameManager.Instance;
        _prize = gm?.levelCashPrize ?? 0;
        _bonus = gm?.levelBonus ?? 0;
        var finish = level?.GetComponentInChildren<FinishPointHandler>(includeInactive: true);
        bool finished = level?.playerMovementController is { disablePosition: true } && !_wasRagdoll;
        _place = finished && finish is not null ? finish.gridIndex : null;
        _result = finished && _place == 1 ? "Win" : "Failed";
        _raceEndFrame = level?.Runtime.Clock.FrameCount ?? 0;
        _raceEndTime = level?.Runtime.Clock.Time ?? 0;
    }

    private long _raceEndFrame;
    private double _raceEndTime;

    private void Report(Runtime runtime)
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
            ["claimed"] = _claimed,
            ["multiplier"] = _claimed ? _multiplier : 1,
            ["falls"] = _falls,
            ["revived"] = _revived,
            ["raceSeconds"] = Math.Round(_raceEndTime - _raceStartTime, 2),
            ["frames"] = _raceEndFrame - _raceStartFrame,
        };
        _output.WriteLine(JsonSerializer.Serialize(line));
        _output.Flush();
        _inRace = false;
        _settled = false;
    }

    // ---- finding and tapping buttons ----

    private bool TapIfShown(Runtime runtime, string first, string? second = null)
    {
        var a = Shown(runtime, first);
        var b = second is null ? null : Shown(runtime, second);
        if (a is null && b is null) return false;
        var pick = a is not null && b is not null ? (_coin.Range(0, 2) == 0 ? a : b) : (a ?? b)!;
        Tap(runtime, pick);
        return true;
    }

    /// <summary>The interactable button of that name that is shown and on top at its centre.</summary>
    private UiButton? Shown(Runtime runtime, string name)
    {
        var obj = runtime.FindObject(name);
        if (obj is null || !obj.ActiveInHierarchy) return null;
        var button = obj.GetComponent<UiButton>();
        if (button is null || !button.IsActiveAndEnabled || !button.Interactable) return null;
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
        _tapRelease = true;
        // Give the screen a moment to react before the next decision, as a person would.
        _cooldownUntilFrame = runtime.Clock.FrameCount + 20;
    }
}
