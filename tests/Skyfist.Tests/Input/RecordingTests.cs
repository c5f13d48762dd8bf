/*
 * Checks that a recorded run replays to the same state hash, and that a malformed recording is
 * refused with a message saying what is wrong. Record plays a scripted run in one runtime and
 * hands back the text and the final hash; Replay parses that text, applies its start to a fresh
 * runtime and steps until the replay is used up. The round-trip tests compare the two hashes. The
 * others drive InputReplay.Parse, InputState or RecordingStart directly, with hand-written text or
 * frames.
 */
using System.Numerics;
using Skyfist.Engine.Input;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Input;

public class RecordingTests
{
    /// <summary>Plays level 3 from its start with scripted controls, recording it; returns the recording and the final hash.</summary>
    private static (string text, string hash) Record(int frames)
    {
        using var t = new TestRuntime(GameScenes.Create());
        var rt = t.Runtime;
        rt.Store.SetInt("Tutorial", 1);
        rt.Store.SetFloat("CurVol", 0.5f);
        var writer = new StringWriter();
        // The start is captured after the two settings above and before the level number is
        // stored, so Replay has to store that number itself from the recorded start. The recorder
        // must be in place before the first step, or frames would be missing from the text.
        rt.Recorder = new InputRecorder(writer, RecordingStart.Of(rt, GameScenes.GamePlayIndex, 3));
        rt.Store.SetInt("LevelNumber", 3);
        rt.LoadSceneNow(GameScenes.GamePlay);
        for (int i = 0; i < frames; i++)
        {
            // The stick sways sideways while pushed fully forward, Run is down for the first half
            // only, and Punch is tapped on frames 25, 75, 125 and so on: eight taps in 400 frames.
            rt.Input.Move = new Vector2(MathF.Sin(i * 0.03f), 1f);
            rt.Input.SetButton("Run", i < frames / 2);
            if (i % 50 == 25) rt.Input.Tap("Punch");
            // A real host's frames are not all alike.
            rt.Step(i % 7 == 0 ? 1f / 45f : 1f / 60f);
        }
        // Taken before quitting, because the line found in the log after QuitNow must carry this
        // same hash.
        string hash = rt.ComputeStateHash().ToString();
        rt.QuitNow();
        Assert.Contains($"[record] state hash {hash}", rt.Log.Lines);
        return (writer.ToString(), hash);
    }

    /// <summary>
    /// Replays the text in a runtime of its own and returns the final hash. Each call parses
    /// afresh, since a replay is used up by stepping through it.
    /// </summary>
    private static string Replay(string text)
    {
        var replay = InputReplay.Parse(text, LevelTable.LevelCount);
        using var t = new TestRuntime(GameScenes.Create());
        var rt = t.Runtime;
        rt.Store.SetInt("TotalCash", 99999); // this machine's store is not the recorded one
        // Must come after the stray TotalCash: the last assertion of this method fails if that
        // value outlives the recorded start.
        replay.Start.ApplyTo(rt);
        rt.Replay = replay;
        // The start has to name a level; a recording without one would throw here.
        rt.Store.SetInt("LevelNumber", replay.Start.Level!.Value);
        rt.LoadSceneNow(replay.Start.SceneIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        while (!replay.Finished) rt.Step(1f / 30f); // the host's own frame length is ignored
        string hash = rt.ComputeStateHash().ToString();
        rt.QuitNow();
        Assert.Contains($"[replay] state hash {hash}", rt.Log.Lines);
        Assert.NotEqual(99999, rt.Store.GetInt("TotalCash"));
        return hash;
    }

    [Fact]
    public void ARecordedRunReplaysToTheSameStateHash()
    {
        var (text, hash) = Record(400);

        // One line for the start and one for each frame: 1 + 400 = 401.
        Assert.Equal(401, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(hash, Replay(text));
        // A second replay of the same text shows that the first left nothing behind that alters
        // the outcome.
        Assert.Equal(hash, Replay(text));
    }

    [Fact]
    public void AChangedFrameOfInputGivesAnotherHash()
    {
        var (text, hash) = Record(300);
        var lines = text.Split('\n');
        var fields = lines[100].Split(' ');
        fields[1] = "-1";
        fields[2] = "-1";
        lines[100] = string.Join(' ', fields);

        Assert.NotEqual(hash, Replay(string.Join('\n', lines)));
    }

    [Theory]
    [InlineData("", "the recording is empty")]
    [InlineData("{\"recording\":2,\"scene\":2,\"settings\":{},\"store\":[]}", "version 2")]
    [InlineData("{\"recording\":1,\"scene\":2,\"settings\":{},\"store\":[]}\n0.016 0 0", "line 2: expected 14 fields")]
    [InlineData("{\"recording\":1,\"scene\":2,\"settings\":{},\"store\":[]}\n0.016 NaN 0 0 0 0 0 0 0 0 1280 720 - -", "line 2: field 2 'NaN'")]
    // Crafted starts: each once threw something other than a FormatException (an abort with a trace) or played without a word.
    [InlineData(Head + "\"store\":[[\"k\",\"int\"]]}", "store entry 1 is not [key, type, value]")]
    [InlineData(Head + "\"store\":[[null,\"int\",1]]}", "store entry 1 has no key")]
    [InlineData(Head + "\"store\":[[\"\",\"int\",1]]}", "store entry 1 has no key")]
    [InlineData(Head + "\"store\":[\"k\"]}", "store entry 1 is not [key, type, value]")]
    [InlineData(Head + "\"store\":[[\"k\",\"int\",\"x\"]]}", "store entry 'k' has \"x\", which is not a int")]
    [InlineData(Head + "\"store\":[[\"k\",\"float\",\"pi\"]]}", "which is not a float")]
    [InlineData(Head + "\"store\":[[\"k\",7,1]]}", "unknown type 7")]
    [InlineData(Head + "\"store\":[[\"\\ud800\",\"int\",1]]}", "line 1 is not a recording's start")]
    [InlineData(Head + "\"store\":{}}", "\"store\" is not a list")]
    [InlineData("{\"recording\":1,\"scene\":2,\"settings\":{\"AdSeed\":3},\"store\":[]}", "setting 'AdSeed' is not text")]
    [InlineData("{\"recording\":1,\"scene\":\"2\",\"settings\":{},\"store\":[]}", "\"scene\" is not a whole number")]
    [InlineData("{\"recording\":1,\"settings\":{},\"store\":[]}", "\"scene\" is missing")]
    [InlineData("[1,2]", "it is not a JSON object")]
    [InlineData("{\"recording\":1,\"scene\":2,\"level\":0,\"settings\":{},\"store\":[]}", "it starts level 0; there are levels 1 to 20")]
    [InlineData("{\"recording\":1,\"scene\":2,\"level\":21,\"settings\":{},\"store\":[]}", "it starts level 21")]
    [InlineData("{\"recording\":1,\"scene\":2,\"clock\":\"soon\",\"settings\":{},\"store\":[]}", "\"clock\" \"soon\" is not a date")]
    // Crafted frames.
    [InlineData(Head + "\"store\":[]}\n-0.5 0 0 0 0 0 0 0 0 0 1280 720 - -", "line 2: a frame of -0.5 s")]
    [InlineData(Head + "\"store\":[]}\n0.016 2 0 0 0 0 0 0 0 0 1280 720 - -", "line 2: field 2 '2' is not a number from -1.01 to 1.01")]
    [InlineData(Head + "\"store\":[]}\n0.016 0 0 0 0 0 0 0 -3 0 1280 720 - -", "'-3' is not a finger count")]
    [InlineData(Head + "\"store\":[]}\n0.016 0 0 0 0 0 0 7 0 0 1280 720 - -", "'7' is not 0 or 1")]
    [InlineData(Head + "\"store\":[]}\n0.016 0 0 0 0 0 0 0 0 0 1280 720 Jump,,Kick -", "'' is not a button name")]
    [InlineData(Head + "\"store\":[]}\n0.016 0 0 0 0 0 0 0 0 0 1280 720 - Bad!", "'Bad!' is not a button name")]
    [InlineData(Head + "\"store\":[]}\n0.016 0 0 0 0 0 0 0 0 0 1280 720 Run,Zap -", "line 2: 'Zap' is not a button of this game (Run, Sprint, Jump")]
    [InlineData(Head + "\"store\":[]}\n0.016 0 0 0 0 0 0 0 0 0 1280 720 jump -", "'jump' is not a button of this game")]
    public void ABrokenRecordingSaysWhere(string text, string reason)
    {
        // Assert.Throws accepts exactly FormatException, so a parser that lets a JSON or index
        // exception through fails the row.
        var e = Assert.Throws<FormatException>(() => InputReplay.Parse(text, LevelTable.LevelCount));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Stops after the comma, so a row must add its own store and closing brace. It has to be a
    /// constant because attribute arguments use it.
    /// </summary>
    private const string Head = "{\"recording\":1,\"scene\":2,\"settings\":{},";

    [Fact]
    public void WhatARealHostRecordsStillReadsBack()
    {
        // A normalised stick a bit past 1, a long hitch, a big mouse move, every button at once.
        string all = string.Join(',', InputActions.All.Where((_, i) => !InputActions.IsAxis(i)).Select(a => a.Name));
        // The stick's 1.0000001 lies inside the accepted -1.01 to 1.01. The last two fields are
        // lists of button names, with "-" for an empty one.
        var replay = InputReplay.Parse(Head + $"\"store\":[]}}\n0.016 1.0000001 -1.0000001 -4000 2500 1919 1079 1 1 0 2560 1440 {all} -\n42.5 0 0 0 0 0 0 0 0 0 1280 720 - Jump", LevelTable.LevelCount);
        Assert.Equal(2, replay.FrameCount);
    }

    [Fact]
    public void AFrameOfButtonsNewToTheTableGrowsItInsteadOfThrowing()
    {
        // More names in one frame than the table has room for: the arrays grow while the frame is applied.
        var input = new InputState();
        // The table's own names plus Pad0 to Pad19; checking Pad19, the last, shows that the whole
        // list got in.
        var names = InputActions.All.Select(a => a.Name).Concat(Enumerable.Range(0, 20).Select(i => $"Pad{i}")).ToArray();
        input.ApplyHostFrame(new RecordedFrame { Held = names, Tapped = ["Jump"] });
        input.BeginFrame();
        Assert.True(input.Held("Pad19"));
        Assert.True(input.Held("Jump"));
        // A frame naming no buttons must release those of the frame before.
        input.ApplyHostFrame(new RecordedFrame { Held = [], Tapped = [] });
        input.BeginFrame();
        Assert.False(input.Held("MoveForward"));
    }

    [Fact]
    public void TheStateHashCoversTheStoreAndTheClockComesFromTheRecording()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        string before = rt.ComputeStateHash().ToString();
        rt.Store.SetString("RandomReward", "1/1/2024 12:00:00");
        string withKey = rt.ComputeStateHash().ToString();
        Assert.NotEqual(before, withKey);
        // Same key, other value: the hash must cover values as well as keys.
        rt.Store.SetString("RandomReward", "1/2/2024 12:00:00");
        Assert.NotEqual(withKey, rt.ComputeStateHash().ToString());

        // A recorded run's clock is the recording's start moved on by the run's real time, in any process.
        var start = RecordingStart.FromJson("{\"recording\":1,\"scene\":0,\"clock\":\"2025-03-04T05:06:07\",\"settings\":{},\"store\":[]}", LevelTable.LevelCount);
        start.ApplyTo(rt);
        for (int i = 0; i < 60; i++) rt.Step(0.05f);
        // 60 steps of 0.05 s make 3 s, so 05:06:07 becomes 05:06:10.
        Assert.Equal(new DateTime(2025, 3, 4, 5, 6, 10, DateTimeKind.Local), rt.LocalNow());
    }
}
