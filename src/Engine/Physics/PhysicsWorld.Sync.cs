using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Plod.Engine.Core;

namespace Plod.Engine.Physics;

// The step's bookkeeping: which body carries each collider, joints, and moving poses between the scene and the solver.
public sealed partial class PhysicsWorld
{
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
        var kept = c.KeptShape is { RigidBody: null } k && c.KeptVersion == c.ShapeVersion && c.KeptScale == scale ? k : null;
        RigidBodyShape? primitive = null;
        if (kept is null) primitive = c.CreatePrimitive(scale, out c.PrimitiveRotation);
        var primitiveRotation = c.PrimitiveRotation;
        var centre = c.Center * scale;
        c.ScaledCenter = centre;
        ColliderShape shape;
        if (target is not null)
        {
            Relative(t, target.Transform, out var relPos, out var relRot);
            c.RelativePosition = relPos;
            c.RelativeRotation = relRot;
            shape = Place(kept, c, primitive, (relPos + Vector3.Transform(centre, relRot)).ToJ(), PhysicsMath.ToMatrix(relRot * primitiveRotation));
            target.Native!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            target.Colliders.Add(c);
            target.MassDirty = true;
            c.Body = target;
        }
        else
        {
            // A collider switched on again (a bear's strike at each swing) takes back its old carrier.
            var carrier = c.SpareCarrier is { World: not null } spare && spare.World == _world ? spare : _world.CreateRigidBody();
            c.SpareCarrier = null;
            carrier.Tag = c;
            shape = Place(kept, c, primitive, centre.ToJ(), PhysicsMath.ToMatrix(primitiveRotation));
            carrier.AddShape(shape, MassInertiaUpdateMode.Preserve);
            carrier.Position = t.Position.ToJ();
            carrier.Orientation = t.Rotation.ToJ();
            carrier.MotionType = MotionType.Static;
            c.Carrier = carrier;
            c.SyncedPosition = t.Position;
            c.SyncedRotation = t.Rotation;
        }
        c.Shape = shape;
        c.Outline = ShapeOutline.Of(shape.OriginalShape);
        c.KeptShape = shape;
        c.KeptVersion = c.ShapeVersion;
        c.KeptScale = scale;
        c.ShapeDirty = false;
        c.PoseMoved = true;
    }

    /// <summary>The kept shape moved to its new place in its body, or a new one.</summary>
    private static ColliderShape Place(ColliderShape? kept, Collider c, RigidBodyShape? primitive, in JVector translation, in JMatrix rotation)
    {
        if (kept is null) return new ColliderShape(c, primitive!, translation, rotation);
        kept.Translation = translation;
        kept.Transformation = rotation;
        return kept;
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
                // Kept empty and still in the world, for the next time the collider is switched on.
                if (carrier.MotionType != MotionType.Static)
                {
                    carrier.Velocity = JVector.Zero;
                    carrier.AngularVelocity = JVector.Zero;
                    carrier.MotionType = MotionType.Static;
                }
                carrier.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                c.SpareCarrier = carrier;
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
    internal static void Rouse(RigidBody b)
    {
        if (!b.Dormant) return;
        b.Dormant = false;
        var n = b.Native!;
        var t = b.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        n.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        n.Position = pos.ToJ();
        n.Orientation = rot.ToJ();
        // Its velocities were cleared when it came to rest; those set through the properties since
        // waited for this moment.
        n.Velocity = b.SetVelocity.ToJ();
        n.AngularVelocity = b.SetAngularVelocity.ToJ();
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
                    b.ClearVelocities();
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
        if (connected is not null) PurgeBetween(n1, n2);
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
}
