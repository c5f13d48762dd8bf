/*
 * Tests the shared file writer and reader against awkward paths: directories, pipes, devices,
 * links, oversized files and writes that stop short. Writing goes to a temporary name beside the
 * target, which takes the target's place only on success, so the tests look at the old file, the
 * new file and any leftover temporary. The store, options, WAV and recording classes are driven
 * too, to show that each follows the same rule with its own temporary name. Calls that might block
 * go through Bounded.Run.
 */
using System.Diagnostics;
using System.Text;
using Skyfist.Engine.App;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.Scenes;
using Skyfist.Engine.Storage;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.App;

/// <summary>Every file the game writes goes through one writer; every file it reads through one reader.</summary>
public class SafeFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every row of a theory gets its own
    /// folder, and Dispose removes it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("skyfist-safe-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Path.Combine drops the folder when the name is rooted, so At("/dev/full") is the device
    /// itself; the rows with device paths rely on this.
    /// </summary>
    private string At(string name) => Path.Combine(folder, name);

    /// <summary>
    /// The wait matters: without it a test could run before the pipe exists and see a missing file
    /// instead.
    /// </summary>
    private static void MakeFifo(string path) => Process.Start("mkfifo", path)!.WaitForExit();

    // Bad targets: each is refused in one line, leaves no temporary file and does not hang.
    [Theory]
    [InlineData("dir", "it is a directory")]
    [InlineData("fifo", "it is not a regular file")]
    [InlineData("missing/out.bin", "there is no folder")]
    [InlineData("afile/out.bin", "is a file, not a folder")]
    [InlineData("/dev/full", "it is not a regular file")]
    [InlineData("/dev/null", "it is not a regular file")]
    public async Task ABadTargetIsOneLineAndLeavesNothing(string name, string reason)
    {
        // All the obstacles are made for every row, and the row's name picks the one to write to.
        // "afile/out.bin" needs a plain file where a folder should be.
        Directory.CreateDirectory(At("dir"));
        MakeFifo(At("fifo"));
        File.WriteAllText(At("afile"), "x");
        // Tuple elements are evaluated left to right, so the error has been assigned by the time
        // it is read as the second element.
        var (ok, error) = await Bounded.Run(() => (SafeFile.TryWriteAllBytes(At(name), "data"u8, out string error), error));
        Assert.False(ok);
        Assert.Contains(reason, error);
        Assert.DoesNotContain('\n', error);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
        // A writer that renamed its temporary over a device would have replaced it, so both
        // devices are checked afterwards.
        Assert.True(new FileInfo("/dev/full").Length == 0 && File.Exists("/dev/null"));
    }

    // A link planted under each temporary name: its target is never written, the file lands in place.
    [Theory]
    [InlineData("store")]
    [InlineData("options")]
    [InlineData("wav")]
    [InlineData("recording")]
    [InlineData("bytes")]
    public void ALinkPlantedAsTheTemporaryFileIsNeverWrittenThrough(string what)
    {
        string victim = At("victim.sh");
        File.WriteAllText(victim, "echo safe\n");
        (string target, string temp) = what switch
        {
            "store" => (At(Store.FileName), At(Store.FileName + ".tmp")),
            "options" => (At(Options.FileName), At(Options.FileName + ".tmp")),
            "wav" => (At("run.wav"), At("run.wav.part")),
            "recording" => (At("run.rec"), At("run.rec.part")),
            _ => (At("out.bin"), At("out.bin.tmp")),
        };
        // The link has to be there before the write starts, so that the writer finds its temporary
        // name already taken.
        File.CreateSymbolicLink(temp, victim);

        switch (what)
        {
            case "store":
            {
                using var log = new Log { EchoToConsole = false };
                var store = new Store(folder, log);
                store.SetInt("Coins", 5);
                Assert.True(store.Save());
                break;
            }
            case "options":
            {
                using var log = new Log { EchoToConsole = false };
                var options = new Options();
                options.Load(folder, log);
                options.InvertY = true;
                Assert.True(options.Save());
                break;
            }
            case "wav":
            {
                var wav = new WavFileOutlet(target);
                wav.Write([1, 2, 3, 4]);
                // Disposing the outlet is what moves the finished sound into place, so the checks
                // below hold only after it.
                wav.Dispose();
                break;
            }
            case "recording":
            {
                var recorder = InputRecorder.Create(target, new RecordingStart { SceneIndex = 0 });
                Assert.True(recorder.Finish(out string error), error);
                break;
            }
            default:
                Assert.True(SafeFile.TryWriteAllBytes(target, "data"u8, out string e), e);
                break;
        }
        Assert.Equal("echo safe\n", File.ReadAllText(victim));
        Assert.True(File.Exists(target));
        // Renaming the planted link into place would also make the target exist, so the target
        // must be a file of its own.
        Assert.False(SafeFile.IsLink(target));
        // The victim still exists, so a link left behind would be seen here.
        Assert.False(Path.Exists(temp));
    }

    [Fact]
    public void AWriterDroppedBeforeItsCommitLeavesTheOldFileAndNoTemporary()
    {
        File.WriteAllText(At("keep.txt"), "old");
        // The block ends without a Commit, so disposing the writer must discard the half-written
        // text.
        using (var w = SafeFileWriter.Create(At("keep.txt"), out string error))
        {
            Assert.NotNull(w);
            w.Stream.Write("half"u8);
        }
        Assert.Equal("old", File.ReadAllText(At("keep.txt")));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        // A short write is a failure, not a success.
        var short1 = SafeFileWriter.Create(At("keep.txt"), out _)!;
        short1.Stream.Write("ab"u8);
        // Commit compares the bytes written with the number expected. Two bytes against three
        // makes it return false, and the target keeps its old text.
        Assert.False(short1.Commit(out string why, expectedBytes: 3));
        Assert.Contains("2 of 3 bytes", why);
        Assert.Equal("old", File.ReadAllText(At("keep.txt")));
    }

    // Bad files to read: each is refused without hanging or reading without end.
    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("zero-link", "not a regular file")]
    [InlineData("huge", "more than the")]
    [InlineData("dir", "directory")]
    public async Task ABadFileToReadIsRefusedNotRead(string name, string reason)
    {
        MakeFifo(At("fifo"));
        File.CreateSymbolicLink(At("zero-link"), "/dev/zero");
        // One byte past the limit is the smallest size that must be refused.
        using (var f = File.Create(At("huge"))) f.SetLength(SafeFile.MaxBytes + 1);
        Directory.CreateDirectory(At("dir"));
        var (ok, error) = await Bounded.Run(() => (SafeFile.TryReadAllBytes(At(name), out _, out string error, out _), error));
        Assert.False(ok);
        Assert.Contains(reason, error);
    }
}
