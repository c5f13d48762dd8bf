using System.Buffers.Binary;
using System.Runtime.InteropServices;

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
    private readonly string temp;
    private FileStream? stream;

    public WavFileOutlet(string path)
    {
        this.path = Path.GetFullPath(path);
        temp = this.path + ".part";
        stream = new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, 0);
        stream.Write(header);
    }

    public string FilePath => path;

    /// <summary>Stereo frames written so far.</summary>
    public long Frames { get; private set; }

    public double Seconds => Frames / (double)Mixer.SampleRate;

    public void Write(ReadOnlySpan<short> frames)
    {
        if (stream is null) return;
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
        Frames += frames.Length / 2;
    }

    /// <summary>Writes the sizes into the header and moves the file to its name.</summary>
    public void Dispose()
    {
        if (stream is null) return;
        long dataBytes = Frames * 4;
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, dataBytes);
        stream.Position = 0;
        stream.Write(header);
        stream.Flush(flushToDisk: true);
        stream.Dispose();
        stream = null;
        File.Move(temp, path, overwrite: true);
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
