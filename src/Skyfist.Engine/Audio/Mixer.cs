using System.Numerics;

namespace Skyfist.Engine.Audio;

/// <summary>Where a voice is mixed; each bus has its own level in the mix.</summary>
public enum AudioBus { Effects, Music, Ambience, Ui }

/// <summary>One sound started on the mixer, with the volume it started at.</summary>
public readonly record struct PlayedSound(string Clip, float Volume, bool OneShot, bool Loop, double Time, int Voice);

/// <summary>How a voice is placed: in the world (panned and attenuated from the listener) or flat.</summary>
public readonly record struct VoicePlacement(bool Spatial, Vector3 Position, float MinDistance, float MaxDistance)
{
    public static readonly VoicePlacement Flat = new(false, Vector3.Zero, 0f, 0f);
}

/// <summary>Takes the mix as it is made: interleaved stereo 16-bit frames at <see cref="Mixer.SampleRate"/>.</summary>
public interface IAudioOutlet
{
    void Write(ReadOnlySpan<short> frames);
}

/// <summary>
/// The game's one software mixer. Voices are clips at a volume, a pitch and a place, on a bus; the
/// mixer renders them in step with the time given to <see cref="Advance"/> into every outlet (the
/// sound device, a WAV file), so what is heard and what is recorded are one mix. Without an outlet
/// voices only move on. It keeps what was played, so headless runs and tests can check sounds.
/// Voice ids are positive and never reused; calls with an id that has finished do nothing.
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 44100;

    /// <summary>Voices at once; past this the quietest gives way.</summary>
    public const int Capacity = 96;

    // Rendered in blocks of at most this many frames, so the scratch buffers never grow.
    private const int BlockFrames = 2048;

    // The limiter holds the master's true peak under this (-1.2 dBFS, so with the interpolation's
    // error the wave between samples stays under -1 dBTP).
    public const float Ceiling = 0.8710f;

    /// <summary>How long a stopped voice takes to fall silent, so a cut does not click.</summary>
    public const float DeclickSeconds = 0.008f;

    /// <summary>The fade of a scene change: what sounds goes out over this while the next scene comes in.</summary>
    public const float SceneFadeSeconds = 0.4f;

    // Speed of sound for the Doppler shift, m/s.
    private const float SoundSpeed = 343f;

    private const float MasterGain = 0.6f;

    /// <summary>Frames the limiter hears ahead (about 1.5 ms): the mix comes out this much later.</summary>
    public const int Lookahead = 64;

    // How far the music bus goes down while a result stinger plays, and how fast it moves (per block).
    public const float DuckLevel = 0.4f;

    private sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public AudioClip Group = null!;
        public float Volume;
        public float Pitch = 1f;
        public bool Loop;
        public bool Paused;
        public bool Fresh;
        public bool Ducks;
        public AudioBus Bus;
        public VoicePlacement Place;
        public double Position;
        public float GainL, GainR;
        public bool Started;
        public long Order;
        // Fades: frames left and the fade's whole length; a voice fading out no longer has an id.
        public int FadeIn, FadeInTotal;
        public int FadeOut, FadeOutTotal;
        // The distance's low-pass (air and obstacles take the top off a far sound) and the Doppler shift.
        public float LowPass, Cutoff = 1f;
        public float Distance = -1f, Doppler = 1f;
    }

    private readonly List<Voice> voices = new(Capacity);
    private readonly Dictionary<int, Voice> byId = new(Capacity);
    private readonly Stack<Voice> spare = new(Capacity);
    private readonly List<PlayedSound> played = new();
    private readonly List<IAudioOutlet> outlets = new();
    private readonly float[] mix = new float[BlockFrames * 2];
    private readonly short[] pcm = new short[BlockFrames * 2];
    // Each bus's level in the mix, by AudioBus.
    private static readonly float[] busGain = { 0.85f, 0.6f, 0.6f, 0.8f };
    private readonly Func<double>? clock;
    private int nextVoice = 1;
    private long order;
    private double time;
    private long rendered;
    private float duck = 1f;
    private float world = 1f;
    private float limiterGain = 1f;
    private readonly float limiterRelease = 1f - MathF.Exp(-1f / (0.25f * SampleRate));
    // Reaches most of the way down within the lookahead.
    private readonly float limiterAttack = 1f - MathF.Exp(-4f / Lookahead);
    private readonly float[] aheadL = new float[Lookahead], aheadR = new float[Lookahead];
    private readonly float[] aheadNeed = CreateFilled(Lookahead, 1f);
    private int aheadAt;
    private readonly float[] historyL = new float[InterpTaps], historyR = new float[InterpTaps];

    /// <param name="clock">Time stamped on each record; without one, the seconds given to <see cref="Advance"/>.</param>
    public Mixer(Func<double>? clock = null)
    {
        this.clock = clock;
        for (int i = 0; i < Capacity; i++) spare.Push(new Voice());
    }

    /// <summary>Oldest records are dropped past this many, so long runs stay small.</summary>
    public int MaxRecords { get; set; } = 4096;

    /// <summary>Recent records, oldest first (see <see cref="MaxRecords"/>).</summary>
    public IReadOnlyList<PlayedSound> Played => played;

    /// <summary>Every voice ever asked for, dropped records included.</summary>
    public long PlayCount { get; private set; }

    /// <summary>Frames rendered since the start (with or without an outlet).</summary>
    public long RenderedFrames => rendered;

    /// <summary>Voices that sound and can still be reached by their id (tails fading out after a stop are not counted).</summary>
    public int ActiveVoiceCount => byId.Count;

    /// <summary>Where the listener stands and which way is its right (the camera's).</summary>
    public Vector3 ListenerPosition { get; set; }

    public Vector3 ListenerRight { get; set; } = Vector3.UnitX;

    /// <summary>The music bus's level now, after ducking.</summary>
    public float MusicDuck => duck;

    /// <summary>
    /// The world is held still (pause and result panels): the effects and ambience buses fall to
    /// <see cref="HeldWorldLevel"/> while music and UI go on.
    /// </summary>
    public bool WorldHeld { get; set; }

    public const float HeldWorldLevel = 0.2f;

    /// <summary>The effects and ambience buses' level now, 1 unless the world is held.</summary>
    public float WorldLevel => world;

    /// <summary>A bus's level in the mix, 0 to 1.</summary>
    public float BusLevel(AudioBus bus) => busGain[(int)bus];

    /// <summary>
    /// For measuring only: when set, each voice's energy in the mix (both channels, before the
    /// limiter) is added up here under the name of the clip asked for.
    /// </summary>
    public Dictionary<string, double>? EnergyByClip { get; set; }

    public void AddOutlet(IAudioOutlet outlet)
    {
        ArgumentNullException.ThrowIfNull(outlet);
        if (!outlets.Contains(outlet)) outlets.Add(outlet);
    }

    public void RemoveOutlet(IAudioOutlet outlet) => outlets.Remove(outlet);

    /// <summary>The voice's volume, or null when it no longer sounds or is unknown.</summary>
    public float? VolumeOf(int voice) => byId.TryGetValue(voice, out var v) ? v.Volume : null;

    /// <summary>Seconds into its clip a voice has played (at the clip's own rate), or null when it no longer sounds.</summary>
    public double? SecondsOf(int voice) => byId.TryGetValue(voice, out var v) ? v.Position / v.Clip.SampleRate : null;

    /// <summary>The take a voice plays (its clip or one of the clip's variants), or null when it no longer sounds.</summary>
    public AudioClip? TakeOf(int voice) => byId.TryGetValue(voice, out var v) ? v.Clip : null;

    /// <summary>True while a voice of a clip (by name) sounds, not paused.</summary>
    public bool IsSounding(string clipName)
    {
        foreach (var v in voices)
            if (!v.Paused && v.FadeOutTotal == 0 && v.Group.Name == clipName) return true;
        return false;
    }

    /// <summary>Voices of a clip that sound now.</summary>
    public int VoicesOf(AudioClip clip)
    {
        int n = 0;
        foreach (var v in voices)
            if (v.FadeOutTotal == 0 && ReferenceEquals(v.Group, clip)) n++;
        return n;
    }

    /// <summary>
    /// Starts a voice. <paramref name="group"/> is the clip asked for (it names the record and counts
    /// against its voice limit); <paramref name="clip"/> the one heard, a variant of it. When the clip
    /// already sounds on all its voices, the quietest (or, among equals, the oldest) gives way, unless
    /// the new one would be quieter still: then it does not start.
    /// </summary>
    public int Play(AudioClip group, AudioClip clip, float volume, float pitch, bool loop, bool oneShot, AudioBus bus,
        in VoicePlacement place, bool ducks = false, double startSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(group);
        ArgumentNullException.ThrowIfNull(clip);
        int id = nextVoice++;
        PlayCount++;
        if (played.Count >= MaxRecords) played.RemoveRange(0, Math.Max(1, MaxRecords / 2));
        // Room for every record at once: a list doubling as it fills would allocate all through a long run.
        else if (played.Capacity < MaxRecords) played.Capacity = MaxRecords;
        played.Add(new PlayedSound(group.Name, volume, oneShot, loop, clock?.Invoke() ?? time, id));

        float loudness = Loudness(volume, loop, 0.0, clip, place);
        int limit = Math.Max(1, group.MaxVoices);
        if (!MakeRoom(group, limit, loudness) || clip.SampleCount == 0) return id;

        var v = spare.Pop();
        v.Id = id;
        v.Clip = clip;
        v.Group = group;
        v.Volume = volume;
        v.Pitch = ValidPitch(pitch);
        v.Loop = loop;
        v.Paused = false;
        v.Fresh = true;
        v.Ducks = ducks;
        v.Bus = bus;
        v.Place = place;
        v.Position = loop && startSeconds > 0 ? startSeconds * clip.SampleRate % clip.SampleCount : 0;
        v.Started = false;
        v.Order = ++order;
        // A loop comes in over a moment (the music over a scene change's fade); a one-shot's own attack shapes its start.
        v.FadeInTotal = v.FadeIn = loop ? (int)((bus == AudioBus.Music ? SceneFadeSeconds : 0.05f) * SampleRate) : 0;
        v.FadeOut = v.FadeOutTotal = 0;
        v.LowPass = 0f;
        v.Cutoff = 1f;
        v.Distance = -1f;
        v.Doppler = 1f;
        voices.Add(v);
        byId.Add(id, v);
        return id;
    }

    /// <summary>Stops a voice: its id is done at once, and its sound falls away over <paramref name="fadeSeconds"/>.</summary>
    public void Stop(int voice, float fadeSeconds = DeclickSeconds)
    {
        if (byId.TryGetValue(voice, out var v)) FadeOutVoice(v, fadeSeconds);
    }

    private void FadeOutVoice(Voice v, float seconds)
    {
        byId.Remove(v.Id);
        int frames = (int)(Math.Max(0f, seconds) * SampleRate);
        // Paused, not yet heard or asked to go at once: nothing to fade.
        if (v.Paused || !v.Started || frames == 0)
        {
            Release(v);
            return;
        }
        v.FadeOut = v.FadeOutTotal = frames;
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

    public void SetPitch(int voice, float pitch)
    {
        if (byId.TryGetValue(voice, out var v)) v.Pitch = ValidPitch(pitch);
    }

    public void SetPlacement(int voice, in VoicePlacement place)
    {
        if (byId.TryGetValue(voice, out var v)) v.Place = place;
    }

    /// <summary>True while the voice sounds: started, not finished, not stopped, not paused.</summary>
    public bool IsPlaying(int voice) => byId.TryGetValue(voice, out var v) && !v.Paused;

    /// <summary>
    /// Moves the mix on by <paramref name="seconds"/>: renders every frame due by then into the
    /// outlets (the frame count follows the summed time, so it never drifts), or only moves the voices
    /// on when there is no outlet. Voices started since the last call were started at the end of the
    /// time this call covers, so they begin with the next one.
    /// </summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) seconds = 0;
        time += seconds;
        if (seconds > 0) MoveDoppler((float)seconds);
        long due = (long)Math.Floor(time * SampleRate + 1e-6);
        while (rendered < due)
        {
            int frames = (int)Math.Min(BlockFrames, due - rendered);
            if (outlets.Count > 0) RenderBlock(frames);
            else SkipBlock(frames);
            rendered += frames;
        }
        for (int i = 0; i < voices.Count; i++) voices[i].Fresh = false;
    }

    private void RenderBlock(int frames)
    {
        MixBlock(frames);
        var block = new ReadOnlySpan<short>(pcm, 0, frames * 2);
        for (int i = 0; i < outlets.Count; i++) outlets[i].Write(block);
    }

    private void MixBlock(int frames)
    {
        var buf = mix.AsSpan(0, frames * 2);
        buf.Clear();

        MoveLevels(frames);

        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Paused || v.Fresh) continue;
            Targets(v, out float tl, out float tr);
            bool faded = Fade(v, frames, ref tl, ref tr);
            if (!v.Started)
            {
                // A voice starts at its level: the clip's own attack shapes its start, a fade-in the start of a loop.
                float from = v.FadeInTotal > 0 ? 0f : 1f;
                v.GainL = tl * from;
                v.GainR = tr * from;
                v.Started = true;
            }
            bool ended = MixVoice(v, buf, frames, tl, tr, EnergyByClip is not null, out double energy) || faded;
            if (EnergyByClip is { } meter) meter[v.Group.Name] = meter.GetValueOrDefault(v.Group.Name) + energy;
            if (ended) Release(v);
        }

        Limit(buf);
        for (int i = 0; i < buf.Length; i++) pcm[i] = (short)MathF.Round(buf[i] * 32767f);
    }

    /// <summary>The music duck and the held world's level, eased over a block whether or not it is heard.</summary>
    private void MoveLevels(int frames)
    {
        bool ducking = false;
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].Ducks && !voices[i].Paused) ducking = true;
        // About 60 ms down, 400 ms back up, whatever the block size.
        float k = 1f - MathF.Exp(-frames / ((ducking ? 0.06f : 0.4f) * SampleRate));
        duck += ((ducking ? DuckLevel : 1f) - duck) * k;
        float worldTo = WorldHeld ? HeldWorldLevel : 1f;
        world += (worldTo - world) * (1f - MathF.Exp(-frames / (0.3f * SampleRate)));
    }

    /// <summary>Scales the block's end gains by the voice's fades; true when a fade-out has run its course.</summary>
    private static bool Fade(Voice v, int frames, ref float left, ref float right)
    {
        float k = 1f;
        if (v.FadeIn > 0)
        {
            v.FadeIn = Math.Max(0, v.FadeIn - frames);
            k = 1f - v.FadeIn / (float)v.FadeInTotal;
        }
        bool done = false;
        if (v.FadeOutTotal > 0)
        {
            v.FadeOut = Math.Max(0, v.FadeOut - frames);
            k *= v.FadeOut / (float)v.FadeOutTotal;
            done = v.FadeOut == 0;
        }
        left *= k;
        right *= k;
        return done;
    }

    /// <summary>Each world voice's pitch from how fast it nears or leaves the listener over the time just gone.</summary>
    private void MoveDoppler(float seconds)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.Place.Spatial) continue;
            float d = Vector3.Distance(v.Place.Position, ListenerPosition);
            if (!float.IsFinite(d)) continue;
            float target = 1f;
            // A jump of more than a car's frame of travel is a cut, not a movement.
            if (v.Distance >= 0f && MathF.Abs(d - v.Distance) < 3f)
            {
                float receding = (d - v.Distance) / seconds;
                target = Math.Clamp(SoundSpeed / (SoundSpeed + receding), 0.85f, 1.15f);
            }
            v.Distance = d;
            v.Doppler += (target - v.Doppler) * (1f - MathF.Exp(-seconds / 0.15f));
        }
    }

    /// <summary>
    /// The distance's low-pass as a one-pole coefficient: open near, closing to about 2.5 kHz at the
    /// far edge, so a far siren is a dull wail and a near one bright.
    /// </summary>
    public static float DistanceCutoff(float distance, float min, float max)
    {
        min = MathF.Max(min, 0.1f);
        if (max <= min) max = min * 20f;
        float t = Math.Clamp((distance - min) / (max - min), 0f, 1f);
        float hz = 18000f * MathF.Pow(2500f / 18000f, MathF.Sqrt(t));
        return 1f - MathF.Exp(-2f * MathF.PI * hz / SampleRate);
    }

    private void Targets(Voice v, out float left, out float right)
    {
        float g = v.Volume * busGain[(int)v.Bus] * MasterGain;
        if (v.Bus == AudioBus.Music) g *= duck;
        else if (v.Bus is AudioBus.Effects or AudioBus.Ambience) g *= world;
        left = right = g;
        if (!v.Place.Spatial) return;
        var offset = v.Place.Position - ListenerPosition;
        float d = offset.Length();
        g *= Rolloff(d, v.Place.MinDistance, v.Place.MaxDistance);
        v.Cutoff = DistanceCutoff(d, v.Place.MinDistance, v.Place.MaxDistance);
        float pan = d > 1e-3f ? Math.Clamp(Vector3.Dot(offset / d, ListenerRight), -1f, 1f) * 0.8f : 0f;
        // Even close by a source keeps some of itself in the far ear.
        pan *= MathF.Min(1f, d / MathF.Max(v.Place.MinDistance, 0.5f));
        Pan(g, pan, out left, out right);
    }

    /// <summary>Constant power: the sum of both ears' power stays the same wherever the sound is placed; the centre is at full level in each.</summary>
    public static void Pan(float gain, float pan, out float left, out float right)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        left = gain * MathF.Sqrt(2f) * MathF.Cos(angle);
        right = gain * MathF.Sqrt(2f) * MathF.Sin(angle);
    }

    /// <summary>
    /// Full level inside <paramref name="min"/>, then falling as the distance grows (gentler than
    /// the inverse law, so a street away is still there), and fading out over the last fifth before
    /// <paramref name="max"/>, past which nothing is heard.
    /// </summary>
    public static float Rolloff(float distance, float min, float max)
    {
        if (!float.IsFinite(distance)) return 0f;
        min = MathF.Max(min, 0.1f);
        if (max <= min) max = min * 20f;
        if (distance >= max) return 0f;
        float g = distance <= min ? 1f : min / (min + 0.5f * (distance - min));
        float fadeStart = max * 0.8f;
        if (distance > fadeStart) g *= (max - distance) / (max - fadeStart);
        return g;
    }

    /// <summary>Adds one voice into the block with its gains ramped to the targets; true when a one-shot ran out.</summary>
    private static bool MixVoice(Voice v, Span<float> buf, int frames, float tl, float tr, bool meter, out double energy)
    {
        if (v.Clip.Channels == 2 && !v.Place.Spatial) return MixStereoVoice(v, buf, frames, tl, tr, meter, out energy);
        energy = 0;
        var s = v.Clip.Samples;
        int n = v.Clip.SampleCount;
        // A two-channel clip placed in the world is heard from one point: its channels folded together.
        bool fold = v.Clip.Channels == 2;
        double step = v.Clip.SampleRate * (double)(v.Pitch * v.Doppler) / SampleRate;
        double pos = v.Position;
        bool filtered = v.Cutoff < 0.999f;
        float a = v.Cutoff, low = v.LowPass;
        float gl = v.GainL, gr = v.GainR;
        float dl = (tl - gl) / frames, dr = (tr - gr) / frames;
        bool ended = false;
        if (!Silent(v.Loop, frames, step, n, gl, gr, tl, tr, ref pos, ref ended))
        {
            for (int f = 0; f < frames; f++)
            {
                int i = (int)pos;
                if (i >= n)
                {
                    if (!v.Loop) { ended = true; break; }
                    pos -= n;
                    i -= n;
                }
                float frac = (float)(pos - i);
                int j = i + 1 < n ? i + 1 : v.Loop ? 0 : -1;
                float here = fold ? 0.5f * (s[2 * i] + s[2 * i + 1]) : s[i];
                float next = j < 0 ? 0f : fold ? 0.5f * (s[2 * j] + s[2 * j + 1]) : s[j];
                float x = here + (next - here) * frac;
                if (filtered)
                {
                    low += a * (x - low);
                    x = low;
                }
                gl += dl;
                gr += dr;
                buf[2 * f] += x * gl;
                buf[2 * f + 1] += x * gr;
                if (meter) energy += x * x * (gl * gl + gr * gr);
                pos += step;
            }
            if (!ended && !v.Loop && pos >= n) ended = true;
        }
        v.Position = pos;
        v.LowPass = low;
        v.GainL = tl;
        v.GainR = tr;
        return ended;
    }

    /// <summary>A voice at no level and going nowhere louder only moves on; true when it did.</summary>
    private static bool Silent(bool loop, int frames, double step, int n, float gl, float gr, float tl, float tr, ref double pos, ref bool ended)
    {
        if (gl != 0f || gr != 0f || tl != 0f || tr != 0f) return false;
        pos += step * frames;
        if (loop) pos %= n;
        else ended = pos >= n;
        return true;
    }

    /// <summary>
    /// A two-channel clip (music, beds) played flat: each channel to its own side. In the world a
    /// two-channel clip is heard from one point, its channels folded together (see the mono path).
    /// </summary>
    private static bool MixStereoVoice(Voice v, Span<float> buf, int frames, float tl, float tr, bool meter, out double energy)
    {
        energy = 0;
        var s = v.Clip.Samples;
        int n = v.Clip.SampleCount;
        double step = v.Clip.SampleRate * (double)(v.Pitch * v.Doppler) / SampleRate;
        double pos = v.Position;
        float gl = v.GainL, gr = v.GainR;
        float dl = (tl - gl) / frames, dr = (tr - gr) / frames;
        bool ended = false;
        if (!Silent(v.Loop, frames, step, n, gl, gr, tl, tr, ref pos, ref ended))
        {
            for (int f = 0; f < frames; f++)
            {
                int i = (int)pos;
                if (i >= n)
                {
                    if (!v.Loop) { ended = true; break; }
                    pos -= n;
                    i -= n;
                }
                float frac = (float)(pos - i);
                int j = i + 1 < n ? i + 1 : v.Loop ? 0 : -1;
                float l0 = s[2 * i], r0 = s[2 * i + 1];
                float l1 = j >= 0 ? s[2 * j] : 0f, r1 = j >= 0 ? s[2 * j + 1] : 0f;
                float xl = l0 + (l1 - l0) * frac, xr = r0 + (r1 - r0) * frac;
                gl += dl;
                gr += dr;
                buf[2 * f] += xl * gl;
                buf[2 * f + 1] += xr * gr;
                if (meter) energy += xl * xl * gl * gl + xr * xr * gr * gr;
                pos += step;
            }
            if (!ended && !v.Loop && pos >= n) ended = true;
        }
        v.Position = pos;
        v.GainL = tl;
        v.GainR = tr;
        return ended;
    }

    /// <summary>
    /// The master limiter. It hears <see cref="Lookahead"/> frames ahead of what it lets out, so its
    /// gain is already down when a peak arrives (no hard clamp on the wave's top), then lets go
    /// slowly. It watches the wave between the samples too (4× oversampled), since that is what a
    /// converter plays. Whatever the smoothing does, the gain applied to a frame is never more than
    /// that frame and its neighbours need to stay under <see cref="Ceiling"/>.
    /// </summary>
    private void Limit(Span<float> buf)
    {
        int frames = buf.Length / 2;
        float g = limiterGain;
        for (int f = 0; f < frames; f++)
        {
            float l = buf[2 * f], r = buf[2 * f + 1];
            // The newest frame in, and the true peak between the two frames at the middle of the history.
            Array.Copy(historyL, 1, historyL, 0, InterpTaps - 1);
            Array.Copy(historyR, 1, historyR, 0, InterpTaps - 1);
            historyL[InterpTaps - 1] = l;
            historyR[InterpTaps - 1] = r;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float between = MathF.Max(BetweenPeak(historyL), BetweenPeak(historyR));
            float need = peak > Ceiling ? Ceiling / peak : 1f;
            float needBetween = between > Ceiling ? Ceiling / between : 1f;

            float outL = aheadL[aheadAt], outR = aheadR[aheadAt], outNeed = aheadNeed[aheadAt];
            aheadL[aheadAt] = l;
            aheadR[aheadAt] = r;
            aheadNeed[aheadAt] = need;
            // The peak between samples lies between the frames half the history back: both of them must come down for it.
            if (needBetween < 1f)
                for (int k = InterpTaps / 2 - 1; k <= InterpTaps / 2; k++)
                {
                    int at = (aheadAt - k + Lookahead) % Lookahead;
                    aheadNeed[at] = MathF.Min(aheadNeed[at], needBetween);
                }
            aheadAt = (aheadAt + 1) % Lookahead;

            float least = outNeed;
            for (int k = 0; k < Lookahead; k++) least = MathF.Min(least, aheadNeed[k]);
            if (least < g) g += (least - g) * limiterAttack;
            else g += (1f - g) * limiterRelease;
            float applied = MathF.Min(g, outNeed);
            buf[2 * f] = outL * applied;
            buf[2 * f + 1] = outR * applied;
        }
        limiterGain = g;
    }

    // Frames of history the between-samples estimate reads: the peak is sought between the middle two.
    private const int InterpTaps = 8;

    // Three points between two samples (a quarter, a half, three quarters), each a windowed sinc over the history.
    private static readonly float[][] interpolators = MakeInterpolators();

    private static float[][] MakeInterpolators()
    {
        var phases = new float[3][];
        for (int p = 0; p < 3; p++)
        {
            double offset = (p + 1) / 4.0;
            phases[p] = new float[InterpTaps];
            for (int k = 0; k < InterpTaps; k++)
            {
                double t = k - (InterpTaps / 2 - 1) - offset;
                double sinc = Math.Sin(Math.PI * t) / (Math.PI * t);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * t / (InterpTaps / 2));
                phases[p][k] = (float)(sinc * w);
            }
        }
        return phases;
    }

    private static float BetweenPeak(float[] history)
    {
        float peak = 0f;
        for (int p = 0; p < interpolators.Length; p++)
        {
            var taps = interpolators[p];
            float v = 0f;
            for (int k = 0; k < InterpTaps; k++) v += history[k] * taps[k];
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        return peak;
    }

    private void SkipBlock(int frames)
    {
        MoveLevels(frames);
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Paused || v.Fresh) continue;
            v.Started = true;
            float l = 1f, r = 1f;
            bool faded = Fade(v, frames, ref l, ref r);
            v.Position += v.Clip.SampleRate * (double)(v.Pitch * v.Doppler) / SampleRate * frames;
            int n = v.Clip.SampleCount;
            if (v.Loop) v.Position %= n;
            else if (v.Position >= n - 1e-6) faded = true;
            if (faded) Release(v);
        }
    }

    private float Loudness(float volume, bool loop, double position, AudioClip clip, in VoicePlacement place)
    {
        float g = volume;
        if (place.Spatial) g *= Rolloff(Vector3.Distance(place.Position, ListenerPosition), place.MinDistance, place.MaxDistance);
        // A one-shot half through counts half as loud: the older one gives way.
        if (!loop && clip.SampleCount > 0) g *= 1f - (float)Math.Min(1.0, position / clip.SampleCount) * 0.5f;
        return g;
    }

    private bool MakeRoom(AudioClip group, int limit, float loudness)
    {
        int count = 0;
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].FadeOutTotal == 0 && ReferenceEquals(voices[i].Group, group)) count++;
        bool overLimit = count >= limit;
        if (!overLimit && voices.Count < Capacity) return true;
        if (!overLimit)
        {
            // Out of voices: one already fading out goes first.
            for (int i = 0; i < voices.Count; i++)
                if (voices[i].FadeOutTotal > 0)
                {
                    Release(voices[i]);
                    return true;
                }
        }

        Voice? weakest = null;
        float weakestLoudness = float.MaxValue;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.FadeOutTotal > 0 || (overLimit && !ReferenceEquals(v.Group, group))) continue;
            float l = Loudness(v.Volume, v.Loop, v.Position, v.Clip, v.Place);
            if (l < weakestLoudness || (l == weakestLoudness && v.Order < weakest!.Order))
            {
                weakest = v;
                weakestLoudness = l;
            }
        }
        if (weakest is null || loudness < weakestLoudness) return false;
        // The one giving way fades quickly rather than cutting off, unless its place is needed now.
        if (voices.Count >= Capacity) Release(weakest);
        else FadeOutVoice(weakest, DeclickSeconds);
        return true;
    }

    private void Release(Voice v)
    {
        if (v.Id == 0) return;
        byId.Remove(v.Id);
        voices.Remove(v);
        v.Id = 0;
        v.Clip = null!;
        v.Group = null!;
        spare.Push(v);
    }

    private static float[] CreateFilled(int n, float v)
    {
        var a = new float[n];
        Array.Fill(a, v);
        return a;
    }

    /// <summary>A pitch the mixer plays: within a quarter and four times, 1 when not a number.</summary>
    internal static float ValidPitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0.25f, 4f) : 1f;
}
