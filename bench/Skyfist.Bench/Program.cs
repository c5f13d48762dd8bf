/*
 * Maps names on the command line to bench runs and carries them out one after another in this
 * process, in the order given. The first argument `loudness` bypasses the table and hands the
 * remaining arguments to the WAV meter.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Skyfist.Bench;

// Usage: dotnet run -c Release --project bench/Skyfist.Bench -- [case…]; no case runs them all.
// physics and navigation run under BenchmarkDotNet, in this process (no generated project to build).
var config = ManualConfig.CreateMinimumViable()
    .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(5).WithIterationCount(15))
    .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "skyfist-benchmarks"))
    .WithOptions(ConfigOptions.DisableLogFile);

// Keys ignore case, so `Physics` finds `physics`; the `loudness` test below is an exact match.
var cases = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["frame"] = FrameLoopBench.Run,
    ["level"] = LevelBench.Run,
    ["physics"] = () => BenchmarkRunner.Run<PhysicsBench>(config),
    ["navigation"] = () => BenchmarkRunner.Run<NavigationBench>(config),
    ["crowd"] = CrowdBench.Run,
    ["play"] = PlayBench.Run,
    ["mixer"] = MixerBench.Run,
    ["audio"] = AudioDeviceBench.Run,
    ["soundcheck"] = SoundCheck.Run,
    ["render"] = RenderBench.Run,
};

if (args.Length > 0 && args[0] == "loudness") return SoundCheck.MeasureFiles(args.Skip(1));

var chosen = args.Length == 0 ? cases.Keys.ToArray() : args;
foreach (var name in chosen)
{
    // Names are looked up as they are reached: with `level nosuch`, `level` has already run when 2
    // is returned.
    if (!cases.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", cases.Keys)}");
        return 2;
    }
    run();
}
return 0;
