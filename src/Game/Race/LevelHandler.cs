using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Game.Opponents;
using Plod.Game.Player;
using Plod.Game.Records;

namespace Plod.Game.Race;

/// <summary>The root component of one playable level.</summary>
public sealed class LevelHandler : Component
{
    public PlayerMovementController? playerMovementController;
    public LevelData levelData;
    public Ai[] ai = Array.Empty<Ai>();
    public AiOpponentWave[] reverseOpponents = Array.Empty<AiOpponentWave>();
    public InteractionSound[] sound = Array.Empty<InteractionSound>();
    public AudioSource? bgSource;
    public AudioSource? walkingSource;
    public SoundCollection[] floorSounds = Array.Empty<SoundCollection>();
    public SceneObject? cam1;
    public SceneObject? cam2;
    public BearAttack? bearAttack;
    /// <summary>The sky colour applied when the level is created.</summary>
    public Rgba skybox = new(0.55f, 0.75f, 0.95f);
    public bool isRaceEnd;
    public SoundCollection currFloor;
    public SoundCollection Default;
    public int reverseWaveIndex;
    public bool isSpeedSet;
    public bool isMovementSet;
    public float bonusMultiplier;

    public void OnRaceStart() { }
    public void UpgradeSpeed(float speed) { }
    public void UpgradeMovement(float movement) { }
    public void InitailizeWave() { }
    public void OnFloorChange(floorType type) { }
    public void WalkSoundDefault() { }
    public void WalkSound() { }
    public void EnableSound(SoundType type) { }
    public void DisableSound(SoundType type) { }
    public System.Collections.IEnumerator PlayerDied() { yield break; }
    public void PlayerRevived() { }
    public void PlayerWon() { }
    public void RaceCompleted() { }
}
