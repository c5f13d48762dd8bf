using System.Diagnostics;

namespace Skyfist.Desktop;

/// <summary>Where a window frame's time goes: the game step, drawing, and handing the frame to the screen.</summary>
public sealed class FrameClock
{
    private const int WarmUpFrames = 10;

    private long start = Stopwatch.GetTimestamp();
    private long stepTicks, drawTicks, presentTicks, frameTicks, draws, triangles;
    private bool shadows;
    private long frameStart;
    private int counted;

    public int Frames { get; private set; }

    public void BeginFrame() => frameStart = Stopwatch.GetTimestamp();

    /// <summary>Adds a finished frame, with the scene's draw calls and triangles and whether it had shadows; the first few (shader compiles, first uploads) are left out of the means.</summary>
    public void EndFrame(long step, long draw, long present, int sceneDraws, long sceneTriangles, bool shadowsOn)
    {
        Frames++;
        if (Frames <= WarmUpFrames) return;
        draws += sceneDraws;
        triangles += sceneTriangles;
        shadows = shadowsOn;
        counted++;
        stepTicks += step;
        drawTicks += draw;
        presentTicks += present;
        frameTicks += Stopwatch.GetTimestamp() - frameStart;
    }

    public string Summary()
    {
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (counted == 0) return $"{Frames} frames in {seconds:0.00} s";
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / counted;
        return $"{Frames} frames in {seconds:0.00} s; after {WarmUpFrames} warm-up frames {ms(frameTicks):0.00} ms a frame " +
               $"({1000.0 / Math.Max(1e-9, ms(frameTicks)):0} fps): step {ms(stepTicks):0.00}, draw {ms(drawTicks):0.00}, present {ms(presentTicks):0.00}" +
               $"; {(double)draws / counted:0} draws, {(double)triangles / counted:0} triangles a frame, shadows {(shadows ? "on" : "off")}";
    }
}
