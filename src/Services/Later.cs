using Plod.Engine.Core;

namespace Plod.Services;

/// <summary>Runs a stand-in's answer on the main thread after a delay on the run's real clock, as a
/// vendor SDK answers a moment after it is asked; no delay means the next frame.</summary>
internal static class Later
{
    internal static void Run(Runtime runtime, double seconds, Action action)
    {
        if (seconds <= 0) runtime.MainThread.Post(action);
        else System.Reactive.Concurrency.Scheduler.Schedule(runtime.MainThread, TimeSpan.FromSeconds(seconds), action);
    }
}
