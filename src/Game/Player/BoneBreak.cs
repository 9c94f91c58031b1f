using System.Collections;
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Audio;
using Plod.Game.Records;

namespace Plod.Game.Player;

/// <summary>One jointed ragdoll part that breaks once under a hard enough hit.</summary>
public sealed class BoneBreak : Component
{
    public CollisionDetection? controller;
    public CharacterJoint? joint;
    public float breakForce = 800f;
    public int amount;
    public Vector3 force;
    public Vector3 collisionPoint;
    public bool boneBreaked;

    /// <summary>Raised when the part breaks (after the number and the crack).</summary>
    public event Action<BoneBreak>? Broke;

    protected override void OnCollision(Collision collision)
    {
        force = joint is not null ? joint.CurrentForce : Vector3.Zero;
        if (collision.OtherObject.CompareTag("Character") || boneBreaked || controller is null || !controller.isRagDoll) return;
        if (!(force.Length() > breakForce)) return;

        boneBreaked = true;
        collisionPoint = collision.Points.Count > 0 ? collision.Points[0].Point : Transform.Position;
        controller.BoneBreak(this);
        Sound_Haptics_Manager.instance?.BoneBreak();
        Broke?.Invoke(this);
        if (Runtime.Random.Range(0, 10) <= 4) StartRoutine(Pain());
    }

    private IEnumerator Pain()
    {
        yield return Wait.Seconds(0.5f);
        int skinType = controller?.controller?.skinType ?? 0;
        Sound_Haptics_Manager.instance?.PlayPlayerSound(skinType != 0 ? PlayerSoundType.FemaleHit : PlayerSoundType.MaleHit);
        Cried?.Invoke(this);
    }

    /// <summary>Raised when the cry of pain is asked for, half a second after some breaks.</summary>
    public event Action<BoneBreak>? Cried;
}
