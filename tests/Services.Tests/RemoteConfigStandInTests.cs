using Monetization;
using Plod.Engine.Content;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Services.RemoteConfig;

namespace Plod.Services.Tests;

public class RemoteConfigStandInTests
{
    /// <summary>
    /// Gives the test its own runtime, with the network forced on so that the result doesn't depend
    /// on the machine. The device is returned too, so a test can take the network away later.
    /// </summary>
    private static (Runtime rt, HeadlessHost host, DeviceFacts device) Make()
    {
        var device = new DeviceFacts { NetworkOverride = true };
        var rt = new Runtime(new RuntimeOptions { Device = device });
        return (rt, new HeadlessHost(rt), device);
    }

    private static Task<bool> Fetch(StandInRemoteConfig remote, HeadlessHost host)
    {
        var task = remote.FetchAndActivateAsync();
        host.RunSeconds((float)remote.FetchDelaySeconds + 0.1f);
        Assert.True(task.IsCompleted);
        return task;
    }

    [Fact]
    public void A_fetch_answers_after_its_delay_and_activates_only_what_is_new()
    {
        // With a delay of 0.5 s the fetch is still pending after 0.4 s and done after 0.6 s. Until
        // then the key reads as Static, even though the server already holds it.
        var (_, host, _) = Make();
        var remote = new StandInRemoteConfig(host.Runtime, new Dictionary<string, string> { ["ADGap"] = "45" }, null) { FetchDelaySeconds = 0.5 };
        var first = remote.FetchAndActivateAsync();
        host.RunSeconds(0.4f);
        Assert.False(first.IsCompleted);
        Assert.Equal(RemoteValueSource.Static, remote.GetValue("ADGap").Source);
        host.RunSeconds(0.2f);
        Assert.True(first.Done());
        Assert.Equal(new RemoteConfigValue("45", RemoteValueSource.Remote), remote.GetValue("ADGap"));

        // The server's values haven't changed since the first fetch, so this one succeeds but
        // answers false.
        Assert.False(Fetch(remote, host).Done());
        remote.Server["ADGap"] = "5";
        Assert.True(Fetch(remote, host).Done());
        Assert.Equal("5", remote.GetValue("ADGap").Text);
        // Removing a key counts as a change too. The value then falls back to Static, so a fetch
        // replaces the active set and does not merge into it.
        remote.Server.Remove("ADGap");
        Assert.True(Fetch(remote, host).Done());
        Assert.Equal(RemoteValueSource.Static, remote.GetValue("ADGap").Source);
    }

    [Fact]
    public void Values_carry_their_source()
    {
        var (_, host, _) = Make();
        var remote = new StandInRemoteConfig(host.Runtime, new Dictionary<string, string> { ["a"] = "1" }, null);
        // Key a is in both places: its default 0 is read until the fetch, then the server's 1
        // wins. Key b stays at its default, and c, known to neither, comes back as Static instead
        // of throwing.
        remote.SetDefaults(new Dictionary<string, string> { ["a"] = "0", ["b"] = "2" });
        Assert.Equal(new RemoteConfigValue("0", RemoteValueSource.Default), remote.GetValue("a"));
        Fetch(remote, host);
        Assert.Equal(new RemoteConfigValue("1", RemoteValueSource.Remote), remote.GetValue("a"));
        Assert.Equal(new RemoteConfigValue("2", RemoteValueSource.Default), remote.GetValue("b"));
        Assert.Equal(new RemoteConfigValue("", RemoteValueSource.Static), remote.GetValue("c"));
    }

    [Fact]
    public void Activated_values_outlive_the_run_and_a_later_fetch_of_the_same_values_is_nothing_new()
    {
        using var dir = new ScratchFolder();
        var server = new Dictionary<string, string> { ["ADGap"] = "45" };
        var (_, host, _) = Make();
        Assert.True(Fetch(new StandInRemoteConfig(host.Runtime, server, dir.Path), host).Done());

        // A new runtime and a new instance over the same folder stand for the next run. The value
        // is there before any fetch, and the fetch that follows compares against the stored set,
        // so it answers false.
        var (_, host2, _) = Make();
        var again = new StandInRemoteConfig(host2.Runtime, server, dir.Path);
        Assert.Equal(new RemoteConfigValue("45", RemoteValueSource.Remote), again.GetValue("ADGap"));
        Assert.False(Fetch(again, host2).Done());
    }

    [Fact]
    public void An_unreadable_active_file_is_ignored()
    {
        using var dir = new ScratchFolder();
        File.WriteAllText(dir.File(StandInRemoteConfig.ActiveFileName), "{ not json");
        var (_, host, _) = Make();
        var remote = new StandInRemoteConfig(host.Runtime, new Dictionary<string, string> { ["k"] = "v" }, dir.Path);
        Assert.Equal(RemoteValueSource.Static, remote.GetValue("k").Source);
        Assert.True(Fetch(remote, host).Done());
        // This instance has an empty server and never fetches, so v can come just from the file,
        // which shows that the fetch overwrote the broken one.
        Assert.Equal("v", new StandInRemoteConfig(host.Runtime, new Dictionary<string, string>(), dir.Path).GetValue("k").Text);
    }

    /// <summary>
    /// The three bad outcomes run in turn on one instance and the key is still Static after them.
    /// The closing fetch answers true, which it could not do had an earlier one activated the
    /// value. It also shows that the forced failure and cancellation are used up by one fetch each.
    /// </summary>
    [Fact]
    public void Failures_cancellations_and_offline_fetches_activate_nothing()
    {
        var (_, host, device) = Make();
        var remote = new StandInRemoteConfig(host.Runtime, new Dictionary<string, string> { ["k"] = "v" }, null);
        remote.FailNextFetch("quota exceeded");
        var failed = Fetch(remote, host);
        // A task wraps its failure in an AggregateException, so the fetch's own exception is the
        // inner one.
        Assert.Equal("quota exceeded", Assert.IsType<RemoteConfigFetchException>(failed.Exception!.InnerException).Message);
        remote.CancelNextFetch();
        Assert.True(Fetch(remote, host).IsCanceled);
        device.NetworkOverride = false;
        Assert.True(Fetch(remote, host).IsFaulted);
        Assert.Equal(RemoteValueSource.Static, remote.GetValue("k").Source);
        device.NetworkOverride = true;
        Assert.True(Fetch(remote, host).Done());
    }

    [Fact]
    public void The_shipped_server_values_hold_the_interstitial_gap()
    {
        // Reads the real content file from the checkout, so an edit that drops ADGap or makes it
        // zero, negative or not a whole number fails here.
        var server = StandInRemoteConfig.LoadServerFile(RepoFolder.ContentFile("remote-config.json"));
        Assert.True(int.TryParse(server["ADGap"], out var gap) && gap > 0);
    }

    /// <summary>
    /// A null error marks the row that must parse; the other rows give the full message, with file
    /// name and line. Rows containing \n use ordinary literals because raw strings don't process
    /// escapes.
    /// </summary>
    [Theory]
    [InlineData("""{ "ADGap": 45, "on": true, "name": "x" }""", null)]
    [InlineData("""{ "ADGap": [45] }""", "remote-config.json: ADGap must be a number, text or true/false (line 1)")]
    [InlineData("""{ "ADGap": null }""", "remote-config.json: ADGap must be a number, text or true/false (line 1)")]
    [InlineData("""[1]""", "remote-config.json: must hold one object of remote values (line 1)")]
    [InlineData("{ \"ADGap\": 45,\n \"ADGap\": 30 }", "remote-config.json: ADGap appears twice (line 1)")]
    [InlineData("{\n \"\": 45 }", "remote-config.json: \"\" is not a usable key: keys must not be empty (line 2)")]
    [InlineData("""{ "ADGap": """, "remote-config.json: is not valid JSON (line 1)")]
    public void Server_files_are_checked(string json, string? error)
    {
        if (error is null)
        {
            var values = StandInRemoteConfig.ParseServer(json, "remote-config.json");
            // Numbers and booleans are kept as text: 45 becomes "45" and true becomes "true".
            Assert.Equal(new Dictionary<string, string> { ["ADGap"] = "45", ["on"] = "true", ["name"] = "x" }, values);
            return;
        }
        Assert.Equal(error, Assert.Throws<ContentException>(() => StandInRemoteConfig.ParseServer(json, "remote-config.json")).Message);
    }
}
