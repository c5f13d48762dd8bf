/*
 * Checks how `CommandLine.Parse` turns arguments into options, and the reason it gives when it
 * refuses them. A good line returns an options object and a null error; a bad one returns null and
 * a message. The number of levels is passed in by the caller, here from `LevelTable`, and sets the
 * range for `--level`. The theories split their text at spaces, so no argument in them can contain
 * one.
 */
using Skyfist.Engine.App;
using Skyfist.Game.Level;

namespace Skyfist.Tests.App;

public class CommandLineTests
{
    [Fact]
    public void OptionsAreReadInBothForms()
    {
        // Mixes the "--name value" and "--name=value" forms. It also covers an extension in
        // capitals and a repeated `--set`, the option here that may be given more than once.
        var o = CommandLine.Parse(["--level", "3", "--frames=120", "--dt", "0.02", "--set", "AdFillRate=0", "--set=AdLoadSeconds=2", "--fullscreen", "--audio-out=run.WAV", "--log-level=debug"], LevelTable.LevelCount, out var error);
        Assert.Null(error);
        Assert.Equal(3, o!.Level);
        Assert.Equal(120, o.Frames);
        Assert.Equal(0.02f, o.FixedDelta);
        Assert.Equal(WindowMode.Fullscreen, o.WindowMode);
        // The relative path is stored as a full one, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("run.WAV"), o.AudioOutPath);
        // Settings stay as name and text pairs in the order given; parsing does not convert the
        // values.
        Assert.Equal([("AdFillRate", "0"), ("AdLoadSeconds", "2")], o.Settings);
        Assert.Equal(LogLevel.Debug, o.LogLevel);
        // An empty command line is valid, and the log level then defaults to info.
        Assert.Equal(LogLevel.Info, CommandLine.Parse([], LevelTable.LevelCount, out _)!.LogLevel);
    }

    [Theory]
    [InlineData("--headless --bot", null, "expert")]
    [InlineData("--bot --level 7", 7, "expert")]
    [InlineData("--headless --bot --level 20 --frames 600", 20, "expert")]
    [InlineData("--headless --bot --skill novice", null, "novice")]
    [InlineData("--bot --skill=Expert --level 3", 3, "expert")]
    public void TheBotRunsHeadlessOrInTheWindowForEveryLevelOrOneAtEitherSkill(string args, int? level, string skill)
    {
        // `--headless --bot` passes without `--frames`, since the bot counts as something that
        // sets the run's length.
        var o = CommandLine.Parse(args.Split(' '), LevelTable.LevelCount, out var error);
        Assert.Null(error);
        Assert.True(o!.Bot);
        // Null means that no level was given on the line.
        Assert.Equal(level, o.Level);
        // The skill is matched without regard to case and stored in lower case, so "Expert" comes
        // back as "expert"; left out, it is "expert" too.
        Assert.Equal(skill, o.BotSkill);
    }

    [Theory]
    [InlineData("--width 800", "unknown option '--width'")]
    [InlineData("level 3", "unexpected argument 'level'")]
    [InlineData("--level", "--level")]
    [InlineData("--level 3 --level 4", "--level is given twice")]
    [InlineData("--windowed --fullscreen", "give only one of --windowed and --fullscreen")]
    [InlineData("--dt 0.5", "--dt")]
    [InlineData("--screenshot shot.jpg", "must end in .png")]
    [InlineData("--audio-out run.mp3", "must end in .wav")]
    [InlineData("--audio-out", "--audio-out needs a value")]
    [InlineData("--headless", "needs --frames N, --script FILE, --bot or --replay FILE")]
    [InlineData("--headless --bot --level 21", "a level from 1 to 20")]
    [InlineData("--bot --level 0", "a level from 1 to 20")]
    [InlineData("--bot --scene Shop", "drop --scene")]
    [InlineData("--bot --bot", "--bot is given twice")]
    [InlineData("--bot --script plan.txt", "drop --script")]
    [InlineData("--bot --skill master", "--skill is expert or novice, not 'master'")]
    [InlineData("--bot --skill", "--skill needs a value")]
    [InlineData("--headless --frames 9 --skill novice", "give --bot too")]
    [InlineData("--bot --skill novice --skill expert", "--skill is given twice")]
    [InlineData("--headless --frames 3 --screenshot a.png", "no window")]
    [InlineData("--set AdFillRate", "--set takes NAME=VALUE")]
    [InlineData("--script /no/such/file.txt", "no file")]
    [InlineData("--log-level loud", "--log-level is error, warning, info or debug, not 'loud'")]
    [InlineData("--icon icon.bmp", "must end in .png")]
    [InlineData("--version=1", "--version takes no value")]
    public void BadCommandLinesSayWhy(string args, string reason)
    {
        var o = CommandLine.Parse(args.Split(' '), LevelTable.LevelCount, out var error);
        // A refusal yields no options at all, so a caller cannot start from a half-read line.
        Assert.Null(o);
        // The reasons are fragments, so the wording around them may change, but the part that
        // tells the user what to correct may not.
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--headless --version")]
    [InlineData("--icon out.png")]
    public void OneShotRequestsSkipTheRunChecks(string args)
    {
        // Headless without --frames would be refused for a run; a request that prints and stops is not a run.
        var o = CommandLine.Parse(args.Split(' '), LevelTable.LevelCount, out var error);
        Assert.Null(error);
        // Either kind of one-shot request satisfies this, because the cases use `--version` or
        // `--icon`.
        Assert.True(o!.Version || o.IconPath is not null);
    }
}
