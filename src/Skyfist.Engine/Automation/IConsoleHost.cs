namespace Skyfist.Engine.Automation;

/// <summary>
/// What a <see cref="ScriptRunner"/> needs from whoever runs the frames. A headless host steps a
/// frame when asked; a windowed host steps and draws its own frames and only calls
/// <see cref="ScriptRunner.Advance"/> between them.
/// </summary>
public interface IConsoleHost
{
    /// <summary>Seconds of real time one frame takes (the fixed step headless, the target frame time in a window).</summary>
    float FrameSeconds { get; }

    /// <summary>Runs one frame of the runtime now. Used by <see cref="ScriptRunner.RunToEnd"/>.</summary>
    void StepFrame();

    /// <summary>Saves the last drawn frame to <paramref name="file"/>; false without a window or on failure.</summary>
    bool Screenshot(string file);
}
