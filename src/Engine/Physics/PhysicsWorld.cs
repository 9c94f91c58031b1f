using System.Numerics;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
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
public sealed class PhysicsWorld : IPhysicsSimulation, IDisposable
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

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<CharacterJoint> _joints = new();
    private readonly List<Arbiter> _arbiterScratch = new();
    private readonly List<IDynamicTreeProxy> _hits = new();
    private List<TriggerPair> _pairs = new();
    private List<TriggerPair> _nextPairs = new();
    private List<ContactPair> _contacts = new();
    private List<ContactPair> _nextContacts = new();
    private readonly List<TriggerEvent> _triggerEvents = new();
    private readonly List<int> _contactEvents = new();
    private readonly Collision _collision = new();
    private int _nextId;
    private int _awakeSimulated;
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

    /// <summary>Pairs of solid colliders touching as of the last step.</summary>
    public int ContactPairCount => _contacts.Count;

    // ---- the step ----

    /// <summary>Where the steps' time went, while <see cref="PhaseTimings.Enabled"/> (for benchmarks).</summary>
    public PhaseTimings Timings { get; } = new();

    public void Step(float step)
    {
        if (_disposed || !(step > 0f) || !float.IsFinite(step)) return;
        var timings = Timings;
        if (!timings.Enabled)
        {
            Resolve();
            SyncBefore(step);
            _world.Step(step, _awakeSimulated >= ThreadedStepBodies);
            SyncAfter();
            ReadJoints(step);
            FindTriggers();
            FindContacts();
            return;
        }
        long t0 = Stopwatch.GetTimestamp();
        Resolve();
        long t1 = Stopwatch.GetTimestamp();
        SyncBefore(step);
        long t2 = Stopwatch.GetTimestamp();
        _world.Step(step, _awakeSimulated >= ThreadedStepBodies);
        long t3 = Stopwatch.GetTimestamp();
        SyncAfter();
        ReadJoints(step);
        long t4 = Stopwatch.GetTimestamp();
        FindTriggers();
        long t5 = Stopwatch.GetTimestamp();
        FindContacts();
        long t6 = Stopwatch.GetTimestamp();
        timings.Add(t1 - t0, t2 - t1, t3 - t2, t4 - t3, t5 - t4, t6 - t5);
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
    }

    internal void Remove(Collider collider)
    {
        if (collider.World != this) return;
        Detach(collider);
        collider.World = null;
        _colliders.Remove(collider);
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

    internal void OnJointCollisionChanged(CharacterJoint joint)
    {
        if (joint.NativeBody is not { } a || joint.NativeConnected is not { } b) return;
        if (!joint.EnableCollision) PurgeBetween(a, b);
        Wake(a);
        Wake(b);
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

    // ---- step parts ----

    private void Resolve()
    {
        // Which body carries a collider, and the order bodies write back in, change only when bodies
        // come and go or objects are re-parented; otherwise last step's answers stand.
        int hierarchy = Core.Transform.HierarchyVersion;
        bool rescan = _bodiesChanged || hierarchy != _hierarchySeen;
        _bodiesChanged = false;
        _hierarchySeen = hierarchy;
        if (rescan) SortBodies();

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var target = rescan || c.Shape is null ? FindBody(c) : c.Body;
            if (target != c.Body || c.Shape is null || c.ShapeDirty)
            {
                Detach(c);
                Attach(c, target);
            }
            else if (target is not null && c.Owner != target.Owner)
            {
                FollowWithinBody(c, target);
            }
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.MassDirty) continue;
            b.MassDirty = false;
            b.Native!.SetMassInertia(b.Mass);
        }

        for (int i = 0; i < _joints.Count; i++) CheckJoint(_joints[i]);
    }

    // Parents write back before their children, or a child's pose would be dragged by its parent.
    private void SortBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            int depth = 0;
            for (var o = _bodies[i].Owner.Parent; o is not null; o = o.Parent) depth++;
            _bodies[i].Depth = depth;
        }
        for (int i = 1; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            int j = i - 1;
            while (j >= 0 && _bodies[j].Depth > b.Depth) { _bodies[j + 1] = _bodies[j]; j--; }
            _bodies[j + 1] = b;
        }
    }

    private RigidBody? FindBody(Collider c)
    {
        for (var o = c.Owner; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is RigidBody rb && rb.World == this && rb.Native is not null) return rb;
        }
        return null;
    }

    private void Attach(Collider c, RigidBody? target)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var primitive = c.CreatePrimitive(scale, out var primitiveRotation);
        var centre = c.Center * scale;
        c.ScaledCenter = centre;
        c.PrimitiveRotation = primitiveRotation;
        if (target is not null)
        {
            Relative(t, target.Transform, out var relPos, out var relRot);
            c.RelativePosition = relPos;
            c.RelativeRotation = relRot;
            var translation = (relPos + Vector3.Transform(centre, relRot)).ToJ();
            var rotation = PhysicsMath.ToMatrix(relRot * primitiveRotation);
            var shape = new ColliderShape(c, primitive, translation, rotation);
            target.Native!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            target.Colliders.Add(c);
            target.MassDirty = true;
            c.Shape = shape;
            c.Body = target;
        }
        else
        {
            var carrier = _world.CreateRigidBody();
            carrier.Tag = c;
            var translation = centre.ToJ();
            var rotation = PhysicsMath.ToMatrix(primitiveRotation);
            var shape = new ColliderShape(c, primitive, translation, rotation);
            carrier.AddShape(shape, MassInertiaUpdateMode.Preserve);
            carrier.Position = t.Position.ToJ();
            carrier.Orientation = t.Rotation.ToJ();
            carrier.MotionType = MotionType.Static;
            c.Carrier = carrier;
            c.Shape = shape;
            c.SyncedPosition = t.Position;
            c.SyncedRotation = t.Rotation;
        }
        c.ShapeDirty = false;
        c.PoseMoved = true;
    }

    private void Detach(Collider c)
    {
        if (c.Shape is { } shape && !_disposed)
        {
            PurgeShape(shape);
            if (c.Body is { } body)
            {
                if (body.Native is { } n && shape.RigidBody == n)
                {
                    n.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                    body.MassDirty = true;
                }
                body.Colliders.Remove(c);
            }
            else if (c.Carrier is { } carrier)
            {
                _world.Remove(carrier);
            }
        }
        else
        {
            c.Body?.Colliders.Remove(c);
        }
        c.Shape = null;
        c.Body = null;
        c.Carrier = null;
    }

    /// <summary>A collider on a child of its body's object follows that child when it moves.</summary>
    private static void FollowWithinBody(Collider c, RigidBody body)
    {
        Relative(c.Transform, body.Transform, out var relPos, out var relRot);
        if (Vector3.DistanceSquared(relPos, c.RelativePosition) < 1e-10f && PhysicsMath.Angle(relRot, c.RelativeRotation) < 1e-4f) return;
        c.RelativePosition = relPos;
        c.RelativeRotation = relRot;
        c.PoseMoved = true;
        var shape = c.Shape!;
        shape.Translation = (relPos + Vector3.Transform(c.ScaledCenter, relRot)).ToJ();
        shape.Transformation = PhysicsMath.ToMatrix(relRot * c.PrimitiveRotation);
        if (!body.IsKinematic) body.MassDirty = true;
    }

    private static void Relative(Core.Transform child, Core.Transform frame, out Vector3 position, out Quaternion rotation)
    {
        var inv = Quaternion.Conjugate(frame.Rotation);
        position = Vector3.Transform(child.Position - frame.Position, inv);
        rotation = Quaternion.Normalize(inv * child.Rotation);
    }

    /// <summary>A carried body that touches nothing and holds no simulated body by a joint: nothing in
    /// the simulation can tell where it is, so it is left asleep where it was until that changes.</summary>
    private static bool CanRest(RigidBody b)
    {
        if (!b.IsKinematic || b.DetectCollisions) return false;
        var joints = b.Joints;
        for (int k = 0; k < joints.Count; k++)
        {
            var j = joints[k];
            var other = j.BuiltBody == b ? j.BuiltConnected : j.BuiltBody;
            if (other is not null && !other.IsKinematic) return false;
        }
        return true;
    }

    /// <summary>Brings a resting body back to its transform's pose before anything reads it.</summary>
    private static void Rouse(RigidBody b)
    {
        if (!b.Dormant) return;
        b.Dormant = false;
        var n = b.Native!;
        var t = b.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        // Its velocity was cleared when it came to rest: whatever it holds now was set since.
        n.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        n.Position = pos.ToJ();
        n.Orientation = rot.ToJ();
        n.SetActivationState(true);
        b.SyncedPosition = pos;
        b.SyncedRotation = rot;
        b.WrittenPosition = pos;
        b.WrittenRotation = rot;
        b.PoseMoved = true;
    }

    private void SyncBefore(float dt)
    {
        _awakeSimulated = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var n = b.Native!;
            if (!b.IsKinematic && n.IsActive) _awakeSimulated++;
            if (CanRest(b))
            {
                if (!b.Dormant)
                {
                    b.Dormant = true;
                    n.Velocity = JVector.Zero;
                    n.AngularVelocity = JVector.Zero;
                    // Held static while it rests, so the solver neither integrates nor wakes it.
                    n.MotionType = MotionType.Static;
                }
                continue;
            }
            Rouse(b);
            var t = b.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (b.IsKinematic)
            {
                if (Carry(n, pos, rot, dt)) b.PoseMoved = true;
            }
            else if (pos != b.SyncedPosition || rot != b.SyncedRotation)
            {
                n.Position = pos.ToJ();
                n.Orientation = rot.ToJ();
                n.SetActivationState(true);
                b.PoseMoved = true;
            }
            b.SyncedPosition = pos;
            b.SyncedRotation = rot;
        }

        // A collider with no body of its own rides a carrier. One that never moves stays a static
        // carrier; one that moves becomes a carried (kinematic) body driven by velocity, since
        // teleporting a static body rebuilds its place in the broad phase every step.
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Carrier is not { } carrier) continue;
            var t = c.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (carrier.MotionType == MotionType.Static)
            {
                if (pos == c.SyncedPosition && rot == c.SyncedRotation) continue;
                carrier.MotionType = MotionType.Kinematic;
                carrier.AffectedByGravity = false;
            }
            if (Carry(carrier, pos, rot, dt)) c.PoseMoved = true;
            c.SyncedPosition = pos;
            c.SyncedRotation = rot;
        }
    }

    /// <summary>Moves a carried body to the given pose over the coming step: by velocity, so it pushes
    /// what it meets, or by a jump when the pose leapt. False when it is already there; its velocity is
    /// then cleared, which lets it sleep.</summary>
    private static bool Carry(Jitter2.Dynamics.RigidBody n, Vector3 pos, Quaternion rot, float dt)
    {
        var cur = n.Position.ToV();
        var curRot = n.Orientation.ToQ();
        var delta = pos - cur;
        float angle = PhysicsMath.Angle(curRot, rot);
        if (delta.LengthSquared() > TeleportDistance * TeleportDistance || angle > TeleportAngle)
        {
            n.Position = pos.ToJ();
            n.Orientation = rot.ToJ();
            n.Velocity = JVector.Zero;
            n.AngularVelocity = JVector.Zero;
            return true;
        }
        if (delta.LengthSquared() < 1e-12f && angle < 1e-6f)
        {
            if (n.Velocity != JVector.Zero) n.Velocity = JVector.Zero;
            if (n.AngularVelocity != JVector.Zero) n.AngularVelocity = JVector.Zero;
            return false;
        }
        n.Velocity = (delta / dt).ToJ();
        n.AngularVelocity = PhysicsMath.AngularVelocity(curRot, rot, dt).ToJ();
        if (!n.IsActive) n.SetActivationState(true);
        return true;
    }

    private void SyncAfter()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsKinematic) continue;
            var n = b.Native!;
            var pos = n.Position.ToV();
            var rot = n.Orientation.ToQ();
            var t = b.Transform;
            // Rewrite a body that did not move when a parent's write has just dragged its transform.
            if (pos == b.WrittenPosition && rot == b.WrittenRotation
                && t.Position == b.SyncedPosition && t.Rotation == b.SyncedRotation) continue;
            t.Position = pos;
            t.Rotation = rot;
            b.PoseMoved = true;
            b.WrittenPosition = pos;
            b.WrittenRotation = rot;
            // What the transform reads back (rounded through its parent) marks "moved by physics".
            b.SyncedPosition = t.Position;
            b.SyncedRotation = t.Rotation;
        }
    }

    private void ReadJoints(float dt)
    {
        float substep = dt / _world.SubstepCount;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            j.CurrentForce = j.Socket is { IsValid: true } s ? s.Impulse.ToV() / substep : Vector3.Zero;
        }
    }

    private void CheckJoint(CharacterJoint j)
    {
        var body = j.Owner.GetComponent<RigidBody>();
        var connected = j.ConnectedBody;
        bool ready = body is { Native: not null } && body.World == this
            && (connected is null || (connected.World == this && connected.Native is not null && connected != body));
        if (!ready)
        {
            if (j.Socket is not null) Unbuild(j);
            return;
        }
        var n1 = body!.Native!;
        var n2 = connected is null ? _world.NullBody : connected.Native!;
        if (!j.Dirty && j.NativeBody == n1 && j.NativeConnected == n2 && j.Socket is { IsValid: true }) return;
        Unbuild(j);
        // The joint is anchored where the bodies are now: a resting body first catches up.
        Rouse(body);
        if (connected is not null) Rouse(connected);

        var t = j.Transform;
        var anchor = t.TransformPoint(j.Anchor).ToJ();
        var axis = Vector3.Normalize(t.TransformDirection(j.Axis)).ToJ();
        var socket = _world.CreateConstraint<BallSocket>(n1, n2);
        socket.Initialize(anchor);
        var cone = _world.CreateConstraint<ConeLimit>(n1, n2);
        cone.Initialize(axis, AngularLimit.FromDegree(0f, j.SwingLimit));
        var twist = _world.CreateConstraint<TwistAngle>(n1, n2);
        var (low, high) = j.TwistRange();
        twist.Initialize(axis, axis, AngularLimit.FromDegree(low, high));

        j.Socket = socket;
        j.Cone = cone;
        j.Twist = twist;
        j.NativeBody = n1;
        j.NativeConnected = n2;
        j.BuiltBody = body;
        j.BuiltConnected = connected;
        j.Dirty = false;
        body.Joints.Add(j);
        connected?.Joints.Add(j);
        if (!j.EnableCollision && connected is not null) PurgeBetween(n1, n2);
    }

    private void Unbuild(CharacterJoint j)
    {
        if (!_disposed)
        {
            if (j.Socket is { IsValid: true } s) _world.Remove(s);
            if (j.Cone is { IsValid: true } c) _world.Remove(c);
            if (j.Twist is { IsValid: true } tw) _world.Remove(tw);
        }
        j.BuiltBody?.Joints.Remove(j);
        j.BuiltConnected?.Joints.Remove(j);
        j.Socket = null;
        j.Cone = null;
        j.Twist = null;
        j.NativeBody = null;
        j.NativeConnected = null;
        j.BuiltBody = null;
        j.BuiltConnected = null;
        j.CurrentForce = Vector3.Zero;
        j.Dirty = true;
    }

    // ---- triggers ----

    private static bool Eligible(Collider c) => c.Shape is not null && (c.Body is null || c.Body.DetectCollisions);

    /// <summary>Whether a collider's trigger pairs must be tested afresh this pass: its shape or pose
    /// changed, its body moved, or whether anyone listens to it changed.</summary>
    private static bool Unsettled(Collider c) =>
        c.PoseMoved || (c.Body is { } b && b.PoseMoved) || c.ListensNow != c.ListenedLastPass;

    private void FindTriggers()
    {
        _triggerEvents.Clear();
        _nextPairs.Clear();
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].ListensNow = Listens(_colliders[i]);

        // Two shapes that are both settled keep last pass's answer: only pairs with a side that moved
        // need the tree and the narrow phase, and those are found from the side that moved.
        var old = CollectionsMarshal.AsSpan(_pairs);
        for (int i = 0; i < old.Length; i++)
        {
            ref var p = ref old[i];
            if (p.A.World != this || p.B.World != this || !Eligible(p.A) || !Eligible(p.B)) continue;
            if (Unsettled(p.A) || Unsettled(p.B)) continue;
            if (!p.A.ListensNow && !p.B.ListensNow) continue;
            _nextPairs.Add(new TriggerPair
            {
                A = p.A, B = p.B, BodyOwnerA = p.A.Body?.Owner, BodyOwnerB = p.B.Body?.Owner, Key = p.Key,
            });
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var m = _colliders[i];
            if (!Eligible(m) || !Unsettled(m)) continue;
            bool mListens = m.ListensNow;
            var ms = m.Shape!;
            var box = ms.WorldBoundingBox;
            _hits.Clear();
            var sink = new ProxySink(_hits);
            _world.DynamicTree.Query(ref sink, box);
            for (int h = 0; h < _hits.Count; h++)
            {
                if (_hits[h] is not ColliderShape s || s == ms) continue;
                var o = s.Collider;
                if (!m.IsTrigger && !o.IsTrigger) continue;
                if (o.World != this || o.Shape != s || !Eligible(o)) continue;
                // Both unsettled: the one with the lower id reports the pair.
                if (o.Id < m.Id && Unsettled(o)) continue;
                if (o.Owner == m.Owner || (o.Body is not null && o.Body == m.Body)) continue;
                // A pair no component on either side listens to has nothing to report.
                if (!mListens && !o.ListensNow) continue;
                if (JBoundingBox.Disjoint(box, s.WorldBoundingBox)) continue;
                if (!Overlap(ms, s)) continue;
                var (a, b) = m.Id < o.Id ? (m, o) : (o, m);
                _nextPairs.Add(new TriggerPair
                {
                    A = a,
                    B = b,
                    BodyOwnerA = a.Body?.Owner,
                    BodyOwnerB = b.Body?.Owner,
                    Key = PairKey(a, b),
                });
            }
        }
        var next = CollectionsMarshal.AsSpan(_nextPairs);
        SortByKey(next);

        // Merge the sorted lists: pairs gone (exits) and pairs overlapping (enters or stays).
        int oi = 0, ni = 0;
        while (oi < old.Length || ni < next.Length)
        {
            if (ni >= next.Length || (oi < old.Length && old[oi].Key < next[ni].Key))
            {
                ref var gone = ref old[oi++];
                if (gone.EnteredA || gone.EnteredB)
                    _triggerEvents.Add(new TriggerEvent(TriggerKind.Exit, gone.A, gone.B, gone.BodyOwnerA, gone.BodyOwnerB, -1, gone.EnteredA, gone.EnteredB));
                continue;
            }
            ref var pair = ref next[ni];
            if (oi < old.Length && old[oi].Key == pair.Key)
            {
                pair.EnteredA = old[oi].EnteredA;
                pair.EnteredB = old[oi].EnteredB;
                oi++;
            }
            _triggerEvents.Add(new TriggerEvent(TriggerKind.Stay, pair.A, pair.B, pair.BodyOwnerA, pair.BodyOwnerB, ni, pair.EnteredA, pair.EnteredB));
            ni++;
        }
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        _nextPairs.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.PoseMoved = false;
            c.ListenedLastPass = c.ListensNow;
        }
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PoseMoved = false;
    }

    /// <summary>Whether any component that would hear this collider's trigger events overrides a trigger hook.</summary>
    private static bool Listens(Collider c)
    {
        if (AnyTriggerHook(c.Owner)) return true;
        var bodyOwner = c.Body?.Owner;
        return bodyOwner is not null && bodyOwner != c.Owner && AnyTriggerHook(bodyOwner);
    }

    private static bool AnyTriggerHook(SceneObject o) => o.TriggerHookCount > 0;

    private static bool Overlap(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    private bool StillTriggering(Collider a, Collider b) =>
        (a.IsTrigger || b.IsTrigger) && Live(a) && Live(b);

    private bool StillTouching(Collider a, Collider b) =>
        !a.IsTrigger && !b.IsTrigger && Live(a) && Live(b);

    private bool Live(Collider c) => c.World == this && Eligible(c) && !c.IsDestroyed && c.Owner.ActiveInHierarchy;

    private static long PairKey(Collider a, Collider b) => ((long)a.Id << 32) | (uint)b.Id;

    // ---- contacts ----

    private void FindContacts()
    {
        _contactEvents.Clear();
        _nextContacts.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var n = _bodies[i].Native!;
            if (n.MotionType != MotionType.Dynamic) continue;
            foreach (var arbiter in n.Contacts)
            {
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                // Between two simulated bodies the arbiter is seen from both; record it from its first.
                if (b1 != n && b1.MotionType == MotionType.Dynamic) continue;
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
                var s1 = FindShape(b1, data.Key.Key1, data.Key.Key2);
                var s2 = FindShape(b2, data.Key.Key1, data.Key.Key2);
                if (s1 is null || s2 is null) continue;
                var c1 = s1.Collider;
                var c2 = s2.Collider;
                if (c1.World != this || c2.World != this) continue;

                var pair = new ContactPair();
                bool swap = c1.Id > c2.Id;
                pair.A = swap ? c2 : c1;
                pair.B = swap ? c1 : c2;
                pair.BodyOwnerA = pair.A.Body?.Owner;
                pair.BodyOwnerB = pair.B.Body?.Owner;
                pair.Key = PairKey(pair.A, pair.B);
                var p1 = b1.Position;
                var p2 = b2.Position;
                AddPoint(ref pair, data.UsageMask, ContactData.MaskContact0, in data.Contact0, p1, p2, swap);
                AddPoint(ref pair, data.UsageMask, ContactData.MaskContact1, in data.Contact1, p1, p2, swap);
                AddPoint(ref pair, data.UsageMask, ContactData.MaskContact2, in data.Contact2, p1, p2, swap);
                AddPoint(ref pair, data.UsageMask, ContactData.MaskContact3, in data.Contact3, p1, p2, swap);
                _nextContacts.Add(pair);
            }
        }
        var next = CollectionsMarshal.AsSpan(_nextContacts);
        SortByKey(next);

        var old = CollectionsMarshal.AsSpan(_contacts);
        int oi = 0;
        for (int ni = 0; ni < next.Length; ni++)
        {
            // Two colliders may meet through more than one arbiter; count the pair once.
            if (ni > 0 && next[ni].Key == next[ni - 1].Key) continue;
            while (oi < old.Length && old[oi].Key < next[ni].Key) oi++;
            if (oi < old.Length && old[oi].Key == next[ni].Key) continue;
            _contactEvents.Add(ni);
        }
        (_contacts, _nextContacts) = (_nextContacts, _contacts);
        _nextContacts.Clear();
    }

    private static ColliderShape? FindShape(Jitter2.Dynamics.RigidBody body, ulong key1, ulong key2)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if ((s.ShapeId == key1 || s.ShapeId == key2) && s is ColliderShape cs) return cs;
        }
        return null;
    }

    private static void AddPoint(ref ContactPair pair, uint mask, uint bit, in ContactData.Contact c, JVector p1, JVector p2, bool swap)
    {
        if ((mask & bit) == 0 || pair.Count >= 4) return;
        var on1 = (p1 + c.RelativePosition1).ToV();
        var on2 = (p2 + c.RelativePosition2).ToV();
        // Jitter's contact normal points from the first body towards the second.
        var normal = c.Normal.ToV();
        var onA = swap ? on2 : on1;
        var onB = swap ? on1 : on2;
        var towardsA = swap ? normal : -normal;
        var point = new ContactPoint((onA + onB) * 0.5f, towardsA, Vector3.Dot(onA - onB, towardsA));
        switch (pair.Count)
        {
            case 0: pair.P0 = point; break;
            case 1: pair.P1 = point; break;
            case 2: pair.P2 = point; break;
            default: pair.P3 = point; break;
        }
        pair.Count++;
    }

    private void FillCollision(Collider other, in ContactPair pair, bool flip)
    {
        _collision.Other = other;
        var list = _collision.PointList;
        list.Clear();
        for (int i = 0; i < pair.Count; i++)
        {
            var p = i switch { 0 => pair.P0, 1 => pair.P1, 2 => pair.P2, _ => pair.P3 };
            list.Add(flip ? new ContactPoint(p.Point, -p.Normal, p.Separation) : p);
        }
    }

    // ---- delivery ----

    private void Deliver(Collider self, SceneObject? bodyOwner, Collider other, TriggerKind kind)
    {
        DeliverTo(self.Owner, other, kind);
        if (bodyOwner is not null && bodyOwner != self.Owner) DeliverTo(bodyOwner, other, kind);
    }

    private void DeliverTo(SceneObject o, Collider other, TriggerKind kind)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Created) continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: c.OnTriggerEnter(other); break;
                    case TriggerKind.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                _runtime.ReportError(c, e);
            }
        }
    }

    private void DeliverCollision(Collider self, SceneObject? bodyOwner)
    {
        DeliverCollisionTo(self.Owner);
        if (bodyOwner is not null && bodyOwner != self.Owner) DeliverCollisionTo(bodyOwner);
    }

    private void DeliverCollisionTo(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Created) continue;
            try { c.OnCollision(_collision); }
            catch (Exception e) { _runtime.ReportError(c, e); }
        }
    }

    // ---- arbiters ----

    private void PurgeShape(ColliderShape shape)
    {
        if (shape.RigidBody is not { } body) return;
        _arbiterScratch.Clear();
        foreach (var a in body.Contacts)
        {
            ref var data = ref a.Handle.Data;
            if (data.Key.Key1 == shape.ShapeId || data.Key.Key2 == shape.ShapeId) _arbiterScratch.Add(a);
        }
        RemoveScratchArbiters();
    }

    private void PurgeBody(Jitter2.Dynamics.RigidBody body)
    {
        _arbiterScratch.Clear();
        foreach (var a in body.Contacts) _arbiterScratch.Add(a);
        RemoveScratchArbiters();
    }

    private void PurgeBetween(Jitter2.Dynamics.RigidBody x, Jitter2.Dynamics.RigidBody y)
    {
        _arbiterScratch.Clear();
        foreach (var a in x.Contacts)
            if ((a.Body1 == x && a.Body2 == y) || (a.Body1 == y && a.Body2 == x)) _arbiterScratch.Add(a);
        RemoveScratchArbiters();
    }

    private void RemoveScratchArbiters()
    {
        for (int i = 0; i < _arbiterScratch.Count; i++)
        {
            var a = _arbiterScratch[i];
            Wake(a.Body1);
            Wake(a.Body2);
            _world.Remove(a);
        }
        _arbiterScratch.Clear();
    }

    private void WakeContacts(Jitter2.Dynamics.RigidBody body)
    {
        foreach (var a in body.Contacts)
        {
            Wake(a.Body1);
            Wake(a.Body2);
        }
    }

    private static void Wake(Jitter2.Dynamics.RigidBody body)
    {
        if (body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    private static void WakeOwner(Collider c)
    {
        if (c.Body?.Native is { } n && n.MotionType != MotionType.Static) n.SetActivationState(true);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var b in _bodies) { b.Native = null; b.World = null; b.Colliders.Clear(); b.Joints.Clear(); }
        foreach (var c in _colliders) { c.Shape = null; c.Body = null; c.Carrier = null; c.World = null; }
        foreach (var j in _joints) { j.Socket = null; j.Cone = null; j.Twist = null; j.World = null; j.BuiltBody = null; j.BuiltConnected = null; }
        _bodies.Clear();
        _colliders.Clear();
        _joints.Clear();
        _world.Dispose();
        if (_runtime.Physics == this) _runtime.Physics = null;
    }

    // ---- pair records ----

    private enum TriggerKind : byte { Enter, Stay, Exit }

    private struct TriggerPair : IKeyed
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

    private struct ContactPair : IKeyed
    {
        public Collider A;
        public Collider B;
        public SceneObject? BodyOwnerA;
        public SceneObject? BodyOwnerB;
        public long Key { readonly get; set; }
        public int Count;
        public ContactPoint P0, P1, P2, P3;
    }

    private interface IKeyed { long Key { get; } }

    private readonly struct ProxySink(List<IDynamicTreeProxy> hits) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => hits.Add(item);
    }

    // Pair lists run to hundreds on a long course (volumes lying on course pieces), so an O(n log n)
    // sort; the comparison is one cached delegate per pair type, so sorting allocates nothing.
    private static void SortByKey<T>(Span<T> items) where T : struct, IKeyed => items.Sort(KeyOrder<T>.Compare);

    private static class KeyOrder<T> where T : struct, IKeyed
    {
        public static readonly Comparison<T> Compare = static (a, b) => a.Key.CompareTo(b.Key);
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
