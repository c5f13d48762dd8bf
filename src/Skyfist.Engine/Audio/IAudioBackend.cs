namespace Skyfist.Engine.Audio;

/// <summary>
/// Where sound goes: the desktop host fills this with a device; headless runs use
/// <see cref="RecordingAudioBackend"/>. Voice ids are positive and never reused; calls with an id
/// that has finished or was stopped do nothing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Uploads a clip once; the handle names it in <see cref="Play"/>.</summary>
    int CreateClip(AudioClip clip);

    /// <summary>Starts a voice of a clip at a volume of 0 to 1; <paramref name="oneShot"/> marks fire-and-forget sounds
    /// that may overlap each other. Returns the voice id.</summary>
    int Play(int clip, float volume, bool loop, bool oneShot);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>True while the voice sounds: started, not finished, not stopped, not paused.</summary>
    bool IsPlaying(int voice);

    /// <summary>Once per frame, after the frame's sounds were started, with the real seconds that passed.</summary>
    void Advance(float deltaSeconds);
}
