/*
 * Each tap stores the chosen body with skin 0 and re-dresses the runner at once, so the play
 * button only swaps the choice for the main controls, marks it as made and reports the stored
 * type.
 */
using Monetization.EventsTracking;
using Plod.Engine.Core;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Records;

namespace Plod.Game.Screens;

/// <summary>The first-run choice between the two bodies.</summary>
public sealed class InitialSkinSelector : Component
{
    public ButtonChild male;
    public ButtonChild female;
    public bool Male;

    public void OnClickUpdateSKin(bool ismale)
    {
        // Type 0 is male and any other counts as female when OnCLickPlay reads it back.
        int t = ismale ? 0 : 1;
        LevelManager.instance?.currLevel?.playerMovementController?.UpdateSkinAnimation(t, 0);
        PrefsManager.PlayerSkinIndex = 0;
        PrefsManager.PlayerSkinType = t;
        male.Status(ismale);
        female.Status(!ismale);
    }

    public void OnCLickPlay()
    {
        Owner.SetActive(false);
        var ui = UIManager.Instance;
        ui?.playBtn?.SetActive(true);
        ui?.moveIndicator?.SetActive(true);
        PrefsManager.CharacterSelected = true;
        EventsTracker.Instance?.TrackEventChooseInitialCharacter(PrefsManager.PlayerSkinType != 0 ? "Female" : "Male");
    }
}
