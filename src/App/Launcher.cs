namespace Plod.App;

internal static class Launcher
{
    internal static int Run(string[] args) => 0;
}
