using Plod.Engine.Core;
using Plod.Engine.Input;
using Plod.Game.Scenes;
using Plod.Game.Screens;

namespace Plod.App;

/// <summary>
/// Takes the game to one of its screens, for a screenshot (`--show NAME`): it makes the first-run
/// choice when asked, opens the panel through the screens' own operations and, for the race
/// screens, holds the pointer down to walk; `fall` drags it left from 4.5 s to 6 s of the walk so
/// the runner on the first level steps into the pit there. It plays as a player would, so the progress in the data
/// folder changes: use a scratch folder.
/// </summary>
internal sealed class ScreenShow : IFrameSystem
{
    public static readonly string[] Names = { "character", "main", "settings", "skins", "race", "pause", "leave", "revive", "result", "fall" };

    private readonly string _screen;
    private readonly ScriptedPointer _pointer;
    private double _sceneSince = -1;
    private int _step;

    private ScreenShow(string screen, ScriptedPointer pointer)
    {
        _screen = screen;
        _pointer = pointer;
    }

    internal static ScreenShow Attach(Runtime runtime, string screen, ScriptedPointer pointer)
    {
        var show = new ScreenShow(screen, pointer);
        runtime.AddSystem(FrameStage.Camera, show);
        return show;
    }

    public void Run(Runtime runtime)
    {
        var ui = UIManager.Instance;
        if (runtime.Scenes.Active?.BuildIndex != GameScenes.Game || ui is null) { _sceneSince = -1; return; }
        if (_sceneSince < 0) _sceneSince = runtime.Clock.RealTime;
        double t = runtime.Clock.RealTime - _sceneSince;
        var size = runtime.Device.ScreenSize;
        switch (_step)
        {
            case 0 when t >= 1.0:
                _step++;
                if (_screen == "character") { _step = 99; return; }
                if (ui.characterSelectPanel is { ActiveSelf: true } choice)
                {
                    var selector = choice.GetComponent<InitialSkinSelector>();
                    selector?.OnClickUpdateSKin(false);
                    selector?.OnCLickPlay();
                }
                break;
            case 1 when t >= 1.5:
                _step++;
                switch (_screen)
                {
                    case "settings": ui.OpenSettingPanel(); _step = 99; return;
                    case "skins": ui.OnClickSkinPanel(); _step = 99; return;
                    case "main": _step = 99; return;
                }
                ui.OnClickPlay();
                // Walk: a finger held low on the road, as a player holds it.
                _pointer.Press(size.X * 0.5f, size.Y * 0.8f);
                break;
            case 2 when t >= 4.5:
                _step = 99;
                var pause = runtime.FindObject("PausePanel")?.GetComponent<PausePanel>();
                switch (_screen)
                {
                    case "pause": pause?.Pause(); break;
                    case "leave": pause?.AskLeave(); break;
                    case "revive": _pointer.Release(); ui.EnableRevivePanel(); break;
                    case "fall": _step = 3; break;
                }
                // "race" keeps walking, and "result" walks on to the finish.
                break;
            case 3:
                // A finger sliding left steers left; it stays down where it stopped.
                float k = (float)Math.Clamp((t - 4.5) / 1.5, 0.0, 1.0);
                _pointer.MoveTo(size.X * (0.5f - 0.12f * k), size.Y * 0.8f);
                if (k >= 1f) _step = 99;
                break;
        }
    }
}
