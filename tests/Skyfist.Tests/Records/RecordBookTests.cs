/*
 * Checks that best times survive saving, reopening, interrupted writes and damaged files, and that
 * medal limits and run-time texts behave at their edges. File tests write through one RecordBook
 * and read back through a fresh one on the same temporary folder, so a pass shows the value
 * reached the disk. The medal, clock and split tests compute from their inputs and touch no file.
 */
using System.Text;
using Skyfist.Engine.App;
using Skyfist.Game.Level;
using Skyfist.Game.Records;

namespace Skyfist.Tests.Records;

public sealed class RecordBookTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the Guid gives every case a
    /// folder of its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyfist-records-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { EchoToConsole = false };

    public RecordBookTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string FilePath => Path.Combine(folder, RecordBook.FileName);

    private RecordBook Open() => new(folder, log);

    /// <summary>
    /// Level and seconds alone vary, so two wins made with the same arguments are equal as whole
    /// records.
    /// </summary>
    private static LevelRecord Win(int level, float seconds) => new(level, seconds, "2027-01-05", 2, 150, 64);

    [Theory]
    [InlineData(null, 40f, true)]   // the first win of a level is its record
    [InlineData(40f, 35.5f, true)]  // faster
    [InlineData(40f, 40f, false)]   // as fast is not better
    [InlineData(40f, 52f, false)]   // slower
    [InlineData(40f, float.NaN, false)]
    [InlineData(null, -1f, false)]
    public void ABestTimeIsKeptOnlyWhenItIsBetterAndSurvivesAFreshBook(float? before, float offered, bool kept)
    {
        var book = Open();
        // A null before skips this offer, so the next one meets a level with no record.
        if (before is { } b) Assert.True(book.Offer(Win(3, b)));
        Assert.Equal(kept, book.Offer(Win(3, offered)));
        // Saving must succeed even when nothing was kept, as in the null and -1 row.
        Assert.True(book.Save());

        var best = Open().Best(3);
        // With 40 then 35.5 this is 35.5; with 40 then NaN it stays 40; with null then -1 it is
        // null, matching a missing record.
        float? expected = kept ? offered : before;
        Assert.Equal(expected, best?.Seconds);
        if (best is not null) Assert.Equal(Win(3, best.Seconds), best);
    }

    [Fact]
    public void AnInterruptedSaveOrAPlantedLinkLosesNothing()
    {
        var book = Open();
        book.Offer(Win(5, 61.25f));
        Assert.True(book.Save());
        // What a kill in the middle of a save leaves beside the good file: half a temp file.
        File.WriteAllText(FilePath + ".tmp", """{"version":1,"lev""");
        Assert.Equal(61.25f, Open().Best(5)!.Seconds);

        // A link planted where the temp file goes must not have its target written through.
        string victim = Path.Combine(folder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // Creating a link fails where a file already exists, so the half-written one has to go
        // first.
        File.Delete(FilePath + ".tmp");
        File.CreateSymbolicLink(FilePath + ".tmp", victim);
        var again = Open();
        again.Offer(Win(6, 90f));
        Assert.True(again.Save());

        Assert.Equal("keep me", File.ReadAllText(victim));
        // Two names in all: the save left neither a temp file nor the link behind.
        Assert.Equal([RecordBook.FileName, "victim.txt"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Level 5 came from the earlier save, so finding it beside level 6 shows that a save keeps
        // what the book had loaded.
        var reopened = Open();
        Assert.Equal(61.25f, reopened.Best(5)!.Seconds);
        Assert.Equal(90f, reopened.Best(6)!.Seconds);
    }

    /// <summary>
    /// The first text does not parse; the other three are valid JSON with a wrong shape or version,
    /// so parsing alone would not reject them.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not JSON", "{\"version\":1,\"levels\":" },
        { "no levels", "{\"version\":1}" },
        { "a newer game's", "{\"version\":9,\"levels\":{}}" },
        { "an array", "[1,2,3]" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileThatDoesNotReadIsSetAsideAndTheBookStartsEmpty(string why, string text)
    {
        File.WriteAllText(FilePath, text);
        var book = Open();
        Assert.True(book.All.Count == 0, why);
        Assert.False(File.Exists(FilePath), why);
        Assert.Single(Directory.GetFiles(folder, RecordBook.FileName + ".bad-*"));
        Assert.Single(log.Lines, l => l.StartsWith("[records]", StringComparison.Ordinal));
        // The next win writes a good file again.
        book.Offer(Win(1, 30f));
        Assert.True(book.Save());
        Assert.Equal(30f, Open().Best(1)!.Seconds);
    }

    [Fact]
    public void EntriesThatDoNotReadAreSkippedAndTheRestKept()
    {
        // Only level 2 is good. The other seven fail on level range (0, 21), a key that is no
        // number, seconds that are text or negative, an array for an object, and half a surrogate
        // pair. Encoding.UTF8 also puts a byte order mark in front, which the book has to accept.
        File.WriteAllText(FilePath, """
            {"version":1,"levels":{
              "2":{"seconds":25.5,"date":"2027-01-04","hero":1,"cash":90,"health":80},
              "0":{"seconds":10},
              "21":{"seconds":10},
              "x":{"seconds":10},
              "4":{"seconds":"fast"},
              "7":{"seconds":-3},
              "9":[1],
              "11":{"seconds":12,"date":"\ud800"}
            }}
            """, Encoding.UTF8);
        var book = Open();
        Assert.Equal([2], book.All.Select(r => r.Level));
        Assert.Equal(new LevelRecord(2, 25.5f, "2027-01-04", 1, 90, 80), book.Best(2));
        Assert.Contains(log.Lines, l => l.Contains("skipped 7 entries", StringComparison.Ordinal));
    }

    [Fact]
    public void MedalTimesRiseFromGoldToBronzeAndEveryOneIsWinnable()
    {
        for (int level = 1; level <= LevelTable.LevelCount; level++)
        {
            float gold = Medals.Limit(level, Medal.Gold), silver = Medals.Limit(level, Medal.Silver), bronze = Medals.Limit(level, Medal.Bronze);
            float countdown = LevelTable.Row(level)!.Seconds;
            // The comparisons are strict because two equal limits would leave one medal without a
            // time of its own.
            Assert.True(0f < gold && gold < silver && silver < bronze && bronze < countdown, $"level {level}: {gold} {silver} {bronze} of {countdown}");
            // Limits are inclusive: a time equal to the gold limit earns gold, and 0.01 s more
            // drops to silver.
            Assert.Equal(Medal.Gold, Medals.For(level, gold));
            Assert.Equal(Medal.Silver, Medals.For(level, gold + 0.01f));
            Assert.Equal(Medal.Bronze, Medals.For(level, bronze));
            Assert.Equal(Medal.None, Medals.For(level, bronze + 0.01f));
        }
    }

    /// <summary>
    /// Rounding to tenths comes before the split into minutes: 59.96 becomes 60.0 and carries to
    /// 1:00.0, not 0:60.0.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.0")]
    [InlineData(34.52f, "0:34.5")]
    [InlineData(59.96f, "1:00.0")]
    [InlineData(125.04f, "2:05.0")]
    [InlineData(float.NaN, "0:00.0")]
    public void RunTimesReadAsAClock(float seconds, string text) => Assert.Equal(text, Medals.Clock(seconds));

    /// <summary>
    /// The sign comes from the unrounded delta, so 0.04 shows +0.0, while exactly zero counts as
    /// ahead. The minus is U+2212, not the ASCII hyphen.
    /// </summary>
    [Theory]
    [InlineData(-1.46f, "\u22121.5 s")]
    [InlineData(0f, "\u22120.0 s")]
    [InlineData(0.04f, "+0.0 s")]
    [InlineData(12.35f, "+12.4 s")]
    public void TheSplitSaysAheadOrBehind(float delta, string text) => Assert.Equal(text, RunClock.Split(delta));
}
