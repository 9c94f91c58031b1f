using System.Diagnostics;
using System.Globalization;
using Plod.Engine.Prefs;

namespace Plod.Engine.Tests.Prefs;

/// <summary>A second process writes to a store and is killed outright; nothing it reported as written may be lost.</summary>
public sealed class StoreKillTests : IDisposable
{
    private const int LinesBeforeKill = 400;
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static string ProbeDll()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "StoreProbe.dll");
        Assert.True(File.Exists(dll), $"StoreProbe.dll is missing from {AppContext.BaseDirectory}; the test project builds it.");
        return dll;
    }

    [Fact]
    public async Task EveryWriteReportedBeforeAKillIsThereAfterwards()
    {
        string path = _folder.File(SqlitePreferenceStore.DefaultFileName);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ProbeDll());
        start.ArgumentList.Add(path);

        var reported = new List<(string Kind, string Key, string Value)>();
        using (var probe = Process.Start(start)!)
        {
            try
            {
                // A guard against a hung probe, not a timing figure: the read normally ends in well under a second.
                var read = Task.Run(() =>
                {
                    while (reported.Count < LinesBeforeKill && probe.StandardOutput.ReadLine() is { } line)
                    {
                        var parts = line.Split(' ', 3);
                        reported.Add((parts[0], parts[1], parts[2]));
                    }
                });
                await read.WaitAsync(TimeSpan.FromMinutes(2));
                if (reported.Count < LinesBeforeKill)
                    Assert.Fail("the probe exited early: " + await probe.StandardError.ReadToEndAsync());
            }
            finally
            {
                if (!probe.HasExited) probe.Kill(); // SIGKILL: no handler, no flush, no dispose
                await probe.WaitForExitAsync();
            }
            Assert.NotEqual(0, probe.ExitCode);
        }

        using var store = new SqlitePreferenceStore(path);
        Assert.Null(store.MovedAsidePath);
        int lastCounter = -1;
        foreach (var (kind, key, value) in reported)
        {
            if (key == "counter")
            {
                lastCounter = int.Parse(value, CultureInfo.InvariantCulture);
                continue;
            }
            if (kind == "int") Assert.Equal(int.Parse(value, CultureInfo.InvariantCulture), store.GetInt(key, -1));
            else Assert.Equal(value, store.GetString(key, "<missing>"));
        }
        // The shared key may have moved on after the last line read, never back.
        Assert.True(store.GetInt("counter", -1) >= lastCounter);
    }
}
