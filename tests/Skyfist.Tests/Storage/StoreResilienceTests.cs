/*
 * Writes damaged, too new or unreadable store files into a temporary folder and checks that
 * opening a Store there neither loses good values nor hangs. Each test puts bytes or a special
 * file at StorePath, opens the store, and then looks at the values, the log and the files set
 * aside beside it. Most then save and open again, which stands for the next start of the game. The
 * folder is new for each test and is deleted in Dispose.
 */
using System.Diagnostics;
using System.Text;
using Skyfist.Engine.App;
using Skyfist.Engine.Storage;

namespace Skyfist.Tests.Storage;

/// <summary>Files that once cost the player the whole store, or hung or killed the start.</summary>
public sealed class StoreResilienceTests : IDisposable
{
    /// <summary>
    /// The store stamps the files it sets aside with this clock. Since it stands still, two of them
    /// in one test get the same time and must differ in some other way.
    /// </summary>
    private static readonly DateTime FixedNow = new(2026, 12, 24, 20, 0, 0);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyfist-store-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { EchoToConsole = false };

    public StoreResilienceTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string StorePath => Path.Combine(folder, "store.json");

    private Store Open() => new(folder, log, () => FixedNow);

    /// <summary>
    /// Files set aside keep the store's name and add a kind, "backup", "corrupt" or "newer", before
    /// the stamp. The pattern leaves out store.json itself.
    /// </summary>
    private string[] Aside(string kind) => Directory.GetFiles(folder, "store.json." + kind + "-*");

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Joins raw bytes, because a byte such as 0xFF is not valid UTF-8 and cannot come out of
    /// encoding a string.
    /// </summary>
    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    // The bad entry sits between two good ones, so a reader that gives up at it loses the one after too.
    public static TheoryData<string, byte[]> BadEntries => new()
    {
        { "lone surrogate in a value", Utf8("""{"type":"string","value":"a\ud800b"}""") },
        { "lone surrogate in the type", Utf8("""{"type":"\udc00","value":"x"}""") },
        { "invalid UTF-8 byte", Concat(Utf8("""{"type":"string","value":"a"""), [0xFF], Utf8("""b"}""")) },
        { "nested 10,000 deep", Utf8("""{"type":"int","value":""" + new string('[', 10_000) + new string(']', 10_000) + "}") },
        { "a number where text belongs", Utf8("""{"type":"string","value":12}""") },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void ABadValueLosesOnlyItsOwnKey(string what, byte[] entry)
    {
        // The bad entry stands between LevelNumber and the last two keys, so reading CurVol and
        // Nick proves that the reader found the end of the entry and went on.
        byte[] file = Concat(
            Utf8("""{"version":1,"values":{"LevelNumber":{"type":"int","value":7},"Bad":"""),
            entry,
            Utf8(""","CurVol":{"type":"float","value":0.25},"Nick":{"type":"string","value":"Rex"}}}"""));
        File.WriteAllBytes(StorePath, file);

        var store = Open();

        Assert.Equal(7, store.GetInt("LevelNumber"));
        Assert.Equal(0.25f, store.GetFloat("CurVol"));
        Assert.Equal("Rex", store.GetString("Nick"));
        Assert.False(store.HasKey("Bad"), what);
        Assert.Single(log.Lines, l => l.Contains("skipped key \"Bad\""));
        // The original is backed up untouched before the next save rewrites the file without the bad key.
        Assert.Equal(file, File.ReadAllBytes(Assert.Single(Aside("backup"))));
        Assert.Empty(Aside("corrupt"));
        store.SetInt("LevelNumber", 8);
        Assert.True(store.Save());
        // The save wrote a file that loads normally again, now holding the changed level and no
        // bad key.
        Assert.Equal(8, Open().GetInt("LevelNumber"));
    }

    [Fact]
    public void AFileFromANewerVersionIsKeptAsideAsNewerAndNeverOverwritten()
    {
        // The content is well formed and would be readable, but version 2 means its layout cannot
        // be assumed. The store therefore starts without the level instead of taking 15 from it.
        byte[] newer = Utf8("""{"version":2,"values":{"LevelNumber":{"type":"int","value":15}},"extra":[1,2,3]}""");
        File.WriteAllBytes(StorePath, newer);

        var store = Open();

        Assert.False(store.HasKey("LevelNumber"));
        string aside = Assert.Single(Aside("newer"));
        Assert.Empty(Aside("corrupt"));
        Assert.Contains(log.Lines, l => l.Contains("newer version of the game (store version 2") && l.Contains(aside));
        Assert.DoesNotContain(log.Lines, l => l.Contains("corrupt") || l.Contains("unreadable"));
        // Moving the newer file away leaves its place free, so this start can save and reopen its
        // own values as usual.
        store.SetInt("LevelNumber", 1);
        Assert.True(store.Save());
        Assert.True(Open().HasKey("LevelNumber"));

        // A second newer file on a later start gets a name of its own; the first stays as it was.
        File.WriteAllBytes(StorePath, newer);
        // The clock has not moved, so the preferred name is already taken by the first newer file
        // and must not be reused.
        Open();
        Assert.Equal(2, Aside("newer").Length);
        foreach (var f in Aside("newer")) Assert.Equal(newer, File.ReadAllBytes(f));
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("fifo")]
    [InlineData("huge")]
    public void OnlyARegularFileOfASaneSizeIsRead(string kind)
    {
        switch (kind)
        {
            // Reading through this link would never reach an end, so a store that read until the
            // end of the file would hang or run out of memory.
            case "/dev/zero": File.CreateSymbolicLink(StorePath, "/dev/zero"); break;
            // Opening a pipe for reading normally waits until someone writes to it, and nobody
            // does here.
            case "fifo": Process.Start("mkfifo", StorePath)!.WaitForExit(); break;
            case "huge":
                // One byte over the limit is the smallest size that must be refused.
                using (var f = File.Create(StorePath)) f.SetLength(SafeFile.MaxBytes + 1L);
                break;
        }

        // Only the opening is timed. Preparing the special file, mkfifo's process included, stays
        // outside.
        var watch = Stopwatch.StartNew();
        var store = Open();

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the start did not hang");
        Assert.False(store.HasKey("LevelNumber"));
        Assert.Single(log.Lines, l => l.StartsWith("[store] error:") && l.Contains("cannot be read"));
        // Put aside, not followed: the link or pipe itself is moved, and the next save makes a plain file.
        Assert.Single(Aside("corrupt"));
        store.SetInt("LevelNumber", 2);
        Assert.True(store.Save());
        Assert.Equal(2, Open().GetInt("LevelNumber"));
    }
}
