using Plod.Engine.Core;
using Plod.Game.Progress;
using Plod.Game.Race;

namespace Plod.Game.Screens;

/// <summary>
/// "DRAG TO STEER" for a newcomer: on the first race (no race has ended yet) the hint shows a few
/// seconds of walking before the runner reaches the level's first hazard, and goes for good once the
/// player has swerved, or the runner falls or finishes. Later races never show it.
/// </summary>
public sealed class SteerHint : Component
{
    public const string HintText = "DRAG TO STEER";
    public const string KeysText = "or hold LEFT / RIGHT (A / D)";

    /// <summary>Path seconds before the first hazard at which the hint shows (about 12 m on the first level).</summary>
    public const float LeadTime = 5f;
    /// <summary>Sideways metres that count as having steered.</summary>
    public const float SteeredDistance = 0.4f;

    /// <summary>The hint's element, hidden until it shows.</summary>
    public SceneObject? hint;
    public bool shown;
    public bool done;

    private bool _decided;
    private float _startX;

    protected override void OnFrame()
    {
        if (done) return;
        var level = LevelManager.instance?.currLevel;
        var runner = level?.playerMovementController;
        if (runner is null || !runner.isRaceStarted)
        {
            if (shown) Finish();
            return;
        }
        if (!_decided)
        {
            // Read once: the store is not for every frame.
            _decided = true;
            if (PrefsManager.FirstLoad != 0) { done = true; return; }
        }
        float x = runner.modelParent?.LocalPosition.X ?? 0f;
        if (!shown)
        {
            float at = level!.firstHazardTime;
            if (at >= 0f && (runner.state?.Time ?? 0f) < at - LeadTime) return;
            shown = true;
            _startX = x;
            hint?.SetActive(true);
            return;
        }
        if (MathF.Abs(x - _startX) >= SteeredDistance) Finish();
    }

    private void Finish()
    {
        done = true;
        hint?.SetActive(false);
    }
}
