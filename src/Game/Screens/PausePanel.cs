using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Game.Race;

namespace Plod.Game.Screens;

/// <summary>
/// The race's pause panel (resume, settings, leave the race) and the confirmation that leaving asks
/// for, reached by Escape and by the race display's back button. While either is up the race is
/// held: game time stands still and the sound is muted.
/// </summary>
public sealed class PausePanel : Component
{
    /// <summary>The pause panel's element (this component's object).</summary>
    public SceneObject? panel;
    /// <summary>The "leave the race?" confirmation.</summary>
    public SceneObject? confirm;
    public GamePlayPanelHandler? raceDisplay;

    private bool _holding;
    private float _volume = 1f;
    // Whether a cancelled confirmation goes back to the pause panel (it was opened from there).
    private bool _confirmFromPanel;

    /// <summary>True while the race is held by the pause panel or the confirmation.</summary>
    public bool IsHolding => _holding;

    /// <summary>A race is on and the player's runner is in it (not fallen, not finished).</summary>
    public static bool RaceInProgress =>
        LevelManager.instance?.currLevel?.playerMovementController is { isRaceStarted: true } runner && !runner.disablePosition;

    public void Pause()
    {
        if (!RaceInProgress && !_holding) return;
        Hold();
        confirm?.SetActive(false);
        panel?.SetActive(true);
    }

    public void Resume()
    {
        panel?.SetActive(false);
        confirm?.SetActive(false);
        Release();
    }

    public void OpenSettings() => UIManager.Instance?.OpenSettingPanel();

    /// <summary>Asks before leaving; from the back button the race is held while it asks.</summary>
    public void AskLeave()
    {
        if (!RaceInProgress && !_holding) return;
        _confirmFromPanel = panel is { ActiveSelf: true };
        Hold();
        panel?.SetActive(false);
        confirm?.SetActive(true);
    }

    public void CancelLeave()
    {
        confirm?.SetActive(false);
        if (_confirmFromPanel) panel?.SetActive(true);
        else Release();
    }

    /// <summary>Leaves as the back button did: the runner falls out and the game reloads.</summary>
    public void ConfirmLeave()
    {
        confirm?.SetActive(false);
        panel?.SetActive(false);
        Release();
        raceDisplay?.onClickBackButton();
    }

    private void Hold()
    {
        if (_holding) return;
        _holding = true;
        var audio = AudioSystem.Of(Runtime);
        _volume = audio.MasterVolume;
        audio.MasterVolume = 0f;
        Clock.TimeScale = 0f;
    }

    private void Release()
    {
        if (!_holding) return;
        _holding = false;
        Clock.TimeScale = 1f;
        AudioSystem.Of(Runtime).MasterVolume = _volume;
    }

    protected override void OnFrame()
    {
        // An ad closing under the panel sets time going again; the race stays held.
        if (_holding && Clock.TimeScale != 0f) Clock.TimeScale = 0f;
    }

    protected override void OnDestroyed() => Release();
}
