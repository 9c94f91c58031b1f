using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Game.Records;

namespace Plod.Game.Audio;

/// <summary>Runner, impact and interface sounds, and vibration through the haptics wrapper.</summary>
public sealed class Sound_Haptics_Manager : Component
{
    public static Sound_Haptics_Manager? instance { get; private set; }

    public AudioSource? soundSource;
    public AudioSource? boneBreakSource;
    public AudioSource? groundImpactSource;
    public AudioSource? uiSource;
    public SoundData[] Sounds = Array.Empty<SoundData>();
    public SoundData boneBreakSound;
    public SoundData GroundImpactSound;
    public SoundData obstacleImpactSound;
    public AudioClip? btnSound, controllerbtnSound, skinBtnSound, winSound;

    public void PlayPlayerSound(PlayerSoundType type) { }
    public void BoneBreak() { }
    public void GroundImpact() { }
    public void ObstacleImpact() { }
    public void SimpleBtnClick() { }
    public void ControllerBtnClicked() { }
    public void SKinBtnClicked() { }
    public void FinalPanelClicked() { }
    public void DisableSounds() { }
    public void EnableSound() { }
    public void Do_Haptic(HapticsType type) { }
}
