/*
 * Checks that a recorded run can be played back exactly and that a damaged recording is refused
 * with a useful message. Record drives a level with scripted controls and returns the recording's
 * text with the final state hash; Replay parses such text into a fresh runtime and returns the
 * hash it ends on. Both reset the static game state first, so equal hashes depend on the recording
 * and not on an earlier run.
 */
using System.Numerics;
using Skyfist.Game;
using Skyfist.Engine.Input;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Input;

[Collection("Static game state")]
public class RecordingTests
{
    /// <summary>Plays level 3 from its start with scripted controls, recording it; returns the recording and the final hash.</summary>
    private static (string text, string hash) Record(int frames)
    {
        GameState.ResetForNewRun();
        using var t = new TestRuntime(GameScenes.Create());
        var rt = t.Runtime;
        rt.Store.SetInt("Tutorial", 1);
        rt.Store.SetFloat("CurVol", 0.5f);
        var writer = new StringWriter();
        // The start is captured before LevelNumber is stored and the scene loads, so the level
        // travels as its own argument and Replay has to store it again.
        rt.Recorder = new InputRecorder(writer, RecordingStart.Of(rt, GameScenes.GamePlayIndex, 3));
        rt.Store.SetInt("LevelNumber", 3);
        rt.LoadSceneNow(GameScenes.GamePlay);
        for (int i = 0; i < frames; i++)
        {
            rt.Input.Move = new Vector2(MathF.Sin(i * 0.03f), 1f);
            rt.Input.SetButton("Run", i < frames / 2);
            // Taps fall on frames 25, 75, 125 and so on: eight of them in a 400-frame run.
            if (i % 50 == 25) rt.Input.Tap("Punch");
            // A real host's frames are not all alike.
            rt.Step(i % 7 == 0 ? 1f / 45f : 1f / 60f);
        }
        string hash = rt.ComputeStateHash().ToString();
        rt.QuitNow();
        Assert.Contains($"[record] state hash {hash}", rt.Log.Lines);
        return (writer.ToString(), hash);
    }

    private static string Replay(string text)
    {
        GameState.ResetForNewRun();
        var replay = InputReplay.Parse(text);
        using var t = new TestRuntime(GameScenes.Create());
        var rt = t.Runtime;
        rt.Store.SetInt("TotalCash", 99999); // this machine's store is not the recorded one
        replay.Start.ApplyTo(rt);
        rt.Replay = replay;
        // Same order as in Record: the store is filled first, then the scene loads and reads it.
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

        // One header line plus one line for each of the 400 frames.
        Assert.Equal(401, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(hash, Replay(text));
        Assert.Equal(hash, Replay(text));
    }

    [Fact]
    public void AChangedFrameOfInputGivesAnotherHash()
    {
        var (text, hash) = Record(300);
        var lines = text.Split('\n');
        // Index 0 is the header, so index 100 is the hundredth frame, early enough for 200 more
        // frames to follow the change.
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
    public void ABrokenRecordingSaysWhere(string text, string reason)
    {
        var e = Assert.Throws<FormatException>(() => InputReplay.Parse(text));
        Assert.Contains(reason, e.Message);
    }
}
