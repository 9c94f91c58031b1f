using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plod.Engine.Core;
using Plod.Engine.Physics;

namespace Plod.Bench;

/// <summary>
/// The cost of one physics step (0.02 s, with its trigger and contact pass) with 11 humanoid ragdolls
/// of 12 parts and 11 character joints each on a ground box: while they fall and tumble (the first two
/// seconds after a drop) and once they lie still.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Ragdolls = 11;
    private const int FallSteps = 100;
    private Runtime _runtime = null!;
    private PhysicsWorld _world = null!;

    private void Build()
    {
        _runtime?.Dispose();
        _runtime = new Runtime();
        _world = PhysicsWorld.Install(_runtime);
        var ground = _runtime.CreateObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(40f, 1f, 40f));
        for (int i = 0; i < Ragdolls; i++)
        {
            // A row of runners, each falling a little differently.
            var position = new Vector3((i - Ragdolls / 2) * 1.2f, 1.3f + 0.05f * i, 0.3f * (i % 3));
            var rotation = Quaternion.CreateFromYawPitchRoll(0.4f * i, 0.25f + 0.05f * i, 0.1f * (i % 4));
            HumanoidRagdoll.Build(_runtime, null, position, rotation, name: "Ragdoll" + i);
        }
    }

    private void Step()
    {
        _world.Step(0.02f);
        _world.RaiseEvents();
    }

    [IterationSetup(Target = nameof(StepWhileFalling))]
    public void SetupFalling()
    {
        Build();
        Step(); // shapes and joints are built at the first step
    }

    /// <summary>One step, averaged over the two seconds after the drop.</summary>
    [Benchmark(OperationsPerInvoke = FallSteps)]
    public void StepWhileFalling()
    {
        for (int i = 0; i < FallSteps; i++) Step();
    }

    [GlobalSetup(Target = nameof(StepWhileLying))]
    public void SetupLying()
    {
        Build();
        for (int i = 0; i < 600; i++) Step();
    }

    /// <summary>One step once the ragdolls have settled (most parts asleep).</summary>
    [Benchmark]
    public void StepWhileLying() => Step();

    [GlobalCleanup]
    public void Cleanup() => _runtime?.Dispose();
}
