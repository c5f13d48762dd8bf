namespace Skyfist.Engine.Audio;

/// <summary>One sound started on a backend, with the volume it started at.</summary>
public readonly record struct PlayedSound(string Clip, float Volume, bool OneShot, bool Loop, double Time, int Voice);

/// <summary>
/// A silent backend that keeps what was played, so headless runs and tests can check sounds. Voices
/// run on the time given to <see cref="Advance"/>: a clip plays for its length, a looping one until stopped.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public float Volume;
        public bool Loop;
        public bool Paused;
        public bool Fresh;
        public double Elapsed;
    }

    private readonly List<AudioClip> clips = new();
    private readonly List<PlayedSound> played = new();
    private readonly List<Voice> voices = new();
    private readonly Dictionary<int, Voice> byId = new();
    private readonly Stack<Voice> spare = new();
    private readonly Func<double>? clock;
    private int nextVoice = 1;

    /// <param name="clock">Time stamped on each record; without one, the seconds summed by <see cref="Advance"/>.</param>
    public RecordingAudioBackend(Func<double>? clock = null) => this.clock = clock;

    /// <summary>Oldest records are dropped past this many, so long headless runs stay small.</summary>
    public int MaxRecords { get; set; } = 4096;

    /// <summary>Recent records, oldest first (see <see cref="MaxRecords"/>).</summary>
    public IReadOnlyList<PlayedSound> Played => played;

    /// <summary>Every voice ever started, dropped records included.</summary>
    public long PlayCount { get; private set; }

    public IReadOnlyList<AudioClip> Clips => clips;

    /// <summary>Seconds summed by <see cref="Advance"/>.</summary>
    public double AdvancedTime { get; private set; }

    public int ActiveVoiceCount => voices.Count;

    public void Clear() => played.Clear();

    /// <summary>The voice's current volume, or null when it no longer sounds or is unknown.</summary>
    public float? VolumeOf(int voice) => byId.TryGetValue(voice, out var v) ? v.Volume : null;

    /// <summary>Whether a voice of the named clip is sounding now.</summary>
    public bool IsSounding(string clipName)
    {
        foreach (var v in voices)
            if (!v.Paused && v.Clip.Name == clipName) return true;
        return false;
    }

    public int CreateClip(AudioClip clip)
    {
        clips.Add(clip);
        return clips.Count;
    }

    public int Play(int clip, float volume, bool loop, bool oneShot)
    {
        if (clip < 1 || clip > clips.Count) throw new ArgumentOutOfRangeException(nameof(clip), clip, "unknown clip handle");
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Id = nextVoice++;
        v.Clip = clips[clip - 1];
        v.Volume = volume;
        v.Loop = loop;
        v.Paused = false;
        v.Fresh = true;
        v.Elapsed = 0;
        voices.Add(v);
        byId.Add(v.Id, v);
        if (played.Count >= MaxRecords) played.RemoveRange(0, Math.Max(1, MaxRecords / 2));
        PlayCount++;
        played.Add(new PlayedSound(v.Clip.Name, volume, oneShot, loop, clock?.Invoke() ?? AdvancedTime, v.Id));
        return v.Id;
    }

    public void Stop(int voice)
    {
        if (!byId.TryGetValue(voice, out var v)) return;
        voices.Remove(v);
        Release(v);
    }

    public void Pause(int voice)
    {
        if (byId.TryGetValue(voice, out var v)) v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (byId.TryGetValue(voice, out var v)) v.Paused = false;
    }

    public void SetVolume(int voice, float volume)
    {
        if (byId.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    public bool IsPlaying(int voice) => byId.TryGetValue(voice, out var v) && !v.Paused;

    public void Advance(float deltaSeconds)
    {
        if (!(deltaSeconds > 0f)) deltaSeconds = 0f;
        AdvancedTime += deltaSeconds;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            // A voice started during this frame has only just begun.
            if (v.Fresh) { v.Fresh = false; continue; }
            if (v.Paused) continue;
            v.Elapsed += deltaSeconds;
            if (!v.Loop && v.Elapsed >= v.Clip.Length - 1e-6)
            {
                voices.RemoveAt(i);
                Release(v);
            }
        }
    }

    private void Release(Voice v)
    {
        byId.Remove(v.Id);
        v.Clip = null!;
        spare.Push(v);
    }
}
