using System.Collections;

namespace Skyfist.Engine.Core;

/// <summary>What a routine may yield to wait in game time.</summary>
public static class Wait
{
    /// <summary>Resume once this many seconds of scaled game time have passed (frozen at time scale 0).</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, false);

    /// <summary>Resume after this many real seconds, whatever the time scale.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, true);

    /// <summary>Resume on the first frame the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed class WaitSeconds(float seconds, bool real)
{
    public float Seconds { get; } = seconds;
    public bool Real { get; } = real;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public enum RoutineState { Running, Finished, Stopped }

/// <summary>A running routine. The handle is never reused, so stopping a finished one is harmless.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal double resumeAt;
    internal long yieldFrame;
    internal bool resumeReal;
    internal Func<bool>? until;
    internal Routine? waitingFor;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public RoutineState State { get; internal set; } = RoutineState.Running;

    public bool IsRunning => State == RoutineState.Running;

    public void Stop()
    {
        if (State == RoutineState.Running) State = RoutineState.Stopped;
    }
}
