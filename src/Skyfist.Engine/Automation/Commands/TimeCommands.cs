/*
 * Parses and checks a number of frames or seconds, then hands it to the ScriptRunner, which does
 * the waiting; zero is answered at once without starting a wait.
 */
using System.Globalization;

namespace Skyfist.Engine.Automation.Commands;

/// <summary><c>frames N</c>: runs N frames.</summary>
internal sealed class FramesCommand() : ConsoleCommand("frames")
{
    public override string? Run(ScriptRunner r)
    {
        if (r.Args(1, "frames N") is { } bad) return bad;
        var text = r.Tokens[1].Text;
        // Fractions such as "1.5" and numbers too large for an int fail to parse and get the same
        // message as negative ones.
        if (!int.TryParse(text, NumberStyles.Integer, ScriptRunner.Inv, out int n) || n < 0)
            return $"FAIL: frames needs a whole number of frames, 0 or more, not '{text}'";
        if (n == 0) return "ok (0 frames)";
        return r.BeginFrames(n);
    }
}

/// <summary><c>wait SECONDS</c>: runs frames until that much game time has passed.</summary>
internal sealed class WaitCommand() : ConsoleCommand("wait")
{
    public override string? Run(ScriptRunner r)
    {
        if (r.Args(1, "wait SECONDS") is { } bad) return bad;
        var text = r.Tokens[1].Text;
        // NaN is false in both range comparisons, so only the IsFinite test stops it.
        if (!double.TryParse(text, NumberStyles.Float, ScriptRunner.Inv, out double s) || !double.IsFinite(s) || s < 0 || s > ScriptRunner.LongestWait)
            return $"FAIL: wait needs seconds, 0 to {ScriptRunner.LongestWait.ToString(ScriptRunner.Inv)}, not '{text}'";
        if (s == 0) return "ok (0 frames)";
        return r.BeginWait(s);
    }
}
