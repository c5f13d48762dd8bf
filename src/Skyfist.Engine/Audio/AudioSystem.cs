using Skyfist.Engine.Core;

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
/// The runtime's sound service (<see cref="Runtime.Audio"/>): the backend, the listener, clip uploads
/// and the live sources. Sound runs on real time, so it goes on while the time scale is 0 (result and
/// pause panels play their sounds then).
/// </summary>
public sealed class AudioSystem : IRuntimeSystem, IDisposable
{
    int IRuntimeSystem.Order => SystemOrder.Audio;

    private readonly Runtime runtime;
    private readonly Dictionary<AudioClip, int> handles = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> sources = new();
    private IAudioBackend backend;

    internal AudioSystem(Runtime runtime)
    {
        this.runtime = runtime;
        Listener = new AudioListener(this);
        backend = new RecordingAudioBackend(() => runtime.Time.UnscaledTime);
    }

    public AudioListener Listener { get; }

    /// <summary>
    /// Where sound goes; a <see cref="RecordingAudioBackend"/> unless the host sets another, best before
    /// the first scene. Changing it stops every voice on the old one.
    /// </summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, backend)) return;
            foreach (var s in sources) s.StopAllVoices();
            handles.Clear();
            backend = value;
        }
    }

    /// <summary>The backend when it is the recording one (headless runs), else null.</summary>
    public RecordingAudioBackend? Recorder => backend as RecordingAudioBackend;

    /// <summary>Sources that are live now.</summary>
    public int SourceCount => sources.Count;

    internal static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>The backend handle of a clip, uploading it the first time.</summary>
    internal int Handle(AudioClip clip)
    {
        if (handles.TryGetValue(clip, out int h)) return h;
        h = backend.CreateClip(clip);
        handles.Add(clip, h);
        return h;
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

    void IRuntimeSystem.LateFrame() => backend.Advance(runtime.Time.UnscaledDeltaTime);

    public void Dispose() => (backend as IDisposable)?.Dispose();
}
