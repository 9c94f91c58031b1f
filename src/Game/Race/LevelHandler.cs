/*
 * Holds one level's state and runs it from the start to the end camera. Upgrades applied before
 * the start go through UpgradeSpeed and UpgradeMovement, which write to the runner and set flags;
 * OnRaceStart then paces and releases the opponents, falls back to the base speed where a flag is
 * unset, and starts the runner. During the race, floor changes swap the footstep clip and pitch
 * range, and waves are released in number order. A fall goes through PlayerDied and a finish
 * through PlayerWon or RaceCompleted; these share switchCamera.
 */
using System.Collections;
using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Game.Opponents;
using Plod.Game.Player;
using Plod.Game.Progress;
using Plod.Game.Records;
using Plod.Game.Screens;

namespace Plod.Game.Race;

/// <summary>The root component of one playable level.</summary>
public sealed class LevelHandler : Component
{
    /// <summary>Opponents never walk faster than at this player speed.</summary>
    public const float PacingCeiling = 2.5f;
    /// <summary>The swerve speed ceiling of every level (the content loader refuses tuning above it).</summary>
    public const float MaxHandling = Content.ContentLoader.SwerveCeiling;
    /// <summary>
    /// Lean rates given to the runner at the level's base swerve speed and at MaxHandling;
    /// UpgradeMovement blends between them.
    /// </summary>
    public const float MinLeanRate = 0.16f;
    public const float MaxLeanRate = 0.26f;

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
    /// <summary>Path-clip time (s) at which the runner reaches the first pit or obstacle past the
    /// start line; −1 when the level has none. The steering hint is timed by it.</summary>
    public float firstHazardTime = -1f;
    public SoundCollection currFloor;
    public SoundCollection Default;
    public int clipIndex;
    public int reverseWaveIndex;
    /// <summary>
    /// True once an upgrade has gone above the base speed; OnRaceStart would otherwise overwrite
    /// the upgraded value with levelData.movementSpeed.
    /// </summary>
    public bool isSpeedSet;
    public bool isMovementSet;
    public bool isBonusSet;
    public float bonusMultiplier;

    public void OnRaceStart()
    {
        var runner = playerMovementController;
        int n = ai.Length;
        // At stored progress 0 the opponents keep the speeds they already have.
        bool pace = PrefsManager.UserLevel >= 1;
        for (int i = 0; i < n; i++)
        {
            var opponent = ai[i];
            if (opponent is null) continue;
            if (pace && runner is not null)
            {
                var (walk, anim) = Pacing(levelData.movementSpeed, runner.defaultSpeed, i, n);
                opponent.walkSpeed = walk;
                opponent.animSpeed = anim;
            }
            opponent.RaceStart();
        }
        if (runner is null) return;
        if (!isSpeedSet) runner.defaultSpeed = levelData.movementSpeed;
        if (!isMovementSet) runner.swerveSpeed = levelData.handlingSpeed;
        runner.RaceStarted(walkingSource!);
    }

    /// <summary>The walk blend and path speed of the i-th of n opponents for a level base speed
    /// <paramref name="m"/> and a player target speed <paramref name="playerSpeed"/>.</summary>
    public static (float WalkSpeed, float AnimSpeed) Pacing(float m, float playerSpeed, int i, int n)
    {
        // Dividing by n, not n − 1, keeps the last opponent short of the player's speed: four
        // opponents get t = 0, 0.25, 0.5 and 0.75. With m = 1.5, a player speed of 2.3 and i = 2
        // of 4, v is 1.9, b is 0.4, and the result is a WalkSpeed of 1.8 and an AnimSpeed of 1.9.
        float t = n <= 0 ? 0f : Mathx.Clamp01((float)i / n);
        float v = m + t * (playerSpeed - m);
        // A base speed equal to the ceiling would divide by zero, so b is then 0 for the whole
        // field.
        float b = m == PacingCeiling ? 0f : Mathx.Clamp01((v - m) / (PacingCeiling - m));
        return (1f + 2f * b, m + ((m + 1f) - m) * b);
    }

    public void UpgradeSpeed(float speed)
    {
        float m = levelData.movementSpeed;
        if (speed > m) isSpeedSet = true;
        if (playerMovementController is null) return;
        playerMovementController.defaultSpeed = Mathx.Clamp(speed, m, levelData.maxMovementSpeed);
    }

    public void UpgradeMovement(float movement)
    {
        float h = levelData.handlingSpeed;
        if (movement > h) isMovementSet = true;
        float s = Mathx.Clamp(movement, h, MaxHandling);
        // Share of the way from the base swerve speed to the ceiling; halfway gives a lean rate of
        // 0.21. When the two are equal the division is skipped and the lowest rate applies.
        float a = h == MaxHandling ? 0f : Mathx.Clamp01((s - h) / (MaxHandling - h));
        if (playerMovementController is null) return;
        playerMovementController.swerveSpeed = s;
        playerMovementController.rotationSenisitivity = MinLeanRate + (MaxLeanRate - MinLeanRate) * a;
    }

    /// <summary>
    /// Releases the first entry numbered reverseWaveIndex, then moves on by one. Array order
    /// doesn't matter, but the numbers must run without gaps, since the index advances only on a
    /// match.
    /// </summary>
    public void InitailizeWave()
    {
        for (int w = 0; w < reverseOpponents.Length; w++)
        {
            if (reverseOpponents[w].WaveIndex != reverseWaveIndex) continue;
            var members = reverseOpponents[w].ai;
            if (members is not null)
                foreach (var opponent in members) opponent?.RaceStart();
            reverseWaveIndex++;
            return;
        }
    }

    public void OnFloorChange(floorType type)
    {
        // Entering another area of the same surface must not restart the footsteps.
        if (type == currFloor.Type) return;
        for (int i = 0; i < floorSounds.Length; i++)
        {
            if (floorSounds[i].Type != type) continue;
            walkingSource?.Stop();
            UseFloor(floorSounds[i]);
            WalkSound();
            return;
        }
    }

    public void WalkSoundDefault()
    {
        UseFloor(Default);
        WalkSound();
    }

    private void UseFloor(SoundCollection entry)
    {
        currFloor = entry;
        if (walkingSource is not null) walkingSource.Clip = entry.audioClip;
        if (playerMovementController is null) return;
        playerMovementController.minPitch = entry.minPitch;
        playerMovementController.maxPitch = entry.maxPitch;
    }

    public void WalkSound()
    {
        // While ispress is false, a floor change swaps the clip without starting it.
        if (playerMovementController is { ispress: true }) walkingSource?.Play();
    }

    public void EnableSound(SoundType type)
    {
        var entry = SoundOf(type);
        entry?.audioSource?.Play();
    }

    public void DisableSound(SoundType type)
    {
        var entry = SoundOf(type);
        if (entry?.audioSource is { } src) src.Enabled = false;
    }

    private InteractionSound? SoundOf(SoundType type)
    {
        foreach (var s in sound)
            if (s is not null && s.soundType == type) return s;
        return null;
    }

    /// <summary>After a pit fall: the end camera at 2 s, the revive offer (or, on a fresh install,
    /// the failed result) at 4 s.</summary>
    public IEnumerator PlayerDied()
    {
        // Runs beside this routine, so its 2 s count within the 4 s below.
        StartRoutine(switchCamera(true));
        yield return Wait.Seconds(4f);
        var ui = UIManager.Instance;
        if (PrefsManager.FirstLoad != 0) ui?.EnableRevivePanel();
        else ui?.finalPanel?.EnablePanel(Result.Failed);
    }

    public IEnumerator switchCamera(bool wait)
    {
        if (wait) yield return Wait.Seconds(2f);
        // The new camera comes on first, so the swap has no moment with both off.
        cam2?.SetActive(true);
        cam1?.SetActive(false);
    }

    public void PlayerRevived() => bearAttack?.ResetBear();

    public void PlayerWon() => ShowEndCamera();

    public void RaceCompleted() => ShowEndCamera();

    private void ShowEndCamera()
    {
        StartRoutine(switchCamera(false));
        // Leaves the camera at its world pose while the runner moves on. PlayerDied skips this
        // step, so after a revive the camera still rides with the runner.
        cam2?.Transform.SetParent(null, keepWorld: true);
    }
}
