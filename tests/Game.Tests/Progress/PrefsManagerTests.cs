/*
 * Checks the static PrefsManager property by property: the key it stores under, the value it reads
 * when nothing is stored, and what its setters write. xUnit builds a new instance of the class for
 * each case, so the constructor attaches an empty in-memory store and Dispose detaches it again.
 * The theory tables hand properties over as getter and setter delegates, and the tests compare
 * what PrefsManager says with what the store holds. The last test swaps in a SQLite store twice on
 * one file to show that values outlive the store object.
 */
using Plod.Engine.Prefs;
using Plod.Game.Progress;

namespace Plod.Game.Tests.Progress;

/// <summary>
/// PrefsManager keeps its store in static state, and xUnit runs the classes of one collection one
/// after another. In parallel, one class would replace or release the store while another is still
/// using it.
/// </summary>
[Collection("Statics")]
public sealed class PrefsManagerTests : IDisposable
{
    /// <summary>
    /// Belongs to one test case, which is why the tests can assert on an exact Count.
    /// </summary>
    private readonly MemoryPreferenceStore _store = new();

    public PrefsManagerTests() => PrefsManager.Use(_store);

    /// <summary>
    /// One test releases the store itself before this runs, so Release has to accept being called
    /// when nothing is attached.
    /// </summary>
    public void Dispose() => PrefsManager.Release();

    /// <summary>One plain integer property: its stored key, its fresh-install value, and access to it.</summary>
    public sealed record IntProperty(string Name, string Key, int Default, Func<int> Get, Action<int> Set)
    {
        /// <summary>
        /// Gives the case a short name in the test output; the record's generated text would list
        /// the key and the delegates as well.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The lambdas touch PrefsManager only when a test invokes them, so the table can be built
    /// while no store is attached.
    /// </summary>
    public static TheoryData<IntProperty> PlainInts => new()
    {
        new("UserLevel", "Plod_VarUserLevel", 0, () => PrefsManager.UserLevel, v => PrefsManager.UserLevel = v),
        new("UserCash", "Plod_VarUserCash", 200, () => PrefsManager.UserCash, v => PrefsManager.UserCash = v),
        new("UserTicket", "Plod_VarUserTicket", 2, () => PrefsManager.UserTicket, v => PrefsManager.UserTicket = v),
        new("PlayerSkinType", "Plod_VarSkinType", 0, () => PrefsManager.PlayerSkinType, v => PrefsManager.PlayerSkinType = v),
        new("PlayerSkinIndex", "Plod_VarSkinIndex", 0, () => PrefsManager.PlayerSkinIndex, v => PrefsManager.PlayerSkinIndex = v),
        new("PlayerSpeedLevel", "Plod_VarSpeedLevel", 0, () => PrefsManager.PlayerSpeedLevel, v => PrefsManager.PlayerSpeedLevel = v),
        new("PlayerMovementLevel", "Plod_VarMovementLevel", 0, () => PrefsManager.PlayerMovementLevel, v => PrefsManager.PlayerMovementLevel = v),
        new("PlayerBonusLevel", "Plod_VarBonusLevel", 0, () => PrefsManager.PlayerBonusLevel, v => PrefsManager.PlayerBonusLevel = v),
        new("LastPlayerSpeedLevel", "LastPlod_VarSpeedLevel", 0, () => PrefsManager.LastPlayerSpeedLevel, v => PrefsManager.LastPlayerSpeedLevel = v),
        new("LastPlayerMovementLevel", "LastPlod_VarMovementLevel", 0, () => PrefsManager.LastPlayerMovementLevel, v => PrefsManager.LastPlayerMovementLevel = v),
        new("LastPlayerBonusLevel", "LastPlod_VarBonusLevel", 0, () => PrefsManager.LastPlayerBonusLevel, v => PrefsManager.LastPlayerBonusLevel = v),
        new("SetRewardTime", "LastPlod_VarSetReward", 0, () => PrefsManager.SetRewardTime, v => PrefsManager.SetRewardTime = v),
    };

    /// <summary>The first-run flags: whatever they are given, they store 1.</summary>
    public static TheoryData<IntProperty> Flags => new()
    {
        new("FirstLoad", "PlodVar_FirstStart", 0, () => PrefsManager.FirstLoad, v => PrefsManager.FirstLoad = v),
        new("FirstLoadEnvt", "PlodVar_FirstLoadEnvt", 0, () => PrefsManager.FirstLoadEnvt, v => PrefsManager.FirstLoadEnvt = v),
        new("ButtonTutorial", "PlodVar_ButtonTutorial", 0, () => PrefsManager.ButtonTutorial, v => PrefsManager.ButtonTutorial = v),
    };

    [Theory]
    [MemberData(nameof(PlainInts))]
    [MemberData(nameof(Flags))]
    public void AFreshInstallReadsTheDefaultAndTheStoredValueUnderTheExactKey(IntProperty p)
    {
        Assert.Equal(p.Default, p.Get());
        Assert.Equal(0, _store.Count); // reading never writes

        // Written straight to the store, past the property's setter, so a getter and setter that
        // agree on a wrong key cannot pass. 37 differs from the defaults in the tables (0, 200 and
        // 2).
        _store.SetInt(p.Key, 37);
        Assert.Equal(37, p.Get());
        // The key is case-sensitive: a differently cased one is someone else's.
        _store.DeleteKey(p.Key);
        // The exact key was deleted just before, so 41 could only be read if the lookup ignored
        // case, for example through PLOD_VARUSERCASH.
        _store.SetInt(p.Key.ToUpperInvariant(), 41);
        Assert.Equal(p.Default, p.Get());
    }

    [Theory]
    [MemberData(nameof(PlainInts))]
    public void PlainPropertiesStoreWhatTheyAreGiven(IntProperty p)
    {
        // Zero, a negative number and the largest int go through unchanged: the plain setters
        // neither clamp nor reject.
        foreach (int value in new[] { 0, 5, -3, int.MaxValue })
        {
            p.Set(value);
            // The fallback -999 is not among the tested values, so a missing key cannot pass for a
            // stored one.
            Assert.Equal(value, _store.GetInt(p.Key, -999));
            Assert.Equal(value, p.Get());
        }
        // Four writes leave one entry, so the setter overwrites its own key and touches no second
        // one.
        Assert.Equal(1, _store.Count);
    }

    [Theory]
    [MemberData(nameof(Flags))]
    public void FlagsStoreOneWhateverTheyAreGiven(IntProperty p)
    {
        // 0 comes first, while the key is still absent, so the 1 read back must come from that
        // very write. It also means a flag cannot be cleared through its property.
        foreach (int value in new[] { 0, 5, -3 })
        {
            p.Set(value);
            Assert.Equal(1, _store.GetInt(p.Key, -999));
            Assert.Equal(1, p.Get());
        }
    }

    [Fact]
    public void CharacterSelectedReadsTrueUntilAChoiceIsStoredAndFalseNeverUndoesIt()
    {
        // The property is inverted with respect to the store: a missing key reads as true, and a
        // stored 1 reads as false.
        Assert.True(PrefsManager.CharacterSelected);

        // Assigning false writes nothing at all, not even a 0, which is why the key must still be
        // missing.
        PrefsManager.CharacterSelected = false;
        Assert.False(_store.HasKey("ISCharcterSelected"));
        Assert.True(PrefsManager.CharacterSelected);

        PrefsManager.CharacterSelected = true;
        Assert.Equal(1, _store.GetInt("ISCharcterSelected"));
        Assert.False(PrefsManager.CharacterSelected);

        // With a 1 already stored, false must neither overwrite nor delete it.
        PrefsManager.CharacterSelected = false;
        Assert.Equal(1, _store.GetInt("ISCharcterSelected"));
        Assert.False(PrefsManager.CharacterSelected);

        // Any non-zero stored value counts as chosen.
        _store.SetInt("ISCharcterSelected", 7);
        Assert.False(PrefsManager.CharacterSelected);
    }

    [Fact]
    public void SavedRewardTimeIsTextWithAnEmptyDefault()
    {
        Assert.Equal("", PrefsManager.SavedRewardTime);
        // Eighteen digits do not fit an int, so this value has to travel as text and come back
        // digit for digit.
        PrefsManager.SavedRewardTime = "638712345678901234";
        Assert.Equal("638712345678901234", _store.GetString("LastPlod_VarSavedReward"));
        Assert.Equal("638712345678901234", PrefsManager.SavedRewardTime);
    }

    /// <summary>
    /// The key is the prefix followed by the type and then the index: type 0 with index 12 gives
    /// PlayerPaid012. Keys written this way stay distinct as long as the type is a single digit.
    /// </summary>
    public static TheoryData<int, int, string> SkinKeys => new()
    {
        { 1, 3, "PlayerPaid13" },
        { 0, 12, "PlayerPaid012" },
        { 1, 2, "PlayerPaid12" },
        { 0, 0, "PlayerPaid00" },
    };

    [Theory]
    [MemberData(nameof(SkinKeys))]
    public void SkinsAreBoughtUnderTypeThenIndexWithNoSeparator(int type, int index, string key)
    {
        Assert.Equal(0, PrefsManager.GetSkinPaid(type, index));
        PrefsManager.SetSkinPaid(type, index);
        Assert.Equal(1, _store.GetInt(key));
        Assert.Equal(1, PrefsManager.GetSkinPaid(type, index));
        // One entry after a read, a purchase and another read: asking about an unpaid skin leaves
        // no trace.
        Assert.Equal(1, _store.Count);
    }

    [Fact]
    public void TypeZeroIndexTwelveAndTypeOneIndexTwoAreDifferentSkins()
    {
        // Stores PlayerPaid012. The two lookups use PlayerPaid12, which lacks the zero, and
        // PlayerPaid01, which is only its beginning, so neither may match.
        PrefsManager.SetSkinPaid(0, 12);
        Assert.Equal(0, PrefsManager.GetSkinPaid(1, 2));
        Assert.Equal(0, PrefsManager.GetSkinPaid(0, 1));
    }

    [Fact]
    public void AValueOfTheWrongKindReadsAsTheDefault()
    {
        // The text "900" is not parsed into a number: the wallet falls back to its default of 200.
        // The int 5 under the text key is likewise not turned into "5".
        _store.SetString("Plod_VarUserCash", "900");
        _store.SetInt("LastPlod_VarSavedReward", 5);
        Assert.Equal(200, PrefsManager.UserCash);
        Assert.Equal("", PrefsManager.SavedRewardTime);
    }

    [Fact]
    public void WithoutAStoreEveryAccessFailsClearly()
    {
        PrefsManager.Release();
        Assert.False(PrefsManager.IsReady);

        var read = Assert.Throws<InvalidOperationException>(() => PrefsManager.UserCash);
        // The message has to name the call that was forgotten, so the caller knows how to recover.
        Assert.Contains("PrefsManager.Use", read.Message);
        Assert.Throws<InvalidOperationException>(() => PrefsManager.UserLevel = 1);
        Assert.Throws<InvalidOperationException>(() => PrefsManager.CharacterSelected);
        Assert.Throws<InvalidOperationException>(() => PrefsManager.SetSkinPaid(0, 0));
        // A null store is refused when it is attached, not at the first later read.
        Assert.Throws<ArgumentNullException>(() => PrefsManager.Use(null!));
        Assert.Equal(0, _store.Count);
    }

    [Fact]
    public void ProgressSurvivesARestartOnTheDurableStore()
    {
        // Declared outside both store blocks, so the folder is removed only after both stores have
        // been disposed.
        using var dir = new ScratchFolder();
        string file = dir.File(SqlitePreferenceStore.DefaultFileName);
        using (var store = new SqlitePreferenceStore(file))
        {
            PrefsManager.Use(store);
            PrefsManager.UserLevel = 3;
            PrefsManager.UserCash = 1234;
            PrefsManager.CharacterSelected = true;
            PrefsManager.SetSkinPaid(1, 3);
            PrefsManager.SavedRewardTime = "638712345678901234";
            PrefsManager.SetRewardTime = 1;
            // Released before the block disposes the store, so PrefsManager never points at a
            // closed one. Disposal then ends the first session before the second opens the same
            // file.
            PrefsManager.Release();
        }
        using (var store = new SqlitePreferenceStore(file))
        {
            PrefsManager.Use(store);
            Assert.Equal(3, PrefsManager.UserLevel);
            Assert.Equal(1234, PrefsManager.UserCash);
            // Never written in the first session, so the default of 2 has to hold on the SQLite
            // store too.
            Assert.Equal(2, PrefsManager.UserTicket);
            Assert.False(PrefsManager.CharacterSelected);
            Assert.Equal(1, PrefsManager.GetSkinPaid(1, 3));
            Assert.Equal(0, PrefsManager.GetSkinPaid(1, 2));
            Assert.Equal("638712345678901234", PrefsManager.SavedRewardTime);
            Assert.Equal(1, PrefsManager.SetRewardTime);
            PrefsManager.Release();
        }
    }
}
