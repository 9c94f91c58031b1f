using System.Diagnostics;

namespace Plod.Engine.Tests.Prefs;

/// <summary>Makes a file or folder read-only for this process, root included (root ignores permission
/// bits, so the immutable attribute is set as well), and puts it back on dispose.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyPath : IDisposable
{
    private readonly string _path;
    private readonly UnixFileMode _mode;

    public ReadOnlyPath(string path)
    {
        _path = path;
        _mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, _mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        if (Environment.IsPrivilegedProcess) Chattr("+i");
    }

    public void Dispose()
    {
        if (Environment.IsPrivilegedProcess) Chattr("-i");
        File.SetUnixFileMode(_path, _mode);
    }

    private void Chattr(string flag)
    {
        using var p = Process.Start(new ProcessStartInfo("chattr", [flag, _path]) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"chattr {flag} {_path}: {p.StandardError.ReadToEnd()}");
    }
}

/// <summary>A second process holding a lock on a store file, as another program (a backup tool, a second
/// copy of the game, a database browser) would; it lets go on <see cref="Release"/> or dispose.</summary>
public sealed class LockHolder : IDisposable
{
    private readonly Process _probe;

    public LockHolder(string path, string kind)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ProbeDll);
        start.ArgumentList.Add("--hold");
        start.ArgumentList.Add(kind);
        start.ArgumentList.Add(path);
        _probe = Process.Start(start)!;
        string? line = _probe.StandardOutput.ReadLine();
        if (line != "held") Assert.Fail("the probe did not take the lock: " + line + _probe.StandardError.ReadToEnd());
    }

    public static string ProbeDll
    {
        get
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "StoreProbe.dll");
            Assert.True(File.Exists(dll), $"StoreProbe.dll is missing from {AppContext.BaseDirectory}; the test project builds it.");
            return dll;
        }
    }

    public void Release()
    {
        if (_probe.HasExited) return;
        _probe.StandardInput.WriteLine("go");
        _probe.StandardInput.Close();
        // A guard against a hung probe, not a timing figure.
        Assert.True(_probe.WaitForExit(60_000), "the lock holder did not let go");
        Assert.Equal(0, _probe.ExitCode);
    }

    public void Dispose()
    {
        try { Release(); }
        finally
        {
            if (!_probe.HasExited) _probe.Kill();
            _probe.Dispose();
        }
    }
}
