/*
 * Checks that a recorded run survives saving and loading, that unusable files are refused with a
 * reason, and that playback finds the right pose for any time. The tests share the track built by
 * Run and rely on its numbers. xUnit makes a new instance for each case, so each one has its own
 * folder and an empty log, and Dispose removes both.
 */
using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Game.Records;

namespace Skyfist.Tests.Records;

public sealed class GhostTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyfist-ghost-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { EchoToConsole = false };

    public GhostTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Builds an equal, fresh track on each call: 21 samples a tenth of a second apart, moving 1 m
    /// along X and -2 m along Z each time. The yaw starts at 350 and grows by 2, so it passes north
    /// at sample 5. The state changes from Run to Punch at sample 15.
    /// </summary>
    private static GhostTrack Run(int level = 4)
    {
        var t = new GhostTrack(level) { Seconds = 2.1f };
        // The order of these calls sets the order of States, which the loading test compares.
        int run = t.StateIndex("Run"), punch = t.StateIndex("Punch");
        for (int i = 0; i <= 20; i++)
            t.Samples.Add(new GhostSample(i * 0.1f, new Vector3(i, 0.5f, -2 * i), (350f + i * 2f) % 360f, i < 15 ? run : punch, i * 0.05f));
        t.ScoreTimes.AddRange([0.7f, 1.6f]);
        return t;
    }

    [Fact]
    public void AGhostComesBackAsItWasSaved()
    {
        Assert.True(GhostFile.Save(folder, Run(), log));
        var back = GhostFile.Load(folder, 4, log)!;
        Assert.Equal(2.1f, back.Seconds);
        Assert.Equal(["Run", "Punch"], back.States);
        // Compared with a newly built track and without tolerance, so storing must not round the
        // numbers.
        Assert.Equal(Run().Samples, back.Samples);
        Assert.Equal([0.7f, 1.6f], back.ScoreTimes);
        Assert.Contains(log.Lines, l => l.StartsWith("[ghost] loaded the ghost of level 4", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a label for the failure message, a function that spoils good bytes and a word
    /// the log must contain. The flipped byte changes a single bit, and even that has to be
    /// noticed.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "cut short", b => b[..(b.Length / 2)], "damaged" },
        { "one byte flipped", b => { var c = (byte[])b.Clone(); c[40] ^= 0x10; return c; }, "damaged" },
        { "not a ghost", b => "hello, this is not a ghost file at all"u8.ToArray(), "not a ghost file" },
        { "empty", b => [], "empty" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedGhostIsIgnoredWithOneLine(string why, Func<byte[], byte[]> damage, string said)
    {
        string path = GhostFile.PathFor(folder, 4);
        // The bytes are written here without GhostFile.Save, so the folder for the path has to be
        // made first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, damage(GhostFile.Serialize(Run(), GhostFile.Build)));
        Assert.True(GhostFile.Load(folder, 4, log) is null, why);
        var lines = log.Lines.Where(l => l.StartsWith("[ghost]", StringComparison.Ordinal)).ToList();
        // One line exactly: the reason is reported, and not repeated.
        Assert.Single(lines);
        Assert.Contains(said, lines[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("another build", "recorded by another build")]
    [InlineData("another level", "another level")]
    public void AGhostOfAnotherBuildOrLevelIsIgnored(string why, string said)
    {
        var build = why == "another build" ? Guid.NewGuid() : GhostFile.Build;
        // The bytes themselves are intact; only the build or the level differs from what Parse is
        // told to expect.
        var bytes = GhostFile.Serialize(Run(level: why == "another level" ? 5 : 4), build);
        Assert.True(GhostFile.Parse(bytes, 4, GhostFile.Build, out string reason) is null, why);
        Assert.Contains(said, reason, StringComparison.Ordinal);
    }

    [Fact]
    public void TheGhostMovesBetweenSamplesAndHoldsAtTheEnds()
    {
        var t = Run();
        // The cursor carries the place in the track from one call to the next, so the order of
        // these calls is part of the test: before the start, the middle, past the end, then back.
        int cursor = 0;
        Assert.Equal(new Vector3(0, 0.5f, 0), t.At(-1f, ref cursor).Position);
        var mid = t.At(0.45f, ref cursor);
        // 0.45 s lies halfway between sample 4 (X 4, Z -8) and sample 5 (X 5, Z -10).
        Assert.Equal(4.5f, mid.Position.X, 3);
        Assert.Equal(-9f, mid.Position.Z, 3);
        // Facing turns the short way across north: 358° to 360° (0°), not back through 180°.
        var across = t.At(0.45f, ref cursor);
        // Halfway is 359; blending the stored 358 and 0 directly would give 179.
        Assert.InRange(across.Yaw, 358f, 360f);
        Assert.Equal(new Vector3(20, 0.5f, -40), t.At(9f, ref cursor).Position);
        // Going back in time (a restart) finds its place again.
        Assert.Equal(1f, t.At(0.1f, ref cursor).Position.X, 3);
    }
}
