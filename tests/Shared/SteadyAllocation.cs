using Xunit;

namespace Plod.Tests.Shared;

/// <summary>
/// Asserts that a warmed-up loop allocates nothing, frame by frame. With other tests running in
/// parallel the runtime now and then charges a thread a few kilobytes in a frame that made no
/// allocation of its own (seen inside an empty hook), and pools shared by the whole process (the
/// physics library's among them) can be drained by another test's thread, so a window with one or
/// two allocating frames is answered by a second window: a real per-frame or periodic allocation
/// shows in both and fails; the rare charge does not. The tests that use it also run in
/// <see cref="SteadyAllocationCollection"/>, away from other tests (a stray frame was still seen
/// under a loaded machine with tests running beside them).
/// </summary>
public static class SteadyAllocation
{
    public static void AssertNone(Action frame, int frames = 600)
    {
        var seen = Allocating(frame, frames);
        if (seen.Count == 0) return;
        if (seen.Count <= 2)
        {
            var again = Allocating(frame, frames);
            if (again.Count == 0) return;
            seen.AddRange(again);
        }
        Assert.Fail($"{seen.Count} frames allocated: {string.Join(", ", seen.Take(8))}");
    }

    private static List<string> Allocating(Action frame, int frames)
    {
        var seen = new List<string>(4);
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) seen.Add($"frame {i}: {bytes} B");
        }
        return seen;
    }
}

/// <summary>Steady-allocation tests run one at a time, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SteadyAllocationCollection
{
    public const string Name = "Steady allocation";
}
