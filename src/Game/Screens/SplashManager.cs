using System.Collections;
using Microsoft.Extensions.Logging;
using Monetization;
using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Engine.UI;

namespace Plod.Game.Screens;

/// <summary>The loading splash of scene 0: loads the game scene in the background with its bar.</summary>
public sealed class SplashManager : Component
{
    /// <summary>False for the first load of a process, true once a splash has finished one.</summary>
    public static bool firstTime;

    public UiImage? fillImage;
    public float target;
    public float time;
    public bool calculateOnce;

    private BackgroundLoad? _load;
    private readonly Action _addDelay;

    public SplashManager() => _addDelay = AddDelay;

    /// <summary>Forgets the launch (a fresh process).</summary>
    public static void ResetForNewRun() => firstTime = false;

    /// <summary>The advertisement steps this splash took, in order ("Mrec", "AppOpen", "NoAppOpen",
    /// "HideMrec"): what the schedule decided, for logs and checks.</summary>
    public List<string> AdSteps { get; } = new();

    /// <summary>The pending load of the next scene, once started.</summary>
    public BackgroundLoad? Loading => _load;

    protected override void OnShown()
    {
        if (firstTime) Invoke(_addDelay, 0.5f);
    }

    protected override void OnFirstFrame() => LoadSceneAsync();

    protected override void OnFrame()
    {
        if (fillImage is null) return;
        fillImage.FillAmount = Mathx.MoveTowards(fillImage.FillAmount, target, 3f * Clock.DeltaTime);
    }

    public void AddDelay()
    {
        Guarded(() =>
        {
            var ads = AdsManager.Instance;
            AdSteps.Add("Mrec");
            if (ads is null) return;
            ads.ShowMrec();
            ads.RepositionMrec(AdmobAdPosition.Center, MaxAdViewPosition.Centered);
        });
    }

    public void LoadSceneAsync() => StartRoutine(LoadingTask());

    private IEnumerator LoadingTask()
    {
        var active = Runtime.Scenes.Active;
        int next = (active?.BuildIndex ?? 0) + 1;
        _load = Runtime.Scenes.LoadInBackground(next);
        _load.AllowActivation = false;
        do
        {
            yield return Wait.RealSeconds(2f);
            target = _load.Progress;
        } while (_load.Progress < 0.9f);

        // An ad that throws must not keep the player on the splash.
        Guarded(() =>
        {
            if (Tarnix_Extensions.AppOpenFirstTime || firstTime)
            {
                AdSteps.Add("NoAppOpen");
                Tarnix_Extensions.AppOpenFirstTime = false;
            }
            else
            {
                AdSteps.Add("AppOpen");
                AdsManager.Instance?.ShowAppOpenForceFully();
            }
        });

        target = 1f;
        yield return Wait.RealSeconds(0.5f);
        _load.AllowActivation = true;
        if (firstTime)
        {
            AdSteps.Add("HideMrec");
            Guarded(() => AdsManager.Instance?.HideMrec());
        }
        firstTime = true;
    }

    private void Guarded(Action step)
    {
        try { step(); }
        catch (Exception e)
        {
            Runtime.Logs.CreateLogger("Splash").LogError(e, "Splash: advertisement step failed");
        }
    }
}
