/*
 * Opens a headless game session on a device with a fixed screen size, loads the splash scene and
 * runs ten frames, then checks that the render backend and its painter both report that size.
 */
using System.Numerics;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;
using Plod.Engine.Rendering;
using Plod.Game.Scenes;

namespace Plod.App.Tests;

public class SessionTests
{
    [Fact]
    public void A_headless_session_draws_at_the_size_the_pointer_is_measured_against()
    {
        var data = Directory.CreateTempSubdirectory("plod-session-").FullName;
        try
        {
            var device = new DeviceFacts { ScreenSize = new Vector2(540f, 960f), NetworkOverride = false };
            var content = Path.Combine(AppContext.BaseDirectory, "content");
            // Declared inside the try, so the session is disposed before the finally block deletes
            // the data folder it was given.
            using var session = GameSession.Open(new GameSessionOptions { ContentDir = content, Store = new MemoryPreferenceStore(), DataDir = data, Device = device });
            var (game, ads) = GameSession.LoadContent(content);
            // Scenes are registered before the load below asks for one by name.
            session.RegisterGameScenes(game, ads);
            session.Runtime.Scenes.Load(GameScenes.Splash);
            new HeadlessHost(session.Runtime).RunFrames(10);

            var backend = session.Runtime.RequireService<RenderSystem>().Backend;
            Assert.Equal(device.ScreenSize, backend.ScreenSize);
            Assert.Equal(device.ScreenSize, backend.Painter.ScreenSize);
        }
        finally { Directory.Delete(data, true); }
    }
}
