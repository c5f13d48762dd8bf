using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;

namespace Skyfist.Desktop;

/// <summary>The <c>--audio-out</c> file: one more outlet of the mixer for the whole run.</summary>
public sealed class AudioRecording : IDisposable
{
    private readonly Runtime runtime;
    private WavFileOutlet? file;
    private bool ok = true;

    private AudioRecording(Runtime runtime, WavFileOutlet file)
    {
        this.runtime = runtime;
        this.file = file;
        runtime.Audio.Mixer.AddOutlet(file);
    }

    /// <summary>Starts recording to <paramref name="path"/>; null (and a line on standard error) when the file cannot be made.</summary>
    public static AudioRecording? Start(Runtime runtime, string path)
    {
        try
        {
            return new AudioRecording(runtime, new WavFileOutlet(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"skyfist: --audio-out: {e.Message}");
            return null;
        }
    }

    /// <summary>Puts the file in place; false (and an error line) when it could not be written whole, and then no file is left.</summary>
    public bool Finish()
    {
        if (file is null) return ok;
        runtime.Audio.Mixer.RemoveOutlet(file);
        try
        {
            file.Dispose();
            runtime.Log.Info("audio", $"recorded {file.Seconds:0.00} s to {file.FilePath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error("audio", $"recording not saved: {e.Message}");
            ok = false;
        }
        file = null;
        return ok;
    }

    public void Dispose() => Finish();
}
