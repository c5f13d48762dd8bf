using Skyfist.Bench;

// Usage: dotnet run -c Release --project bench/Skyfist.Bench -- [case…]; no case runs them all.
var cases = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["frame"] = FrameLoopBench.Run,
    ["level"] = LevelBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["navigation"] = NavigationBench.Run,
    ["mixer"] = MixerBench.Run,
    ["render"] = RenderBench.Run,
};

var chosen = args.Length == 0 ? cases.Keys.ToArray() : args;
foreach (var name in chosen)
{
    if (!cases.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", cases.Keys)}");
        return 2;
    }
    run();
}
return 0;
