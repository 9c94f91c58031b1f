using Plod.Engine.Core;

namespace Plod.Engine.Audio;

/// <summary>
/// Plays clips from a scene object: one main clip (<see cref="Play"/>, <see cref="Stop"/>,
/// <see cref="IsPlaying"/>) and any number of overlapping one-shots (<see cref="PlayOneShot"/>).
/// <list type="bullet">
/// <item>A source that is disabled, or whose object is hidden, plays nothing: calls to play are
/// ignored and hiding it stops everything it was playing. With <see cref="PlayWhenShown"/> it starts
/// its clip each time it is shown (enabled again or its object shown).</item>
/// <item><see cref="Play"/> always starts the main clip from its beginning, cutting the one before;
/// one-shots are left alone. <see cref="Stop"/> stops the main clip and the one-shots.</item>
/// <item><see cref="Volume"/>, <see cref="Pitch"/> and <see cref="Mute"/> apply at once to everything
/// the source is playing, one-shots included (a one-shot's volume is the source's volume times its
/// own scale). <see cref="Loop"/> and <see cref="Clip"/> are read when <see cref="Play"/> starts.</item>
/// <item>A muted source keeps playing in silence, so unmuting resumes it where it would be.</item>
/// </list>
/// </summary>
public sealed class AudioSource : Component
{
    public const float MaxPitch = 4f;

    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private AudioSystem.Voice? _main;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Mathx.Clamp01(float.IsFinite(value) ? value : 0f);
            Current?.Refresh(this);
        }
    }

    /// <summary>Playback rate, 0..<see cref="MaxPitch"/>; it also shortens or lengthens the sound.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Mathx.Clamp(float.IsFinite(value) ? value : 1f, 0f, MaxPitch);
            Current?.Refresh(this);
        }
    }

    public bool Loop { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Current?.Refresh(this);
        }
    }

    /// <summary>Start <see cref="Clip"/> whenever the source is shown.</summary>
    public bool PlayWhenShown { get; set; }

    /// <summary>True while the main clip plays (one-shots do not count).</summary>
    public bool IsPlaying => _main is not null;

    /// <summary>Seconds into the main clip (0 when not playing).</summary>
    public float Time => _main is null ? 0f : (float)_main.Position;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => Current?.CountOneShots(this, out _) ?? 0;

    // Looked up each time rather than kept, so a host that swaps the backend is followed.
    private AudioSystem? Current => Runtime.GetService<AudioSystem>();
    private AudioSystem System => AudioSystem.Of(Runtime);

    /// <summary>Starts <see cref="Clip"/> from its beginning; nothing without a clip or while the
    /// source is disabled or hidden.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || Clip is null) return;
        var sys = System;
        if (_main is not null) sys.StopVoice(_main);
        _main = sys.StartVoice(this, Clip, 1f, Loop, main: true);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        _main = null;
        Current?.StopSource(this);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else the source plays, at the
    /// source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || clip is null) return;
        var sys = System;
        if (sys.CountOneShots(this, out var oldest) >= AudioSystem.MaxOneShotsPerSource && oldest is not null) sys.StopVoice(oldest);
        sys.StartVoice(this, clip, Math.Max(0f, float.IsFinite(volumeScale) ? volumeScale : 0f), loop: false, main: false);
    }

    internal void VoiceEnded(AudioSystem.Voice voice)
    {
        if (voice == _main) _main = null;
    }

    protected internal override void OnShown()
    {
        if (PlayWhenShown) Play();
    }

    protected internal override void OnHidden() => Stop();
}
