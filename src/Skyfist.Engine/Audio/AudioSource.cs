using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Audio;

/// <summary>
/// Plays clips from its object: one main clip (<see cref="Play"/>, looping or not) and any number of
/// overlapping one-shots. The volume heard is <see cref="Volume"/> times the listener volume (unless
/// <see cref="IgnoreListenerVolume"/>), times a one-shot's scale; <see cref="Mute"/> silences without
/// stopping. Disabling the source stops everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    // Past this many overlapping one-shots the oldest is cut.
    private const int MaxOneShots = 16;

    private readonly record struct OneShot(int Voice, float Scale);

    private float volume = 1f;
    private bool mute;
    private bool ignoreListener;
    private int mainVoice;
    private bool paused;
    private List<OneShot> oneShots = new(4);
    private bool warnedNoClip;
    private bool warnedNotLive;

    public AudioClip? Clip { get; set; }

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

    public Vector3 Position => Transform.Position;

    /// <summary>The main clip sounds now (not paused, not finished). One-shots do not count.</summary>
    public bool IsPlaying
    {
        get
        {
            if (mainVoice == 0 || paused || !TryBackend(out var b)) return false;
            if (b.IsPlaying(mainVoice)) return true;
            mainVoice = 0;
            return false;
        }
    }

    public bool IsPaused => paused && mainVoice != 0;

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
        StopMain(system.Backend);
        mainVoice = system.Backend.Play(system.Handle(Clip!), EffectiveVolume, Loop, oneShot: false);
        paused = false;
    }

    /// <summary>Stops the main clip; one-shots play out.</summary>
    public void Stop()
    {
        if (TryBackend(out var b)) StopMain(b);
    }

    public void Pause()
    {
        if (mainVoice == 0 || paused || !TryBackend(out var b)) return;
        b.Pause(mainVoice);
        paused = true;
    }

    public void Resume()
    {
        if (mainVoice == 0 || !paused || !TryBackend(out var b)) return;
        b.Resume(mainVoice);
        paused = false;
    }

    /// <summary>Plays a clip once over whatever this source plays, at <paramref name="volumeScale"/> times its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, out var system)) return;
        float scale = float.IsFinite(volumeScale) && volumeScale > 0f ? volumeScale : 0f;
        var b = system.Backend;
        PruneOneShots();
        if (oneShots.Count >= MaxOneShots)
        {
            b.Stop(oneShots[0].Voice);
            oneShots.RemoveAt(0);
        }
        int voice = b.Play(system.Handle(clip!), AudioSystem.Clamp01(EffectiveVolume * scale), loop: false, oneShot: true);
        oneShots.Add(new OneShot(voice, scale));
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

    private bool TryBackend(out IAudioBackend backend)
    {
        backend = Owner?.Runtime?.Audio.Backend!;
        return backend is not null;
    }

    private void StopMain(IAudioBackend b)
    {
        if (mainVoice != 0) b.Stop(mainVoice);
        mainVoice = 0;
        paused = false;
    }

    private void PruneOneShots()
    {
        if (oneShots.Count == 0 || !TryBackend(out var b)) return;
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!b.IsPlaying(oneShots[i].Voice)) oneShots.RemoveAt(i);
    }

    /// <summary>Sends the volumes to the backend after a change of volume, mute or listener.</summary>
    internal void PushVolumes()
    {
        if ((mainVoice == 0 && oneShots.Count == 0) || !TryBackend(out var b)) return;
        float v = EffectiveVolume;
        if (mainVoice != 0) b.SetVolume(mainVoice, v);
        for (int i = 0; i < oneShots.Count; i++) b.SetVolume(oneShots[i].Voice, AudioSystem.Clamp01(v * oneShots[i].Scale));
    }

    internal void StopAllVoices()
    {
        if (TryBackend(out var b))
        {
            StopMain(b);
            for (int i = 0; i < oneShots.Count; i++) b.Stop(oneShots[i].Voice);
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
        oneShots = new List<OneShot>(4);
        warnedNoClip = warnedNotLive = false;
    }
}
