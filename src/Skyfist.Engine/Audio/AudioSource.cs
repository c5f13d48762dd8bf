using Skyfist.Engine.Core;

namespace Skyfist.Engine.Audio;

/// <summary>
/// Plays clips from its object: one main clip (<see cref="Play"/>, looping or not) and any number of
/// overlapping one-shots. The volume heard is <see cref="Volume"/> times the listener volume (unless
/// <see cref="IgnoreListenerVolume"/>), times a one-shot's scale; <see cref="Mute"/> silences without
/// stopping. A <see cref="Spatial"/> source is heard from where its object stands: panned and quieter
/// with distance from the listener. Disabling the source stops everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    // Past this many overlapping one-shots the oldest is cut.
    private const int MaxOneShots = 16;

    private readonly record struct OneShot(int Voice, float Scale);

    private float volume = 1f;
    private float pitch = 1f;
    private bool mute;
    private bool ignoreListener;
    private int mainVoice;
    private bool paused;
    // Room for every one-shot a source may hold, so a burst of them grows nothing.
    private List<OneShot> oneShots = new(MaxOneShots);
    private bool warnedNoClip;
    private bool warnedNotLive;

    public AudioClip? Clip { get; set; }

    public AudioBus Bus { get; set; } = AudioBus.Effects;

    /// <summary>Heard from the object's place rather than flat in both ears; takes effect at the next play.</summary>
    public bool Spatial { get; set; }

    /// <summary>Inside this many metres a spatial source is at full level.</summary>
    public float MinDistance { get; set; } = 3f;

    /// <summary>Past this many metres a spatial source is not heard.</summary>
    public float MaxDistance { get; set; } = 60f;

    /// <summary>While this source sounds, the music bus steps back (result stingers).</summary>
    public bool DucksMusic { get; set; }

    /// <summary>Playback speed of the main clip, 1 as made; follows changes while it plays (engines, wind).</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            float p = Mixer.ValidPitch(value);
            if (p == pitch) return;
            pitch = p;
            if (mainVoice != 0 && TryMixer(out var m)) m.SetPitch(mainVoice, p);
        }
    }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float v = AudioSystem.Clamp01(value);
            if (v == volume) return;
            volume = v;
            PushVolumes();
        }
    }

    /// <summary>Takes effect at the next <see cref="Play"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds into a looping main clip where the next <see cref="Play"/> starts (two sirens of one clip out of step).</summary>
    public float StartOffset { get; set; }

    /// <summary>Plays <see cref="Clip"/> whenever the source becomes enabled and active.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Leaves the global listener volume out of this source's volume.</summary>
    public bool IgnoreListenerVolume
    {
        get => ignoreListener;
        set
        {
            if (ignoreListener == value) return;
            ignoreListener = value;
            PushVolumes();
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            if (mute == value) return;
            mute = value;
            PushVolumes();
        }
    }

    /// <summary>The main clip sounds now (not paused, not finished). One-shots do not count.</summary>
    public bool IsPlaying
    {
        get
        {
            if (mainVoice == 0 || paused || !TryMixer(out var b)) return false;
            if (b.IsPlaying(mainVoice)) return true;
            mainVoice = 0;
            return false;
        }
    }

    public bool IsPaused => paused && mainVoice != 0;

    /// <summary>Seconds into the main clip it has played (round a loop, the place in it); 0 when it does not sound.</summary>
    public float PlaybackSeconds => mainVoice != 0 && TryMixer(out var m) && m.SecondsOf(mainVoice) is double t ? (float)t : 0f;

    /// <summary>One-shots of this source that still sound.</summary>
    public int PlayingOneShots
    {
        get
        {
            PruneOneShots();
            return oneShots.Count;
        }
    }

    /// <summary>The volume the main clip is heard at now.</summary>
    public float EffectiveVolume
    {
        get
        {
            if (mute) return 0f;
            float listener = ignoreListener || Owner?.Runtime is null ? 1f : Runtime.Audio.Listener.Volume;
            return volume * listener;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start, replacing what the main clip was playing.</summary>
    public void Play()
    {
        if (!CanPlay(Clip, out var system)) return;
        StopMain(system.Mixer);
        var heard = system.Pick(Clip!, out float jitter, out _);
        mainVoice = system.Mixer.Play(Clip!, heard, EffectiveVolume, pitch * jitter, Loop, oneShot: false, Bus, Placement, DucksMusic, StartOffset);
        paused = false;
    }

    /// <summary>Stops the main clip; one-shots play out.</summary>
    public void Stop()
    {
        if (TryMixer(out var b)) StopMain(b);
    }

    public void Pause()
    {
        if (mainVoice == 0 || paused || !TryMixer(out var b)) return;
        b.Pause(mainVoice);
        paused = true;
    }

    public void Resume()
    {
        if (mainVoice == 0 || !paused || !TryMixer(out var b)) return;
        b.Resume(mainVoice);
        paused = false;
    }

    /// <summary>Plays a clip once over whatever this source plays, at <paramref name="volumeScale"/> times its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, out var system)) return;
        float scale = float.IsFinite(volumeScale) && volumeScale > 0f ? volumeScale : 0f;
        var b = system.Mixer;
        PruneOneShots();
        if (oneShots.Count >= MaxOneShots)
        {
            b.Stop(oneShots[0].Voice);
            oneShots.RemoveAt(0);
        }
        var heard = system.Pick(clip!, out float jitter, out float level);
        int voice = b.Play(clip!, heard, AudioSystem.Clamp01(EffectiveVolume * scale * level), jitter, loop: false, oneShot: true, Bus, Placement, DucksMusic);
        oneShots.Add(new OneShot(voice, scale * level));
    }

    private bool CanPlay(AudioClip? clip, out AudioSystem system)
    {
        system = null!;
        var runtime = Owner?.Runtime;
        if (runtime is null) return false;
        if (clip is null)
        {
            if (!warnedNoClip) runtime.Log.Warn("audio", $"audio source on '{Owner!.Name}' has no clip to play");
            warnedNoClip = true;
            return false;
        }
        if (!IsLive)
        {
            if (!warnedNotLive) runtime.Log.Warn("audio", $"audio source on '{Owner!.Name}' cannot play while disabled or inactive");
            warnedNotLive = true;
            return false;
        }
        system = runtime.Audio;
        return true;
    }

    private bool TryMixer(out Mixer mixer)
    {
        mixer = Owner?.Runtime?.Audio.Mixer!;
        return mixer is not null;
    }

    private VoicePlacement Placement => Spatial ? new VoicePlacement(true, Transform.Position, MinDistance, MaxDistance) : VoicePlacement.Flat;

    /// <summary>True while something of this source sounds.</summary>
    internal bool HasVoices => mainVoice != 0 || oneShots.Count > 0;

    /// <summary>Moves the voices of a spatial source to where its object stands now.</summary>
    internal void PushPlacement()
    {
        if (!Spatial || !HasVoices || !TryMixer(out var m)) return;
        var place = Placement;
        if (mainVoice != 0) m.SetPlacement(mainVoice, place);
        for (int i = 0; i < oneShots.Count; i++) m.SetPlacement(oneShots[i].Voice, place);
    }

    private void StopMain(Mixer b)
    {
        if (mainVoice != 0) b.Stop(mainVoice, Runtime.Audio.StopFade);
        mainVoice = 0;
        paused = false;
    }

    private void PruneOneShots()
    {
        if (oneShots.Count == 0 || !TryMixer(out var b)) return;
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!b.IsPlaying(oneShots[i].Voice)) oneShots.RemoveAt(i);
    }

    /// <summary>Sends the volumes to the backend after a change of volume, mute or listener.</summary>
    internal void PushVolumes()
    {
        if ((mainVoice == 0 && oneShots.Count == 0) || !TryMixer(out var b)) return;
        float v = EffectiveVolume;
        if (mainVoice != 0) b.SetVolume(mainVoice, v);
        for (int i = 0; i < oneShots.Count; i++) b.SetVolume(oneShots[i].Voice, AudioSystem.Clamp01(v * oneShots[i].Scale));
    }

    internal void StopAllVoices()
    {
        if (TryMixer(out var b))
        {
            StopMain(b);
            for (int i = 0; i < oneShots.Count; i++) b.Stop(oneShots[i].Voice, Runtime.Audio.StopFade);
        }
        mainVoice = 0;
        paused = false;
        oneShots.Clear();
    }

    protected internal override void OnEnabled()
    {
        Runtime.Audio.Register(this);
        if (PlayOnEnable && Clip is not null) Play();
    }

    protected internal override void OnDisabled()
    {
        StopAllVoices();
        Runtime.Audio.Unregister(this);
    }

    protected internal override void OnCopied(Component original)
    {
        mainVoice = 0;
        paused = false;
        oneShots = new List<OneShot>(MaxOneShots);
        warnedNoClip = warnedNotLive = false;
    }
}
