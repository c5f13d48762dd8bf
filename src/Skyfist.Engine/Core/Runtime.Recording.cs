using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Input;
using Skyfist.Engine.Physics;

namespace Skyfist.Engine.Core;

public sealed partial class Runtime
{
    /// <summary>When set, every frame's input and length is written to it; closed when the runtime quits.</summary>
    public InputRecorder? Recorder { get; set; }

    /// <summary>When set, frames take their input and length from it instead of the host's.</summary>
    public InputReplay? Replay { get; set; }

    /// <summary>Why the recording could not be saved, once the run has quit; null when it was (or there was none).</summary>
    public string? RecordingError { get; private set; }

    /// <summary>The hash a recorded or replayed run ended with, once it has quit.</summary>
    public string? FinalStateHash { get; private set; }

    private DateTime? clockStart;

    /// <summary>
    /// The local date and time for the game's calendar rules (the daily reward). A recorded or
    /// replayed run reads the recording's start moved on by the run's real time instead, so the
    /// replay sees the clock the recording saw.
    /// </summary>
    public DateTime LocalNow() => clockStart is DateTime start ? start.AddSeconds(Time.UnscaledTime) : WallClock.LocalNow();

    /// <summary>From now on <see cref="LocalNow"/> is <paramref name="start"/> plus the run's real time (a recording's start).</summary>
    public void StartClockAt(DateTime start) => clockStart = start;

    /// <summary>A hash of the frame count, every rigid body's pose and motion, every <see cref="IHashedState"/>, and the store.</summary>
    public StateHash ComputeStateHash()
    {
        var hash = new StateHash().Add((int)Time.FrameCount).Add(Time.Time);
        // By key, so the hash does not hang on the order keys were first written in.
        var entries = Store.Entries();
        entries.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        foreach (var (key, value) in entries)
        {
            hash.Add(key);
            switch (value)
            {
                case int i: hash.Add(1).Add(i); break;
                case float f: hash.Add(2).Add(f); break;
                default: hash.Add(3).Add((string)value); break;
            }
        }
        var objects = registry.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            foreach (var c in o.components)
            {
                if (c.IsDestroyed) continue;
                if (c is RigidBody rb)
                    hash.Add(o.Transform.Position).Add(o.Transform.Rotation).Add(rb.Velocity).Add(rb.AngularVelocity);
                else if (c is IHashedState state)
                    state.AddState(hash);
            }
        }
        return hash;
    }

    /// <summary>Feeds the frame from the replay, or records what the host gave it.</summary>
    private void TakeRecordedInput(ref float realSeconds)
    {
        if (Replay is { } replay)
        {
            if (replay.Next(Input, out realSeconds, out var window) && window.X >= 1f) UI.SetWindowSize(window.X, window.Y);
            return;
        }
        Recorder?.Capture(Input, realSeconds, ui?.Canvas.WindowSize ?? Vector2.Zero);
    }

    /// <summary>A recorded or replayed run ends with its hash in the log, before quit hooks change anything.</summary>
    private void EndRecording()
    {
        if (Recorder is null && Replay is null) return;
        string who = Replay is not null ? "replay" : "record";
        FinalStateHash = ComputeStateHash().ToString();
        Log.Info(who, $"state hash {FinalStateHash}");
        if (Recorder is { } recorder)
        {
            Recorder = null;
            if (recorder.Finish(out string error)) Log.Info("record", $"{recorder.Frames} frames recorded");
            else
            {
                RecordingError = error;
                Log.Error("record", $"the recording was not saved: {error}");
            }
        }
    }
}
