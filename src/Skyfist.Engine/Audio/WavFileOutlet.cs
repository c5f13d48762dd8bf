using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Skyfist.Engine.App;

namespace Skyfist.Engine.Audio;

/// <summary>
/// Writes the mix to a WAV file (44.1 kHz, stereo, 16-bit) as it is made. The file is written beside
/// its place under a temporary name and moved there on <see cref="Dispose"/>, so a file under the
/// asked-for name is always whole.
/// </summary>
public sealed class WavFileOutlet : IAudioOutlet, IDisposable
{
    private const int HeaderBytes = 44;

    private readonly string path;
    private SafeFileWriter? writer;
    private FileStream? stream;
    private string? failure;

    /// <summary>Starts the file as <c>PATH.part</c>; throws <see cref="IOException"/> with a one-line message when it cannot.</summary>
    public WavFileOutlet(string path)
    {
        writer = SafeFileWriter.Create(path, out string error, ".part") ?? throw new IOException(error);
        this.path = writer.FilePath;
        stream = writer.Stream;
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, 0);
        try { stream.Write(header); }
        catch (IOException)
        {
            writer.Dispose();
            throw;
        }
    }

    public string FilePath => path;

    /// <summary>Stereo frames written so far.</summary>
    public long Frames { get; private set; }

    public double Seconds => Frames / (double)Mixer.SampleRate;

    public void Write(ReadOnlySpan<short> frames)
    {
        if (stream is null || failure is not null) return;
        try
        {
            if (BitConverter.IsLittleEndian) stream.Write(MemoryMarshal.AsBytes(frames));
            else
            {
                Span<byte> two = stackalloc byte[2];
                foreach (short s in frames)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(two, s);
                    stream.Write(two);
                }
            }
        }
        catch (IOException e)
        {
            // A full disk: the mix goes on, the file is given up and Dispose says so.
            failure = e.Message;
            return;
        }
        Frames += frames.Length / 2;
    }

    /// <summary>
    /// Writes the sizes into the header and moves the file to its name; throws <see cref="IOException"/>
    /// when any of the file could not be written, and then no file is left, whole or partial.
    /// </summary>
    public void Dispose()
    {
        if (writer is null || stream is null) return;
        var w = writer;
        writer = null;
        stream = null;
        using (w)
        {
            if (failure is null)
            {
                try
                {
                    Span<byte> header = stackalloc byte[HeaderBytes];
                    WriteHeader(header, Frames * 4);
                    w.Stream.Position = 0;
                    w.Stream.Write(header);
                }
                catch (IOException e) { failure = e.Message; }
            }
            if (failure is not null) throw new IOException($"cannot write {path}: {failure}");
            if (!w.Commit(out string error, expectedBytes: HeaderBytes + Frames * 4)) throw new IOException(error);
        }
    }

    /// <summary>The canonical 44-byte header of 16-bit stereo PCM at the mixer's rate.</summary>
    public static void WriteHeader(Span<byte> h, long dataBytes)
    {
        const int channels = 2, bits = 16;
        int data = (int)Math.Min(dataBytes, int.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], Mixer.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], Mixer.SampleRate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], bits);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], data);
    }
}
