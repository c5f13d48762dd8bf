/*
 * Checks the script console as text in and text out: a line goes to a ScriptRunner and what it
 * prints is compared, along with exit code and game state where they matter. The probe types are
 * what the commands read, set and call, and BuildArena places them in a scene whose creation order
 * decides which fighter a bare type name finds. ConsoleSession joins runtime, host and runner over
 * that scene, and its Run and One methods carry the commands; HeadlessHostTests uses it too. Rank
 * and Volume are static and outlive a session, so its constructor resets them.
 */
using System.Numerics;
using Skyfist.Engine.Automation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;
using Skyfist.Engine.UI;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Automation;

/// <summary>
/// The console takes these names with exact case and refuses numbers: Calm works, while calm and 1
/// fail. The FAIL line lists the names in the order declared here.
/// </summary>
public enum ProbeMood { Calm, Angry }

public class ProbeBase : Component
{
    /// <summary>
    /// Differs from the static Rank in ProbeFighter, so reading 9 rather than 1 proves which of the
    /// two the path found.
    /// </summary>
    public int Rank = 1;
}

/// <summary>Everything the console reaches into: fields, properties, statics, lists, structs, methods.</summary>
public sealed class ProbeFighter : ProbeBase
{
    /// <summary>
    /// Being static, a value set by one test stays for the next until a new ConsoleSession puts 9
    /// back.
    /// </summary>
    public static new int Rank = 9;
    public static string Motto { get; set; } = "fists up";

    public int Health = 100;
    /// <summary>
    /// Differs from the public Speed only by case. Since paths ignore case, reading
    /// ProbeFighter.speed gives 2.5 through the property, and setting it is refused as read-only.
    /// </summary>
    private float speed = 2.5f;
    private int limit;
    public string Title { get; set; } = "Rookie";
    public bool Ready;
    public ProbeMood Mood = ProbeMood.Calm;
    /// <summary>
    /// Filled with P0 to P2 by BuildArena; a number in a path, as in Points.1.name, indexes into it
    /// from 0.
    /// </summary>
    public List<SceneObject> Points = new();
    public Vector3 Home = new(1, 2, 3);
    public SceneObject? Target;
    /// <summary>
    /// As a float this prints as 0.33333334. An expect with == needs that very float, while ~ also
    /// accepts 0.3333.
    /// </summary>
    public float Ratio = 1f / 3f;
    public int JumpFrames;
    public int JumpPresses;

    public float Speed => speed;
    /// <summary>
    /// Throws on each read, to show that an exception from a getter becomes a FAIL line and does
    /// not leave the runner.
    /// </summary>
    public int Unstable => throw new InvalidOperationException("not ready");

    public int Limit
    {
        get => limit;
        // The throw happens before the assignment, so a refused 11 leaves the old limit in place;
        // 10 itself is accepted.
        set => limit = value <= 10 ? value : throw new InvalidOperationException("limit is 10");
    }

    /// <summary>
    /// Counts two different things: JumpFrames grows on each frame the button is down, JumpPresses
    /// only on the frame it goes down. Holding Jump for 3 frames adds 3 to the first and 1 to the
    /// second.
    /// </summary>
    protected internal override void OnFrame()
    {
        if (Input.Held("Jump")) JumpFrames++;
        if (Input.Pressed("Jump")) JumpPresses++;
    }

    /// <summary>
    /// Adds to a number in the store instead of setting a flag, so the saved value tells how many
    /// fighters had their hook run.
    /// </summary>
    protected internal override void OnQuit() => Store.SetInt("QuitSeen", Store.GetInt("QuitSeen") + 1);

    /// <summary>
    /// The attribute is what opens a method to the console; GetType, which lacks it, is refused in
    /// ConsoleSafetyTests. A negative amount is taken as it is, so -10 brings 100 down to 90.
    /// </summary>
    [ConsoleCallable] public void Heal(int amount) => Health += amount;
    [ConsoleCallable] public int Twice(int x) => 2 * x;
    /// <summary>
    /// The copies are joined without a space, so "Bo Jo" with 2 gives "hi Bo Johi Bo Jo". A count
    /// of 0 gives an empty string, and a negative one makes Enumerable.Repeat throw.
    /// </summary>
    [ConsoleCallable] public string Greet(string who, int times = 1) => string.Concat(Enumerable.Repeat($"hi {who}", times));
    [ConsoleCallable] public void Explode() => throw new InvalidOperationException("boom");
    /// <summary>
    /// The console may not call Runtime.Quit itself, so a test that needs the game to quit midway
    /// goes through this method.
    /// </summary>
    [ConsoleCallable] public void Leave() => Runtime.Quit();
}

/// <summary>Lives only on an inactive object.</summary>
public sealed class ProbeGauge : Component
{
    public float Level = 0.75f;
}

/// <summary>Never in any scene.</summary>
public sealed class ProbeAbsent : Component
{
    /// <summary>
    /// Reading this value fails because no ProbeAbsent is in the scene, yet comparing the bare type
    /// name with null passes.
    /// </summary>
    public int Value;
}

/// <summary>
/// Not a component, so the console reaches only its public statics; the bare name ProbeSettings is
/// refused, since there is no object it could stand for.
/// </summary>
public static class ProbeSettings
{
    public static int Volume = 3;
    /// <summary>
    /// Holds quotes and a backslash so that reading Phrase shows how output is escaped. The field
    /// is private, and asking for it by name is refused.
    /// </summary>
    private static readonly string secret = "a \"quoted\" \\ text";

    public static int SecretLength => secret.Length;
    public static string Phrase => secret;
    /// <summary>
    /// Returns the new volume, not the step: from 3, a call with 2 prints 5.
    /// </summary>
    [ConsoleCallable] public static int Louder(int by) => Volume += by;
}

/// <summary>A runtime over its own data folder with the probe scene loaded, and a runner on a headless host.</summary>
internal sealed class ConsoleSession : IDisposable
{
    public readonly TestRuntime Test;
    public readonly HeadlessHost Host;
    public readonly ScriptRunner Runner;
    /// <summary>
    /// The runner holds on to this list through Output.Add, so Run empties it rather than making a
    /// new one.
    /// </summary>
    public readonly List<string> Output = new();

    public ConsoleSession(string? folder = null)
    {
        // These statics are shared by the whole process, and commands such as "set
        // ProbeFighter.Rank 2" change them, so each session puts the expected values back first.
        ProbeSettings.Volume = 3;
        ProbeFighter.Rank = 9;
        // Test has to be set before the next lines, because the Runtime property reads through it.
        Test = new TestRuntime(Scenes(), folder);
        Host = new HeadlessHost(Runtime);
        Runner = new ScriptRunner(Runtime, Output.Add, Host);
        Runtime.LoadSceneNow("Arena");
    }

    public Runtime Runtime => Test.Runtime;

    /// <summary>
    /// Looked up afresh on each use, so it follows a reload of Arena. It throws a
    /// NullReferenceException once Hall is loaded or the object is renamed, as no Hero is found
    /// then.
    /// </summary>
    public ProbeFighter Hero => Runtime.FindByName("Hero")!.GetComponent<ProbeFighter>()!;

    /// <summary>
    /// Index 1 is left out on purpose of the test for "load 1", which must report that this build
    /// index holds no scene.
    /// </summary>
    public static SceneList Scenes() => new SceneList().Add(0, "Arena", BuildArena).Add(2, "Hall", rt => rt.CreateObject("Door"));

    private static void BuildArena(Runtime rt)
    {
        // Earlier in scene order than Hero, but inactive: active objects are searched first.
        var ghost = rt.CreateObject("Ghost");
        ghost.AddComponent<ProbeFighter>().Health = 1;
        ghost.SetActive(false);

        // The first active fighter in scene order, so a path that begins with ProbeFighter lands
        // here as long as this object stays active.
        var hero = rt.CreateObject("Hero");
        hero.Tag = "Player";
        hero.Transform.Position = new Vector3(1, 0, 2);
        var fighter = hero.AddComponent<ProbeFighter>();
        // Gives P0 at (0, 0, 0), P1 at (2.5, 0, -1) and P2 at (5, 0, -2), so a wrong index shows
        // up in the position as well as in the name.
        for (int i = 0; i < 3; i++)
        {
            var p = rt.CreateObject($"P{i}");
            p.Transform.Position = new Vector3(2.5f * i, 0, -i);
            fighter.Points.Add(p);
        }

        // The next active fighter after Hero: when Hero is switched off, the same path finds
        // Rival. It is also the object that Target and Points.0 are set to by name.
        rt.CreateObject("Rival").AddComponent<ProbeFighter>().Health = 50;

        var gauge = rt.CreateObject("Gauge");
        gauge.AddComponent<ProbeGauge>();
        // With no active ProbeGauge anywhere, the search has to fall back to inactive objects to
        // find this one.
        gauge.SetActive(false);

        var title = rt.CreateObject("Title").AddComponent<Label>();
        title.Text = "Skyfist";
        title.Position = new Vector2(40, 30);

        // Written on each load of Arena, so loading the scene again puts these three keys back to
        // their starting values.
        rt.Store.SetInt("Level", 4);
        rt.Store.SetString("Nick", "Ace");
        rt.Store.SetFloat("Volume", 0.1f);
    }

    /// <summary>Runs the lines to the end; returns what they printed.</summary>
    public List<string> Run(params string[] lines)
    {
        // Only the printed lines are cleared. The runner and the game keep their state, so a later
        // Run sees what an earlier one changed.
        Output.Clear();
        foreach (var l in lines) Runner.Enqueue(l);
        Runner.RunToEnd();
        // A copy is returned because the next Run empties Output, which would otherwise change a
        // result the caller still holds.
        return new List<string>(Output);
    }

    public string One(string line)
    {
        // Fails unless exactly one line was printed, so a blank or comment line, which prints
        // nothing, cannot be sent through here.
        var output = Run(line);
        Assert.Single(output);
        return output[0];
    }

    public void Dispose() => Test.Dispose();
}

public class ScriptTokenizerTests
{
    // Expected: token texts joined by '|', quoted tokens shown as «text».
    [Theory]
    [InlineData("get A.b", "get|A.b")]
    [InlineData("  set\tX   \"two words\"  ", "set|X|«two words»")]
    [InlineData("""say "a \"b\" \\ c" """, """say|«a "b" \ c»""")]
    [InlineData("""x "" y""", "x|«»|y")]
    [InlineData("""x "a\nb" """, """x|«a\nb»""")]
    [InlineData("""x "ends with \\" """, """x|«ends with \»""")]
    [InlineData("frames 3  # settle", "frames|3")]
    [InlineData("   # the whole line", "")]
    [InlineData("""set X "#1" """, "set|X|«#1»")]
    [InlineData("a b#c", "a|b#c")]
    [InlineData("""ab"cd ef"gh""", "«abcd efgh»")]
    [InlineData("""expect P == null "null" """, "expect|P|==|null|«null»")]
    [InlineData("""back\slash""", """back\slash""")]
    public void SplitsOnSpacesAndReadsQuotes(string line, string expected)
    {
        // A # starts a comment only at the beginning of an unquoted token, so b#c and "#1" keep
        // theirs. Inside quotes a backslash escapes only a quote or another backslash; before an n
        // it stays as written. Quotes in the middle of a word join its parts: ab"cd ef"gh is one
        // token.
        var tokens = new List<Token>();
        Assert.True(ScriptTokenizer.TryTokenize(line, tokens, out var error), error);
        // Whether a token was quoted is kept apart from its text, since the word null and the
        // quoted text "null" must not be confused.
        Assert.Equal(expected, string.Join("|", tokens.Select(t => t.Quoted ? $"«{t.Text}»" : t.Text)));
    }

    [Theory]
    [InlineData("""get "open""")]
    [InlineData("""x "a\" """)]
    public void AnOpenQuoteIsAnError(string line)
    {
        // The list starts with a stale token to prove that a failed call empties it, leaving no
        // half-read command behind. In the second case the escaped quote does not close the text,
        // so the line ends while still inside it.
        var tokens = new List<Token> { new("left over") };
        Assert.False(ScriptTokenizer.TryTokenize(line, tokens, out var error));
        Assert.Contains("unterminated quote", error);
        Assert.Empty(tokens);
    }

    [Fact]
    public void QuotedOutputReadsBackAsTheSameText()
    {
        const string text = "she said \"hi\" \\ twice";
        // Quote adds the surrounding quotes and the escapes, and the tokenizer takes them off
        // again. Index 2 is the text, after set and X.
        var tokens = ScriptTokenizer.Tokenize("set X " + ValueText.Quote(text));
        Assert.Equal(text, tokens[2].Text);
    }
}

public class ScriptRunnerTests
{
    [Theory]
    [InlineData("get ProbeFighter.Health", "ProbeFighter.Health = 100")] // Hero: first active, not the inactive Ghost
    [InlineData("get probefighter.health", "probefighter.health = 100")]
    [InlineData("get ProbeFighter.Rank", "ProbeFighter.Rank = 9")] // the static hides the inherited instance field
    [InlineData("get ProbeFighter.Motto", "ProbeFighter.Motto = \"fists up\"")]
    [InlineData("get ProbeFighter.speed", "ProbeFighter.speed = 2.5")]
    [InlineData("get ProbeFighter.Ratio", "ProbeFighter.Ratio = 0.33333334")]
    [InlineData("get ProbeFighter.Title", "ProbeFighter.Title = \"Rookie\"")]
    [InlineData("get ProbeFighter.Ready", "ProbeFighter.Ready = false")]
    [InlineData("get ProbeFighter.Mood", "ProbeFighter.Mood = Calm")]
    [InlineData("get ProbeFighter.Target", "ProbeFighter.Target = null")]
    [InlineData("get ProbeFighter.Home", "ProbeFighter.Home = (1, 2, 3)")]
    [InlineData("get ProbeFighter.Home.y", "ProbeFighter.Home.y = 2")]
    [InlineData("get ProbeFighter", "ProbeFighter = \"Hero\"")]
    [InlineData("get ProbeFighter.name", "ProbeFighter.name = \"Hero\"")]
    [InlineData("get ProbeFighter.tag", "ProbeFighter.tag = \"Player\"")]
    [InlineData("get ProbeFighter.active", "ProbeFighter.active = true")]
    [InlineData("get ProbeFighter.position", "ProbeFighter.position = (1, 0, 2)")]
    [InlineData("get ProbeFighter.Transform.position", "ProbeFighter.Transform.position = (1, 0, 2)")]
    [InlineData("get ProbeFighter.Owner", "ProbeFighter.Owner = \"Hero\"")]
    [InlineData("get ProbeFighter.Points", "ProbeFighter.Points = [\"P0\", \"P1\", \"P2\"]")]
    [InlineData("get ProbeFighter.Points.1.name", "ProbeFighter.Points.1.name = \"P1\"")]
    [InlineData("get ProbeFighter.Points.1.position", "ProbeFighter.Points.1.position = (2.5, 0, -1)")]
    [InlineData("get ProbeFighter.Points.2.active", "ProbeFighter.Points.2.active = true")]
    [InlineData("get ProbeGauge.Level", "ProbeGauge.Level = 0.75")] // only on an inactive object
    [InlineData("get ProbeGauge.active", "ProbeGauge.active = false")]
    [InlineData("get ProbeSettings.Volume", "ProbeSettings.Volume = 3")]
    [InlineData("get ProbeSettings.Phrase", "ProbeSettings.Phrase = \"a \\\"quoted\\\" \\\\ text\"")]
    [InlineData("get Skyfist.Tests.Automation.ProbeSettings.Volume", "Skyfist.Tests.Automation.ProbeSettings.Volume = 3")]
    [InlineData("get Label.text", "Label.text = \"Skyfist\"")] // the engine's label, not the framework's Label struct
    [InlineData("get Label.position", "Label.position = (40, 30)")]
    [InlineData("get store.int.Level", "store.int.Level = 4")]
    [InlineData("get store.float.Volume", "store.float.Volume = 0.1")]
    [InlineData("get store.string.Nick", "store.string.Nick = \"Ace\"")]
    [InlineData("get store.has.Nick", "store.has.Nick = true")]
    [InlineData("get store.int.Missing", "store.int.Missing = 0")]
    [InlineData("get time.scale", "time.scale = 1")]
    [InlineData("get time.sinceLoad", "time.sinceLoad = 0")]
    [InlineData("get scene.name", "scene.name = \"Arena\"")]
    [InlineData("get scene.index", "scene.index = 0")]
    public void GetResolvesPathsAndWritesValues(string command, string expected)
    {
        // The path is echoed as it was typed, even where lookup ignores case: probefighter.health
        // comes back in lower case with the value of Health.
        using var s = new ConsoleSession();
        Assert.Equal(expected, s.One(command));
        Assert.Equal(0, s.Runner.ExitCode);
    }

    [Theory]
    [InlineData("set ProbeFighter.Health 80", "get ProbeFighter.Health", "ProbeFighter.Health = 80")]
    [InlineData("set ProbeFighter.Ready TRUE", "get ProbeFighter.Ready", "ProbeFighter.Ready = true")]
    [InlineData("set ProbeFighter.Title \"Big Boss\"", "get ProbeFighter.Title", "ProbeFighter.Title = \"Big Boss\"")]
    [InlineData("set ProbeFighter.Mood Angry", "get ProbeFighter.Mood", "ProbeFighter.Mood = Angry")]
    [InlineData("set ProbeFighter.Home.y 5", "get ProbeFighter.Home", "ProbeFighter.Home = (1, 5, 3)")] // struct written back
    [InlineData("set ProbeFighter.position \"(4, 5, 6)\"", "get ProbeFighter.Transform.Position", "ProbeFighter.Transform.Position = (4, 5, 6)")]
    [InlineData("set ProbeFighter.position.x 7", "get ProbeFighter.position", "ProbeFighter.position = (7, 0, 2)")]
    [InlineData("set ProbeFighter.Points.1.position 0,9,0", "get ProbeFighter.Points.1.position", "ProbeFighter.Points.1.position = (0, 9, 0)")]
    [InlineData("set ProbeFighter.name Champ", "get ProbeFighter.Owner.Name", "ProbeFighter.Owner.Name = \"Champ\"")]
    [InlineData("set ProbeFighter.Target Rival", "get ProbeFighter.Target", "ProbeFighter.Target = \"Rival\"")]
    [InlineData("set ProbeFighter.Points.0 Rival", "get ProbeFighter.Points.0.name", "ProbeFighter.Points.0.name = \"Rival\"")]
    [InlineData("set ProbeFighter.active false", "get ProbeFighter.name", "ProbeFighter.name = \"Rival\"")] // Hero is no longer first
    [InlineData("set ProbeGauge.active true", "get ProbeGauge.Owner.ActiveInHierarchy", "ProbeGauge.Owner.ActiveInHierarchy = true")]
    [InlineData("set ProbeFighter.Rank 2", "get ProbeFighter.Rank", "ProbeFighter.Rank = 2")]
    [InlineData("set ProbeSettings.Volume 4", "get ProbeSettings.Volume", "ProbeSettings.Volume = 4")]
    [InlineData("set Label.text \"a b\"", "get Label.Text", "Label.Text = \"a b\"")]
    [InlineData("set time.scale 0.5", "get time.scale", "time.scale = 0.5")]
    [InlineData("set store.int.Level 9", "store get int Level", "Level = 9")]
    [InlineData("store set int LevelNumber 3", "store get int LevelNumber", "LevelNumber = 3")]
    [InlineData("store set float Volume 0.25", "get store.float.Volume", "store.float.Volume = 0.25")]
    [InlineData("store set string Name \"Ann \\\"A\\\" Lee\"", "store get string Name", "Name = \"Ann \\\"A\\\" Lee\"")]
    [InlineData("store clear", "get store.has.Level", "store.has.Level = false")]
    public void SetWritesWhatGetThenReads(string set, string get, string expected)
    {
        using var s = new ConsoleSession();
        // The two lines often spell the path differently, so that the short form and the real
        // member are shown to be one: position is set and Transform.Position read. Setting one
        // part of a struct must keep the rest, as when position.x 7 turns (1, 0, 2) into (7, 0,
        // 2).
        Assert.Equal(["ok", expected], s.Run(set, get));
    }

    [Theory]
    [InlineData("expect ProbeFighter.Health == 100", "ok")]
    [InlineData("expect ProbeFighter.Health != 100", "FAIL: ProbeFighter.Health = 100 (expected != 100)")]
    [InlineData("expect ProbeFighter.Health < 101", "ok")]
    [InlineData("expect ProbeFighter.Health <= 99", "FAIL: ProbeFighter.Health = 100 (expected <= 99)")]
    [InlineData("expect ProbeFighter.Health > 99.5", "ok")]
    [InlineData("expect ProbeFighter.Health >= 100", "ok")]
    [InlineData("expect ProbeFighter.Health ~ 100.0009", "ok")]
    [InlineData("expect ProbeFighter.Health ~ 100.002", "FAIL: ProbeFighter.Health = 100 (expected ~ 100.002)")]
    [InlineData("expect ProbeFighter.Ratio == 0.33333334", "ok")]
    [InlineData("expect ProbeFighter.Ratio == 0.3333", "FAIL: ProbeFighter.Ratio = 0.33333334 (expected == 0.3333)")]
    [InlineData("expect ProbeFighter.Ratio ~ 0.3333", "ok")]
    [InlineData("expect store.float.Volume == 0.1", "ok")] // 0.1 read as a float meets 0.1f
    [InlineData("expect ProbeFighter.Ready == FALSE", "ok")]
    [InlineData("expect ProbeFighter.Ready != True", "ok")]
    [InlineData("expect ProbeFighter.Ready == true", "FAIL: ProbeFighter.Ready = false (expected == true)")]
    [InlineData("expect ProbeFighter.Title == Rookie", "ok")]
    [InlineData("expect ProbeFighter.Title == \"Rookie\"", "ok")]
    [InlineData("expect ProbeFighter.Title == rookie", "FAIL: ProbeFighter.Title = \"Rookie\" (expected == rookie)")]
    [InlineData("expect ProbeFighter.Title != \"Rookie \"", "ok")]
    [InlineData("expect ProbeFighter.Mood == Calm", "ok")]
    [InlineData("expect ProbeFighter.Mood != Angry", "ok")]
    [InlineData("expect ProbeFighter.Home == 1,2,3", "ok")]
    [InlineData("expect ProbeFighter.Home ~ \"(1.0005, 2, 2.9995)\"", "ok")]
    [InlineData("expect ProbeFighter.Home == \"(1, 2, 3.5)\"", "FAIL: ProbeFighter.Home = (1, 2, 3) (expected == \"(1, 2, 3.5)\")")]
    [InlineData("expect ProbeFighter.Target == null", "ok")]
    [InlineData("expect ProbeFighter.Target != null", "FAIL: ProbeFighter.Target = null (expected != null)")]
    [InlineData("expect ProbeFighter.Points.2 == P2", "ok")]
    [InlineData("expect ProbeFighter == Hero", "ok")]
    [InlineData("expect ProbeAbsent == null", "ok")]
    [InlineData("expect store.int.Level == 4", "ok")]
    [InlineData("expect time.scale == 1", "ok")]
    [InlineData("expect scene.name == Arena", "ok")]
    [InlineData("expect scene.index > 0", "FAIL: scene.index = 0 (expected > 0)")]
    public void ExpectComparesAsTheMembersType(string command, string expected)
    {
        using var s = new ConsoleSession();
        // The text is converted to the member's type before comparing, so 0.1 meets the stored
        // float 0.1f. For ~ the cases put the tolerance between 0.0009, which passes against 100,
        // and 0.002, which fails.
        Assert.Equal(expected, s.One(command));
        // One failed expect gives both an exit code of 1 and a count of 1; with more failures the
        // two would differ, as the count is per expect.
        Assert.Equal(expected == "ok" ? 0 : 1, s.Runner.ExitCode);
        Assert.Equal(expected == "ok" ? 0 : 1, s.Runner.FailedExpects);
    }

    [Theory]
    [InlineData("jump", "unknown command 'jump'")]
    [InlineData("get Nope.x", "unknown type 'Nope' (the console reaches the game's own types only) (path Nope.x)")]
    [InlineData("get ProbeFighter.Nope", "ProbeFighter has no member 'Nope'")]
    [InlineData("get ProbeSettings.Nope", "ProbeSettings has no static member 'Nope' and is not a component type")]
    [InlineData("get ProbeSettings", "ProbeSettings is not a component type")]
    [InlineData("call ProbeSettings.Quieter 1", "ProbeSettings has no static console method 'Quieter' and is not a component type")]
    [InlineData("get ProbeAbsent.Value", "no ProbeAbsent in the scene")]
    [InlineData("get ProbeFighter.Points.7", "index 7 is out of range (3 items)")]
    [InlineData("get ProbeFighter.Health.3", "int is not a list to index with 3")]
    [InlineData("get ProbeFighter.Target.name", "ProbeFighter.Target is null")]
    [InlineData("get ProbeFighter.Unstable", "ProbeFighter.Unstable threw InvalidOperationException: not ready")]
    [InlineData("get ProbeFighter..Health", "is not a path")]
    [InlineData("get store.int", "needs a key")]
    [InlineData("get store.bool.X", "unknown store type 'bool'")]
    [InlineData("get time.nope", "unknown time value 'nope'")]
    [InlineData("get", "get takes 1 argument (get PATH), got 0")]
    [InlineData("get \"open", "unterminated quote")]
    [InlineData("set ProbeFighter.Health lots", "'lots' is not a valid int")]
    [InlineData("set ProbeFighter.Health 1 2", "set takes 2 arguments")]
    [InlineData("set ProbeFighter.Mood Furious", "'Furious' is not a ProbeMood (one of Calm, Angry)")]
    [InlineData("set ProbeFighter.Mood 1", "'1' is not a ProbeMood")]
    [InlineData("set ProbeFighter.Speed 3", "ProbeFighter.Speed is read-only")]
    [InlineData("set ProbeFighter.speed 0.1", "ProbeFighter.speed is read-only")] // the private field behind it is not the console's
    [InlineData("get ProbeSettings.secret", "ProbeSettings has no static member 'secret'")]
    [InlineData("set ProbeFighter.Home nowhere", "'nowhere' is not a Vector3")]
    [InlineData("set ProbeFighter.Health null", "'null' is not a valid int")]
    [InlineData("set ProbeFighter.Target Nobody", "no object named 'Nobody' in the scene")]
    [InlineData("set ProbeFighter.Limit 11", "ProbeFighter.Limit threw InvalidOperationException: limit is 10")]
    [InlineData("set scene.name Hall", "scene.name is read-only")]
    [InlineData("set ProbeFighter \"x\"", "is a component, not a member to set")]
    [InlineData("expect ProbeFighter.Health =~ 3", "unknown operator '=~'")]
    [InlineData("expect ProbeFighter.Health == ten", "'ten' is not a number")]
    [InlineData("expect ProbeFighter.Ready == yes", "'yes' is not a valid bool")]
    [InlineData("expect ProbeFighter.Ready < true", "operator < needs a number")]
    [InlineData("expect ProbeFighter.Title ~ Rookie", "operator ~ needs a number")]
    [InlineData("expect ProbeFighter.Mood == calm", "'calm' is not a ProbeMood")]
    [InlineData("expect ProbeFighter.Health", "expect takes 3 arguments (expect PATH OP VALUE), got 1")]
    [InlineData("call ProbeFighter.Explode", "ProbeFighter.Explode threw InvalidOperationException: boom")]
    [InlineData("call ProbeFighter.Heal", "ProbeFighter.Heal takes (int amount), got 0 arguments")]
    [InlineData("call ProbeFighter.Heal much", "argument 1 of ProbeFighter.Heal(int amount): 'much' is not a valid int")]
    [InlineData("call ProbeFighter.Fly", "ProbeFighter has no console method 'Fly'")]
    [InlineData("call ProbeFighter", "call needs TYPE.METHOD")]
    [InlineData("call ProbeAbsent.ToString", "no ProbeAbsent in the scene")]
    [InlineData("load Nowhere", "no scene named 'Nowhere' in the build list (0 Arena, 2 Hall)")]
    [InlineData("load 1", "build index 1 holds no scene")]
    [InlineData("load", "load takes 1 argument")]
    [InlineData("frames -1", "frames needs a whole number")]
    [InlineData("frames many", "frames needs a whole number")]
    [InlineData("wait soon", "wait needs seconds")]
    [InlineData("wait -1", "wait needs seconds")]
    [InlineData("axis 2 0", "axis values are numbers from -1 to 1")]
    [InlineData("axis 0", "axis takes 2 arguments")]
    [InlineData("look 1", "look takes 2 arguments")]
    [InlineData("look left 0", "look values are numbers")]
    [InlineData("look 0 NaN", "look values are numbers")]
    [InlineData("look 5000 0", "look values are numbers")]
    [InlineData("fingers -2", "fingers needs a count")]
    [InlineData("press", "press takes 1 argument")]
    [InlineData("store", "store get int|float|string KEY")]
    [InlineData("store get bool Level", "unknown store type 'bool'")]
    [InlineData("store set int Level 2.5", "'2.5' is not a valid int")]
    [InlineData("log now", "log takes 0 arguments")]
    [InlineData("screenshot shot.png", "screenshot needs a window")]
    public void ProblemsAreOneFailLineNeverAnException(string command, string reason)
    {
        // The cases cover mistakes in the line itself, in the path, in the value and in the game's
        // own code; whichever it is, the outcome must be a single FAIL line and an exit code of 1.
        using var s = new ConsoleSession();
        string line = s.One(command);
        Assert.StartsWith("FAIL: ", line);
        Assert.Contains(reason, line);
        Assert.Equal(1, s.Runner.ExitCode);
        // The runner carries on after a failure.
        Assert.Equal(["ok"], s.Run("expect ProbeFighter.Health == 100"));
    }

    [Theory]
    [InlineData("call ProbeFighter.Heal 5", "ok", 105)]
    [InlineData("call ProbeFighter.Twice 21", "ProbeFighter.Twice = 42", 100)]
    [InlineData("call ProbeFighter.Greet Bo", "ProbeFighter.Greet = \"hi Bo\"", 100)]
    [InlineData("call ProbeFighter.Greet \"Bo Jo\" 2", "ProbeFighter.Greet = \"hi Bo Johi Bo Jo\"", 100)]
    [InlineData("call probefighter.heal -10", "ok", 90)]
    [InlineData("call ProbeSettings.Louder 2", "ProbeSettings.Louder = 5", 100)]
    [InlineData("call ProbeFighter.Owner.CompareTag Player", "ProbeFighter.Owner.CompareTag = true", 100)]
    public void CallConvertsArgumentsAndPrintsTheResult(string command, string expected, int heroHealth)
    {
        using var s = new ConsoleSession();
        Assert.Equal(expected, s.One(command));
        // Health is checked even for calls that do not touch it. Heal 5 gives 105, while the
        // others must leave 100.
        Assert.Equal(heroHealth, s.Hero.Health);
    }

    [Fact]
    public void CallOfAMethodOnAListItemReachesThatObject()
    {
        using var s = new ConsoleSession();
        // The path before the method name is followed first, so SetActive runs on P1 with the word
        // converted to a bool. P0 is checked to show that its neighbour was not touched.
        s.Run("call ProbeFighter.Points.1.SetActive false");
        Assert.False(s.Hero.Points[1].ActiveSelf);
        Assert.True(s.Hero.Points[0].ActiveSelf);
    }

    [Theory]
    [InlineData("load Hall", "ok (Hall, index 2)", "Hall")]
    [InlineData("load 2", "ok (Hall, index 2)", "Hall")]
    [InlineData("load 0", "ok (Arena, index 0)", "Arena")]
    public void LoadTakesANameOrABuildIndex(string command, string expected, string scene)
    {
        using var s = new ConsoleSession();
        // Frames are run first so that the time since load is no longer 0; the 0 read afterwards
        // then proves that the load started it again.
        s.Run("frames 3");
        Assert.Equal([expected, $"scene.name = \"{scene}\"", "time.sinceLoad = 0"], s.Run(command, "get scene.name", "get time.sinceLoad"));
        // Hall holds only a Door, so Hero exists exactly when the loaded scene is Arena.
        Assert.Equal(scene == "Arena", s.Runtime.FindByName("Hero") is not null);
    }

    [Theory]
    [InlineData(1f, "0.5", "ok (30 frames)")]
    [InlineData(0.5f, "0.5", "ok (60 frames)")]
    [InlineData(0f, "0.5", "ok (30 frames; time scale is 0, stopped after 0.5 s of real time)")]
    [InlineData(1f, "0", "ok (0 frames)")]
    public void WaitCountsGameTimeAndGivesUpAtTimeScaleZero(float scale, string seconds, string expected)
    {
        using var s = new ConsoleSession();
        s.Runtime.Time.TimeScale = scale;
        long before = s.Runtime.Time.FrameCount;
        // A frame is 1/60 s, so half a second of game time takes 30 frames at scale 1 and 60 at
        // scale 0.5. At scale 0 game time stands still, and the wait ends after 0.5 s of real
        // time, again 30 frames.
        Assert.Equal([expected], s.Run($"wait {seconds}"));
        // Cutting off the four characters "ok (" leaves the number first, so "ok (30 frames)"
        // gives 30, which must match the frames the runtime really counted.
        Assert.Equal(int.Parse(expected[4..].Split(' ')[0]), s.Runtime.Time.FrameCount - before);
    }

    [Fact]
    public void PressHoldsAButtonForExactlyOneFrame()
    {
        using var s = new ConsoleSession();
        // The press runs its one frame itself and lets go, so the five frames after it add nothing
        // to either counter.
        Assert.Equal(["ok (1 frame)", "ok (5 frames)"], s.Run("press Jump", "frames 5"));
        Assert.Equal(1, s.Hero.JumpFrames);
        Assert.Equal(1, s.Hero.JumpPresses);

        Assert.Equal(["ok", "ok (3 frames)", "ok", "ok (2 frames)"], s.Run("hold Jump", "frames 3", "release Jump", "frames 2"));
        // One frame from the press and three from the hold make 4. The release comes before the
        // last two frames, so they do not count.
        Assert.Equal(4, s.Hero.JumpFrames);
        Assert.Equal(2, s.Hero.JumpPresses);
    }

    [Fact]
    public void NumbersReadAndWriteTheSameInAnyCulture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // German writes a decimal comma, which would clash with the commas between the parts of a
        // vector, so reading or printing by the current culture would break these values.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            using var s = new ConsoleSession();
            Assert.Equal(["ok", "ProbeFighter.Home = (0.5, 1.25, -3)", "ok", "ok (30 frames)"],
                s.Run("set ProbeFighter.Home 0.5,1.25,-3", "get ProbeFighter.Home", "expect ProbeFighter.speed == 2.5", "wait 0.5"));
        }
        finally
        {
            // Put back even when an assertion fails, since later tests may run on the same thread.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void AxisAndFingersSetTheInput()
    {
        using var s = new ConsoleSession();
        // Axis values are limited to -1 to 1, but look values are not: -12 is accepted here, while
        // 5000 is refused among the failing commands above.
        Assert.Equal(["ok", "ok", "ok"], s.Run("axis 0.5 -1", "look -12 3.5", "fingers 2"));
        Assert.Equal(new Vector2(0.5f, -1f), s.Runtime.Input.Move);
        Assert.Equal(new Vector2(-12f, 3.5f), s.Runtime.Input.Look);
        Assert.Equal(2, s.Runtime.Input.Fingers);
    }

    [Fact]
    public void LogPrintsACountThenTheNewLinesPrefixed()
    {
        using var s = new ConsoleSession();
        // Takes the lines logged so far, so that anything written while the scene loaded is not
        // counted below.
        s.Runtime.Log.TakeNew();
        s.Runtime.Log.Write("first");
        // One write with a line break counts as two lines, which makes three with the one before
        // it. The second log command prints 0 because the first has already taken them.
        s.Runtime.Log.Write("two\nparts");
        Assert.Equal(["log: 3 lines", "log: first", "log: two", "log: parts", "log: 0 lines"], s.Run("log", "log"));
        Assert.Equal(2, s.Runner.CommandsRun);
    }

    [Fact]
    public void CommentsAndBlankLinesPrintNothing()
    {
        using var s = new ConsoleSession();
        Assert.Equal(["ok (2 frames)", "ok"], s.Run("# start", "", "   ", "frames 2 # settle", "expect ProbeFighter.Health == 100"));
        // Only frames and expect are counted; the comment and the blank lines are not commands,
        // and the remark after "frames 2" is dropped from it.
        Assert.Equal(2, s.Runner.CommandsRun);
    }

    [Fact]
    public void FramesAfterTheGameQuitStopAndSaySo()
    {
        using var s = new ConsoleSession();
        // Leave only asks for the quit, which takes effect during the next frame, so 1 of the 5
        // frames still runs. Later commands that need a frame fail at once.
        Assert.Equal(["ok", "ok (1 frame; the game quit)", "FAIL: the game has quit", "FAIL: the game has quit"],
            s.Run("call ProbeFighter.Leave", "frames 5", "wait 1", "press Jump"));
        Assert.True(s.Runtime.HasQuit);
    }

    [Fact]
    public void InAWindowTheRunnerWaitsForTheHostsOwnFrames()
    {
        using var s = new ConsoleSession();
        var output = new List<string>();
        // Made without a host, so it cannot run frames: Advance carries out what it can and then
        // gives control back to the caller.
        var runner = new ScriptRunner(s.Runtime, output.Add);
        runner.EnqueueScript("set ProbeFighter.Health 1\nframes 2\nget ProbeFighter.Health\nget time.frame");
        long start = s.Runtime.Time.FrameCount;

        // The set has run and "frames 2" has begun, so Advance reports that work is left and that
        // a frame is needed before it can go on.
        Assert.True(runner.Advance(out bool needsFrame));
        Assert.True(needsFrame);
        Assert.Equal(["ok"], output);

        // No frame ran in between: nothing moves on.
        Assert.True(runner.Advance(out needsFrame));
        Assert.True(needsFrame);
        Assert.Single(output);

        // The runner counts frames and not time, so the length of this step makes no difference.
        // After one of the two frames it is still busy.
        s.Runtime.Step(1f / 30f);
        Assert.True(runner.Advance(out needsFrame));
        s.Runtime.Step(1f / 30f);
        // The second frame completes the command, and the two gets need no frame, so they run
        // within this same call and the queue is empty when it returns.
        Assert.False(runner.Advance(out needsFrame));
        Assert.False(needsFrame);
        Assert.Equal(["ok", "ok (2 frames)", "ProbeFighter.Health = 1", $"time.frame = {start + 2}"], output);
        Assert.False(runner.IsBusy);
    }
}
