/*
 * Builds this step's touching collider pairs from the solver's arbiters, runs component hooks, and
 * removes arbiters whose shape, body or joint setup has changed. FindContacts sorts the pairs by
 * key and merges them against last step's list in _contacts, so that _contactEvents ends up
 * holding just the indices of pairs that began touching. For a contact hook, FillCollision has to
 * load the shared _collision first, since DeliverCollision passes on whatever it holds. The purge
 * methods share _arbiterScratch: each one fills it, and RemoveScratchArbiters wakes the bodies,
 * removes the arbiters and empties it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Plod.Engine.Core;

namespace Plod.Engine.Physics;

// Contacts between solid colliders, delivering trigger and contact hooks, and clearing stale arbiters.
public sealed partial class PhysicsWorld
{
    private void FindContacts()
    {
        _contactEvents.Clear();
        _foundContacts.Clear();
        _contactKeys.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var n = _bodies[i].Native!;
            // Arbiters are reached through dynamic bodies alone, so a pair with no dynamic body is
            // not recorded.
            if (n.MotionType != MotionType.Dynamic) continue;
            foreach (var arbiter in n.Contacts)
            {
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                // Between two simulated bodies the arbiter is seen from both; record it from its first.
                if (b1 != n && b1.MotionType == MotionType.Dynamic) continue;
                ref var data = ref arbiter.Handle.Data;
                // An arbiter can exist with no live contact point; such a pair is not touching.
                if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
                // The key pair does not say which shape belongs to which body, so each body is
                // searched for either key.
                var s1 = FindShape(b1, data.Key.Key1, data.Key.Key2);
                var s2 = FindShape(b2, data.Key.Key1, data.Key.Key2);
                if (s1 is null || s2 is null) continue;
                var c1 = s1.Collider;
                var c2 = s2.Collider;
                if (c1.World != this || c2.World != this) continue;

                var pair = new ContactPair();
                // The lower Id becomes A whichever body the solver lists first: Ids 9 and 4 swap,
                // giving A = 4. The pair thus keeps the same key from step to step.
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
                _foundContacts.Add(pair);
                _contactKeys.Add(pair.Key);
            }
        }
        var next = InKeyOrder(_foundContacts, _contactKeys, _nextContacts);

        var old = CollectionsMarshal.AsSpan(_contacts);
        // Both lists ascend by key, so oi only moves forward. With old keys 2, 5, 9 and new keys
        // 5, 7, 9, only index 1 (key 7) becomes an event.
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
        // After the swap this is last step's list, emptied to serve as the next output buffer.
        _nextContacts.Clear();
    }

    /// <summary>
    /// Null when the body has no ColliderShape under either key; the caller then skips the arbiter.
    /// </summary>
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

    /// <summary>
    /// Live points are packed from P0 up, so bits 0 and 2 alone fill P0 and P1.
    /// </summary>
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
        // Separation is negative when the shapes overlap: with on1 at x = 1.02, on2 at x = 1.00,
        // normal +x and no swap, it is -0.02 and the point sits at x = 1.01.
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

    /// <summary>
    /// Flipping gives B's view, with the normal towards B; separation reads the same from both
    /// sides. The point list is reused, so its contents last only until the next fill.
    /// </summary>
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

    private void Deliver(Collider self, SceneObject? bodyOwner, Collider other, TriggerKind kind) =>
        DeliverBoth(self, bodyOwner, other, kind, collision: false);

    // The contact being delivered is the one in _collision.
    private void DeliverCollision(Collider self, SceneObject? bodyOwner) =>
        DeliverBoth(self, bodyOwner, null, TriggerKind.Stay, collision: true);

    // A collider's own object hears first, then the object whose body carries it, if that is another.
    private void DeliverBoth(Collider self, SceneObject? bodyOwner, Collider? other, TriggerKind kind, bool collision)
    {
        DeliverTo(self.Owner, other, kind, collision);
        if (bodyOwner is not null && bodyOwner != self.Owner) DeliverTo(bodyOwner, other, kind, collision);
    }

    /// <summary>
    /// For a collision, other is null and kind is ignored. Each hook has its own try, so one that
    /// throws is reported and the remaining components still hear.
    /// </summary>
    private void DeliverTo(SceneObject o, Collider? other, TriggerKind kind, bool collision)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        int count = comps.Count;
        // A hook may add or remove components: visit those there were, while they are still there.
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Created) continue;
            try
            {
                if (collision) c.OnCollision(_collision);
                else if (kind == TriggerKind.Enter) c.OnTriggerEnter(other!);
                else if (kind == TriggerKind.Stay) c.OnTriggerStay(other!);
                else c.OnTriggerExit(other!);
            }
            catch (Exception e)
            {
                _runtime.ReportError(c, e);
            }
        }
    }

    // ---- arbiters ----

    private void PurgeShape(ColliderShape shape)
    {
        // A shape on no body has nothing to purge, so Detach calls this before it takes the shape
        // off.
        if (shape.RigidBody is not { } body) return;
        // Gathered first and removed later, because removal would change body.Contacts during the
        // loop.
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

    /// <summary>
    /// CheckJoint calls this once a joint links two bodies. Either may be Body1, so both orders are
    /// tested.
    /// </summary>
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
            // Woken before removal, so a sleeping body that leaned on this contact is simulated
            // again instead of hanging in place.
            Wake(a.Body1);
            Wake(a.Body2);
            _world.Remove(a);
        }
        _arbiterScratch.Clear();
    }

    /// <summary>
    /// Wakes the body and its neighbours but keeps their arbiters.
    /// </summary>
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
        // This also passes over dormant bodies, which SyncBefore holds static until Rouse.
        if (body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    /// <summary>
    /// Does nothing for a collider on its own carrier, whose Body is null.
    /// </summary>
    private static void WakeOwner(Collider c)
    {
        if (c.Body?.Native is { } n && n.MotionType != MotionType.Static) n.SetActivationState(true);
    }
}
