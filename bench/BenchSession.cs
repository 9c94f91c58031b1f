using Plod.App;
using Plod.Engine.Device;
using Plod.Engine.Prefs;
using Plod.Game.Content;
using Plod.Game.Progress;

namespace Plod.Bench;

/// <summary>The game as the bench plays it: content read, a player on the longest level who has
/// played before (no first-run panels in the way, the graphics setting already stored), the game's
/// scenes registered.</summary>
internal static class BenchSession
{
    public static GameSession OpenOnLastLevel(string contentDir, string dataDir, DeviceFacts device, out GameContent content)
    {
        (content, var ads) = GameSession.LoadContent(contentDir);
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefsManager.Keys.UserLevel, content.Levels.Count - 1);
        store.SetInt(PrefsManager.Keys.CharacterSelected, 1);
        store.SetInt(PrefsManager.Keys.FirstLoad, 1);
        store.SetInt(PrefsManager.Keys.FirstLoadEnvt, 1);
        // A stored graphics setting: the first launch's measuring pick must not change what is timed.
        store.SetInt(PrefsManager.Keys.GraphicsQuality, 0);
        var session = GameSession.Open(new GameSessionOptions
        {
            ContentDir = contentDir, Store = store, DataDir = dataDir, Device = device,
        });
        session.RegisterGameScenes(content, ads);
        return session;
    }
}
