/*
 * Gives physics tests a headless runtime with a physics world, builders for static, dynamic and
 * trigger boxes, and a component that records the hooks an object receives. A test creates the
 * fixture in a using, builds its scene, calls Steps and then reads transforms, world counts or an
 * EventLog. Time advances only when the host runs frames, so a scene can be altered between calls
 * to Steps.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Hosting;
using Plod.Engine.Physics;

namespace Plod.Engine.Tests.Physics;

/// <summary>A runtime with physics, one fixed step per frame, and small builders for test scenes.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Runtime = new Runtime();
        Host = new HeadlessHost(Runtime, 0.02f);
        World = PhysicsWorld.Install(Runtime);
        // Reported errors only collect here and fail nothing by themselves; a test that cares
        // asserts that the list is empty.
        Runtime.Error += (c, e) => Errors.Add($"{c}: {e}");
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public PhysicsWorld World { get; }
    public List<string> Errors { get; } = new();

    /// <summary>Runs <paramref name="steps"/> frames of one physics step each.</summary>
    public void Steps(int steps) => Host.RunFrames(steps);

    /// <summary>A static 20 × 1 × 20 m box whose top face is at y = 0.</summary>
    public SceneObject Ground(string tag = "Untagged")
    {
        var g = Runtime.CreateObject("ground");
        g.Tag = tag;
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // It gets no RigidBody, which leaves it static. It reaches 10 m from the origin along x
        // and z; a body beyond that falls past it.
        g.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, 1f, 20f));
        return g;
    }

    /// <summary>
    /// The position is the centre and size the full edge, so a default box rests on the ground at y
    /// = 0.25.
    /// </summary>
    public (SceneObject obj, RigidBody body) Box(Vector3 position, float mass = 1f, float size = 0.5f, string name = "box")
    {
        var o = Runtime.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(size));
        var b = o.AddComponent<RigidBody>(r => r.Mass = mass);
        return (o, b);
    }

    public SceneObject Volume(Vector3 position, Vector3 size, string name = "volume")
    {
        var o = Runtime.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = true; });
        return o;
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Writes down every trigger and contact hook its object receives.</summary>
internal sealed class EventLog : Component
{
    public List<string> Lines { get; } = new();
    public List<Vector3> ContactPoints { get; } = new();
    public List<Vector3> ContactNormals { get; } = new();

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.Owner.Name);
    protected internal override void OnTriggerStay(Collider other) => Lines.Add("stay " + other.Owner.Name);
    protected internal override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.Owner.Name);

    protected internal override void OnCollision(Collision collision)
    {
        // One line per hook but one entry per contact point, so the two point lists run parallel
        // to each other and not to Lines.
        Lines.Add("hit " + collision.OtherObject.Name);
        foreach (var p in collision.Points)
        {
            ContactPoints.Add(p.Point);
            ContactNormals.Add(p.Normal);
        }
    }

    /// <summary>
    /// Matches the whole line: "hit b" does not count "hit box".
    /// </summary>
    public int Count(string line) => Lines.Count(l => l == line);

    /// <summary>The lines with runs of the same line folded into "line ×n".</summary>
    public string Folded()
    {
        var parts = new List<string>();
        for (int i = 0; i < Lines.Count;)
        {
            // j starts on i itself, so a run is at least 1 long and i moves on each time. The
            // lines enter a, stay a, stay a, exit a become "enter a, stay a x2, exit a".
            int j = i;
            while (j < Lines.Count && Lines[j] == Lines[i]) j++;
            parts.Add(j - i == 1 ? Lines[i] : $"{Lines[i]} x{j - i}");
            i = j;
        }
        return string.Join(", ", parts);
    }
}
