using System.Diagnostics;
using System.Reflection;

namespace Plod.App.Tests;

/// <summary>
/// The game sees the engine's own types only: raylib and Jitter2 stay behind the engine and its
/// backend project. A project built on Plod.Game, as the game's own files are, must fail to compile a
/// file that names either, and must compile one that keeps to the engine.
/// </summary>
public class SeamTests
{
    private const string Control = """
        using Plod.Engine.Physics;
        using Plod.Game.Scenes;
        namespace SeamProbe;
        public static class Control { public static string Names() => nameof(PhysicsWorld) + nameof(GameScenes); }
        """;

    // Each file leaks one way; the build must fail on each one's using line. The backend's namespace
    // is under the engine's, so the compiler reports its missing part (CS0234) rather than the whole.
    private static readonly (string file, string error, string source)[] Leaks =
    [
        ("Raylib.cs", "(1,7): error CS0246", "using Raylib_cs;\nnamespace SeamProbe;\npublic static class A { public static void Draw() => Raylib.BeginDrawing(); }\n"),
        ("Backend.cs", "(1,19): error CS0234", "using Plod.Engine.Backends.Raylib;\nnamespace SeamProbe;\npublic static class B { public static object Host() => new WindowOptions(); }\n"),
        ("Jitter.cs", "(1,7): error CS0246", "using Jitter2;\nnamespace SeamProbe;\npublic static class C { public static object World() => new World(); }\n"),
    ];

    [Fact]
    public void A_game_file_naming_raylib_or_jitter2_does_not_compile()
    {
        var dir = Directory.CreateTempSubdirectory("plod-seam-").FullName;
        try
        {
            WriteProject(dir);
            File.WriteAllText(Path.Combine(dir, "Control.cs"), Control);
            var (code, output) = Build(dir);
            Assert.True(code == 0, "the control should build:\n" + output);

            foreach (var (file, _, source) in Leaks) File.WriteAllText(Path.Combine(dir, file), source);
            (code, output) = Build(dir);
            Assert.NotEqual(0, code);
            foreach (var (file, error, _) in Leaks)
                Assert.True(output.Contains(file + error, StringComparison.Ordinal), $"{file} should fail with {error}:\n{output}");
        }
        finally { Directory.Delete(dir, true); }
    }

    private static void WriteProject(string dir)
    {
        var game = Path.Combine(RepoRoot(), "src", "Game", "Plod.Game.csproj");
        // Outside the repository, so none of its build settings apply: the probe states what it needs.
        File.WriteAllText(Path.Combine(dir, "SeamProbe.csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <TargetFramework>net10.0</TargetFramework>
                <ImplicitUsings>enable</ImplicitUsings>
                <Nullable>enable</Nullable>
              </PropertyGroup>
              <ItemGroup>
                <ProjectReference Include="{game}" />
              </ItemGroup>
            </Project>
            """);
    }

    /// <summary>Builds the probe against the game as already built for this test run; the references
    /// are not rebuilt, and restore finds every package in the local cache.</summary>
    private static (int code, string output) Build(string dir)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        foreach (var a in new[]
        {
            "build", "SeamProbe.csproj", "-c", Configuration(), "--disable-build-servers", "-nologo",
            "-p:BuildProjectReferences=false", "-p:RestoreRecursive=false",
        }) psi.ArgumentList.Add(a);
        // The test host may carry the outer build's MSBuild settings; the probe's build is its own.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(key);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the probe build did not finish"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string Configuration() =>
        typeof(SeamTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Plod.sln"))) return d.FullName;
        throw new InvalidOperationException("Plod.sln not found above " + AppContext.BaseDirectory);
    }
}
