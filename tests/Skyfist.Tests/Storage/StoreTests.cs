/*
 * Exercises the key-value store against real files: typed round trips, change tracking, damaged
 * files and places that cannot be written. A test usually opens a store on a temporary folder,
 * changes it, saves, then opens a second store on the same folder, since only a fresh instance
 * shows what reached the disk. Stores opened within a test share one log, whose "[store]" lines
 * are counted to prove that a problem was reported once or not at all. The clock is fixed, which
 * makes the names of files set aside predictable.
 */
using System.Text;
using System.Text.Json;
using Skyfist.Engine.App;
using Skyfist.Engine.Storage;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Storage;

/// <summary>
/// Joins the collection that runs without parallel tests because one test here measures allocated
/// bytes. xUnit creates a new instance for each test case, so the folder and log below are not
/// shared between cases.
/// </summary>
[Collection("Allocation checks")]
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// Passed to the stores as their clock. The names expected for set-aside files are spelled out
    /// in the tests, so changing this value means changing those strings too.
    /// </summary>
    private static readonly DateTime FixedNow = new(2026, 12, 22, 20, 30, 15);

    /// <summary>
    /// The GUID keeps test cases, and test runs going on at the same time, out of each other's
    /// files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyfist-store-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { EchoToConsole = false };

    public StoreTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private string StorePath => Path.Combine(folder, "store.json");

    /// <summary>
    /// Constructing a store already reads the file and sets a bad one aside, so a bare call to this
    /// method has effects on disk. Calling it again gives an independent instance that knows only
    /// what was saved.
    /// </summary>
    private Store Open(string? at = null) => new(at ?? folder, log, () => FixedNow);

    /// <summary>
    /// Lists directories as well as files, so a leftover of either kind fails a comparison with the
    /// expected names. The ordinal sort makes that comparison independent of file system order and
    /// culture.
    /// </summary>
    private string[] FilesInFolder() =>
        Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// The kind is "corrupt" for a file that was moved away whole, or "backup" for a copy taken
    /// when just some entries were bad.
    /// </summary>
    private string[] AsideFiles(string kind) =>
        Directory.GetFiles(folder, "store.json." + kind + "-*").Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Returns a snapshot covering the stores opened so far in the test. Tests that care about one
    /// step take the count before it and compare afterwards.
    /// </summary>
    private List<string> StoreLines() => log.Lines.Where(l => l.StartsWith("[store]", StringComparison.Ordinal)).ToList();

    // ---- values -------------------------------------------------------------------------------

    public static TheoryData<string, object> RoundTripCases => new()
    {
        { "LevelNumber", 3 },
        { "Zero", 0 },
        { "Negative", -1 },
        { "Min", int.MinValue },
        { "Max", int.MaxValue },
        { "CurVol", 0.1f },
        { "Tiny", 1e-7f },
        { "Third", 1f / 3f },
        { "FloatMax", float.MaxValue },
        { "Denormal", float.Epsilon },
        { "NegZero", -0f },
        { "TwoPow24", 16777216f },
        { "NaN", float.NaN },
        { "PosInf", float.PositiveInfinity },
        { "NegInf", float.NegativeInfinity },
        { "RandomReward", "22/12/2026 20:30:15" },
        { "Empty", "" },
        { "Accents", "héllo wörld" },
        { "Cjk", "日本語のテキスト" },
        { "Emoji", "🥊 punch 👊" },
        { "Escapes", "quote \" backslash \\ slash / newline \n tab \t" },
        { "Controls", "\u0000\u0001\u001f\u007f\u2028\u2029" },
        { "", "empty key" },
        { "ключ \"🔑\"", 42 },
    };

    /// <summary>
    /// The dirty flag is checked around the save and again after loading: a write sets it, a
    /// successful save clears it, and reading values from disk must not set it. The empty log shows
    /// that unusual keys and values, such as an empty key or NaN, are not treated as bad entries.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void ValueSurvivesASaveAndAFreshStoreBitForBit(string key, object value)
    {
        var first = Open();
        Write(first, key, value);
        Assert.True(first.IsDirty);
        Assert.True(first.Save());
        Assert.False(first.IsDirty);

        var second = Open();
        Assert.True(second.HasKey(key));
        AssertHolds(second, key, value);
        Assert.False(second.IsDirty);
        Assert.Empty(StoreLines());
    }

    /// <summary>
    /// Reading a missing key must not create it, or the store would turn dirty and a file would
    /// appear. Save returns true here with no file on disk: success means that nothing is left
    /// unsaved, not that something was written.
    /// </summary>
    [Fact]
    public void NeverWrittenKeysReadTheGivenDefaultAndTouchNothing()
    {
        var store = Open();

        Assert.Equal(0, store.GetInt("LevelNumber"));
        Assert.Equal(5, store.GetInt("Tutorial", 5));
        Assert.Equal(0f, store.GetFloat("Sound"));
        Assert.Equal(1f, store.GetFloat("CurVol", 1f));
        Assert.Equal("", store.GetString("RandomReward"));
        Assert.Equal("now", store.GetString("RandomReward", "now"));
        Assert.False(store.HasKey("LevelNumber"));
        Assert.False(store.IsDirty);

        // Nothing changed, so nothing is written.
        Assert.True(store.Save());
        Assert.Empty(FilesInFolder());
        Assert.Empty(StoreLines());
    }

    [Fact]
    public void KeysAreCaseSensitiveAndKeepTheirOrderInTheFile()
    {
        var store = Open();
        store.SetInt("TotalCoins", 0);
        store.SetInt("Coins", 10);
        store.SetInt("coins", 250);
        store.SetInt("TotalCash", 1200);
        store.SetFloat("Sound", 0.5f);
        // Retyping keeps the key's place.
        store.SetString("Coins", "ten");

        // Two spellings, "Coins" and "coins", are both stored, so this third one would be found if
        // lookup ignored case.
        Assert.False(store.HasKey("COINS"));
        Assert.True(store.Save());

        var reopened = Open();
        Assert.Equal("ten", reopened.GetString("Coins"));
        Assert.Equal(250, reopened.GetInt("coins"));
        // The default of -1 tells a stored zero from a missing key, which would also read as 0
        // without it.
        Assert.Equal(0, reopened.GetInt("TotalCoins", -1));
        Assert.Equal(1200, reopened.GetInt("TotalCash"));

        // Parses the raw file rather than going through the store, which pins the format itself: a
        // version number, and under "values" one object per key with its type and value. A change
        // to these names would break files already saved.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StorePath));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        JsonElement values = doc.RootElement.GetProperty("values");
        Assert.Equal(["TotalCoins", "Coins", "coins", "TotalCash", "Sound"], values.EnumerateObject().Select(p => p.Name));
        Assert.Equal("string", values.GetProperty("Coins").GetProperty("type").GetString());
        Assert.Equal("ten", values.GetProperty("Coins").GetProperty("value").GetString());
        Assert.Equal("int", values.GetProperty("coins").GetProperty("type").GetString());
        Assert.Equal(250, values.GetProperty("coins").GetProperty("value").GetInt32());
    }

    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void AKeyHoldsOneTypeAndOtherTypedReadsGiveTheDefault(string written, string read)
    {
        var store = Open();
        Write(store, "K", SampleOf(written));

        // A game may make such a read every frame, so a hundred wrong-typed reads may log one line
        // between them. The value must also survive them, which the next check confirms.
        for (int frame = 0; frame < 100; frame++)
            AssertReadsDefault(store, "K", read);
        AssertHolds(store, "K", SampleOf(written));
        Assert.Single(StoreLines(), l => l.Contains("\"K\"", StringComparison.Ordinal));

        // A write of the other type replaces the value, also on disk.
        Write(store, "K", SampleOf(read));
        AssertHolds(store, "K", SampleOf(read));
        AssertReadsDefault(store, "K", written);
        Assert.True(store.Save());

        var reopened = Open();
        AssertHolds(reopened, "K", SampleOf(read));
        AssertReadsDefault(reopened, "K", written);
    }

    /// <summary>
    /// The first pass runs outside the measurement because a wrong-typed read logs once, and
    /// building that line allocates. After it, hits, misses and mismatches must all cost zero
    /// bytes.
    /// </summary>
    [Fact]
    public void ReadsDoNotAllocateIncludingMissesAndWrongTypes()
    {
        var store = Open();
        store.SetInt("LevelNumber", 4);
        store.SetFloat("CurVol", 0.75f);
        store.SetString("RandomReward", "then");
        // Warm up, including the one-time warning for the mismatched read.
        int sum = ReadAll(store);

        // Allocations.Least stops early once a run allocates nothing, so the number of runs is
        // counted here instead of assumed.
        int runs = 0;
        long allocated = Allocations.Least(() =>
        {
            runs++;
            for (int frame = 0; frame < 1000; frame++) sum += ReadAll(store);
        });

        Assert.Equal(0, allocated);
        // One pass adds 4 for the level, (int)(0.75 + 0.25) = 1, 4 for the length of "then", the
        // default 7 and the default 1, which is 17. With the warm-up and a single measured run the
        // total is 1001 * 17 = 17017. Checking it proves that the measured reads returned the
        // right values.
        Assert.Equal((1 + 1000 * runs) * (4 + 1 + 4 + 7 + 1), sum);

        static int ReadAll(Store s) =>
            s.GetInt("LevelNumber")
            + (int)(s.GetFloat("CurVol") + 0.25f)
            + s.GetString("RandomReward").Length
            + s.GetInt("Missing", 7)
            + s.GetInt("CurVol", 1)
            + (s.HasKey("Missing") ? 100 : 0);
    }

    [Fact]
    public void SaveWritesOnlyWhenSomethingChanged()
    {
        var store = Open();
        store.SetInt("LevelNumber", 2);
        store.SetFloat("CurVol", 0.5f);
        store.SetString("RandomReward", "t");
        Assert.True(store.Save());

        // Writing the values it already holds, as the volume sliders do every frame, is no change.
        store.SetInt("LevelNumber", 2);
        store.SetFloat("CurVol", 0.5f);
        store.SetString("RandomReward", "t");
        Assert.False(store.IsDirty);

        // Overwriting the file behind the store's back reveals whether Save writes: the marker
        // survives if it skips the write, and is replaced if it does not.
        File.WriteAllText(StorePath, "marker");
        Assert.True(store.Save());
        Assert.Equal("marker", File.ReadAllText(StorePath));

        store.SetFloat("CurVol", -0f); // a different bit pattern is a change
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        // Compared as bits because -0f == 0f is true, so an ordinary comparison would miss a lost
        // sign. The default of 1 makes a missing key fail as well.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(Open().GetFloat("CurVol", 1f)));
    }

    [Fact]
    public void DeleteAllEmptiesMemoryAtOnceAndTheFileOnlyOnSave()
    {
        var store = Open();
        store.SetInt("LevelNumber", 7);
        store.SetString("RandomReward", "t");
        Assert.True(store.Save());

        store.DeleteAll();
        Assert.False(store.HasKey("LevelNumber"));
        Assert.Equal(0, store.GetInt("LevelNumber"));
        Assert.True(store.IsDirty);
        // A second store still finds 7 on disk, so quitting without a save after DeleteAll would
        // bring the old values back.
        Assert.Equal(7, Open().GetInt("LevelNumber"));

        Assert.True(store.Save());
        var reopened = Open();
        Assert.False(reopened.HasKey("LevelNumber"));
        Assert.False(reopened.HasKey("RandomReward"));
    }

    // ---- bad files ----------------------------------------------------------------------------

    public static TheoryData<byte[]> CorruptFiles => new()
    {
        Array.Empty<byte>(),
        Encoding.UTF8.GetBytes("not json at all"),
        Encoding.UTF8.GetBytes("{"),
        Encoding.UTF8.GetBytes("""{"version":1,"values":{"LevelNumber":{"type":"int","value":3},"Coi"""),
        Encoding.UTF8.GetBytes("null"),
        Encoding.UTF8.GetBytes("""[{"version":1}]"""),
        Encoding.UTF8.GetBytes("""{"values":{"LevelNumber":{"type":"int","value":3}}}"""),
        Encoding.UTF8.GetBytes("""{"version":"1","values":{}}"""),
        Encoding.UTF8.GetBytes("""{"version":1}"""),
        Encoding.UTF8.GetBytes("""{"version":1,"values":[3]}"""),
        new byte[] { 0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D }, // {"<bad utf-8>":1}
        new byte[] { 0x00, 0x01, 0x02, 0xFF },
    };

    /// <summary>
    /// The cases range from an empty file and broken JSON to valid JSON of the wrong shape, such as
    /// a missing version, a version given as text, or values given as an array. All are handled
    /// alike: the bytes are kept under another name and the store opens empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFileIsMovedAsideAndTheStoreStartsEmpty(byte[] contents)
    {
        File.WriteAllBytes(StorePath, contents);

        var store = Open();

        Assert.False(store.HasKey("LevelNumber"));
        // The file must be moved, not copied. If it stayed, the next open would find it corrupt
        // again and set it aside once more.
        Assert.False(File.Exists(StorePath));
        string aside = Assert.Single(AsideFiles("corrupt"));
        Assert.Equal(StorePath + ".corrupt-20261222-203015", aside);
        Assert.Equal(contents, File.ReadAllBytes(aside));
        // A single log line has to name both paths, so that a reader of the log can find the
        // rescued file.
        string line = Assert.Single(StoreLines());
        Assert.Contains(StorePath, line);
        Assert.Contains(aside, line);

        store.SetInt("LevelNumber", 1);
        Assert.True(store.Save());
        // Saving creates a new store file and must leave the rescued bytes alone. The reopen that
        // follows finds a good file, so the number of files set aside stays at one.
        Assert.Equal(contents, File.ReadAllBytes(aside));
        Assert.Equal(1, Open().GetInt("LevelNumber"));
        Assert.Single(AsideFiles("corrupt"));
    }

    [Fact]
    public void FileCutShortAnywhereLoadsNothingAndKeepsTheOriginal()
    {
        var writer = Open();
        writer.SetInt("LevelNumber", 12);
        writer.SetFloat("CurVol", 0.3f);
        writer.SetString("RandomReward", "22/12/2026 20:30:15");
        Assert.True(writer.Save());
        byte[] full = File.ReadAllBytes(StorePath);
        // Cuts stop before the last closing brace, so the root object is left open in every one of
        // them. Losing just the bytes after that brace would leave complete JSON, which is not a
        // damaged file.
        int end = Array.LastIndexOf(full, (byte)'}');

        for (int cut = 0; cut < end; cut++)
        {
            File.WriteAllBytes(StorePath, full[..cut]);
            // Removes the file set aside in the previous round, so that the single match below
            // belongs to this cut.
            foreach (string old in AsideFiles("corrupt")) File.Delete(old);

            var store = Open();

            Assert.False(store.HasKey("LevelNumber"), $"cut at {cut}");
            Assert.False(store.HasKey("CurVol"), $"cut at {cut}");
            Assert.Equal(full[..cut], File.ReadAllBytes(Assert.Single(AsideFiles("corrupt"))));
        }
    }

    /// <summary>
    /// The clock does not move between the two opens, so both files want the same name. The first
    /// keeps it and the second must get a different one; how that name is formed is left open,
    /// which is why it is found by exclusion.
    /// </summary>
    [Fact]
    public void ANewAsideNeverReplacesAnEarlierOne()
    {
        byte[] first = Encoding.UTF8.GetBytes("first broken file");
        byte[] second = Encoding.UTF8.GetBytes("second broken file");

        File.WriteAllBytes(StorePath, first);
        Open();
        File.WriteAllBytes(StorePath, second);
        Open(); // same clock second, so the same preferred name

        string[] asides = AsideFiles("corrupt");
        Assert.Equal(2, asides.Length);
        Assert.Equal(first, File.ReadAllBytes(StorePath + ".corrupt-20261222-203015"));
        Assert.Equal(second, File.ReadAllBytes(asides.Single(a => a != StorePath + ".corrupt-20261222-203015")));
    }

    /// <summary>
    /// The bad entries cover values of the wrong kind, missing fields, an unknown type and numbers
    /// just out of range: 2147483648 is int.MaxValue + 1, and 1e39 exceeds the largest float, about
    /// 3.4e38. Unlike a corrupt file, one bad entry costs that entry alone.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "int", "value": "abc" }""")]
    [InlineData("""{ "type": "int", "value": 3.5 }""")]
    [InlineData("""{ "type": "int", "value": 2147483648 }""")]
    [InlineData("""{ "type": "int", "value": -2147483649 }""")]
    [InlineData("""{ "type": "int", "value": null }""")]
    [InlineData("""{ "type": "float", "value": "abc" }""")]
    [InlineData("""{ "type": "float", "value": 1e39 }""")]
    [InlineData("""{ "type": "float", "value": true }""")]
    [InlineData("""{ "type": "string", "value": 5 }""")]
    [InlineData("""{ "type": "bool", "value": true }""")]
    [InlineData("""{ "type": 1, "value": 1 }""")]
    [InlineData("""{ "type": "int" }""")]
    [InlineData("""{ "value": 3 }""")]
    [InlineData("3")]
    [InlineData("[\"int\", 3]")]
    public void BadEntryIsSkippedTheRestLoadsAndTheOriginalIsCopiedAside(string badEntry)
    {
        // With two dollar signs, single braces are literal JSON and double braces insert the
        // entry. It sits between good entries, which shows that loading carries on after it.
        string text = $$"""
            {
              "version": 1,
              "values": {
                "LevelNumber": { "type": "int", "value": 3 },
                "Bad": {{badEntry}},
                "CurVol": { "type": "float", "value": 0.5 },
                "RandomReward": { "type": "string", "value": "then" }
              }
            }
            """;
        File.WriteAllText(StorePath, text);
        byte[] original = File.ReadAllBytes(StorePath);

        var store = Open();

        Assert.Equal(3, store.GetInt("LevelNumber"));
        Assert.Equal(0.5f, store.GetFloat("CurVol"));
        Assert.Equal("then", store.GetString("RandomReward"));
        Assert.False(store.HasKey("Bad"));
        Assert.Single(StoreLines(), l => l.Contains("\"Bad\"", StringComparison.Ordinal));
        // Copied, not moved: the file itself is untouched until the next save.
        Assert.Equal(original, File.ReadAllBytes(StorePath));
        string backup = Assert.Single(AsideFiles("backup"));
        Assert.Equal(original, File.ReadAllBytes(backup));
        Assert.Contains(StoreLines(), l => l.Contains(backup, StringComparison.Ordinal));

        // This save rewrites the file without the bad entry, after which the backup is the sole
        // place that still holds it.
        store.SetInt("Coins", 5);
        Assert.True(store.Save());
        Assert.Equal(original, File.ReadAllBytes(backup));

        // The rewritten file is clean, so opening it again must add neither a log line nor a
        // second backup.
        int linesBefore = StoreLines().Count;
        var reopened = Open();
        Assert.Equal(linesBefore, StoreLines().Count);
        Assert.False(reopened.HasKey("Bad"));
        Assert.Equal(3, reopened.GetInt("LevelNumber"));
        Assert.Equal(5, reopened.GetInt("Coins"));
        Assert.Single(AsideFiles("backup"));
    }

    // ---- unwritable places --------------------------------------------------------------------

    public enum Blocker { ParentIsAFile, StoreIsADirectory, TempIsADirectory }

    /// <summary>
    /// Each case blocks a different step of a save: creating the folder, putting the finished file
    /// in place, or opening the temporary file beside it. The values must stay in memory and dirty,
    /// so that a later save succeeds once the obstacle is gone.
    /// </summary>
    [Theory]
    [InlineData(Blocker.ParentIsAFile)]
    [InlineData(Blocker.StoreIsADirectory)]
    [InlineData(Blocker.TempIsADirectory)]
    public void UnwritableLocationFailsTheSaveKeepsTheValuesAndALaterSaveRetries(Blocker blocker)
    {
        string at = folder;
        string blockingPath;
        switch (blocker)
        {
            case Blocker.ParentIsAFile:
                blockingPath = Path.Combine(folder, "not-a-folder");
                File.WriteAllText(blockingPath, "x");
                at = Path.Combine(blockingPath, "skyfist");
                break;
            case Blocker.StoreIsADirectory:
                blockingPath = StorePath;
                Directory.CreateDirectory(blockingPath);
                break;
            default:
                blockingPath = StorePath + ".tmp";
                Directory.CreateDirectory(blockingPath);
                break;
        }

        var store = Open(at);
        store.SetInt("LevelNumber", 9);
        // Counted after opening, so that anything the open itself logs about the blocked path is
        // not mistaken for a failed save.
        int linesBefore = StoreLines().Count;

        Assert.False(store.Save());
        // The second call proves that a failure does not clear the dirty flag: if it did, this
        // save would have nothing to write and return true. It must also log again, giving the two
        // lines expected below.
        Assert.False(store.Save());

        List<string> failures = StoreLines().Skip(linesBefore).ToList();
        Assert.Equal(2, failures.Count);
        Assert.All(failures, l => Assert.Contains(store.FilePath, l));
        Assert.Equal(9, store.GetInt("LevelNumber"));
        Assert.True(store.IsDirty);
        // In the remaining case the temporary path is the blocking directory itself, so there is
        // no leftover file to look for.
        if (blocker != Blocker.TempIsADirectory)
            Assert.False(File.Exists(store.FilePath + ".tmp"));

        // The directory delete is not recursive and throws unless the directory is empty, so it
        // also shows that the failed saves left nothing inside.
        if (File.Exists(blockingPath)) File.Delete(blockingPath);
        else Directory.Delete(blockingPath);

        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.Equal(9, Open(at).GetInt("LevelNumber"));
    }

    /// <summary>
    /// A leftover temporary file must neither be loaded in place of the good store nor block the
    /// next save. Two saves follow, and the folder listing then shows that the temporary name is
    /// gone.
    /// </summary>
    [Fact]
    public void SaveLeavesOnlyTheStoreFileBehindEvenAfterAnInterruptedWrite()
    {
        var first = Open();
        first.SetInt("LevelNumber", 4);
        Assert.True(first.Save());
        // What an interrupted write would have left: a half temp file next to the good one.
        File.WriteAllText(StorePath + ".tmp", """{"version":1,"val""");

        var store = Open();
        Assert.Equal(4, store.GetInt("LevelNumber"));
        store.SetInt("LevelNumber", 5);
        Assert.True(store.Save());
        store.SetString("RandomReward", "later");
        Assert.True(store.Save());

        Assert.Equal(["store.json"], FilesInFolder());
        var reopened = Open();
        Assert.Equal(5, reopened.GetInt("LevelNumber"));
        Assert.Equal("later", reopened.GetString("RandomReward"));
    }

    /// <summary>
    /// Opening a store where no folder exists is the normal first start, so it logs nothing. Two
    /// missing levels are used to show that parent folders are created too.
    /// </summary>
    [Fact]
    public void MissingFolderIsCreatedOnTheFirstSave()
    {
        string nested = Path.Combine(folder, "a", "b");
        var store = Open(nested);
        Assert.Empty(StoreLines());
        store.SetFloat("Sound", 0.25f);

        Assert.True(store.Save());
        Assert.Equal(Path.Combine(nested, "store.json"), store.FilePath);
        Assert.Equal(0.25f, Open(nested).GetFloat("Sound"));
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static object SampleOf(string type) => type switch
    {
        "int" => 3,
        "float" => 0.5f,
        _ => "text",
    };

    /// <summary>
    /// Picks the setter from the runtime type of the boxed value, so 3 is stored as an int and 3f
    /// as a float. Other types throw, which stops a mistyped test case from passing without a
    /// write.
    /// </summary>
    private static void Write(Store store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
            default: throw new ArgumentException($"no store type for {value.GetType()}");
        }
    }

    /// <summary>
    /// Passes a default that differs from the expected value, so a missing or wrong-typed key
    /// cannot pass: expecting 1 uses 2, and expecting "" uses "?". Floats are compared as bits,
    /// which tells -0 from 0 and lets NaN match itself.
    /// </summary>
    private static void AssertHolds(Store store, string key, object value)
    {
        switch (value)
        {
            case int i:
                Assert.Equal(i, store.GetInt(key, i == 1 ? 2 : 1));
                break;
            case float f:
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(store.GetFloat(key, f == 1f ? 2f : 1f)));
                break;
            case string s:
                Assert.Equal(s, store.GetString(key, s + "?"));
                break;
        }
    }

    /// <summary>
    /// The defaults are unlikely numbers so that a conversion would show: an int 3 read as a float
    /// must give -7.5, not 3.
    /// </summary>
    private static void AssertReadsDefault(Store store, string key, string type)
    {
        switch (type)
        {
            case "int": Assert.Equal(-77, store.GetInt(key, -77)); break;
            case "float": Assert.Equal(-7.5f, store.GetFloat(key, -7.5f)); break;
            default: Assert.Equal("fallback", store.GetString(key, "fallback")); break;
        }
    }
}
