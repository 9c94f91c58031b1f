using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Engine.Hosting;

namespace Plod.Engine.Tests.Animation;

/// <summary>A runtime with the animation layer installed, stepped in quarter-second frames so clip
/// times land exactly on event times.</summary>
internal sealed class AnimationFixture
{
    public const float Frame = 0.25f;

    public AnimationFixture(float frameTime = Frame)
    {
        Runtime = new Runtime();
        Runtime.Error += (_, e) => Errors.Add(e);
        Host = new HeadlessHost(Runtime, frameTime);
        System = AnimationSystem.Install(Runtime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public AnimationSystem System { get; }
    public List<Exception> Errors { get; } = new();

    /// <summary>A 2 s clip moving 10 m along +Z (5 m/s), with the given events.</summary>
    public static MotionClip Line(string name = "Line", ClipWrap wrap = ClipWrap.Clamp) =>
        new MotionClip(name, wrap)
            .AddKey(0f, Vector3.Zero)
            .AddKey(2f, new Vector3(0f, 0f, 10f));

    public (SceneObject node, ClipPlayer player) Player(params MotionClip[] clips)
    {
        var node = Runtime.CreateObject("animated");
        var player = node.AddComponent<ClipPlayer>(p =>
        {
            foreach (var c in clips) p.AddClip(c);
        });
        return (node, player);
    }

    public void Run(float seconds) => Host.RunSeconds(seconds);
}
