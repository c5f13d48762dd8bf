using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Game;
using Skyfist.Game.Bot;
using Skyfist.Game.Level;

namespace Skyfist.Desktop;

/// <summary>The bot as the command line starts it, headless or in the window.</summary>
public static class BotRun
{
    /// <summary>Every level from the menu, or only <c>--level N</c> (which opens that level straight away).</summary>
    public static BotPlayer Create(Runtime runtime, LaunchOptions options)
    {
        // The command line has checked the name against the same list.
        var skill = Skill.Named(options.BotSkill) ?? throw new ArgumentException($"no bot skill '{options.BotSkill}'", nameof(options));
        var bot = options.Level is int level
            ? new BotPlayer(runtime, level, level, Report, skill)
            : new BotPlayer(runtime, 1, LevelTable.LevelCount, Report, skill);
        runtime.Log.Info("bot", (options.Level is int n ? $"playing level {n}" : "playing every level from the menu") + $" as the {skill.Name}");
        return bot;
    }

    private static void Report(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    /// <summary>The run's wall time and what the store holds after it, in the log.</summary>
    public static void Summary(Runtime runtime, BotPlayer bot, TimeSpan wall, long frames)
    {
        var store = runtime.Store;
        runtime.Log.Info("bot", $"{bot.Played} levels played, {bot.Won} won, in {wall.TotalSeconds:0.0} s wall time ({frames} frames)");
        runtime.Log.Info("bot", $"store: {StoreKeys.TotalUnlockLevels} = {store.GetInt(StoreKeys.TotalUnlockLevels)}, {StoreKeys.TotalCash} = {store.GetInt(StoreKeys.TotalCash)} (level cash paid in by the bot's levels: {bot.CashPaid})");
    }
}
