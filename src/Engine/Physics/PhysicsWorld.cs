using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Plod.Engine.Core;

namespace Plod.Engine.Physics;

/// <summary>
/// The physics simulation of one runtime, over a Jitter2 world stepped on the main thread, single
/// threaded, so a run with the same seed and input gives the same poses every time. Gravity is
/// (0, -9.81, 0) m/s².
/// <para>One fixed step (<see cref="Step"/>), called by the loop after the components' physics hooks:</para>
/// <list type="number">
/// <item>Colliders are attached to their nearest rigid body (or to a static carrier of their own),
/// shapes whose sizes changed are rebuilt, joints whose bodies changed are rebuilt.</item>
/// <item>Transforms drive bodies: animated (kinematic) bodies are given the velocity that takes them to
/// their transform's pose by the end of the step; simulated bodies whose transform was moved by anything
/// but physics are teleported there; carried colliders follow their objects.</item>
/// <item>The Jitter2 step.</item>
/// <item>Simulated bodies write their pose back, parents before children.</item>
/// <item>Joint forces are read; trigger overlaps are tested on the final poses; contacts are read.</item>
/// </list>
/// <para><see cref="RaiseEvents"/> then calls, on every component of both objects of a pair (the
/// collider's object and, when different, its rigid body's object), first the trigger exits, then the
/// enters, then the stays, then the contacts that began in this step (<c>OnCollision</c>, once per
/// touching pair of solid colliders where at least one is simulated). Components of inactive or destroyed
/// objects get nothing.</para>
/// <para>Triggers pair with every other collider: static, carried, animated or simulated, and other
/// triggers; never with colliders of the same object or of the same rigid body. Every enter is matched by
/// one exit: when the shapes part, or when either collider is disabled, made solid, loses its collision
/// detection, is deactivated or destroyed. The side that left (inactive or destroyed) gets no exit; a
/// collider that is disabled or made solid on an active object does.</para>
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation, IDisposable
{
    /// <summary>An animated body whose transform jumps farther than this in one step is teleported
    /// instead of swept, so a snap does not fling what it meets.</summary>
    public const float TeleportDistance = 2f;

    /// <summary>The same for a turn, in radians.</summary>
    public const float TeleportAngle = MathF.PI / 2f;

    /// <summary>From this many awake simulated bodies a step spreads over worker threads (a pile of
    /// ragdolls); below it the threads would cost more than they save. The deterministic solver gives
    /// the same result either way.</summary>
    public const int ThreadedStepBodies = 40;

    /// <summary>A simulated body slower than this (m/s, and rad/s turning) for <see cref="SleepAfter"/>
    /// falls asleep with what it touches. Above the solver's defaults (0.32, for 1 s), so a still pile
    /// of ragdolls, whose parts keep creeping against each other, goes to sleep sooner.</summary>
    public const float SleepBelowSpeed = 0.5f;

    public static readonly TimeSpan SleepAfter = TimeSpan.FromSeconds(0.5);

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<CharacterJoint> _joints = new();
    // Sized ahead for a long course and a pile of ragdolls (about 60 trigger pairs and 160 contact
    // pairs at most), so a busy moment grows nothing.
    private const int PairCapacity = 256;
    private const int ContactCapacity = 512;
    private readonly List<Arbiter> _arbiterScratch = new(ContactCapacity);
    private readonly List<IDynamicTreeProxy> _hits = new(PairCapacity);
    private List<TriggerPair> _pairs = new(PairCapacity);
    private List<TriggerPair> _nextPairs = new(PairCapacity);
    private readonly List<TriggerPair> _keptPairs = new(PairCapacity);   // old pairs with both sides settled, in key order
    private readonly List<TriggerPair> _foundPairs = new(PairCapacity);  // pairs found from a side that moved
    private readonly List<long> _foundKeys = new(PairCapacity);           // their keys, in the same order
    private readonly List<TriggerPair> _sortedFound = new(PairCapacity);
    private readonly List<Collider> _settledListening = new(PairCapacity); // eligible, settled colliders someone listens to
    private List<ContactPair> _contacts = new(ContactCapacity);
    private List<ContactPair> _nextContacts = new(ContactCapacity);
    private readonly List<ContactPair> _foundContacts = new(ContactCapacity); // this step's, in the order found
    private readonly List<long> _contactKeys = new(ContactCapacity);
    private readonly List<int> _order = new(ContactCapacity);
    private readonly List<TriggerEvent> _triggerEvents = new(2 * PairCapacity);
    private readonly List<int> _contactEvents = new(ContactCapacity);
    private readonly Collision _collision = new();
    private int _nextId;
    private int _pairsSizedFor = PairCapacity / 2;
    private int _awakeSimulated;
    private int _shapeTests;
    private int _narrowPhaseTests;
    private bool _disposed;
    private bool _bodiesChanged = true;
    private int _hierarchySeen = -1;

    private PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 2,
            BroadPhaseFilter = new PairFilter(),
        };
        // The same seed and input must give the same race in every run: the regular solver's
        // constraint order and the tree's chance reshuffles both vary between processes (seen as
        // different ragdoll tumbles after a revive), so both are traded for the deterministic forms.
        _world.DynamicTree.EnableAutomaticOptimization = false;
        _world.SolveMode = SolveMode.Deterministic;
    }

    /// <summary>Makes the physics world of <paramref name="runtime"/> (once; later calls return it):
    /// sets <see cref="Runtime.Physics"/>, registers it as a service and takes in the bodies, colliders
    /// and joints already shown.</summary>
    public static PhysicsWorld Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Physics is PhysicsWorld existing) return existing;
        var world = new PhysicsWorld(runtime);
        runtime.Physics = world;
        runtime.SetService(world);
        world.Adopt();
        return world;
    }

    /// <summary>The physics world installed in <paramref name="runtime"/>, or null.</summary>
    public static PhysicsWorld? Of(Runtime runtime) => runtime.Physics as PhysicsWorld;

    /// <summary>Gravity, m/s², for bodies that use it.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Solver sub-steps per step (2 by default: 0.01 s sub-steps at the 0.02 s fixed step).</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;
    public int JointCount => _joints.Count;

    /// <summary>Trigger pairs overlapping as of the last step.</summary>
    public int TriggerPairCount => _pairs.Count;

    /// <summary>Pairs of shapes whose overlap the last trigger pass tested (their bounds touching),
    /// and how many of them needed the general narrow phase (for benchmarks).</summary>
    public int TriggerShapeTests => _shapeTests;

    public int TriggerNarrowPhaseTests => _narrowPhaseTests;

    /// <summary>Simulated bodies awake at the start of the last step.</summary>
    public int AwakeBodyCount => _awakeSimulated;

    /// <summary>Pairs of solid colliders touching as of the last step.</summary>
    public int ContactPairCount => _contacts.Count;

    // ---- the step ----

    /// <summary>Where the steps' time went, while <see cref="PhaseTimings.Enabled"/> (for benchmarks).</summary>
    public PhaseTimings Timings { get; } = new();

    public void Step(float step)
    {
        if (_disposed || !(step > 0f) || !float.IsFinite(step)) return;
        var timings = Timings;
        long mark = timings.Begin();
        Resolve();
        timings.Lap(ref mark, 0);
        SyncBefore(step);
        timings.Lap(ref mark, 1);
        _world.Step(step, _awakeSimulated >= ThreadedStepBodies);
        timings.Lap(ref mark, 2);
        SyncAfter();
        ReadJoints(step);
        timings.Lap(ref mark, 3);
        FindTriggers();
        timings.Lap(ref mark, 4);
        FindContacts();
        timings.Lap(ref mark, 5);
        timings.EndStep(mark);
    }

    public void RaiseEvents()
    {
        if (_disposed) return;
        try
        {
            var events = _triggerEvents;
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Kind != TriggerKind.Exit) continue;
                if (e.EnteredA) Deliver(e.A, e.BodyOwnerA, e.B, TriggerKind.Exit);
                if (e.EnteredB) Deliver(e.B, e.BodyOwnerB, e.A, TriggerKind.Exit);
            }
            // Each side hears its own enter once; a side whose enter was dropped (the pair was
            // switched off by an earlier hook) is owed no exit.
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Kind != TriggerKind.Stay) continue;
                if (!e.EnteredA && StillTriggering(e.A, e.B))
                {
                    CollectionsMarshal.AsSpan(_pairs)[e.PairIndex].EnteredA = true;
                    Deliver(e.A, e.BodyOwnerA, e.B, TriggerKind.Enter);
                }
                if (!e.EnteredB && StillTriggering(e.A, e.B))
                {
                    CollectionsMarshal.AsSpan(_pairs)[e.PairIndex].EnteredB = true;
                    Deliver(e.B, e.BodyOwnerB, e.A, TriggerKind.Enter);
                }
            }
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Kind != TriggerKind.Stay) continue;
                if (e.EnteredA && StillTriggering(e.A, e.B)) Deliver(e.A, e.BodyOwnerA, e.B, TriggerKind.Stay);
                if (e.EnteredB && StillTriggering(e.A, e.B)) Deliver(e.B, e.BodyOwnerB, e.A, TriggerKind.Stay);
            }
            for (int i = 0; i < _contactEvents.Count; i++)
            {
                var c = _contacts[_contactEvents[i]];
                if (!StillTouching(c.A, c.B)) continue;
                FillCollision(c.B, in c, flip: false);
                DeliverCollision(c.A, c.BodyOwnerA);
                if (!StillTouching(c.A, c.B)) continue;
                FillCollision(c.A, in c, flip: true);
                DeliverCollision(c.B, c.BodyOwnerB);
            }
        }
        finally
        {
            _triggerEvents.Clear();
            _contactEvents.Clear();
        }
    }

    // ---- registration (called by the components when shown and hidden) ----

    internal void Add(RigidBody body)
    {
        if (_disposed || body.World == this) return;
        var t = body.Transform;
        var n = _world.CreateRigidBody();
        n.Tag = body;
        n.Position = t.Position.ToJ();
        n.Orientation = t.Rotation.ToJ();
        body.ApplySettings(n);
        n.DeactivationTime = SleepAfter;
        n.DeactivationThreshold = (SleepBelowSpeed, SleepBelowSpeed);
        n.SetMassInertia(body.Mass);
        body.World = this;
        body.Native = n;
        body.MassDirty = false;
        body.SyncedPosition = t.Position;
        body.SyncedRotation = t.Rotation;
        body.WrittenPosition = n.Position.ToV();
        body.WrittenRotation = n.Orientation.ToQ();
        body.PoseMoved = true;
        _bodies.Add(body);
        _bodiesChanged = true;
    }

    internal void Remove(RigidBody body)
    {
        if (body.World != this) return;
        var cols = body.Colliders;
        for (int i = cols.Count - 1; i >= 0; i--)
        {
            var c = cols[i];
            Detach(c);
            c.ShapeDirty = true;
        }
        var joints = body.Joints;
        for (int i = joints.Count - 1; i >= 0; i--) Unbuild(joints[i]);
        if (!_disposed && body.Native is { } n)
        {
            WakeContacts(n);
            _world.Remove(n);
        }
        body.Native = null;
        body.World = null;
        body.Dormant = false;
        body.ClearVelocities();
        _bodies.Remove(body);
        _bodiesChanged = true;
    }

    internal void Add(Collider collider)
    {
        if (_disposed || collider.World == this) return;
        collider.World = this;
        collider.Id = ++_nextId;
        collider.ShapeDirty = true;
        _colliders.Add(collider);
        if (_colliders.Count > _pairsSizedFor) SizePairLists(2 * _colliders.Count);
    }

    /// <summary>Sizes the trigger pass's lists for <paramref name="colliders"/> colliders. A crowd
    /// packed at a finish overlaps its neighbours: 50 runners made 556 trigger pairs from 841
    /// colliders, and lists sized for 256 grew mid-race. Sized as the scene is built, with room to
    /// spare, a runner's limbs joining at a fall grow nothing.</summary>
    private void SizePairLists(int colliders)
    {
        _pairsSizedFor = colliders;
        int pairs = Math.Max(PairCapacity, colliders);
        _pairs.EnsureCapacity(pairs);
        _nextPairs.EnsureCapacity(pairs);
        _keptPairs.EnsureCapacity(pairs);
        _foundPairs.EnsureCapacity(pairs);
        _sortedFound.EnsureCapacity(pairs);
        _foundKeys.EnsureCapacity(pairs);
        _order.EnsureCapacity(pairs);
        _settledListening.EnsureCapacity(pairs);
        _triggerEvents.EnsureCapacity(2 * pairs);
    }

    internal void Remove(Collider collider)
    {
        if (collider.World != this) return;
        Detach(collider);
        collider.World = null;
        _colliders.Remove(collider);
        if (collider.IsDestroyed) DropSpareCarrier(collider);
    }

    /// <summary>Takes the empty carrier a collider kept out of the world, once the collider is gone.</summary>
    internal void DropSpareCarrier(Collider collider)
    {
        if (collider.SpareCarrier is not { } spare) return;
        collider.SpareCarrier = null;
        if (!_disposed && spare.World == _world) _world.Remove(spare);
    }

    internal void Add(CharacterJoint joint)
    {
        if (_disposed || joint.World == this) return;
        joint.World = this;
        joint.Dirty = true;
        _joints.Add(joint);
    }

    internal void Remove(CharacterJoint joint)
    {
        if (joint.World != this) return;
        Unbuild(joint);
        joint.World = null;
        _joints.Remove(joint);
    }

    internal void OnColliderModeChanged(Collider collider)
    {
        // A new trigger must stop pushing at once; existing contacts would otherwise linger.
        if (collider.IsTrigger && collider.Shape is { } s) PurgeShape(s);
        WakeOwner(collider);
    }

    internal void OnBodyDetectionChanged(RigidBody body)
    {
        if (body.Native is not { } n) return;
        body.PoseMoved = true;
        if (!body.DetectCollisions) PurgeBody(n);
        if (n.MotionType != MotionType.Static) n.SetActivationState(true);
    }

    private void Adopt()
    {
        var roots = new List<SceneObject>();
        _runtime.GetRootObjects(roots);
        var found = new List<Component>();
        foreach (var root in roots) root.GetComponentsInChildren(found);
        foreach (var c in found)
        {
            if (!c.ShownRaised || c.IsDestroyed) continue;
            switch (c)
            {
                case RigidBody b: Add(b); break;
                case Collider col: Add(col); break;
                case CharacterJoint j: Add(j); break;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var b in _bodies) { b.Native = null; b.World = null; b.Colliders.Clear(); b.Joints.Clear(); }
        foreach (var c in _colliders) { c.Shape = null; c.KeptShape = null; c.Body = null; c.Carrier = null; c.SpareCarrier = null; c.World = null; }
        foreach (var j in _joints) { j.Socket = null; j.Cone = null; j.Twist = null; j.World = null; j.BuiltBody = null; j.BuiltConnected = null; }
        _bodies.Clear();
        _colliders.Clear();
        _joints.Clear();
        _world.Dispose();
        if (_runtime.Physics == this) _runtime.Physics = null;
    }

    // ---- pair records ----

    private enum TriggerKind : byte { Enter, Stay, Exit }

    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public SceneObject? BodyOwnerA;
        public SceneObject? BodyOwnerB;
        public long Key { readonly get; set; }
        public bool EnteredA; // A's components heard the enter, so an exit is owed to them
        public bool EnteredB;
    }

    /// <summary>An exit, or an overlap (an enter for a side not yet entered, else a stay), with the
    /// sides entered before this step.</summary>
    private readonly record struct TriggerEvent(TriggerKind Kind, Collider A, Collider B, SceneObject? BodyOwnerA, SceneObject? BodyOwnerB,
        int PairIndex, bool EnteredA, bool EnteredB);

    private struct ContactPair
    {
        public Collider A;
        public Collider B;
        public SceneObject? BodyOwnerA;
        public SceneObject? BodyOwnerB;
        public long Key { readonly get; set; }
        public int Count;
        public ContactPoint P0, P1, P2, P3;
    }

    private readonly struct ProxySink(List<IDynamicTreeProxy> hits) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => hits.Add(item);
    }

    /// <summary><paramref name="items"/> (with their <paramref name="keys"/>, in the same order) copied
    /// into <paramref name="sorted"/> in key order. The keys and places are sorted, then each item is
    /// copied once: sorting the records themselves (48 bytes a trigger pair, 160 a contact) moved each
    /// many times with write barriers, about 12 µs a step for the 150 trigger pairs of 50 runners,
    /// against under 4.</summary>
    private ReadOnlySpan<T> InKeyOrder<T>(List<T> items, List<long> keys, List<T> sorted) where T : struct
    {
        int n = items.Count;
        var order = _order;
        order.Clear();
        for (int i = 0; i < n; i++) order.Add(i);
        CollectionsMarshal.AsSpan(keys).Sort(CollectionsMarshal.AsSpan(order));
        var from = CollectionsMarshal.AsSpan(items);
        sorted.Clear();
        for (int i = 0; i < n; i++) sorted.Add(from[order[i]]);
        return CollectionsMarshal.AsSpan(sorted);
    }

    /// <summary>Keeps Jitter2 from making contacts that this world reports as triggers or that the
    /// authoring switched off. Called for every overlapping pair of boxes each step.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb) return true;
            var ca = sa.Collider;
            var cb = sb.Collider;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            var ra = ca.Body;
            var rb = cb.Body;
            bool aMoves = ra is { IsKinematic: false };
            bool bMoves = rb is { IsKinematic: false };
            if (!aMoves && !bMoves) return false;
            if (ra is { DetectCollisions: false } || rb is { DetectCollisions: false }) return false;
            if (ra is not null && rb is not null && ra.IgnoresCollisionWith(rb)) return false;
            return true;
        }
    }
}
