namespace Plod.Engine.Hosting;

/// <summary>What ended a run by itself; <see cref="None"/> when something else did (the window was
/// closed, the run was cancelled) or it has not ended.</summary>
public enum RunStop { None, FrameLimit, Condition, RoundLimit }

/// <summary>
/// When a run stops by itself, the one rule both hosts follow: after <see cref="MaxFrames"/>, once
/// <see cref="StopWhen"/> answers true, or, for a run of rounds with no frame limit (the autoplay
/// bot's races), once it has used <see cref="FramesPerRound"/> frames for every round begun, so a
/// round that never ends cannot hold the run forever. A host asks <see cref="Reached"/> before each
/// frame; afterwards <see cref="StoppedBy"/> says which limit ended the run.
/// </summary>
public sealed class RunLimits
{
    /// <summary>Frames to run at most; null runs on.</summary>
    public long? MaxFrames { get; init; }

    /// <summary>Ends the run once it answers true.</summary>
    public Func<bool>? StopWhen { get; init; }

    /// <summary>Rounds finished so far; with <see cref="FramesPerRound"/> and no frame limit, the run
    /// gives up on a round that takes too long.</summary>
    public Func<int>? RoundsDone { get; init; }

    public long FramesPerRound { get; init; }

    public RunStop StoppedBy { get; private set; }

    /// <summary>True when no more frames should run after <paramref name="framesRun"/>.</summary>
    public bool Reached(long framesRun)
    {
        // A run whose condition is met ended by it, whatever its other limits say.
        if (StopWhen?.Invoke() == true) return Stop(RunStop.Condition);
        if (MaxFrames is { } max) return framesRun >= max && Stop(RunStop.FrameLimit);
        if (RoundsDone is { } rounds && FramesPerRound > 0 && framesRun >= FramesPerRound * (rounds() + 1L))
            return Stop(RunStop.RoundLimit);
        return false;
    }

    private bool Stop(RunStop why)
    {
        StoppedBy = why;
        return true;
    }
}
