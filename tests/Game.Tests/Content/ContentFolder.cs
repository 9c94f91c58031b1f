using Plod.Game.Content;

namespace Plod.Game.Tests.Content;

internal static class ContentFolder
{
    /// <summary>The repository's content/ folder, found upwards from the test binaries.</summary>
    public static string Shipped { get; } = ContentLoader.FindContentFolder(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("No content/game.json above " + AppContext.BaseDirectory);
}
