using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Skyfist.Engine.App;

namespace Skyfist.Game.Records;

/// <summary>Where the hero was at one moment of a run: run time, place, facing, and what he was doing.</summary>
public readonly record struct GhostSample(float Time, Vector3 Position, float Yaw, int State, float StateTime);

/// <summary>
/// A run of a level as a ghost can replay it: the hero's samples a few times a second, the run
/// time of each scoring event, and the names of the animation states the samples point at.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Samples per second of run time; the ghost interpolates between them.</summary>
    public const float Rate = 10f;

    // Roughly ten minutes of run: more than any countdown, so a long run never grows the lists.
    private const int Capacity = 6400;

    public GhostTrack(int level)
    {
        Level = level;
        Samples = new List<GhostSample>(Capacity);
        ScoreTimes = new List<float>(64);
        States = new List<string>(16);
    }

    public int Level { get; }
    public float Seconds { get; set; }
    public List<GhostSample> Samples { get; }
    public List<float> ScoreTimes { get; }
    public List<string> States { get; }

    public int StateIndex(string name)
    {
        for (int i = 0; i < States.Count; i++) if (string.Equals(States[i], name, StringComparison.Ordinal)) return i;
        States.Add(name);
        return States.Count - 1;
    }

    /// <summary>The pose at run time <paramref name="t"/>: between the two samples round it, held at the ends.</summary>
    public GhostSample At(float t, ref int cursor)
    {
        var s = Samples;
        if (s.Count == 0) return default;
        if (cursor < 0 || cursor >= s.Count || s[cursor].Time > t) cursor = 0;
        while (cursor + 1 < s.Count && s[cursor + 1].Time <= t) cursor++;
        var a = s[cursor];
        if (cursor + 1 >= s.Count || t <= a.Time) return a;
        var b = s[cursor + 1];
        float k = (t - a.Time) / MathF.Max(1e-4f, b.Time - a.Time);
        float dyaw = ((b.Yaw - a.Yaw) % 360f + 540f) % 360f - 180f;
        return new GhostSample(t, Vector3.Lerp(a.Position, b.Position, k), a.Yaw + dyaw * k, a.State,
            a.State == b.State ? a.StateTime + (b.StateTime - a.StateTime) * k : a.StateTime);
    }
}

/// <summary>
/// A ghost on disk, <c>ghosts/L&lt;N&gt;.ghost</c>: a small binary file with a magic word, the build
/// it came from and a checksum, so a file from another build or a damaged one is told apart and
/// ignored rather than replayed as nonsense.
/// </summary>
public static class GhostFile
{
    private static ReadOnlySpan<byte> Magic => "SKYGHOST"u8;
    private const int Version = 1;
    private const int MaxBytes = 1 << 20;

    /// <summary>This build's identity: a ghost is only replayed by the build that recorded it.</summary>
    public static Guid Build { get; } = typeof(GhostFile).Assembly.ManifestModule.ModuleVersionId;

    public static string PathFor(string dataFolder, int level) =>
        Path.Combine(dataFolder, "ghosts", "L" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".ghost");

    public static byte[] Serialize(GhostTrack track, Guid build)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(build.ToByteArray());
            w.Write(track.Level);
            w.Write(track.Seconds);
            w.Write(track.States.Count);
            foreach (var s in track.States) w.Write(s);
            w.Write(track.Samples.Count);
            foreach (var s in track.Samples)
            {
                w.Write(s.Time); w.Write(s.Position.X); w.Write(s.Position.Y); w.Write(s.Position.Z);
                w.Write(s.Yaw); w.Write(s.State); w.Write(s.StateTime);
            }
            w.Write(track.ScoreTimes.Count);
            foreach (var t in track.ScoreTimes) w.Write(t);
        }
        Span<byte> sum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(sum, Checksum(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        ms.Write(sum);
        return ms.ToArray();
    }

    /// <summary>The ghost in <paramref name="bytes"/> for <paramref name="level"/>, or null with <paramref name="why"/>.</summary>
    public static GhostTrack? Parse(ReadOnlySpan<byte> bytes, int level, Guid build, out string why)
    {
        why = "";
        if (bytes.Length < Magic.Length + 4 + 16 + 4 || !bytes.StartsWith(Magic)) { why = "it is not a ghost file"; return null; }
        var body = bytes[..^4];
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]) != Checksum(body)) { why = "it is damaged (checksum)"; return null; }
        try
        {
            using var r = new BinaryReader(new MemoryStream(body.ToArray()), Encoding.UTF8);
            r.ReadBytes(Magic.Length);
            if (r.ReadInt32() != Version) { why = "it has another format version"; return null; }
            if (new Guid(r.ReadBytes(16)) != build) { why = "it was recorded by another build"; return null; }
            if (r.ReadInt32() != level) { why = "it belongs to another level"; return null; }
            var track = new GhostTrack(level) { Seconds = r.ReadSingle() };
            int states = r.ReadInt32();
            if (states is < 0 or > 256) { why = "it is damaged (state count)"; return null; }
            for (int i = 0; i < states; i++) track.States.Add(r.ReadString());
            int samples = r.ReadInt32();
            if (samples is < 0 or > 100_000) { why = "it is damaged (sample count)"; return null; }
            float last = float.NegativeInfinity;
            for (int i = 0; i < samples; i++)
            {
                var s = new GhostSample(r.ReadSingle(), new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), r.ReadSingle(), r.ReadInt32(), r.ReadSingle());
                if (!float.IsFinite(s.Time) || s.Time < last || !float.IsFinite(s.Position.X + s.Position.Y + s.Position.Z + s.Yaw + s.StateTime)
                    || s.State < 0 || s.State >= states) { why = "it is damaged (a sample out of range)"; return null; }
                last = s.Time;
                track.Samples.Add(s);
            }
            int scores = r.ReadInt32();
            if (scores is < 0 or > 10_000) { why = "it is damaged (score count)"; return null; }
            for (int i = 0; i < scores; i++) track.ScoreTimes.Add(r.ReadSingle());
            if (r.BaseStream.Position != r.BaseStream.Length) { why = "it is damaged (bytes left over)"; return null; }
            return track;
        }
        catch (EndOfStreamException) { why = "it is cut short"; return null; }
        catch (Exception e) when (e is IOException or FormatException or ArgumentException or DecoderFallbackException) { why = "it is damaged (" + e.Message + ")"; return null; }
    }

    /// <summary>The ghost of <paramref name="level"/> in <paramref name="dataFolder"/>, or null (logged once) when there is none that fits.</summary>
    public static GhostTrack? Load(string dataFolder, int level, Log log)
    {
        string path = PathFor(dataFolder, level);
        if (!SafeFile.TryReadAllBytes(path, out var bytes, out string error, out bool missing, MaxBytes))
        {
            if (!missing) log.Warn("ghost", $"{path}: {error}; no ghost this time");
            return null;
        }
        var track = Parse(bytes, level, Build, out string why);
        if (track is null) log.Warn("ghost", $"{path}: {why}; ignoring it");
        else log.Info("ghost", $"loaded the ghost of level {level}: {Medals.Clock(track.Seconds)}, {track.Samples.Count} samples");
        return track;
    }

    public static bool Save(string dataFolder, GhostTrack track, Log log)
    {
        string path = PathFor(dataFolder, track.Level);
        string error;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("ghost", $"could not save {path}: {e.Message}");
            return false;
        }
        if (SafeFile.TryWriteAllBytes(path, Serialize(track, Build), out error)) return true;
        log.Error("ghost", $"could not save {path}: {error}");
        return false;
    }

    // FNV-1a: enough to catch a cut or scribbled file, which is all it is for.
    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (byte b in data) h = (h ^ b) * 16777619;
        return h;
    }
}
