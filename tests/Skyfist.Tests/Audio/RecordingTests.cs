/*
 * Runs one fixed input script through the game's scenes in a headless host and checks the WAV file
 * the mixer leaves behind. Each call of Record is a complete run with its own runtime and store,
 * and returns the bytes of the finished file; Pcm then views the samples after the header. The
 * tests compare whole runs byte for byte, read the header fields, and turn the two volume keys to
 * 0 together and one at a time.
 */
using System.Buffers.Binary;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Automation;
using Skyfist.Game.Content;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Audio;

public class RecordingTests
{
    // A few seconds of level 3 with something of everything: walking, a run, blows, a flight.
    private const string Script = """
        store set int LevelNumber 3
        store set int Tutorial 1
        load GamePlay
        axis 0 1
        wait 1.5
        hold Run
        wait 1
        release Run
        axis 0 0
        set MoveBehaviour.Transform.Position (4.5,10,4.5)
        wait 0.3
        press Punch
        wait 0.6
        press Kick
        wait 0.7
        press Fly
        axis 0 1
        wait 1.5
        """;

    private static byte[] Record(float music, float sound) => Record(music, sound, out _);

    /// <summary>
    /// The volumes go into the store before the script loads a scene, so the level starts with
    /// them.
    /// </summary>
    private static byte[] Record(float music, float sound, out List<string> played)
    {
        using var t = new TestRuntime(GameScenes.Create());
        t.Runtime.Store.SetFloat("CurVol", music);
        t.Runtime.Store.SetFloat("Sound", sound);
        string file = Path.Combine(t.Folder, "run.wav");
        var outlet = new WavFileOutlet(file);
        t.Runtime.Audio.Mixer.AddOutlet(outlet);
        int exit = new HeadlessHost(t.Runtime).RunScript(Script, TextWriter.Null);
        // The file has to be closed before it is read back below.
        outlet.Dispose();
        // Copied to a list while the runtime still exists, because it is disposed when this method
        // returns.
        played = t.Runtime.Audio.Recorder.Played.Select(p => p.Clip).ToList();
        Assert.Equal(HeadlessHost.ExitOk, exit);
        return File.ReadAllBytes(file);
    }

    /// <summary>
    /// A plain PCM WAV file has 44 bytes of header. The cast reads the samples in the machine's own
    /// byte order, which matches the file on a little-endian machine.
    /// </summary>
    private static ReadOnlySpan<short> Pcm(byte[] wav) => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(wav.AsSpan(44));

    [Fact]
    public void TwoRecordingsOfOneHeadlessScriptAreTheSameFileAndSoundZeroWithMusicZeroIsSilence()
    {
        var first = Record(1f, 1f, out var played);
        var second = Record(1f, 1f);
        // What was heard: the city, the level music, steps, both swings, the wind of the flight.
        foreach (var clip in new[] { SoundNames.City, SoundNames.LevelCalm, SoundNames.Step, SoundNames.Punch, SoundNames.Kick, SoundNames.Wind })
            Assert.Contains(clip, played);
        Assert.True(first.AsSpan().SequenceEqual(second), "the two recordings differ");

        // A plain 44.1 kHz stereo 16-bit file whose length is the run's game time.
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(first, 0, 4));
        // Offsets in the header: 22 channels, 24 sample rate, 34 bits a sample, 40 length of the
        // sample data in bytes.
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(first.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(first.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(first.AsSpan(34)));
        Assert.Equal(first.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(first.AsSpan(40)));
        // Four bytes a frame, two for each ear. The waits of the script add up to 5.6 s, and the
        // range leaves a little for whole frames and button presses.
        double seconds = (first.Length - 44) / 4.0 / 44100;
        Assert.InRange(seconds, 5.6, 5.75);

        var pcm = Pcm(first);
        int peak = 0;
        double sum = 0;
        foreach (short s in pcm)
        {
            peak = Math.Max(peak, Math.Abs((int)s));
            sum += (double)s * s;
        }
        Assert.True(Math.Sqrt(sum / pcm.Length) > 300, "the run is all but silent");
        Assert.True(peak < 32767, "a sample reached full scale");

        var silent = Record(0f, 0f);
        // Silence is still written for the whole run, so the length must not depend on the
        // volumes.
        Assert.Equal(first.Length, silent.Length);
        // IndexOfAnyExcept gives -1 when every sample is 0.
        Assert.True(Pcm(silent).IndexOfAnyExcept((short)0) < 0, "sound with both volumes at 0");
    }

    [Theory]
    // music, sound: which half of the game's sound is left
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    public void EachVolumeKeyOnItsOwnLeavesSoundInTheMix(float music, float sound)
    {
        var pcm = Pcm(Record(music, sound));
        Assert.True(pcm.IndexOfAnyExcept((short)0) >= 0);
    }
}
