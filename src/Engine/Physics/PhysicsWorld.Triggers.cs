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
            _nextPairs.Add(p); // neither side moved or changed body: the pair stands as it was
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
}
