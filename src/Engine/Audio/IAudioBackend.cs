namespace Plod.Engine.Audio;

/// <summary>What the engine asks of a voice when it starts: the clip and its mix, and when (real
/// seconds of the run and the frame number), for backends that record.</summary>
public readonly record struct VoiceStart(AudioClip Clip, float Volume, float Pitch, bool Loop, double Time, long Frame);

/// <summary>
/// Where voices become sound. The engine's <see cref="AudioSystem"/> owns playback state (what is
/// playing, how far, when it ends); a backend only renders it, best effort. A backend that cannot
/// start a voice returns 0 and the engine carries on as if it played. All calls come from the main
/// thread. Volumes are 0..1; pitch is a playback-rate factor (1 = as made).
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when voices reach a speaker.</summary>
    bool IsAudible { get; }

    /// <summary>Starts a voice; returns its handle, or 0 when it could not be started.</summary>
    int Start(in VoiceStart start);

    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);

    /// <summary>Stops and releases a voice. Unknown or finished handles are ignored.</summary>
    void Stop(int voice);

    /// <summary>Pauses or resumes every voice (the application lost or regained the screen).</summary>
    void SetPaused(bool paused);

    /// <summary>Once per frame: refill streams, release finished voices.</summary>
    void Update();
}
