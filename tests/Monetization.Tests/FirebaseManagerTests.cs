/*
 * Checks how FirebaseManager starts up and reads remote config when the SDK's replies arrive late,
 * fail or come from another thread. A test calls Initialize, completes the fake's pending
 * dependency task, then steps a frame, because replies are acted on in the frame loop and not
 * where the task completes. A good status creates the default app, turns analytics collection on
 * and starts a fetch, whose own reply again waits for a frame. FirebaseManager is static, so the
 * class shares an xUnit collection with the other kit tests, which keeps them from running in
 * parallel.
 */
using Microsoft.Extensions.Logging;
using Monetization;
using Monetization.EventsTracking;

namespace Plod.Monetization.Tests;

[Collection(KitCollection.Name)]
public class FirebaseManagerTests
{
    [Fact]
    public void The_dependency_answer_is_acted_on_at_the_next_frame_on_the_main_thread()
    {
        using var kit = new Kit();
        FirebaseManager.Initialize();
        // Completing the task on another thread, then joining it, makes sure the answer has fully
        // arrived before the assertion that nothing has changed yet. Handling it inline would set
        // hasInitialized on the worker and fail here.
        var worker = new Thread(() => kit.App.Answer.SetResult(FirebaseDependencyStatus.Available));
        worker.Start();
        worker.Join();
        Assert.False(FirebaseManager.hasInitialized);
        kit.Host.Frame();
        Assert.True(FirebaseManager.hasInitialized);
        Assert.Equal(1, kit.App.DefaultAppCalls);
        Assert.True(kit.Analytics.Collection);
        Assert.Equal(1, kit.Remote.Fetches);
    }

    [Theory]
    [InlineData(FirebaseDependencyStatus.Missing, "Could not resolve all Firebase dependencies: Missing")]
    [InlineData(FirebaseDependencyStatus.UpdateRequired, "Could not resolve all Firebase dependencies: UpdateRequired")]
    public void An_unavailable_status_is_logged_and_leaves_firebase_not_ready(FirebaseDependencyStatus status, string line)
    {
        using var kit = new Kit();
        FirebaseManager.Initialize();
        kit.App.Answer.SetResult(status);
        // Several frames are run so that Assert.Single also proves the error is written once and
        // not repeated on each frame.
        kit.Host.RunFrames(3);
        Assert.False(FirebaseManager.hasInitialized);
        Assert.Equal(0, kit.Remote.Fetches);
        var logged = Assert.Single(kit.Logs.Lines);
        Assert.Equal((LogLevel.Error, line), (logged.Level, logged.Text));
    }

    /// <summary>
    /// A faulted task is turned into the status Other and follows the same path as an unavailable
    /// status: one error line, and the exception neither escapes the frame nor appears in the text.
    /// </summary>
    [Fact]
    public void A_dependency_check_that_fails_outright_is_a_status_not_a_crash()
    {
        using var kit = new Kit();
        FirebaseManager.Initialize();
        kit.App.Answer.SetException(new InvalidOperationException("boom"));
        kit.Host.Frame();
        Assert.False(FirebaseManager.hasInitialized);
        Assert.Equal("Could not resolve all Firebase dependencies: Other", kit.Logs.Lines.Single().Text);
    }

    /// <summary>
    /// The ways a fetch task can end: cancelled, faulted, true for newly activated values, or false
    /// when there was nothing to activate.
    /// </summary>
    public enum Outcome { Cancelled, Failed, Activated, NothingNew }

    /// <summary>
    /// Only a true result tells the ads manager to load its data. A false result is silent, so its
    /// row has a null line and its log level is not compared.
    /// </summary>
    [Theory]
    [InlineData(Outcome.Cancelled, "Remote Config fetch canceled.", LogLevel.Error, 0)]
    [InlineData(Outcome.Failed, "Remote Config fetch encountered an error: server said no", LogLevel.Error, 0)]
    [InlineData(Outcome.Activated, "Remote Config Fetching Complete", LogLevel.Information, 1)]
    [InlineData(Outcome.NothingNew, null, LogLevel.None, 0)]
    public void Each_fetch_outcome_logs_its_line_and_only_activation_tells_the_ads_manager(Outcome outcome, string? line, LogLevel level, int loads)
    {
        using var kit = new Kit();
        kit.Settings.debugLogs = false; // these lines ignore the kit's debug switch
        kit.FirebaseReady();
        switch (outcome)
        {
            case Outcome.Cancelled: kit.Remote.Answer.SetCanceled(); break;
            case Outcome.Failed: kit.Remote.Answer.SetException(new Exception("server said no")); break;
            case Outcome.Activated: kit.Remote.Answer.SetResult(true); break;
            case Outcome.NothingNew: kit.Remote.Answer.SetResult(false); break;
        }
        // Still zero although the task is complete, which shows that the outcome is held until the
        // next frame.
        Assert.Equal(0, kit.Ads.RemoteLoads);
        kit.Host.Frame();
        Assert.Equal(loads, kit.Ads.RemoteLoads);
        if (line is null) Assert.Empty(kit.Logs.Lines);
        else
        {
            var logged = Assert.Single(kit.Logs.Lines);
            Assert.Equal((level, line), (logged.Level, logged.Text));
        }
        // Readiness depends on the dependency check, not on the fetch, so it holds even after a
        // cancelled or failed fetch.
        Assert.True(FirebaseManager.hasInitialized);
    }

    [Fact]
    public void Typed_getters_answer_remote_values_and_the_callers_default_for_every_other_source()
    {
        using var kit = new Kit();
        kit.FirebaseReady();
        kit.Remote.Values["gap"] = new RemoteConfigValue("45", RemoteValueSource.Remote);
        // This is 2^32 + 1, too large for an int. The int getter keeps the low 32 bits, so it
        // answers 1 and neither throws nor falls back to 30.
        kit.Remote.Values["big"] = new RemoteConfigValue("4294967297", RemoteValueSource.Remote);
        kit.Remote.Values["flag"] = new RemoteConfigValue("true", RemoteValueSource.Remote);
        kit.Remote.Values["ratio"] = new RemoteConfigValue("0.25", RemoteValueSource.Remote);
        kit.Remote.Values["name"] = new RemoteConfigValue("plod", RemoteValueSource.Remote);
        // Text that parses neither as a number nor as a flag gives the caller's default, 30 or
        // true below, even though its source is Remote.
        kit.Remote.Values["junk"] = new RemoteConfigValue("soon", RemoteValueSource.Remote);
        // The value 7 would parse, but its source is Default, so the getter answers the caller's
        // 30. The source is decisive here, not the text.
        kit.Remote.Values["inapp"] = new RemoteConfigValue("7", RemoteValueSource.Default);
        kit.Remote.Values["none"] = new RemoteConfigValue("8", RemoteValueSource.Static);

        Assert.Equal(45, FirebaseManager.GetRemoteConfigValue("gap", 30));
        Assert.Equal(1, FirebaseManager.GetRemoteConfigValue("big", 30));
        Assert.True(FirebaseManager.GetRemoteConfigValue("flag", false));
        Assert.Equal(0.25f, FirebaseManager.GetRemoteConfigValue("ratio", 1f));
        Assert.Equal("plod", FirebaseManager.GetRemoteConfigValue("name", "x"));
        Assert.Equal(30, FirebaseManager.GetRemoteConfigValue("junk", 30));
        Assert.True(FirebaseManager.GetRemoteConfigValue("junk", true));

        Assert.Equal(30, FirebaseManager.GetRemoteConfigValue("inapp", 30));
        Assert.Equal(30, FirebaseManager.GetRemoteConfigValue("none", 30));
        Assert.Equal("x", FirebaseManager.GetRemoteConfigValue("inapp", "x"));
        Assert.False(FirebaseManager.GetRemoteConfigValue("none", false));
        Assert.Equal(2f, FirebaseManager.GetRemoteConfigValue("missing", 2f));
    }

    /// <summary>
    /// The remote value 45 is present and readable, yet the answer is 30 because Initialize has not
    /// completed.
    /// </summary>
    [Fact]
    public void Getters_before_firebase_is_ready_answer_the_default()
    {
        using var kit = new Kit();
        kit.Remote.Values["gap"] = new RemoteConfigValue("45", RemoteValueSource.Remote);
        Assert.Equal(30, FirebaseManager.GetRemoteConfigValue("gap", 30));
    }

    [Fact]
    public void An_answer_arriving_after_the_kit_was_unwired_is_dropped()
    {
        var kit = new Kit();
        FirebaseManager.Initialize();
        // The source is taken before Dispose so the late reply can still be sent. Both the old
        // runtime and the new kit's host are then stepped, to show that neither one acts on it.
        var answer = kit.App.Answer;
        var runtime = kit.Runtime;
        kit.Dispose();
        using var next = new Kit();
        answer.SetResult(FirebaseDependencyStatus.Available);
        runtime.Frame(0.1f);
        next.Host.Frame();
        Assert.False(FirebaseManager.hasInitialized);
    }
}
