using Plod.Game.Tests.Content;
using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Engine.Hosting;
using Plod.Engine.Physics;
using Plod.Engine.Prefs;
using Plod.Game.Content;
using Plod.Game.Opponents;
using Plod.Game.Player;
using Plod.Game.Progress;
using Plod.Game.Race;

namespace Plod.Game.Tests.Falls;

/// <summary>
/// A headless runtime with physics and animation, one physics step per frame (0.02 s), the shipped
/// content, and the race's singletons standing by: the game manager, the level manager and its current
/// level sit on inactive objects so only the operations this game code calls on them run.
/// </summary>
internal sealed class FallsWorld : IDisposable
{
    public FallsWorld(int seed = 1, float frameTime = Clock.FixedStep)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = seed });
        Host = new HeadlessHost(Runtime, frameTime);
        Physics = PhysicsWorld.Install(Runtime);
        AnimationSystem.Install(Runtime);
        Runtime.Error += (c, e) => Errors.Add($"{c}: {e}");
        PrefsManager.Use(new MemoryPreferenceStore());

        var standBy = Runtime.CreateObject("race", active: false);
        Game = standBy.AddComponent<GameManager>();
        Levels = standBy.AddComponent<LevelManager>();
        Level = standBy.AddComponent<LevelHandler>();
        Level.levelData.movementSpeed = 1f;
        Level.levelData.maxSpeed = 3f;
        Levels.currLevel = Level;
        Singletons.Set<GameManager>("Instance", Game);
        Singletons.Set<LevelManager>("instance", Levels);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public PhysicsWorld Physics { get; }
    public GameManager Game { get; }
    public LevelManager Levels { get; }
    public LevelHandler Level { get; }
    public List<string> Errors { get; } = new();
    public GameContent Content => ContentFolder.Loaded;
    public PitHoleTrigger? LastPit { get; private set; }

    public void Steps(int frames) => Host.RunFrames(frames);

    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>A static slab whose top face is at y = 0, from <paramref name="fromZ"/> to <paramref name="toZ"/>.</summary>
    public SceneObject Ground(float fromZ, float toZ, float width = 12f, float top = 0f, string name = "ground")
    {
        var g = Runtime.CreateObject(name);
        g.Transform.Position = new Vector3(0f, top - 0.5f, (fromZ + toZ) * 0.5f);
        g.AddComponent<BoxCollider>(c => c.Size = new Vector3(width, 1f, toZ - fromZ));
        return g;
    }

    /// <summary>A trigger box centred at <paramref name="centre"/>.</summary>
    public (SceneObject Obj, BoxCollider Collider) Volume(string name, Vector3 centre, Vector3 size, string tag = "Untagged")
    {
        var o = Runtime.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = centre;
        var c = o.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = true; });
        return (o, c);
    }

    /// <summary>A pit from z = <paramref name="fromZ"/> to <paramref name="toZ"/> with its floor 3 m down:
    /// the ground stops at its edges.</summary>
    public PitHoleTrigger Pit(float fromZ, float toZ, bool enableCollider, bool aiInteraction = false)
    {
        Ground(-30f, fromZ, name: "near");
        Ground(toZ, toZ + 30f, name: "far");
        Ground(fromZ - 1f, toZ + 1f, top: -3f, name: "pitFloor");
        var (o, c) = Volume("pit", new Vector3(0f, -1.475f, (fromZ + toZ) * 0.5f), new Vector3(12f, 3.05f, toZ - fromZ), "PitHole");
        return LastPit = o.AddComponent<PitHoleTrigger>(p => { p.colliders = new Collider[] { c }; p.enableCollider = enableCollider; p.aiInteraction = aiInteraction; });
    }

    /// <summary>The player's runner: root (carried along +Z by <see cref="TestWalker"/>), lateral node,
    /// turn node and the built body, standing at <paramref name="z"/>.</summary>
    public TestRunner Runner(float z, float movementSpeed, int skinType = 0, float x = 0f)
    {
        var root = Runtime.CreateObject("runner");
        root.Transform.Position = new Vector3(0f, 0f, z);
        var lateral = Runtime.CreateObject("lateral", root.Transform);
        lateral.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var turn = Runtime.CreateObject("turn", lateral.Transform);
        var controller = root.AddComponent<PlayerMovementController>(c =>
        {
            c.movementSpeed = movementSpeed;
            c.defaultSpeed = movementSpeed;
            c.skinType = skinType;
            c.modelParent = lateral.Transform;
            c.modelRotation = turn.Transform;
        });
        var body = RunnerBodyFactory.BuildPlayerBody(turn.Transform, Content, skinType, controller);
        controller.animator = body.Animator;
        controller.collisionCollider = body.MainCollider;
        controller.collisionDetector = body.Collision;
        body.Animator!.SetBool("RaceStart", true);
        body.Animator.SetFloat("Walk", Math.Min(movementSpeed, 3f));
        var walker = root.AddComponent<TestWalker>(w => { w.Detection = body.Collision!; w.MetresPerSecond = movementSpeed / 0.42f; });
        return new TestRunner(root, controller, body, walker);
    }

    public void Dispose()
    {
        Singletons.Set<GameManager>("Instance", null);
        Singletons.Set<LevelManager>("instance", null);
        PrefsManager.Release();
        Runtime.Dispose();
    }
}

internal sealed record TestRunner(SceneObject Root, PlayerMovementController Controller, RunnerBody Body, TestWalker Walker)
{
    public CollisionDetection Detection => Body.Collision!;
    public int Broken => Body.Bones.Count(b => b.boneBreaked);
}

/// <summary>Carries the runner along +Z until its body turns into a ragdoll, as the path clip would.</summary>
internal sealed class TestWalker : Component
{
    public CollisionDetection Detection = null!;
    public float MetresPerSecond;
    public bool Stopped { get; set; }

    protected override void OnPhysicsStep()
    {
        if (Stopped || Detection.isRagDoll) return;
        Transform.Position += new Vector3(0f, 0f, MetresPerSecond * Clock.FixedStep);
    }
}
