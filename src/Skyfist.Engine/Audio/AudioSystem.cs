using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Engine.Audio;

/// <summary>The global listener: one volume over every source that does not ignore it.</summary>
public sealed class AudioListener
{
    private readonly AudioSystem system;
    private float volume = 1f;

    internal AudioListener(AudioSystem system) => this.system = system;

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float v = AudioSystem.Clamp01(value);
            if (v == volume) return;
            volume = v;
            system.RefreshVolumes();
        }
    }
}

/// <summary>
/// The runtime's sound service (<see cref="Runtime.Audio"/>): the listener, the live sources and the
/// one <see cref="Mixer"/> they play on, whose mix goes to the outlets a host adds (the sound device,
/// a WAV file). Sound runs on real time, so it goes on while the time scale is 0 (result and pause
/// panels play their sounds then). The listener stands where the main camera is.
/// </summary>
public sealed class AudioSystem : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.Audio;

    private readonly Runtime runtime;
    private readonly List<AudioSource> sources = new();
    // Room for every clip with takes the game has, so the first play of one grows neither.
    private readonly Dictionary<AudioClip, (int Next, double At)> steps = new(128, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, int> lastTake = new(128, ReferenceEqualityComparer.Instance);
    private Synth.Noise random = new(0x5EED5u);
    private CameraView? camera;

    internal AudioSystem(Runtime runtime)
    {
        this.runtime = runtime;
        Listener = new AudioListener(this);
        Mixer = new Mixer(() => runtime.Time.UnscaledTime);
    }

    public AudioListener Listener { get; }

    public Mixer Mixer { get; }

    /// <summary>The mixer, which also keeps what was played; named for the checks that read it.</summary>
    public Mixer Recorder => Mixer;

    internal static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>
    /// The take of a clip to hear this time, its pitch and its level, from the runtime's own seeded
    /// draw. A clip with takes never plays the same take twice running.
    /// </summary>
    internal AudioClip Pick(AudioClip clip, out float pitch, out float level)
    {
        pitch = clip.PitchJitter > 0f ? 1f + clip.PitchJitter * random.Next() : 1f;
        level = clip.VolumeJitter > 0f ? 1f + clip.VolumeJitter * random.Next() : 1f;
        int takes = clip.Variants.Count + 1;
        if (takes == 1) return clip;
        int take;
        if (clip.StepThroughVariants)
        {
            double now = runtime.Time.UnscaledTime;
            take = steps.TryGetValue(clip, out var step) && now - step.At < clip.StepResetSeconds ? Math.Min(step.Next, takes - 1) : 0;
            steps[clip] = (take + 1, now);
        }
        else
        {
            // One of the others, each as likely.
            bool played = lastTake.TryGetValue(clip, out int last);
            int choices = played ? takes - 1 : takes;
            take = (int)((random.Next() * 0.5f + 0.5f) * choices) % choices;
            if (played && take >= last) take++;
            lastTake[clip] = take;
        }
        return take == 0 ? clip : clip.Variants[take - 1];
    }

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal void RefreshVolumes()
    {
        for (int i = 0; i < sources.Count; i++) sources[i].PushVolumes();
    }

    // After the late pass, so the camera has moved for this frame.
    void IRuntimeSystem.LateFrame()
    {
        if (camera is not { IsLive: true, IsMain: true }) camera = CameraView.FindMain(runtime);
        if (camera is not null)
        {
            Mixer.ListenerPosition = camera.Transform.Position;
            Mixer.ListenerRight = camera.Transform.Right;
        }
        for (int i = 0; i < sources.Count; i++) sources[i].PushPlacement();
        Mixer.WorldHeld = runtime.Time.TimeScale == 0f;
        Mixer.Advance(runtime.Time.UnscaledDeltaTime);
        SceneChanging = false;
    }

    void IRuntimeSystem.SceneUnloading()
    {
        camera = null;
        SceneChanging = true;
    }

    /// <summary>From a scene's unloading to the end of the frame: what stops then fades as a scene change does.</summary>
    internal bool SceneChanging { get; private set; }

    /// <summary>How long a voice stopped now takes to fall silent.</summary>
    internal float StopFade => SceneChanging ? Mixer.SceneFadeSeconds : Mixer.DeclickSeconds;
}
