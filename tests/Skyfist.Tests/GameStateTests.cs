using System.Reflection;
using System.Runtime.CompilerServices;
using Skyfist.Game;
using Skyfist.Game.Ads;
using Skyfist.Game.Frontend;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Player;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests;

[Collection("Static game state")]
public class GameStateTests
{
    [Fact]
    public void ANewRunClearsEveryClassWideFieldWhileALevelKeepsWhatTheNextSceneReads()
    {
        using var t = TestRuntime.WithScene(_ => { }, "State");
        var holder = t.Runtime.CreateObject("Holder");
        var banner = holder.AddComponent<BannerController>();
        var level = LevelFixture.MinimalController(t.Runtime, holder);
        try
        {
            void Dirty()
            {
                BannerController.Instance = banner;
                GamePlay.manager = level;
                GamePlay.Score = 120;
                GamePlay.NextButtonClicked = true;
                ShopScreen.BackToGarage = true;
                AdsPlugin.OutputMessage = "rewarded";
                MoveBehaviour.IsFight = true;
                MoveBehaviour.IsFightKick = true;
                MoveBehaviour.PlayerHitb = false;
                EnemyRoster.Add(holder);
                EnemyRoster.MaxAttackers = 5;
            }

            Dirty();
            GameState.ResetForLevel();
            Assert.Null(GamePlay.manager);
            Assert.Equal(0, GamePlay.Score);
            Assert.False(MoveBehaviour.IsFight);
            Assert.False(MoveBehaviour.IsFightKick);
            Assert.True(MoveBehaviour.PlayerHitb);
            Assert.Equal(0, EnemyRoster.Count);
            Assert.Equal(EnemyRoster.DefaultMaxAttackers, EnemyRoster.MaxAttackers);
            // Handed over to the next scene: "next" opens the level strip, the shop returns to the garage.
            Assert.True(GamePlay.NextButtonClicked);
            Assert.True(ShopScreen.BackToGarage);
            Assert.Same(banner, BannerController.Instance);
            Assert.Equal("rewarded", AdsPlugin.LastOutputMessage);

            Dirty();
            GameState.ResetForNewRun();
            Assert.Null(BannerController.Instance);
            Assert.Null(GamePlay.manager);
            Assert.Equal(0, GamePlay.Score);
            Assert.False(GamePlay.NextButtonClicked);
            Assert.False(ShopScreen.BackToGarage);
            Assert.Equal("", AdsPlugin.LastOutputMessage);
            Assert.False(MoveBehaviour.IsFight);
            Assert.False(MoveBehaviour.IsFightKick);
            Assert.True(MoveBehaviour.PlayerHitb);
            Assert.Equal(0, EnemyRoster.Count);
            Assert.Equal(EnemyRoster.DefaultMaxAttackers, EnemyRoster.MaxAttackers);
        }
        finally
        {
            GameState.ResetForNewRun();
        }
    }

    /// <summary>
    /// Class-wide fields that outlive a run on purpose, with the reason; any other static field of
    /// the game or the engine that can change must come back with <see cref="GameState.ResetForNewRun"/>.
    /// </summary>
    private static readonly Dictionary<string, string> ProcessWide = new()
    {
        ["Skyfist.Game.Scenes.ContentWarmup.levelMusicStarted"] = "the level music is made once a process; a cache",
        ["Skyfist.Game.Ads.RANDOMREWARD.starts"] = "each start shuffles anew: counts the process's starts",
        ["Skyfist.Engine.Core.Runtime.current"] = "the run each thread is running, one per thread: a new run sets it",
        ["Skyfist.Engine.Core.MethodCache.oneArgument"] = "a reused argument array",
        ["Skyfist.Engine.Automation.TypeIndex.*"] = "the console's index of the loaded types",
        ["Skyfist.Engine.App.FileKinds.statusMissing"] = "what this system's file calls lack, found once",
        ["Skyfist.Engine.App.Options.*"] = "the player's options: loaded from their file once a process (tests start from Options.ResetToDefaults)",
    };

    [Fact]
    public void EveryStaticFieldThatCanChangeIsResetForANewRunOrKeptForTheProcessOnPurpose()
    {
        var fields = new[] { typeof(GameState).Assembly, typeof(Skyfist.Engine.Core.Runtime).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.IsGenericTypeDefinition)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .Where(f => !ProcessWide.ContainsKey(Name(f)) && !ProcessWide.ContainsKey(f.DeclaringType!.FullName + ".*"))
            .ToList();
        Assert.NotEmpty(fields); // the sweep sees the game's own statics

        GameState.ResetForNewRun();
        try
        {
            var fresh = fields.Select(f => f.GetValue(null)).ToList();
            var cannotChange = new List<string>();
            for (int i = 0; i < fields.Count; i++)
            {
                if (Dirty(fields[i].FieldType, fresh[i], out var dirty)) fields[i].SetValue(null, dirty);
                else cannotChange.Add(Name(fields[i]));
            }
            GameState.ResetForNewRun();
            var kept = fields.Where((f, i) => !Equals(f.GetValue(null), fresh[i])).Select(Name).ToList();
            Assert.True(kept.Count == 0, "not reset for a new run (add it to GameState, or to the list above with the reason): " + string.Join(", ", kept));
            Assert.True(cannotChange.Count == 0, "no way to change these to check them: " + string.Join(", ", cannotChange));
        }
        finally
        {
            GameState.ResetForNewRun();
        }
    }

    private static string Name(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    // A value other than the given one, of the field's type.
    private static bool Dirty(Type type, object? value, out object? dirty)
    {
        dirty = type switch
        {
            _ when type == typeof(bool) => !(bool)value!,
            _ when type == typeof(int) => (int)value! + 7,
            _ when type == typeof(long) => (long)value! + 7,
            _ when type == typeof(float) => (float)value! + 7f,
            _ when type == typeof(double) => (double)value! + 7d,
            _ when type == typeof(string) => (string?)value + "dirty",
            { IsEnum: true } => Enum.GetValues(type).Cast<object>().FirstOrDefault(v => !v.Equals(value)),
            { IsClass: true, IsAbstract: false } => value is null ? RuntimeHelpers.GetUninitializedObject(type) : null,
            _ => null,
        };
        return !Equals(dirty, value) && (dirty is not null || type.IsClass);
    }
}
