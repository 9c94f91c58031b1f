using Plod.Engine.Core;

namespace Plod.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared log.</summary>
public class Probe : Component
{
    public List<string> Log { get; set; } = new();
    public string Label { get; set; } = "p";
    public Action<Probe>? OnFrameAction { get; set; }

    private void Add(string hook) => Log.Add($"{Label}:{hook}");

    protected internal override void OnCreated() => Add("created");
    protected internal override void OnShown() => Add("shown");
    protected internal override void OnHidden() => Add("hidden");
    protected internal override void OnFirstFrame() => Add("first");
    protected internal override void OnFrame()
    {
        Add("frame");
        OnFrameAction?.Invoke(this);
    }
    protected internal override void OnPhysicsStep() => Add("step");
    protected internal override void OnPause(bool paused) => Add(paused ? "pause" : "resume");
    protected internal override void OnDestroyed() => Add("destroyed");
}

/// <summary>A component whose only job is to own routines and delayed calls.</summary>
public sealed class Owner : Component
{
    public int Calls;
    public void Ping() => Calls++;
    public void Pong() => Calls += 100;
}
