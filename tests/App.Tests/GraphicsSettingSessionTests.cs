using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;
using Plod.Engine.Rendering;
using Plod.Game.Progress;
using Plod.Game.Scenes;
using Plod.Game.Screens;

namespace Plod.App.Tests;

/// <summary>In-process sessions share the progress facade: this one runs alone, after the parallel tests.</summary>
[CollectionDefinition("InProcessSession", DisableParallelization = true)]
public sealed class InProcessSessionCollection
{
}

[Collection("InProcessSession")]
public class GraphicsSettingSessionTests
{
    private static GameSession Open(string data, IPreferenceStore store)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var session = GameSession.Open(new GameSessionOptions
        {
            ContentDir = content, Store = store, DataDir = data, Device = new DeviceFacts { NetworkOverride = false },
        });
        var (game, ads) = GameSession.LoadContent(content);
        session.RegisterGameScenes(game, ads);
        return session;
    }

    [Fact]
    public void Low_chosen_in_one_run_is_in_force_from_the_first_frame_of_the_next()
    {
        var data = Directory.CreateTempSubdirectory("plod-graphics-").FullName;
        var file = Path.Combine(data, SqlitePreferenceStore.DefaultFileName);
        try
        {
            using (var store = new SqlitePreferenceStore(file))
            using (var session = Open(data, store))
            {
                Assert.Equal(GraphicsQuality.High, session.Runtime.RequireService<RenderSystem>().Quality);
                session.Runtime.Scenes.Load(GameScenes.Game);
                var host = new HeadlessHost(session.Runtime);
                host.RunFrames(3);
                GraphicsQualitySetting.instance!.GraphicsButtonClicked();
                Assert.Equal(GraphicsQuality.Low, session.Runtime.RequireService<RenderSystem>().Quality);
            }

            using (var store = new SqlitePreferenceStore(file))
            using (var session = Open(data, store))
            {
                Assert.Equal(1, store.GetInt(PrefsManager.Keys.GraphicsQuality, -1));
                // Before any scene: the splash already draws by it.
                Assert.Equal(GraphicsQuality.Low, session.Runtime.RequireService<RenderSystem>().Quality);
            }
        }
        finally { Directory.Delete(data, true); }
    }
}
