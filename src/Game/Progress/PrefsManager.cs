using System.Globalization;
using Plod.Engine.Prefs;

namespace Plod.Game.Progress;

/// <summary>
/// The player's progress: static properties straight over the preference store. Every read goes to the
/// store (with the default below for a missing key) and every write goes straight back; nothing is cached.
/// </summary>
/// <remarks>The store is handed over once at start-up with <see cref="Use"/>; until then every property
/// throws, so a component that runs too early fails loudly instead of reading a fresh install's values.</remarks>
public static class PrefsManager
{
    /// <summary>The preference keys, exactly as stored (case-sensitive).</summary>
    public static class Keys
    {
        public const string UserLevel = "Plod_VarUserLevel";
        public const string UserCash = "Plod_VarUserCash";
        public const string UserTicket = "Plod_VarUserTicket";
        public const string PlayerSkinType = "Plod_VarSkinType";
        public const string PlayerSkinIndex = "Plod_VarSkinIndex";
        public const string CharacterSelected = "ISCharcterSelected";
        public const string PlayerSpeedLevel = "Plod_VarSpeedLevel";
        public const string PlayerMovementLevel = "Plod_VarMovementLevel";
        public const string PlayerBonusLevel = "Plod_VarBonusLevel";
        public const string LastPlayerSpeedLevel = "LastPlod_VarSpeedLevel";
        public const string LastPlayerMovementLevel = "LastPlod_VarMovementLevel";
        public const string LastPlayerBonusLevel = "LastPlod_VarBonusLevel";
        public const string SetRewardTime = "LastPlod_VarSetReward";
        public const string SavedRewardTime = "LastPlod_VarSavedReward";
        public const string FirstLoad = "PlodVar_FirstStart";
        public const string FirstLoadEnvt = "PlodVar_FirstLoadEnvt";
        public const string ButtonTutorial = "PlodVar_ButtonTutorial";
        /// <summary>The graphics setting: 0 High, 1 Low; absent until the first launch has measured the machine.</summary>
        public const string GraphicsQuality = "Plod_VarGraphicsQuality";
        /// <summary>Prefix of a bought skin's key; the type and index follow as decimal text, no separator.</summary>
        public const string SkinPaidPrefix = "PlayerPaid";
    }

    /// <summary>Wallet of a fresh install.</summary>
    public const int DefaultCash = 200;
    /// <summary>Tickets of a fresh install.</summary>
    public const int DefaultTickets = 2;

    private static IPreferenceStore? _store;

    /// <summary>Hands over the store that progress lives in. Call once at start-up, before any scene runs.</summary>
    public static void Use(IPreferenceStore store) => _store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>Lets go of the store (before it is closed); later reads and writes throw until the next <see cref="Use"/>.</summary>
    public static void Release() => _store = null;

    /// <summary>True once a store has been handed over.</summary>
    public static bool IsReady => _store is not null;

    private static IPreferenceStore Store => _store ?? throw new InvalidOperationException(
        "PrefsManager has no preference store: call PrefsManager.Use(store) at start-up before reading or writing progress.");

    /// <summary>Zero-based level the player is on (shown as the value plus 1).</summary>
    public static int UserLevel
    {
        get => Store.GetInt(Keys.UserLevel, 0);
        set => Store.SetInt(Keys.UserLevel, value);
    }

    /// <summary>The wallet; 200 on a fresh install.</summary>
    public static int UserCash
    {
        get => Store.GetInt(Keys.UserCash, DefaultCash);
        set => Store.SetInt(Keys.UserCash, value);
    }

    /// <summary>Ticket count; 2 on a fresh install.</summary>
    public static int UserTicket
    {
        get => Store.GetInt(Keys.UserTicket, DefaultTickets);
        set => Store.SetInt(Keys.UserTicket, value);
    }

    /// <summary>Character type: 0 the male body, 1 the female body.</summary>
    public static int PlayerSkinType
    {
        get => Store.GetInt(Keys.PlayerSkinType, 0);
        set => Store.SetInt(Keys.PlayerSkinType, value);
    }

    /// <summary>Index of the worn skin within the chosen body's skins.</summary>
    public static int PlayerSkinIndex
    {
        get => Store.GetInt(Keys.PlayerSkinIndex, 0);
        set => Store.SetInt(Keys.PlayerSkinIndex, value);
    }

    /// <summary>True while no character has been chosen yet (the stored flag is 0 or absent), so the
    /// first-run choice is still due. Writing true stores the flag; writing false stores nothing.</summary>
    public static bool CharacterSelected
    {
        get => Store.GetInt(Keys.CharacterSelected, 0) == 0;
        set
        {
            if (value) Store.SetInt(Keys.CharacterSelected, 1);
        }
    }

    /// <summary>Speed upgrade levels bought in all.</summary>
    public static int PlayerSpeedLevel
    {
        get => Store.GetInt(Keys.PlayerSpeedLevel, 0);
        set => Store.SetInt(Keys.PlayerSpeedLevel, value);
    }

    /// <summary>Movement upgrade levels bought in all.</summary>
    public static int PlayerMovementLevel
    {
        get => Store.GetInt(Keys.PlayerMovementLevel, 0);
        set => Store.SetInt(Keys.PlayerMovementLevel, value);
    }

    /// <summary>Bonus upgrade levels bought in all.</summary>
    public static int PlayerBonusLevel
    {
        get => Store.GetInt(Keys.PlayerBonusLevel, 0);
        set => Store.SetInt(Keys.PlayerBonusLevel, value);
    }

    /// <summary>Speed level at the last won race.</summary>
    public static int LastPlayerSpeedLevel
    {
        get => Store.GetInt(Keys.LastPlayerSpeedLevel, 0);
        set => Store.SetInt(Keys.LastPlayerSpeedLevel, value);
    }

    /// <summary>Movement level at the last won race.</summary>
    public static int LastPlayerMovementLevel
    {
        get => Store.GetInt(Keys.LastPlayerMovementLevel, 0);
        set => Store.SetInt(Keys.LastPlayerMovementLevel, value);
    }

    /// <summary>Bonus level at the last won race.</summary>
    public static int LastPlayerBonusLevel
    {
        get => Store.GetInt(Keys.LastPlayerBonusLevel, 0);
        set => Store.SetInt(Keys.LastPlayerBonusLevel, value);
    }

    /// <summary>1 once <see cref="SavedRewardTime"/> holds the timed skins' reference time. Write the text first,
    /// then this flag, so a reader that sees the flag always finds the text.</summary>
    public static int SetRewardTime
    {
        get => Store.GetInt(Keys.SetRewardTime, 0);
        set => Store.SetInt(Keys.SetRewardTime, value);
    }

    /// <summary>Reference time of the timed skins: local date and time in ticks, as decimal text; empty when unset.</summary>
    public static string SavedRewardTime
    {
        get => Store.GetString(Keys.SavedRewardTime, "");
        set => Store.SetString(Keys.SavedRewardTime, value);
    }

    /// <summary>0 until the first race has ended on the result panel or been left with the back button.
    /// Any write stores 1.</summary>
    public static int FirstLoad
    {
        get => Store.GetInt(Keys.FirstLoad, 0);
        set => Store.SetInt(Keys.FirstLoad, 1);
    }

    /// <summary>0 until the main screen has started once. Any write stores 1.</summary>
    public static int FirstLoadEnvt
    {
        get => Store.GetInt(Keys.FirstLoadEnvt, 0);
        set => Store.SetInt(Keys.FirstLoadEnvt, 1);
    }

    /// <summary>0 until the first upgrade has been bought with cash. Any write stores 1.</summary>
    public static int ButtonTutorial
    {
        get => Store.GetInt(Keys.ButtonTutorial, 0);
        set => Store.SetInt(Keys.ButtonTutorial, 1);
    }

    /// <summary>The graphics setting: 0 High, 1 Low (any other stored value reads as High). High while
    /// nothing is stored; see <see cref="HasGraphicsQuality"/>.</summary>
    public static int GraphicsQuality
    {
        get => Store.GetInt(Keys.GraphicsQuality, 0) == 1 ? 1 : 0;
        set => Store.SetInt(Keys.GraphicsQuality, value == 1 ? 1 : 0);
    }

    /// <summary>False until a graphics setting has been stored, by the player or by the first launch's measurement.</summary>
    public static bool HasGraphicsQuality => Store.HasKey(Keys.GraphicsQuality);

    /// <summary>The stored value for a skin (1 when bought), 0 when absent.</summary>
    public static int GetSkinPaid(int skinType, int skinIndex) => Store.GetInt(SkinPaidKey(skinType, skinIndex), 0);

    /// <summary>Marks a skin as bought.</summary>
    public static void SetSkinPaid(int skinType, int skinIndex) => Store.SetInt(SkinPaidKey(skinType, skinIndex), 1);

    /// <summary>"PlayerPaid" + type + index, e.g. type 1, index 3 is "PlayerPaid13".</summary>
    public static string SkinPaidKey(int skinType, int skinIndex) =>
        Keys.SkinPaidPrefix + skinType.ToString(CultureInfo.InvariantCulture) + skinIndex.ToString(CultureInfo.InvariantCulture);
}
