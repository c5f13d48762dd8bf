namespace Skyfist.Engine.Automation.Commands;

/// <summary>
/// One console command. <see cref="Run"/> gives the command's one result line (<c>ok</c>, a value,
/// or <c>FAIL: …</c>); an empty line when it has begun waiting for frames (the runner prints the
/// result once they have passed); null when it printed its own lines.
/// </summary>
internal abstract class ConsoleCommand(string name)
{
    /// <summary>The command word, lower case.</summary>
    public string Name { get; } = name;

    public abstract string? Run(ScriptRunner r);
}

/// <summary>
/// Every console command. A new one is a small <see cref="ConsoleCommand"/> added here; the order is
/// the order the unknown-command message lists them in.
/// </summary>
internal static class CommandTable
{
    private static readonly ConsoleCommand[] all =
    [
        new LoadCommand(), new FramesCommand(), new WaitCommand(), new PressCommand(), new ButtonCommand("hold", down: true),
        new ButtonCommand("release", down: false), new AxisCommand(), new LookCommand(), new FingersCommand(), new CallCommand(),
        new GetCommand(), new SetCommand(), new ExpectCommand(), new StoreCommand(), new LogCommand(),
        new FocusCommand(), new OptionCommand(), new ScreenshotCommand(), new DeviceCommand(), new UiCheckCommand(),
    ];

    private static readonly Dictionary<string, ConsoleCommand> byName = all.ToDictionary(c => c.Name, StringComparer.Ordinal);

    /// <summary>The command names, comma-separated, for the unknown-command message.</summary>
    public static readonly string Names = string.Join(", ", all.Select(c => c.Name));

    /// <summary>The command named by <paramref name="lowerName"/> (already lower-cased), or null.</summary>
    public static ConsoleCommand? Find(string lowerName) => byName.GetValueOrDefault(lowerName);
}
