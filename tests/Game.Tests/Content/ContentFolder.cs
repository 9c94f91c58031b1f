using Plod.Game.Content;

namespace Plod.Game.Tests.Content;

internal static class ContentFolder
{
    /// <summary>The repository's content/ folder, found upwards from the test binaries.</summary>
    public static string Shipped { get; } = ContentLoader.FindContentFolder(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("No content/game.json above " + AppContext.BaseDirectory);

    private static readonly Lazy<GameContent> LoadedOnce = new(() => ContentLoader.Load(Shipped));

    /// <summary>The shipped content, loaded once for every test that only reads it (it is immutable).</summary>
    public static GameContent Loaded => LoadedOnce.Value;
}
