/*
 * Reacts when the player's runner enters the volume. It asks the current level for an ambient
 * sound or a reverse wave, replays the listed clips and can start the bear. With no current level
 * the clips and the bear still run.
 */
using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Race;
using Plod.Game.Records;

namespace Plod.Game.Opponents;

/// <summary>An interaction volume: starts set pieces, ambient sounds, reverse waves and the bear.</summary>
public sealed class EnvironmentInteraction : Component
{
    public ClipPlayer[] animation = Array.Empty<ClipPlayer>();
    public ClipState? state;
    public SoundType soundType;
    public BearAttack? BearAttack;
    public bool playSound;
    public bool reverseWave;
    public bool adjustSpeed;
    public bool bear;

    protected override void OnTriggerEnter(Collider other)
    {
        var player = PlayerLookup.Runner(other);
        if (player is null) return;
        var level = LevelManager.instance?.currLevel;
        if (playSound) level?.EnableSound(soundType);
        for (int i = 0; i < animation.Length; i++)
        {
            var a = animation[i];
            if (a is null) continue;
            if (adjustSpeed && a.DefaultClip is { } clip)
            {
                state = a.GetState(clip.Name);
                float m = level?.levelData.movementSpeed ?? 3f;
                float v = player.defaultSpeed;
                // A faster runner gets a faster clip. With level speed 2 and runner 2.5, f is 0.5
                // and playback 2.5. The equality test avoids dividing by zero, and a missing level
                // also lands there, giving speed 1.
                float f = m == 3f ? 0f : Mathx.Clamp01((v - m) / (3f - m));
                if (state is not null) state.Speed = 1f + 3f * f;
            }
            a.Play();
        }
        if (reverseWave) level?.InitailizeWave();
        if (bear && BearAttack is not null) BearAttack.StartAttack();
    }
}
