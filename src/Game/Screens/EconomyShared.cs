using System.Globalization;
using Plod.Engine.UI;
using Plod.Game.Content;
using Plod.Game.Progress;
using Plod.Game.Records;

namespace Plod.Game.Screens;

/// <summary>Texts shared by the skin buttons and the main screen's timed-skin button.</summary>
public static class EconomyText
{
    /// <summary>Whole hours (not wrapped at a day), minutes and seconds, two digits at least: 30:05:09.</summary>
    public static string Countdown(TimeSpan span) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (long)span.TotalHours, span.Minutes, span.Seconds);

    /// <summary>The gender a skin type is reported as.</summary>
    public static string Gender(int skinType) => skinType != 0 ? "Female" : "Male";

    /// <summary>Whole seconds of a span, the unit the countdown texts change in.</summary>
    internal static long WholeSeconds(TimeSpan span) => span.Ticks / TimeSpan.TicksPerSecond;
}

/// <summary>A countdown text rewritten only when the whole second it shows changes, so a ticking timer
/// builds one string a second rather than one a frame.</summary>
public struct CountdownText
{
    private long _shown;
    private bool _showing;

    /// <summary>Shows <paramref name="left"/> on <paramref name="text"/> unless it shows that second already.</summary>
    public void Show(UiText? text, TimeSpan left)
    {
        if (text is null) return;
        long seconds = EconomyText.WholeSeconds(left);
        if (_showing && seconds == _shown) return;
        _shown = seconds;
        _showing = true;
        text.Text = EconomyText.Countdown(left);
    }

    /// <summary>Forgets what was shown, for when something else has written the text.</summary>
    public void Forget() => _showing = false;
}

/// <summary>Fills the economy's buttons from the shipped content (the layout creates the objects).</summary>
public static class EconomySetup
{
    /// <summary>Kind and prices of an upgrade button; its level lights are the layout's objects.</summary>
    public static void Apply(ControllerBtnHandler button, UpgradeContent upgrade)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(upgrade);
        button.type = upgrade.Type;
        button.startingPrice = upgrade.StartingPrice;
        button.incrementalFactor = upgrade.IncrementalFactor;
        button.price = upgrade.Price;
    }

    /// <summary>Which skin a skin button sells and how it unlocks.</summary>
    public static void Apply(SKinBtnHandler button, int skinType, int skinIndex, SkinUnlock unlock)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(unlock);
        button.skinType = skinType;
        button.skinIndex = skinIndex;
        button.amount = unlock.Amount;
        button.defaultSkin = unlock.Kind == SkinUnlockKind.Default;
        button.time = unlock.Kind == SkinUnlockKind.Timed;
        button.level = unlock.Kind == SkinUnlockKind.Level;
    }

    /// <summary>The stored level of an upgrade kind.</summary>
    public static int StoredLevel(ControllerBtn type) => type switch
    {
        ControllerBtn.Speed => PrefsManager.PlayerSpeedLevel,
        ControllerBtn.Movement => PrefsManager.PlayerMovementLevel,
        ControllerBtn.Bonus => PrefsManager.PlayerBonusLevel,
        _ => 0,
    };

    /// <summary>Adds one level to the stored level of an upgrade kind and returns the stored value.</summary>
    public static int AddStoredLevel(ControllerBtn type)
    {
        switch (type)
        {
            case ControllerBtn.Speed: PrefsManager.PlayerSpeedLevel = PrefsManager.PlayerSpeedLevel + 1; break;
            case ControllerBtn.Movement: PrefsManager.PlayerMovementLevel = PrefsManager.PlayerMovementLevel + 1; break;
            case ControllerBtn.Bonus: PrefsManager.PlayerBonusLevel = PrefsManager.PlayerBonusLevel + 1; break;
        }
        return StoredLevel(type);
    }
}
