/*
 * Checks that unusable command lines and settings are caught at launch with a clear message.
 * Command lines go through `CommandLine.Parse`, which refuses them with an error. Settings go
 * through `Settings.Apply`, which accepts the name but answers a value out of range with a logged
 * warning and the default.
 */
using Skyfist.Engine.App;
using Skyfist.Game.Level;

namespace Skyfist.Tests.App;

/// <summary>Command lines and settings that used to be taken silently and fail later.</summary>
public class LaunchCheckTests
{
    [Theory]
    [InlineData("-h")]
    [InlineData("--help")]
    [InlineData("--level 3 -h")]
    public void ShortAndLongHelpBothShowTheOptions(string args)
    {
        // Help must also be recognised after other options, as in "--level 3 -h", and with no
        // error.
        var o = CommandLine.Parse(args.Split(' '), LevelTable.LevelCount, out var error);
        Assert.Null(error);
        Assert.True(o!.Help);
        Assert.Contains("-h, --help", CommandLine.Usage);
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("-1", false)]
    [InlineData("21", false)]
    [InlineData("1", true)]
    [InlineData("20", true)]
    public void OnlyTheGamesLevelsCanBeStarted(string level, bool taken)
    {
        // The level stays text in the test data so that the refusal can be checked to quote it
        // exactly as typed.
        var o = CommandLine.Parse(["--level", level], LevelTable.LevelCount, out var error);
        if (taken) Assert.Equal(int.Parse(level), o!.Level);
        else Assert.Equal($"--level wants a level from 1 to 20, not '{level}'", error);
        // The range is the game's, handed in: the engine knows no level count of its own.
        Assert.Null(CommandLine.Parse(["--level", "6"], 5, out var fewer));
        // With five levels passed in, 6 is refused although the game's own table would allow it,
        // and the message shows the limit that was passed.
        Assert.Equal("--level wants a level from 1 to 5, not '6'", fewer);
    }

    [Theory]
    [InlineData("AdFillRate", "-0.5", 1f)]
    [InlineData("AdFillRate", "1.5", 1f)]
    [InlineData("AdFillRate", "0.25", 0.25f)]
    [InlineData("AdLoadSeconds", "-1", 0.5f)]
    [InlineData("AdLoadSeconds", "1e9", 0.5f)]
    [InlineData("AdLoadSeconds", "3", 3f)]
    [InlineData("RewardedVideoSeconds", "-5", 5f)]
    [InlineData("NavCellSize", "1e-4", 0.5f)]
    [InlineData("NavCellSize", "100", 0.5f)]
    [InlineData("NavCellSize", "0.25", 0.25f)]
    public void AdAndNavigationSettingsOutsideTheirRangeWarnAndKeepTheDefault(string name, string text, float expected)
    {
        using var log = new Log { EchoToConsole = false };
        var settings = new Settings();
        // Starting from 0.3, a refused `AdFillRate` of 1.5 must end at the default 1, which shows
        // that the default is restored and the old value is not simply left alone.
        typeof(Settings).GetProperty(name)!.SetValue(settings, 0.3f); // a value from an earlier source is not kept either

        // True even for a value out of range, so the result does not tell whether the value was
        // taken; the log does.
        Assert.True(settings.Apply(name, text, "--set", log));

        Assert.Equal(expected, (float)typeof(Settings).GetProperty(name)!.GetValue(settings)!);
        // A value was accepted if the expected result equals the text's own number. This works
        // because no refused value in the cases equals its default; a new case must keep to that.
        bool inRange = float.Parse(text, System.Globalization.CultureInfo.InvariantCulture) == expected;
        // An accepted value logs nothing. A refused one logs exactly one line, and only its start
        // is compared, so the wording of the range is left open.
        if (inRange) Assert.Empty(log.Lines);
        else Assert.Equal($"[settings] warning: --set: {name} takes", Assert.Single(log.Lines)[..($"[settings] warning: --set: {name} takes".Length)]);
    }

    [Theory]
    [InlineData("--replay run.rec --frames 3", "--replay plays the recorded run as it was: drop --frames")]
    [InlineData("--replay run.rec --level 2", "drop --level")]
    [InlineData("--replay run.rec --set AdFillRate=0", "drop --set")]
    [InlineData("--replay run.rec --record other.rec", "drop --record")]
    [InlineData("--headless --replay /no/such/run.rec", "--replay: no file '/no/such/run.rec'")]
    public void AReplayTakesItsStartAndLengthFromTheRecording(string args, string reason)
    {
        // The test creates no run.rec, yet the conflicting option is the reason expected in the
        // first four cases. Only the last case, which has no conflict, expects the missing file to
        // be reported.
        Assert.Null(CommandLine.Parse(args.Split(' '), LevelTable.LevelCount, out var error));
        Assert.Contains(reason, error);
    }
}
