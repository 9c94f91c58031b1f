using Plod.Engine.Animation;
using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Records;

namespace Plod.Game.Player;

/// <summary>The player's runner, carried along its path clip.</summary>
public sealed class PlayerMovementController : Component
{
    public ClipPlayer? animation;
    public StateMachine? animator;
    public SKinAnim[] AllSkinAnim = Array.Empty<SKinAnim>();
    public float swerveSpeed;
    public float animationSensitivity = 1f;
    public float rotationSenisitivity;
    public float startTime;
    public float minPitch = 1f, maxPitch = 1f;
    public float maxSwerveAmount = 1f;
    public Collider? collisionCollider;
    public ClipState? state;
    public float minX, maxX;
    public Transform? modelParent;
    public Transform? modelRotation;
    public System.Numerics.Vector3 RotationEulers;
    public CollisionDetection? collisionDetector;
    public bool startMovement;
    public float defaultSpeed;
    public float mapPosition;
    public float movementSpeed;
    public bool isRaceStarted;
    public bool ispress;
    public bool disablePosition;
    public AudioSource? source;
    public int skinIndex, skinType;

    public void SetPlayerSKinAinmation() { }
    public void UpdateSkinAnimation(int type, int index) { }
    public void RaceStarted(AudioSource source) { }
    public void RaceEnd(Transform point) { }
    public void Revive() { }
    public System.Collections.IEnumerator ObstaclesHit() { yield break; }
    public void PlayerFall() { }
}
