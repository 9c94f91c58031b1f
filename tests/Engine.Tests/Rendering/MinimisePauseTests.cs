/*
 * Drives MinimisePause against a real Runtime, feeding it the minimised state by hand so pausing
 * is tested without a window. The last test calls WindowHost itself and runs under NoDisplayFact.
 */
using Plod.Engine.Backends.Raylib;
using Plod.Engine.Core;

namespace Plod.Engine.Tests.Rendering;

public class MinimisePauseTests
{
    private sealed class PauseLog : Component
    {
        public readonly List<bool> Calls = new();
        protected internal override void OnPause(bool paused) => Calls.Add(paused);
    }

    [Fact]
    public void Minimising_pauses_restoring_resumes_and_each_hook_fires_once()
    {
        using var rt = new Runtime();
        var log = rt.CreateObject("o").AddComponent<PauseLog>();
        var host = new MinimisePause();

        // The leading false must cause no resume call, and the repeats stand for frames where
        // nothing changed.
        foreach (var minimised in new[] { false, true, true, true, false, false })
        {
            host.Update(minimised, rt);
            Assert.Equal(minimised, rt.IsPaused);
        }
        // Six updates hold two changes, false to true and true to false, so two calls are
        // expected.
        Assert.Equal(new[] { true, false }, log.Calls);
    }

    [Fact]
    public void A_pause_someone_else_made_is_theirs_to_lift()
    {
        using var rt = new Runtime();
        var host = new MinimisePause();
        // Must come before the first Update, so that the host finds the runtime already paused and
        // does not claim the pause.
        rt.SetPaused(true); // a full-screen ad is up
        host.Update(true, rt);
        host.Update(false, rt);
        Assert.True(rt.IsPaused);
        Assert.False(host.PausedByHost);
    }

    [Fact]
    public void Closing_while_minimised_lifts_the_host_pause()
    {
        using var rt = new Runtime();
        var host = new MinimisePause();
        host.Update(true, rt);
        host.Release(rt);
        Assert.False(rt.IsPaused);
    }

    [NoDisplayFact]
    public void Without_a_display_the_host_refuses_with_a_line_that_suggests_headless()
    {
        using var rt = new Runtime();
        var errors = new StringWriter();
        Assert.Equal(1, WindowHost.RunWindowed(rt, new WindowOptions(), errors));
        // Trimming drops the final line ending, so the newline check below fails only on a break
        // inside the message.
        var text = errors.ToString().TrimEnd();
        Assert.DoesNotContain('\n', text);
        Assert.Contains("--headless", text);
    }
}
