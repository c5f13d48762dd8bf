using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyfist.Engine.Audio;
using Wave = Raylib_cs.Wave;

namespace Skyfist.Desktop;

/// <summary>
/// Sound through raylib's device. Each clip is uploaded once as a sound; voices play on a small
/// pool of aliases of it, so one-shots of the same clip overlap, and the oldest one-shot is cut when
/// the pool is full. Looping voices stream the clip as music, which raylib loops without a gap; if a
/// stream cannot be made, a looping voice plays on an alias and is started again when it runs out.
/// Everything happens on the game's thread; after <see cref="Dispose"/> every call does nothing.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Overlapping voices of one clip on aliases; more cut the oldest.</summary>
    public const int AliasesPerClip = 8;

    /// <summary>Looping streams of one clip at once; more cut the oldest.</summary>
    public const int StreamsPerClip = 4;

    // Frames per half of a stream's buffer: a fifth of a second at 22 kHz rides over a slow frame.
    private const int StreamBufferFrames = 4096;

    private sealed class Clip(AudioClip source, Sound sound)
    {
        public readonly AudioClip Source = source;
        public readonly Sound Sound = sound;
        public readonly bool Valid = Raylib.IsSoundValid(sound);
        public readonly List<Voice> Aliases = new();
        public readonly List<Voice> Streams = new();
        // The clip as a WAV file in native memory: a music stream reads it while it plays.
        public byte* Wav;
        public int WavBytes;
        public bool StreamFailed;
    }

    private sealed class Voice(Clip clip)
    {
        public readonly Clip Clip = clip;
        public Sound Alias;
        public Music Music;
        public bool IsStream;
        /// <summary>The voice now using this slot; 0 when free.</summary>
        public int Id;
        public bool Loop;
        public bool Paused;
        public long Order;
    }

    private readonly List<Clip> clips = new();
    private readonly List<Voice> slots = new();
    private readonly Dictionary<int, Voice> live = new();
    private int nextVoice = 1;
    private long order;
    private bool disposed;

    /// <summary>Voices sounding or paused now.</summary>
    public int LiveVoices => live.Count;

    public int CreateClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Sound sound = default;
        var samples = clip.Samples;
        if (!disposed && samples.Length > 0)
        {
            fixed (float* p = samples)
            {
                // raylib converts to the device's format and keeps its own copy.
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        clips.Add(new Clip(clip, sound));
        return clips.Count;
    }

    public int Play(int clip, float volume, bool loop, bool oneShot)
    {
        if (clip < 1 || clip > clips.Count) throw new ArgumentOutOfRangeException(nameof(clip), clip, "unknown clip handle");
        int id = nextVoice++;
        var c = clips[clip - 1];
        // A clip that would not load plays as a voice that has already finished.
        if (disposed || !c.Valid) return id;

        var v = loop ? TakeStream(c) ?? TakeAlias(c) : TakeAlias(c);
        v.Id = id;
        v.Loop = loop;
        v.Paused = false;
        v.Order = ++order;
        live.Add(id, v);
        float gain = Volume01(volume);
        if (v.IsStream)
        {
            Raylib.SetMusicVolume(v.Music, gain);
            Raylib.PlayMusicStream(v.Music);
            // Fill the buffer now rather than start on a frame of silence.
            Raylib.UpdateMusicStream(v.Music);
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, gain);
            Raylib.PlaySound(v.Alias);
        }
        return id;
    }

    public void Stop(int voice)
    {
        if (!live.TryGetValue(voice, out var v)) return;
        Halt(v);
        Release(v);
    }

    public void Pause(int voice)
    {
        if (!live.TryGetValue(voice, out var v) || v.Paused) return;
        if (v.IsStream) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Alias);
        v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (!live.TryGetValue(voice, out var v) || !v.Paused) return;
        if (v.IsStream) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Alias);
        v.Paused = false;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!live.TryGetValue(voice, out var v)) return;
        if (v.IsStream) Raylib.SetMusicVolume(v.Music, Volume01(volume));
        else Raylib.SetSoundVolume(v.Alias, Volume01(volume));
    }

    public bool IsPlaying(int voice)
    {
        if (!live.TryGetValue(voice, out var v)) return false;
        if (v.Paused) return false;
        if (v.Loop) return true;
        if (Raylib.IsSoundPlaying(v.Alias)) return true;
        Release(v);
        return false;
    }

    public void Advance(float deltaSeconds)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var v = slots[i];
            if (v.Id == 0 || v.Paused) continue;
            if (v.IsStream) Raylib.UpdateMusicStream(v.Music);
            else if (Raylib.IsSoundPlaying(v.Alias)) continue;
            else if (v.Loop) Raylib.PlaySound(v.Alias);
            else Release(v);
        }
    }

    private Voice TakeAlias(Clip c)
    {
        Voice? oldest = null;
        foreach (var v in c.Aliases)
        {
            if (v.Id != 0 && !v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Alias)) Release(v);
            if (v.Id == 0) return v;
            // Cut a one-shot before a loop.
            if (oldest is null || (oldest.Loop && !v.Loop) || (oldest.Loop == v.Loop && v.Order < oldest.Order)) oldest = v;
        }
        if (c.Aliases.Count < AliasesPerClip)
        {
            var fresh = new Voice(c) { Alias = Raylib.LoadSoundAlias(c.Sound) };
            c.Aliases.Add(fresh);
            slots.Add(fresh);
            return fresh;
        }
        Halt(oldest!);
        Release(oldest!);
        return oldest!;
    }

    private Voice? TakeStream(Clip c)
    {
        if (c.StreamFailed) return null;
        Voice? oldest = null;
        foreach (var v in c.Streams)
        {
            if (v.Id == 0) return v;
            if (oldest is null || v.Order < oldest.Order) oldest = v;
        }
        if (c.Streams.Count >= StreamsPerClip)
        {
            Halt(oldest!);
            Release(oldest!);
            return oldest;
        }
        if (c.Wav is null) MakeWav(c);
        Music music;
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, c.Wav, c.WavBytes);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsMusicValid(music))
        {
            c.StreamFailed = true;
            return null;
        }
        music.Looping = true;
        var fresh = new Voice(c) { Music = music, IsStream = true };
        c.Streams.Add(fresh);
        slots.Add(fresh);
        return fresh;
    }

    /// <summary>The clip as 16-bit mono PCM in a WAV file's layout.</summary>
    private static void MakeWav(Clip c)
    {
        var samples = c.Source.Samples;
        int data = samples.Length * 2;
        int size = 44 + data;
        var p = (byte*)NativeMemory.Alloc((nuint)size);
        var header = new Span<byte>(p, 44);
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], c.Source.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], c.Source.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], data);
        var pcm = new Span<short>(p + 44, samples.Length);
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        c.Wav = p;
        c.WavBytes = size;
    }

    private static void Halt(Voice v)
    {
        if (v.IsStream) Raylib.StopMusicStream(v.Music);
        else Raylib.StopSound(v.Alias);
    }

    private void Release(Voice v)
    {
        if (v.Id == 0) return;
        live.Remove(v.Id);
        v.Id = 0;
        v.Paused = false;
        v.Loop = false;
    }

    private static float Volume01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>Unloads every sound; must run before the device closes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        live.Clear();
        foreach (var c in clips)
        {
            foreach (var v in c.Streams)
            {
                Raylib.StopMusicStream(v.Music);
                Raylib.UnloadMusicStream(v.Music);
            }
            foreach (var v in c.Aliases)
            {
                Raylib.StopSound(v.Alias);
                Raylib.UnloadSoundAlias(v.Alias);
            }
            if (c.Valid) Raylib.UnloadSound(c.Sound);
            if (c.Wav is not null) NativeMemory.Free(c.Wav);
            c.Wav = null;
        }
        slots.Clear();
    }
}
