/*
 * Checks the sound, haptics and music switches, the sounds played through them and the content
 * they are made from. A ScreensWorld builds the game's screens, and its recorded audio and
 * vibrator calls show what was played. A press on a settings switch changes a static flag and the
 * button's look, and the sound and vibration calls then follow that flag. Those flags are shared
 * by the whole process, so the tests that touch them sit in the "Statics" collection. The tests of
 * GameSounds build bare runtimes instead and compare the generated samples.
 */
using Plod.Engine.Audio;
using Plod.Engine.Prefs;
using Plod.Game.Audio;
using Plod.Game.Records;

namespace Plod.Game.Tests.Screens;

[Collection("Statics")]
public class SoundAndSettingsTests
{
    /// <summary>
    /// Child 0 is the picture for on and child 1 the one for off. Both are checked, so a button
    /// showing both or neither passes neither helper, and a failed OnLook does not imply OffLook.
    /// </summary>
    private static bool OnLook(Plod.Engine.Core.Transform button) =>
        button.Children[0].Object.ActiveSelf && !button.Children[1].Object.ActiveSelf;

    private static bool OffLook(Plod.Engine.Core.Transform button) =>
        !button.Children[0].Object.ActiveSelf && button.Children[1].Object.ActiveSelf;

    [Fact]
    public void Sound_off_survives_a_reload_but_not_a_restart()
    {
        // Both worlds share this store, so the last part shows that the sound switch comes back on
        // even though the stored preferences were kept.
        var store = new MemoryPreferenceStore();
        using (var w = new ScreensWorld(store))
        {
            w.Screens.Settings.SoundButttonClicked();
            Assert.False(SettingsHandlerSOUND_HAPTICS.Sounds);
            Assert.True(OffLook(w.Screens.Settings.sound!));
            Assert.False(w.Screens.Sound.soundSource!.Enabled);

            w.LoadGame(); // the reload after a race; the level manager re-applies the settings
            // The reload builds the screens again, so the button looks have to be set anew from
            // the flag that outlived it.
            w.Screens.Settings.Initialize();
            Assert.False(w.Screens.Settings.gameSound);
            Assert.True(OffLook(w.Screens.Settings.sound!));
            // Haptics were not touched, which shows that the reload restores each switch by itself
            // and not all from one flag.
            Assert.True(OnLook(w.Screens.Settings.haptic!));
            Assert.False(w.Screens.Sound.soundSource!.Enabled);
        }
        using var restarted = new ScreensWorld(store);
        restarted.Screens.Settings.Initialize();
        Assert.True(restarted.Screens.Settings.gameSound);
        Assert.True(OnLook(restarted.Screens.Settings.sound!));
        Assert.True(restarted.Screens.Sound.soundSource!.Enabled);
    }

    [Fact]
    public void With_sound_off_nothing_plays_and_switching_back_on_replays_nothing()
    {
        using var w = new ScreensWorld();
        var sound = w.Screens.Sound;
        w.Screens.Settings.SoundButttonClicked();
        // Forgets what the start-up played, so that the final check counts only sounds started
        // after this point.
        w.Audio.ClearHistory();
        sound.PlayPlayerSound(PlayerSoundType.MaleHit);
        sound.BoneBreak();
        sound.GroundImpact();
        sound.ObstacleImpact();
        sound.SimpleBtnClick();
        sound.ControllerBtnClicked();
        sound.SKinBtnClicked();
        sound.FinalPanelClicked();
        w.Screens.Settings.SoundButttonClicked();
        // One frame after switching back on gives anything held back a chance to start. The
        // history must still be empty, so requests made while sound was off are dropped, not
        // queued.
        w.Host.Frame();
        Assert.Empty(w.Audio.Started);
        Assert.True(sound.soundSource!.Enabled);
    }

    [Fact]
    public void Every_cry_entry_of_a_type_plays_and_impacts_cut_each_other()
    {
        using var w = new ScreensWorld();
        var sound = w.Screens.Sound;
        // A real clip from the content, used for all three entries, so that only type and volume
        // tell them apart.
        var clip = sound.Sounds[0].clips[0];
        sound.Sounds = new[]
        {
            new SoundData { soundType = PlayerSoundType.FemaleHit, volume = 0.5f, clips = new[] { clip } },
            new SoundData { soundType = PlayerSoundType.MaleHit, volume = 0.4f, clips = new[] { clip } },
            new SoundData { soundType = PlayerSoundType.FemaleHit, volume = 0.7f, clips = new[] { clip } },
        };
        w.Audio.ClearHistory();
        sound.PlayPlayerSound(PlayerSoundType.FemaleHit);
        // Two of the three entries are FemaleHit and each has one clip, so two one-shots start.
        // They share one source, whose volume ends at 0.7, that of the last matching entry, not at
        // 0.5 from the first.
        Assert.Equal(2, w.Audio.Started.Count);
        Assert.Equal(2, sound.soundSource!.OneShotCount);
        Assert.Equal(0.7f, sound.soundSource.Volume);

        sound.GroundImpact();
        sound.ObstacleImpact();
        // Both impacts use groundImpactSource, so the obstacle's clip replaces the ground's, and
        // only one voice out of the two clips may still be active.
        Assert.Single(w.Audio.Active, v => v.Clip == sound.obstacleImpactSound.clips[0] || v.Clip == sound.GroundImpactSound.clips[0]);
        Assert.Same(sound.obstacleImpactSound.clips[0], sound.groundImpactSource!.Clip);
        Assert.Equal(sound.obstacleImpactSound.volume, sound.groundImpactSource.Volume);
    }

    /// <summary>
    /// Only the length depends on the type: the amplitude is -1 in all three cases, and the call is
    /// a vibration, not a cancel.
    /// </summary>
    [Theory]
    [InlineData(HapticsType.Small, 35)]
    [InlineData(HapticsType.Medium, 50)]
    [InlineData(HapticsType.Large, 60)]
    public void Vibration_strengths(HapticsType type, long ms)
    {
        using var w = new ScreensWorld();
        w.Vibrator.Clear();
        w.Screens.Sound.Do_Haptic(type);
        var call = Assert.Single(w.Vibrator.Calls);
        Assert.Equal(ms, call.Milliseconds);
        Assert.Equal(-1, call.Amplitude);
        Assert.False(call.Cancel);
    }

    [Fact]
    public void Haptics_off_or_the_device_setting_off_vibrates_nothing()
    {
        var store = new MemoryPreferenceStore();
        using (var w = new ScreensWorld(store))
        {
            w.Screens.Settings.HapticButttonClicked(); // switching off answers with nothing
            Assert.Empty(w.Vibrator.Calls);
            Assert.True(OffLook(w.Screens.Settings.haptic!));
            // With the switch off, neither a direct request nor a press on another switch may
            // reach the vibrator. The empty check below covers both.
            w.Screens.Sound.Do_Haptic(HapticsType.Large);
            w.Screens.Settings.SoundButttonClicked();
            Assert.Empty(w.Vibrator.Calls);
            w.Screens.Settings.HapticButttonClicked(); // and switching on with a short buzz
            Assert.Equal(35, Assert.Single(w.Vibrator.Calls).Milliseconds);
        }
        // The block above ended with haptics switched on, so it is this stored 0, written before
        // the second world is built, that silences it.
        store.SetInt(HapticsManager.VibrationKey, 0);
        using var muted = new ScreensWorld(store);
        muted.Screens.Sound.Do_Haptic(HapticsType.Small);
        Assert.Empty(muted.Vibrator.Calls);
    }

    /// <summary>
    /// The music button drives the Shadows flag and the shadow button's look. The sound switch must
    /// stay as it was.
    /// </summary>
    [Fact]
    public void Music_switch_keeps_its_own_flag_and_look()
    {
        using var w = new ScreensWorld();
        var s = w.Screens.Settings;
        s.MusicButttonClicked();
        Assert.False(SettingsHandlerSOUND_HAPTICS.Shadows);
        Assert.True(OffLook(s.shadow!));
        Assert.True(s.gameSound);
        Assert.True(OnLook(s.sound!));
    }

    [Fact]
    public void The_vibration_wrapper_is_made_once_per_run()
    {
        using var w = new ScreensWorld();
        var first = HapticsManager.inst;
        Assert.NotNull(first);
        // A second wrapper made by hand must give way: by the next frame it is destroyed and inst
        // still points to the first. The load after it shows that the first also outlives a scene
        // change.
        var copy = w.Runtime.CreateObject("HapticsManager").AddComponent<HapticsManager>();
        w.Host.Frame();
        Assert.Same(first, HapticsManager.inst);
        Assert.True(copy.IsDestroyed);
        w.LoadGame();
        Assert.Same(first, HapticsManager.inst);
    }
}

public class GameSoundsTests
{
    [Fact]
    public void Every_sound_is_made_from_the_content_and_is_the_same_every_run()
    {
        var content = ScreensWorld.Content;
        var a = new Plod.Engine.Core.Runtime();
        var b = new Plod.Engine.Core.Runtime();
        var one = GameSounds.Of(a, content);
        var two = GameSounds.Of(b, content);
        // The set is kept per runtime: asking again with the same runtime returns the same object,
        // while the second runtime gets a set of its own to compare with.
        Assert.Same(one, GameSounds.Of(a, content));

        var clips = new List<(AudioClip, AudioClip)>();
        foreach (var f in Enum.GetValues<floorType>()) clips.Add((one.Footsteps(f), two.Footsteps(f)));
        foreach (var t in Enum.GetValues<SoundType>()) clips.Add((one.Ambient(t), two.Ambient(t)));
        clips.Add((one.Background, two.Background));
        clips.Add((one.BtnSound, two.BtnSound));
        clips.Add((one.ControllerBtnSound, two.ControllerBtnSound));
        clips.Add((one.SkinBtnSound, two.SkinBtnSound));
        clips.Add((one.WinSound, two.WinSound));
        // Entries are paired by index, so the order of the runner sounds has to be the same in
        // both sets as well as their samples.
        for (int i = 0; i < one.RunnerSounds.Count; i++)
            for (int k = 0; k < one.RunnerSounds[i].clips.Length; k++)
                clips.Add((one.RunnerSounds[i].clips[k], two.RunnerSounds[i].clips[k]));

        foreach (var (x, y) in clips)
        {
            Assert.True(x.Samples.Length > 100, x.Name + " is empty");
            // One sample beyond 0.05 in either direction rules out a clip that has a length but is
            // practically silent.
            Assert.Contains(x.Samples, s => Math.Abs(s) > 0.05f);
            Assert.All(x.Samples, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 1f, x.Name + " clips"));
            // The two sets were generated separately, so equal samples mean that nothing random or
            // left over from the first build enters a sound.
            Assert.Equal(x.Samples, y.Samples);
        }
        foreach (var p in Enum.GetValues<PlayerSoundType>()) Assert.NotEmpty(one.Runner(p).clips);
        Assert.Contains(one.Cries(), c => c.soundType == PlayerSoundType.FemaleHit);
        Assert.All(one.Cries(), c => Assert.True(c.soundType is PlayerSoundType.MaleHit or PlayerSoundType.FemaleHit));
    }

    [Fact]
    public void Footstep_loops_hold_two_steps_of_the_recipe_period()
    {
        var content = ScreensWorld.Content;
        var sounds = GameSounds.Of(new Plod.Engine.Core.Runtime(), content);
        foreach (var f in content.Sounds.Floors)
        {
            // A loop holds a left and a right step, each as long as the recipe's duration: 0.35 s
            // there must give 0.70 s here, compared to two decimals.
            Assert.Equal(2f * f.AudioClip.Duration, sounds.Footsteps(f.Type).Length, 2);
            var entry = sounds.FloorSound(f.Type);
            Assert.Equal(f.MinPitch, entry.minPitch);
            Assert.Equal(f.MaxPitch, entry.maxPitch);
        }
    }
}
