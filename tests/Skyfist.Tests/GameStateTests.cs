/*
 * Guards the rule that game state belongs to a run and not to the process. The static members of
 * the rules, such as GamePlay.Score, reach the state of the run that is current on the thread, so
 * several runs can live side by side. The first tests check that separation, what a level start
 * resets, and the error when no run is current. The rest is a reflection sweep: Changeable
 * collects static fields that can change, and each must be matched by ProcessWide or Tables, while
 * each listed entry must still match a field.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Skyfist.Engine.Core;
using Skyfist.Game;
using Skyfist.Game.Ads;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Player;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests;

public class GameStateTests
{
    [Fact]
    public void EachRunHasItsOwnStateAndALevelStartKeepsOnlyWhatTheNextSceneReads()
    {
        // Creating the runtime also makes it the current run, so the static writes below land in
        // its state.
        using var t = TestRuntime.WithScene(_ => { }, "State");
        var holder = t.Runtime.CreateObject("Holder");
        var banner = holder.AddComponent<BannerController>();
        var level = LevelFixture.MinimalController(t.Runtime, holder);
        var state = GameState.Of(t.Runtime);

        // The values are chosen to differ from those of a fresh run, PlayerHitb being false
        // because it starts as true. Otherwise a reset that did nothing could not be told from one
        // that worked.
        BannerController.Instance = banner;
        GamePlay.manager = level;
        GamePlay.Score = 120;
        GamePlay.NextButtonClicked = true;
        state.BackToGarage = true;
        AdsPlugin.OutputMessage = "rewarded";
        MoveBehaviour.IsFight = true;
        MoveBehaviour.IsFightKick = true;
        MoveBehaviour.PlayerHitb = false;
        EnemyRoster.Add(holder);
        EnemyRoster.MaxAttackers = 5;
        // The names the rules use are the run's state.
        Assert.Same(banner, state.Banner);
        Assert.Same(level, state.Manager);
        Assert.Equal(120, state.Score);

        // A run made beside it starts fresh and leaves this one alone.
        using (var other = new TestRuntime())
        {
            Assert.Same(other.Runtime, Runtime.Current);
            Assert.Null(BannerController.Instance);
            Assert.Null(GamePlay.manager);
            Assert.Equal(0, GamePlay.Score);
            Assert.False(GamePlay.NextButtonClicked || MoveBehaviour.IsFight || MoveBehaviour.IsFightKick);
            Assert.True(MoveBehaviour.PlayerHitb);
            Assert.Equal("", AdsPlugin.LastOutputMessage);
            Assert.Equal(0, EnemyRoster.Count);
            // Written while the other run is current; reading 120 after returning to the first run
            // proves that the two scores are separate.
            GamePlay.Score = 7;
        }
        // The inner run took over as current when it was created, so the first one has to be
        // entered again before its statics can be read.
        t.Runtime.Enter();
        Assert.Equal(120, GamePlay.Score);

        // Clears the level's own state: manager, score, fight flags and the enemy roster with its
        // limit. What the next scene still reads has to survive, as the checks after it show.
        GameState.ResetForLevel(t.Runtime);
        Assert.Null(GamePlay.manager);
        Assert.Equal(0, GamePlay.Score);
        Assert.False(MoveBehaviour.IsFight);
        Assert.False(MoveBehaviour.IsFightKick);
        Assert.True(MoveBehaviour.PlayerHitb);
        Assert.Equal(0, EnemyRoster.Count);
        Assert.Equal(EnemyRoster.DefaultMaxAttackers, EnemyRoster.MaxAttackers);
        // Handed over to the next scene: "next" opens the level strip, the shop returns to the garage.
        Assert.True(GamePlay.NextButtonClicked);
        Assert.True(state.BackToGarage);
        Assert.Same(banner, BannerController.Instance);
        Assert.Equal("rewarded", AdsPlugin.LastOutputMessage);
    }

    [Fact]
    public void AConsoleReadsAndWritesTheRulesStaticsOfTheRunItDrives()
    {
        using var a = new TestRuntime();
        // Created last, so b is the current run when the scripts start. The write to a therefore
        // works only if the host enters the run it was given; using the current one would put 40
        // in b.
        using var b = new TestRuntime();
        string Run(TestRuntime t, string script)
        {
            var output = new StringWriter();
            new Skyfist.Engine.Automation.HeadlessHost(t.Runtime).RunScript(script, output);
            return output.ToString().Trim();
        }
        Assert.Equal("ok", Run(a, "set GamePlay.Score 40"));
        Assert.Equal("GamePlay.Score = 0", Run(b, "get GamePlay.Score"));
        Assert.Equal("GamePlay.Score = 40", Run(a, "get GamePlay.Score"));
    }

    [Fact]
    public void TheRulesStaticsNeedARunOnTheThread()
    {
        // A thread of its own, so no run of another test is current on it.
        Exception? error = null;
        var thread = new Thread(() => error = Record.Exception(() => GamePlay.Score));
        thread.Start();
        // Waiting for the thread to end makes it certain that error has been assigned before it is
        // read. If nothing was thrown it stays null and the type check fails.
        thread.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("no run on this thread", error.Message);
    }

    /// <summary>
    /// The only class-wide fields that may change: what the whole process shares on purpose, each
    /// with its reason. Everything else a run keeps lives in its <see cref="RunState"/>.
    /// </summary>
    private static readonly Dictionary<string, string> ProcessWide = new()
    {
        ["Skyfist.Engine.Core.Runtime.current"] = "which run each thread is running, one per thread",
        ["Skyfist.Game.Scenes.ContentWarmup.levelMusicStarted"] = "the level music is made once a process; a cache",
        ["Skyfist.Engine.Core.MethodCache.*"] = "methods found by name, and a reused argument array per thread: caches",
        ["Skyfist.Engine.Core.Cloner.fieldsByType"] = "the fields of each type: a cache",
        ["Skyfist.Engine.Core.HookMask.masks"] = "the hooks each type has: a cache",
        ["Skyfist.Engine.Animation.Animator.namesById"] = "parameter names by their hash: a cache",
        ["Skyfist.Engine.Automation.TypeIndex.*"] = "the console's index of the loaded types",
        ["Skyfist.Engine.Automation.Members.*"] = "the console's members found by name: caches",
        ["Skyfist.Engine.App.FileKinds.statusMissing"] = "what this system's file calls lack, found once",
        ["Skyfist.Game.Content.SoundLibrary.cache"] = "sounds made once a process (on worker threads at start)",
        ["Skyfist.Game.Content.Characters.heads"] = "a head's material for each look, made once a process: a cache",
    };

    /// <summary>Tables filled when their type is first used and never changed after (and one empty list handed out for nothing found).</summary>
    private static readonly string[] Tables =
    [
        "Skyfist.Engine.Automation.Commands.CommandTable.byName",
        "Skyfist.Engine.Input.InputActions.Index",
        "Skyfist.Engine.Input.ControlNames.Keys",
        "Skyfist.Engine.Input.ControlNames.KeysByName",
        "Skyfist.Engine.Input.InputReplay.KnownButtons",
        "Skyfist.Game.Content.SoundLibrary.recipes",
        "Skyfist.Game.Sound.SfxPlayer.clips",
        "Skyfist.Game.Platform.AdSdk.AdRequest.NoExtras",
        "Skyfist.Game.Scenes.MenuBackdrop.Letters",
        "Skyfist.Game.Bot.Screen.None",
    ];

    /// <summary>
    /// When this fails, either move the new field into the run's state or list it with a reason.
    /// Listing is right only for something that runs may share, such as a cache whose content does
    /// not depend on the run.
    /// </summary>
    [Fact]
    public void EveryClassWideFieldThatCanChangeBelongsToTheRunOrIsListedAsKeptForTheProcess()
    {
        // One assembly holds the game and the other the engine. GetTypes also returns nested and
        // private types, so a field cannot escape by being tucked away in a helper class.
        var assemblies = new[] { typeof(GameState).Assembly, typeof(Runtime).Assembly };
        var found = Changeable(assemblies.SelectMany(a => a.GetTypes())).Select(Name).ToList();
        var unlisted = found.Where(n => !Listed(n)).ToList();
        Assert.True(unlisted.Count == 0, "class-wide state outside the run (move it into a part of RunState, or list it with the reason): " + string.Join(", ", unlisted));
        // A listed field that is gone is struck off, so the list names only what is there.
        var gone = ProcessWide.Keys.Concat(Tables).Where(k => !found.Any(n => Covers(k, n))).ToList();
        // This is the reverse check. A key ending in .* counts as gone only when none of the found
        // fields falls under it.
        Assert.True(gone.Count == 0, "listed but no longer there, strike off: " + string.Join(", ", gone));
    }

    /// <summary>
    /// Shows that the sweep can find something, since a filter that matched nothing would let the
    /// listing check report no unlisted fields.
    /// </summary>
    [Fact]
    public void TheSweepFindsAPlantedStaticOfEachKind()
    {
        // Inner is passed separately because GetFields does not go down into nested types. The
        // names are sorted, as reflection promises no order.
        var names = Changeable([typeof(Planted), typeof(Planted.Inner)]).Select(f => f.Name).Order().ToList();
        Assert.Equal(["<Auto>k__BackingField", "Count", "Grown", "Nested", "Seen"], names);
    }

    /// <summary>
    /// Fixed, Table and Text must be skipped: a constant, a read-only array and a read-only string.
    /// The other fields must be found, including the hidden field behind Auto, because the
    /// compiler-generated filter looks at types and not at fields.
    /// </summary>
    private static class Planted
    {
        public const int Fixed = 1;
        public static readonly int[] Table = [1, 2];
        public static readonly string Text = "fixed";
        public static int Count = 1;
        public static readonly List<int> Grown = new();
        public static readonly ConcurrentDictionary<int, int> Seen = new();
        public static string Auto { get; set; } = "";

        public static class Inner
        {
            public static bool Nested = true;
        }
    }

    /// <summary>
    /// Static fields a run could change: any that is not read-only, and read-only lists, sets, maps,
    /// queues and stacks (arrays are the game's fixed tables; a string or a value read-only is fixed).
    /// </summary>
    private static IEnumerable<FieldInfo> Changeable(IEnumerable<Type> types) => types
        .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.IsGenericTypeDefinition)
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsLiteral && (!f.IsInitOnly || IsGrowable(f.FieldType)));

    /// <summary>
    /// Read-only protects the reference but not the content, so a read-only List can still grow.
    /// The open generic definition is compared, which makes List&lt;int&gt; match List&lt;&gt;. The
    /// namespace test takes in the other generic concurrent collections along with
    /// ConcurrentDictionary.
    /// </summary>
    private static bool IsGrowable(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() is var d
        && (d == typeof(List<>) || d == typeof(HashSet<>) || d == typeof(Dictionary<,>) || d == typeof(Queue<>) || d == typeof(Stack<>)
            || d.Namespace == typeof(ConcurrentDictionary<,>).Namespace);

    private static bool Listed(string name) => ProcessWide.Keys.Concat(Tables).Any(k => Covers(k, name));

    /// <summary>
    /// A key matches exactly, or by prefix when it ends in .*, and then only for fields directly in
    /// that type. For a key A.B.* the prefix is A.B. with its dot: A.B.x is covered, while A.B.C.x
    /// is not, because the rest, C.x, still contains a dot.
    /// </summary>
    private static bool Covers(string key, string name) =>
        key == name || (key.EndsWith(".*", StringComparison.Ordinal) && name.StartsWith(key[..^1], StringComparison.Ordinal) && !name[(key.Length - 1)..].Contains('.'));

    /// <summary>
    /// FullName joins a nested type with a plus sign, so a field in one reads Outer+Inner.field,
    /// and a key for it has to be written that way.
    /// </summary>
    private static string Name(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;
}
