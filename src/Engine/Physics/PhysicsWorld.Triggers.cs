using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Plod.Engine.Core;

namespace Plod.Engine.Physics;

// The trigger pass: which trigger pairs overlap after a step, found from the side that moved.
public sealed partial class PhysicsWorld
{
    private static bool Eligible(Collider c) => c.Shape is not null && (c.Body is null || c.Body.DetectCollisions);

    /// <summary>Whether a collider's trigger pairs must be tested afresh this pass: its shape or pose
    /// changed, its body moved, or whether anyone listens to it changed.</summary>
    private static bool Unsettled(Collider c) =>
        c.PoseMoved || (c.Body is { } b && b.PoseMoved) || c.ListensNow != c.ListenedLastPass;

    private void FindTriggers()
    {
        _shapeTests = 0;
        _narrowPhaseTests = 0;
        _triggerEvents.Clear();
        _keptPairs.Clear();
        _foundPairs.Clear();
        _foundKeys.Clear();
        _settledListening.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.ListensNow = Listens(c);
            if (c.ListensNow && Eligible(c) && !Unsettled(c)) _settledListening.Add(c);
        }

        // Two shapes that are both settled keep last pass's answer: only pairs with a side that moved
        // need the narrow phase, and those are found from the side that moved.
        var old = CollectionsMarshal.AsSpan(_pairs);
        for (int i = 0; i < old.Length; i++)
        {
            ref var p = ref old[i];
            if (p.A.World != this || p.B.World != this || !Eligible(p.A) || !Eligible(p.B)) continue;
            if (Unsettled(p.A) || Unsettled(p.B)) continue;
            if (!p.A.ListensNow && !p.B.ListensNow) continue;
            _keptPairs.Add(p); // neither side moved or changed body: the pair stands as it was
        }

        // A pair is tracked only when someone listens to one side, so a mover nobody listens to (a
        // walking runner's limb) looks only at the few settled colliders that are listened to (the
        // course's volumes, not the other runners), not the tree.
        // Each pair is found once: a listened-to mover finds every partner in the tree, except a
        // listened-to mover of lower id, which finds it; an unlistened mover finds only settled
        // listened-to partners (a moving one finds it first).
        for (int i = 0; i < _colliders.Count; i++)
        {
            var m = _colliders[i];
            if (!Eligible(m) || !Unsettled(m)) continue;
            if (!m.ListensNow)
            {
                var mBox = m.Shape!.WorldBoundingBox;
                for (int k = 0; k < _settledListening.Count; k++) TryPair(m, _settledListening[k], in mBox);
                continue;
            }
            var box = m.Shape!.WorldBoundingBox;
            _hits.Clear();
            var sink = new ProxySink(_hits);
            _world.DynamicTree.Query(ref sink, box);
            for (int h = 0; h < _hits.Count; h++)
            {
                if (_hits[h] is not ColliderShape s || s == m.Shape) continue;
                var o = s.Collider;
                if (o.Shape != s) continue;
                if (o.ListensNow && o.Id < m.Id && Unsettled(o)) continue;
                TryPair(m, o, in box);
            }
        }
        var found = InKeyOrder(_foundPairs, _foundKeys, _sortedFound); // few: the kept pairs are in order already
        var kept = CollectionsMarshal.AsSpan(_keptPairs);

        // Merge the old pairs with the new (kept and found, themselves merged as they go): pairs gone
        // are exits, pairs present are enters or stays.
        var next = _nextPairs;
        next.Clear();
        int oi = 0, ki = 0, fi = 0;
        while (oi < old.Length || ki < kept.Length || fi < found.Length)
        {
            bool fromKept = ki < kept.Length && (fi >= found.Length || kept[ki].Key < found[fi].Key);
            bool any = fromKept || fi < found.Length;
            long key = fromKept ? kept[ki].Key : any ? found[fi].Key : long.MaxValue;
            if (oi < old.Length && (!any || old[oi].Key < key))
            {
                ref var gone = ref old[oi++];
                if (gone.EnteredA || gone.EnteredB)
                    _triggerEvents.Add(new TriggerEvent(TriggerKind.Exit, gone.A, gone.B, gone.BodyOwnerA, gone.BodyOwnerB, -1, gone.EnteredA, gone.EnteredB));
                continue;
            }
            var pair = fromKept ? kept[ki++] : found[fi++];
            if (oi < old.Length && old[oi].Key == key)
            {
                pair.EnteredA = old[oi].EnteredA;
                pair.EnteredB = old[oi].EnteredB;
                oi++;
            }
            _triggerEvents.Add(new TriggerEvent(TriggerKind.Stay, pair.A, pair.B, pair.BodyOwnerA, pair.BodyOwnerB, next.Count, pair.EnteredA, pair.EnteredB));
            next.Add(pair);
        }
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        _nextPairs.Clear();
        _keptPairs.Clear();
        _foundPairs.Clear();
        _foundKeys.Clear();
        _sortedFound.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.PoseMoved = false;
            c.ListenedLastPass = c.ListensNow;
        }
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PoseMoved = false;
    }

    /// <summary>Records the pair of mover <paramref name="m"/> (bounds <paramref name="box"/>) and
    /// <paramref name="o"/> if it is one to track and the shapes overlap.</summary>
    private void TryPair(Collider m, Collider o, in JBoundingBox box)
    {
        if (!m.IsTrigger && !o.IsTrigger) return;
        if (o.World != this || !Eligible(o)) return;
        if (o.Owner == m.Owner || (o.Body is not null && o.Body == m.Body)) return;
        // A pair no component on either side listens to has nothing to report.
        if (!m.ListensNow && !o.ListensNow) return;
        var s = o.Shape!;
        if (JBoundingBox.Disjoint(box, s.WorldBoundingBox)) return;
        _shapeTests++;
        var sure = SureOverlap.Test(m.Shape!, in box, s);
        if (sure == SureOverlap.Answer.Apart) return;
        if (sure == SureOverlap.Answer.Unsure)
        {
            _narrowPhaseTests++;
            if (!Overlap(m.Shape!, s)) return;
        }
        var (a, b) = m.Id < o.Id ? (m, o) : (o, m);
        _foundKeys.Add(PairKey(a, b));
        _foundPairs.Add(new TriggerPair
        {
            A = a,
            B = b,
            BodyOwnerA = a.Body?.Owner,
            BodyOwnerB = b.Body?.Owner,
            Key = PairKey(a, b),
        });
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
}
