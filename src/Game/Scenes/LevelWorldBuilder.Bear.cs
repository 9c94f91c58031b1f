/*
 * Builds the level's bear from primitive shapes and wires up its attack, or returns null when the
 * level has none. Start and target are points on the course line, both placed under one anchor
 * node. A single state machine goes to the pose driver, along with the body, head and legs, and to
 * the attack, along with the target, the speed and the strike collider. The shapes, collider and
 * machine must therefore exist before those two components are added.
 */
using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Engine.Rendering;
using Plod.Game.Opponents;

namespace Plod.Game.Scenes;

// The bear: it charges across the course and knocks down whoever its strike meets.
public static partial class LevelWorldBuilder
{
    private sealed partial class Builder
    {
        public BearAttack? Bear()
        {
            if (_level.Bear is not { } bear) return null;
            var anchor = Create("BearGround");
            var start = _level.Line.PointAt(bear.At, bear.Offset);
            var target = _level.Line.PointAt(bear.TargetAt, bear.TargetOffset);
            // The target hangs from the anchor and not from the bear, so it does not travel along
            // when the bear moves.
            var targetNode = Create("BearTarget", anchor.Transform);
            targetNode.Transform.LocalPosition = target;

            var o = Create("Bear", anchor.Transform);
            o.Transform.LocalPosition = start;
            var toward = target - start;
            // Height plays no part in the facing. Atan2 takes X first because the bear's front is
            // +Z: an offset of (3, 0, 0) gives 90 degrees, which turns +Z onto +X. The test is on
            // the squared distance, so a target within 0.001 of the start gives no direction and
            // the rotation is left alone.
            if (toward.X * toward.X + toward.Z * toward.Z > 1e-6f)
                o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toward.X, toward.Z));
            var machine = o.AddComponent<StateMachine>(m => m.Graph = StateGraphs.Quadruped());
            // The strike knocks a runner down as a pit does: the player falls plainly, opponents drop.
            var strike = Create("Strike", o.Transform);
            strike.Tag = "PitHole";
            var strikeCollider = strike.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Size = new Vector3(bear.StrikeWidth, 2f, bear.StrikeLength);
                // Shifting by half the length puts the box wholly ahead of the bear's origin: a
                // StrikeLength of 1.6 covers 0 to 1.6 in front, and 0 to 2 in height.
                c.Center = new Vector3(0f, 1f, bear.StrikeLength * 0.5f);
            });
            // Off from the start, so the box catches nobody until it is enabled; the attack below
            // holds this same collider.
            strikeCollider.Enabled = false;
            strike.AddComponent<PitHoleTrigger>(p => { p.aiInteraction = true; p.enableCollider = false; });

            var brown = new Rgba(0.36f, 0.22f, 0.12f);
            // The quarter turn about X lays the capsule along Z, the way the bear faces.
            var body = Shape(o, "Body", PrimitiveShape.Capsule, new Vector3(0f, 1.0f, 0f), Vector3.Zero, brown, 0.5f, 1.9f, new Vector3(90f, 0f, 0f));
            var head = Shape(o, "Head", PrimitiveShape.Sphere, new Vector3(0f, 1.25f, 1.05f), Vector3.Zero, brown, 0.32f);
            Shape(head, "Snout", PrimitiveShape.Sphere, new Vector3(0f, -0.08f, 0.28f), Vector3.Zero, new Rgba(0.5f, 0.35f, 0.22f), 0.13f);
            Shape(head, "EarLeft", PrimitiveShape.Sphere, new Vector3(-0.2f, 0.25f, 0f), Vector3.Zero, brown, 0.08f);
            Shape(head, "EarRight", PrimitiveShape.Sphere, new Vector3(0.2f, 0.25f, 0f), Vector3.Zero, brown, 0.08f);
            if (Pictures)
            {
                var black = new Rgba(0.06f, 0.05f, 0.05f);
                var muzzle = new Rgba(0.62f, 0.46f, 0.3f);
                // The snout's front is at 0.28 + 0.13 = 0.41, so a nose centred at 0.42 sits on
                // its tip.
                Shape(head, "Nose", PrimitiveShape.Sphere, new Vector3(0f, -0.04f, 0.42f), Vector3.Zero, black, 0.055f);
                Shape(head, "EyeLeft", PrimitiveShape.Sphere, new Vector3(-0.12f, 0.08f, 0.27f), Vector3.Zero, black, 0.04f);
                Shape(head, "EyeRight", PrimitiveShape.Sphere, new Vector3(0.12f, 0.08f, 0.27f), Vector3.Zero, black, 0.04f);
                Shape(head, "EarInLeft", PrimitiveShape.Sphere, new Vector3(-0.2f, 0.25f, 0.04f), Vector3.Zero, muzzle, 0.05f);
                Shape(head, "EarInRight", PrimitiveShape.Sphere, new Vector3(0.2f, 0.25f, 0.04f), Vector3.Zero, muzzle, 0.05f);
                // The shoulder hump and a stub of a tail.
                Shape(o, "Hump", PrimitiveShape.Sphere, new Vector3(0f, 1.32f, 0.45f), Vector3.Zero, brown * new Rgba(0.9f, 0.9f, 0.9f), 0.4f);
                Shape(o, "Tail", PrimitiveShape.Sphere, new Vector3(0f, 1.12f, -0.98f), Vector3.Zero, brown, 0.12f);
            }
            Transform Leg(string name, float x, float z)
            {
                var hipNode = Create(name, o.Transform);
                // The node sits at the hip and the capsule's middle 0.4 below it, half its 0.8
                // height, so turning the node swings the leg from its top.
                hipNode.Transform.LocalPosition = new Vector3(x, 0.8f, z);
                Shape(hipNode, "Paw", PrimitiveShape.Capsule, new Vector3(0f, -0.4f, 0f), Vector3.Zero, brown, 0.14f, 0.8f);
                return hipNode.Transform;
            }
            var fl = Leg("FrontLeft", -0.3f, 0.6f);
            var fr = Leg("FrontRight", 0.3f, 0.6f);
            var bl = Leg("BackLeft", -0.3f, -0.6f);
            var br = Leg("BackRight", 0.3f, -0.6f);
            o.AddComponent<QuadrupedPoseDriver>(d =>
            {
                d.Machine = machine;
                d.Rig = new QuadrupedRig { Body = body.Transform, Head = head.Transform, FrontLeftLeg = fl, FrontRightLeg = fr, BackLeftLeg = bl, BackRightLeg = br };
            });
            o.AddComponent<BlobShadow>(s => s.Radius = 0.9f);
            return o.AddComponent<BearAttack>(a =>
            {
                a.targetPos = targetNode.Transform;
                a.speed = bear.Speed;
                a.animator = machine;
                a.collider = strikeCollider;
            });
        }
    }
}
