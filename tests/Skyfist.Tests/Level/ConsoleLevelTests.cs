/*
 * Drives a level by text commands and checks what comes back. One test hands a complete script to
 * HeadlessHost and reads the printed replies and the exit code; the other queues two batches on a
 * ScriptRunner and measures the camera between them. Both step frames by command, so the results
 * depend on the number of frames asked for and not on real time.
 */
using Skyfist.Engine.Automation;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Level;

public class ConsoleLevelTests
{
    [Fact]
    public void TheConsoleRunsALevelHeadlessAndReadsItsRow()
    {
        using var t = new TestRuntime(GameScenes.Create());
        var output = new StringWriter();
        int exit = new HeadlessHost(t.Runtime).RunScript("""
            store set int LevelNumber 3
            load GamePlay
            frames 2
            get GamePlay.Timer
            get GamePlay.TotalCash
            get GamePlay.DiscriptionText.text
            expect GamePlay.Fly.active == true
            """, output);
        // With blank entries dropped, each command's reply has the index of its line in the
        // script: store is 0, load 1, frames 2, the three gets 3 to 5 and expect 6.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(0, exit);
        Assert.Equal("ok", lines[0]);
        // Level 3 starts at 210 seconds and two frames at 60 a second take off about 0.03, giving
        // 209.97; the prefix leaves the last digits open.
        Assert.StartsWith("GamePlay.Timer = 209.9", lines[3]);
        Assert.Equal("GamePlay.TotalCash = 150", lines[4]);
        Assert.Equal("GamePlay.DiscriptionText.text = \" City police is calling for support. Hero, we need you to help them out against gangsters\"", lines[5]);
        Assert.Equal("ok", lines[6]);
    }

    [Fact]
    public void LookTurnsTheCameraEveryFrameUntilTheNextLook()
    {
        using var f = new LevelFixture(3);
        f.Gp.Desok();
        f.Frames(5);
        var camera = f.Gp.tpsooo!;
        var runner = new ScriptRunner(f.Rt, _ => { }, new HeadlessHost(f.Rt));
        float Yaw() => camera.Yaw;
        float start = Yaw();
        runner.EnqueueScript("look -8 -10\nframes 10");
        runner.RunToEnd();
        // Adding 180 before the wrap and taking it off after gives a signed turn, so passing 0
        // does no harm: from 350 to 10 is -340, then -160, wrapped 200, result 20.
        float turned = Skyfist.Engine.Core.Angles.Wrap360(Yaw() - start + 180f) - 180f;
        // A negative look turns left (yaw grows) by the camera's degrees per unit, every frame.
        Assert.Equal(10 * 8 * camera.HorizontalSpeed, turned, 0.5f);
        Assert.True(camera.VerticalAngle > 0f, "a look up (screen y up) tilts the view up");

        float held = Yaw();
        runner.EnqueueScript("look 0 0\nframes 10");
        runner.RunToEnd();
        Assert.Equal(held, Yaw(), 0.01f);
        Assert.Equal(0, runner.ExitCode);
    }
}
