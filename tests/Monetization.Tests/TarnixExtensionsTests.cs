/*
 * Checks the static helpers that the monetization code uses for text, enumeration names, device
 * facts, stored preferences and debug logging. The text tests mostly call pure functions, while
 * the device and logging tests build a Kit, set a fake's value or a settings switch, and read the
 * result from the helper, the captured logs or the toast list. Helpers reach those fakes through
 * static wiring, so the classes share one xUnit collection and do not run in parallel. Several
 * tests also require that repeated calls allocate nothing.
 */
using Microsoft.Extensions.Logging;
using Monetization;
using Monetization.EventsTracking;

namespace Plod.Monetization.Tests;

[Collection(KitCollection.Name)]
public class TextHelperTests
{
    /// <summary>
    /// Trimming works on the end of the joined text, so it also removes commas and spaces that
    /// belong to the last value: "x,,  , " becomes x. An empty value loses the space after its
    /// colon and gives {k :}.
    /// </summary>
    public static TheoryData<string[], string> Maps => new()
    {
        { new string[0], "{}" },
        { new[] { "a", "1", "b", "2" }, "{a : 1, b : 2}" },
        { new[] { "k", "x, " }, "{k : x}" },
        { new[] { "k", "x,,  , " }, "{k : x}" },
        { new[] { "k", "" }, "{k :}" },
        { new[] { "z", "1", "a", "2" }, "{z : 1, a : 2}" },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void DictionaryToString_renders_entries_in_map_order_and_drops_trailing_commas_and_spaces(string[] pairs, string expected)
    {
        var map = new Dictionary<string, string>();
        // The flat array holds key and value in turn, so it needs an even length; an empty one
        // leaves the map empty.
        for (int i = 0; i < pairs.Length; i += 2) map[pairs[i]] = pairs[i + 1];
        Assert.Equal(expected, Tarnix_Extensions.DictionaryToString(map));
    }

    [Theory]
    [InlineData("FailtoLoad", "failtoLoad", "FailtoLoad")]
    [InlineData("levelEnd", "levelEnd", "LevelEnd")]
    [InlineData("A", "a", "A")]
    [InlineData("Rewarded_Replacement", "rewarded_Replacement", "Rewarded_Replacement")]
    public void First_letter_helpers_change_only_the_first_character(string input, string small, string capital)
    {
        Assert.Equal(small, Tarnix_Extensions.FirstLetterSmall(input));
        Assert.Equal(capital, Tarnix_Extensions.FirstLetterCapital(input));
    }

    /// <summary>
    /// Numbers just outside the declared members, 7 and -1, answer -1 and are not clamped to the
    /// nearest index.
    /// </summary>
    [Theory]
    [InlineData(AdType.Banner, 0)]
    [InlineData(AdType.Rewarded_Replacement, 6)]
    [InlineData((AdType)7, -1)]
    [InlineData((AdType)(-1), -1)]
    public void EnumIndex_of_ad_types(AdType value, int expected) => Assert.Equal(expected, Tarnix_Extensions.EnumIndex(value));

    [Theory]
    [InlineData(TutorialStepType.LevelCompletePanelClosed, 10)]
    [InlineData(TutorialStepType.None, 0)]
    [InlineData((TutorialStepType)11, -1)]
    public void EnumIndex_of_tutorial_steps(TutorialStepType value, int expected) => Assert.Equal(expected, Tarnix_Extensions.EnumIndex(value));

    /// <summary>
    /// Declared out of order and with gaps, so that index, value and place of declaration all
    /// differ.
    /// </summary>
    private enum Gappy { A = 5, B = 1, C = 30 }

    /// <summary>
    /// Sorted by value the members are 1, 5, 30, so B is 0, A is 1 and C is 2. The value 2 lies
    /// between two members but is not declared, so it answers -1.
    /// </summary>
    [Fact]
    public void EnumIndex_follows_ascending_value_not_declaration()
    {
        Assert.Equal(0, Tarnix_Extensions.EnumIndex(Gappy.B));
        Assert.Equal(1, Tarnix_Extensions.EnumIndex(Gappy.A));
        Assert.Equal(2, Tarnix_Extensions.EnumIndex(Gappy.C));
        Assert.Equal(-1, Tarnix_Extensions.EnumIndex((Gappy)2));
    }

    /// <summary>
    /// The negative member on an sbyte base checks signed ordering: -3, 0, 100 gives Low index 0
    /// and High index 2. Ordering by unsigned value, as Enum.GetValues does, would put Low last.
    /// </summary>
    private enum Signed : sbyte { Low = -3, Zero = 0, High = 100 }

    // Event names and parameters name enumeration values on every ad state change: the names are
    // worked out once and read without boxing, and undeclared values still answer their number.
    [Fact]
    public void Enumeration_names_are_kept_and_read_without_allocating()
    {
        Assert.Equal(("Low", "low", "Low", 0), (Tarnix_Extensions.NameOf(Signed.Low), Tarnix_Extensions.SmallNameOf(Signed.Low), Tarnix_Extensions.CapitalNameOf(Signed.Low), Tarnix_Extensions.EnumIndex(Signed.Low)));
        Assert.Equal(("A", "a", "A"), (Tarnix_Extensions.NameOf(Gappy.A), Tarnix_Extensions.SmallNameOf(Gappy.A), Tarnix_Extensions.CapitalNameOf(Gappy.A)));
        Assert.Equal(("levelEnd", "levelEnd", "LevelEnd"), (Tarnix_Extensions.NameOf(AdCallLocation.levelEnd), Tarnix_Extensions.SmallNameOf(AdCallLocation.levelEnd), Tarnix_Extensions.CapitalNameOf(AdCallLocation.levelEnd)));
        // An undeclared value is named by its number, and changing the case of the first character
        // leaves the minus sign as it is.
        Assert.Equal(("-7", "-7"), (Tarnix_Extensions.NameOf((Signed)(-7)), Tarnix_Extensions.SmallNameOf((Signed)(-7))));
        Assert.Equal(2, Tarnix_Extensions.EnumIndex(Signed.High));
        // Runs the lookups repeatedly over several enumeration types, including the sbyte one, and
        // fails if they allocate once settled.
        SteadyAllocation.AssertNone(() =>
        {
            Tarnix_Extensions.NameOf(AdsImpressionStatusType.Show);
            Tarnix_Extensions.SmallNameOf(AdType.Banner);
            Tarnix_Extensions.CapitalNameOf(AdsImpressionStatusType.FailtoLoad);
            Tarnix_Extensions.EnumIndex(Signed.Low);
        }, frames: 50);
    }

    /// <summary>
    /// Mrec shares the banner's sample id. The replacement type and the undeclared 42 both give
    /// null, so a caller has to allow for no id.
    /// </summary>
    [Fact]
    public void Sample_ids_give_the_banner_id_for_mrec_and_none_for_the_replacement()
    {
        Assert.Equal(Tarnix_Extensions.GetAdmobTestID(AdType.Banner), Tarnix_Extensions.GetAdmobTestID(AdType.Mrec));
        Assert.Equal("ca-app-pub-3940256099942544/5224354917", Tarnix_Extensions.GetAdmobTestID(AdType.Rewarded));
        Assert.Null(Tarnix_Extensions.GetAdmobTestID(AdType.Rewarded_Replacement));
        Assert.Null(Tarnix_Extensions.GetAdmobTestID((AdType)42));
    }
}

[Collection(KitCollection.Name)]
public class DeviceHelperTests
{
    /// <summary>
    /// Megabytes are divided by 1024 and rounded up to one decimal: 3800 / 1024 = 3.71 gives 3.8,
    /// and 2049 / 1024 = 2.001 gives 2.1, while exactly 2048 stays 2.0.
    /// </summary>
    [Theory]
    [InlineData(4096, 4.0f)]
    [InlineData(3800, 3.8f)]
    [InlineData(1900, 1.9f)]
    [InlineData(2048, 2.0f)]
    [InlineData(2049, 2.1f)]
    public void RamSize_rounds_installed_memory_up_to_a_tenth_of_a_gigabyte(int mb, float gb)
    {
        using var kit = new Kit();
        kit.Memory.Installed = mb;
        Assert.Equal(gb, Tarnix_Extensions.RamSize);
    }

    /// <summary>
    /// Bytes are cut down to whole megabytes before comparing, so one byte short of 150 MB counts
    /// as 149 and fails, while exactly 150 passes. The 4000 MB row exceeds the range of a 32-bit
    /// byte count.
    /// </summary>
    [Theory]
    [InlineData(150L * 1048576, true)]
    [InlineData(150L * 1048576 - 1, false)]
    [InlineData(4000L * 1048576, true)]
    [InlineData(0L, false)]
    public void IsMemoryAvailable_compares_whole_megabytes_with_the_need(long bytes, bool expected)
    {
        using var kit = new Kit();
        // The figure is written as a debug line, which appears only with this switch on.
        kit.Settings.debugLogs = true;
        kit.Memory.AvailableBytes = bytes;
        Assert.Equal(expected, Tarnix_Extensions.IsMemoryAvailable(150));
        Assert.Contains($"Available Memory: {bytes / 1048576} MB", kit.Logs.Texts);
    }

    /// <summary>
    /// The exception from the memory reading is caught, reported in the log with its message and
    /// answered as false, so callers see "not enough memory".
    /// </summary>
    [Fact]
    public void IsMemoryAvailable_answers_false_when_the_figure_cannot_be_read()
    {
        using var kit = new Kit();
        kit.Settings.debugLogs = true;
        kit.Memory.Failure = new InvalidOperationException("bridge down");
        Assert.False(Tarnix_Extensions.IsMemoryAvailable(150));
        Assert.Contains("Error retrieving available memory: bridge down", kit.Logs.Texts);
    }

    [Fact]
    public void InternetAvailable_follows_the_device()
    {
        using var kit = new Kit(online: false);
        Assert.False(Tarnix_Extensions.InternetAvailable);
        // Changed on a live kit to show that the property asks the device on each read and keeps
        // no earlier answer.
        kit.Device.NetworkOverride = true;
        Assert.True(Tarnix_Extensions.InternetAvailable);
    }

    [Fact]
    public void App_open_flags_on_a_fresh_store()
    {
        using var kit = new Kit();
        // Reading this flag has a side effect: the first read answers false and stores 1, so the
        // next read answers true. The order of these three assertions therefore matters.
        Assert.False(Tarnix_Extensions.ShowAppOpenAfterwards);
        Assert.Equal(1, kit.Prefs.GetInt("ShowAppOpenAfterwards"));
        Assert.True(Tarnix_Extensions.ShowAppOpenAfterwards);

        Assert.True(Tarnix_Extensions.AppOpenFirstTime);
        // Reading AppOpenFirstTime stores nothing, unlike the flag above. The key's spelling is
        // part of the saved data; changing it would lose values already stored.
        Assert.False(kit.Prefs.HasKey("OpneFirstTime"));
        Tarnix_Extensions.AppOpenFirstTime = false;
        Assert.Equal(10, kit.Prefs.GetInt("OpneFirstTime"));
        // Setting true after false has no effect: the stored 10 stays and the flag still reads
        // false, so the first time cannot come back.
        Tarnix_Extensions.AppOpenFirstTime = true;
        Assert.False(Tarnix_Extensions.AppOpenFirstTime);
        Assert.Equal(10, kit.Prefs.GetInt("OpneFirstTime"));
    }

    /// <summary>
    /// 64-bit values are kept as text. Words, empty text and a number too large for a long all give
    /// the caller's default, 7, without an exception.
    /// </summary>
    [Theory]
    [InlineData("638000000000000000", 638000000000000000L)]
    [InlineData("not a number", 7L)]
    [InlineData("", 7L)]
    [InlineData("99999999999999999999999", 7L)]
    public void A_64_bit_preference_that_does_not_parse_counts_as_absent(string stored, long expected)
    {
        using var kit = new Kit();
        kit.Prefs.SetString("T", stored);
        Assert.Equal(expected, Tarnix_Extensions.GetLongPref("T", 7));
    }

    /// <summary>
    /// The highest accepted number is DateTime.MaxValue.Ticks, 3155378975999999999; one more is
    /// rejected. -5 parses as a number but lies below the first tick, so it also counts as absent.
    /// </summary>
    [Theory]
    [InlineData("garbage", false)]
    [InlineData("-5", false)]
    [InlineData("3155378975999999999", true)]
    [InlineData("3155378976000000000", false)]
    [InlineData("638000000000000000", true)]
    public void A_date_preference_that_does_not_parse_or_lies_off_the_calendar_counts_as_absent(string stored, bool present)
    {
        using var kit = new Kit();
        kit.Prefs.SetString("D", stored);
        Assert.Equal(present, Tarnix_Extensions.GetDateTicksPref("D").HasValue);
        Assert.Null(Tarnix_Extensions.GetDateTicksPref("missing"));
    }
}

[Collection(KitCollection.Name)]
public class KitLogTests
{
    /// <summary>
    /// Goes through three stages of missing wiring: no services at all, a kit whose ads manager has
    /// null settings, and a kit with no ads manager link. A null message must be accepted too.
    /// </summary>
    [Fact]
    public void Without_a_runtime_or_ads_manager_the_logs_say_nothing_and_never_throw()
    {
        KitServices.Clear();
        Tarnix_Extensions.LogDebug("x");
        Tarnix_Extensions.LogError(null);
        Tarnix_Extensions.ShowAndroidToast("t", true);

        using var kit = new Kit();
        kit.Ads.AdsSettings = null;
        Tarnix_Extensions.LogDebug("x");
        global::Monetization.AdsManagement.AdsManagerLink.Current = null;
        Tarnix_Extensions.LogError("y");
        Assert.Empty(kit.Logs.Lines);
    }

    /// <summary>
    /// debugLogs governs both kinds of line, errors included, and the toast switch does nothing
    /// without it. With both on there are two log lines but one toast, since errors are not shown
    /// there.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 0)]
    [InlineData(false, true, 0, 0)]
    [InlineData(true, false, 2, 0)]
    [InlineData(true, true, 2, 1)]
    public void Debug_and_error_lines_follow_the_two_switches_and_only_debug_lines_toast(bool debugLogs, bool toast, int lines, int toasts)
    {
        using var kit = new Kit();
        kit.Settings.debugLogs = debugLogs;
        kit.Settings.showDebugOnToast = toast;
        Tarnix_Extensions.LogDebug("AdsManager: hello");
        Tarnix_Extensions.LogError("AdsManager: broken");
        Assert.Equal(lines, kit.Logs.Lines.Count);
        Assert.Equal(toasts, kit.Toast.Shown.Count);
        if (lines > 0)
        {
            Assert.Equal(LogLevel.Error, kit.Logs.Lines[1].Level);
            Assert.Equal("AdsManager: broken", kit.Logs.Lines[1].Text);
        }
        if (toasts > 0) Assert.Equal("AdsManager: hello", kit.Toast.Shown[0]);
    }

    /// <summary>
    /// The float must print with a point whatever the machine's culture. Braces must come through
    /// as text, because a logging template would read {a : 1} as a placeholder.
    /// </summary>
    [Fact]
    public void Debug_lines_print_numbers_in_the_invariant_culture_and_keep_braces()
    {
        using var kit = new Kit();
        kit.Settings.debugLogs = true;
        Tarnix_Extensions.LogDebug(1.5f);
        Tarnix_Extensions.LogDebug("{a : 1}");
        Assert.Equal(new[] { "1.5", "{a : 1}" }, kit.Logs.Texts);
    }

    /// <summary>
    /// Each kind of hole is covered: an int, a float, a null that adds nothing, and an enumeration
    /// value printed by name.
    /// </summary>
    [Fact]
    public void An_interpolated_debug_line_is_written_whole()
    {
        using var kit = new Kit();
        kit.Settings.debugLogs = true;
        int index = 3;
        float gap = 2.5f;
        string? none = null;
        Tarnix_Extensions.LogDebug($"Admob: Creating Banner {index}, gap {gap}, {none}{AdType.Banner}");
        Assert.Equal(new[] { "Admob: Creating Banner 3, gap 2.5, Banner" }, kit.Logs.Texts);
    }

    // The ads manager writes a debug line every few frames; with its switch on but the log's level
    // above information (and no toast) nothing may be formatted or allocated.
    [Theory]
    [InlineData(false, LogLevel.Trace)]
    [InlineData(true, LogLevel.Warning)]
    public void A_debug_line_nobody_takes_is_never_built(bool debugLogs, LogLevel level)
    {
        using var kit = new Kit();
        kit.Settings.debugLogs = debugLogs;
        kit.Settings.showDebugOnToast = false;
        kit.Logs.MinimumLevel = level;
        var value = new CountingText();
        int index = 7;
        SteadyAllocation.AssertNone(() =>
        {
            Tarnix_Extensions.LogDebug("AdsManager: ShowBanner Called");
            Tarnix_Extensions.LogDebug($"Admob: Creating Banner, index: {index}");
            // The counting object shows whether holes are formatted. An ordinary interpolated
            // string would call ToString before LogDebug even began, so zero calls proves the
            // decision comes before the text is built.
            Tarnix_Extensions.LogDebug($"Banner_Loaded{value}");
        }, frames: 50);
        Assert.Equal(0, value.Calls);
        Assert.Empty(kit.Logs.Lines);
    }

    /// <summary>
    /// The toast is a taker in its own right: with the log at Warning the line must still be built
    /// and shown, so the skip may not look at the log level alone.
    /// </summary>
    [Fact]
    public void A_debug_line_still_reaches_the_toast_when_the_log_is_off()
    {
        using var kit = new Kit();
        kit.Settings.debugLogs = true;
        kit.Settings.showDebugOnToast = true;
        kit.Logs.MinimumLevel = LogLevel.Warning;
        int index = 4;
        Tarnix_Extensions.LogDebug($"Admob: Creating Banner {index}");
        Assert.Equal(new[] { "Admob: Creating Banner 4" }, kit.Toast.Shown);
        Assert.Empty(kit.Logs.Lines);
    }

    /// <summary>
    /// Counts how often its text is asked for, which reveals formatting work that leaves no trace
    /// in the logs.
    /// </summary>
    private sealed class CountingText
    {
        public int Calls;
        public override string ToString() { Calls++; return "x"; }
    }
}
