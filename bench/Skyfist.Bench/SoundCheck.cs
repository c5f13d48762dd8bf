/*
 * Renders scripted, bot-played and idle runs into memory and prints loudness, width, clip counts
 * and energy shares from the captured samples. Each game run goes through Play, which builds a
 * fresh runtime in its own temporary folder, attaches a Tape to the mixer, lets a delegate step
 * the frames and returns a Take. The lone siren skips the runtime and advances a mixer of its own.
 * The helpers at the end only read finished Takes or sample arrays, so they need no window or live
 * game.
 */
using Skyfist.Desktop;
using Skyfist.Engine.App;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Automation;
using Skyfist.Engine.Core;
using Skyfist.Game.Bot;
using Skyfist.Game.Content;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;
using Skyfist.Game.Sound;

namespace Skyfist.Bench;

/// <summary>
/// The mix measured as a player hears it, from headless runs at 60 Hz in this process: the level-3
/// sound script (loudness, range, true peak, the most hurt sounds and impacts started in one frame,
/// the loudest clip's share of the mix), the same script with the sound setting at 0 (the music
/// alone: its calm stretch against its fight), the bot through boss level 4, and a minute of the
/// menu. `loudness FILE…` measures WAV files the same way.
/// </summary>
public static class SoundCheck
{
    private const string Script = "bench/scripts/level3-soundcheck.txt";

    /// <summary>
    /// Keeps what the mixer writes as one growing list of 16-bit samples, left and right
    /// alternating as Width reads them. The starting capacity, 44100 * 2 * 60 = 5,292,000 samples,
    /// only saves regrowth; longer runs still fit.
    /// </summary>
    private sealed class Tape : IAudioOutlet
    {
        public readonly List<short> Samples = new(44100 * 2 * 60);
        public void Write(ReadOnlySpan<short> frames) => Samples.AddRange(frames);
    }

    /// <summary>
    /// The samples and the played list are copied out before the runtime is disposed, so a Take
    /// outlives its run.
    /// </summary>
    private sealed record Take(short[] Pcm, IReadOnlyList<PlayedSound> Played, Dictionary<string, double> Energy);

    public static void Run()
    {
        string script = File.ReadAllText(FindScript());

        var level3 = Play(runtime => RunScript(runtime, script), level: 3);
        Console.WriteLine($"level 3 sound script: {Loudness.Measure(level3.Pcm, Mixer.SampleRate)}");
        Console.WriteLine($"level 3 sound script: {MostInOneFrame(level3.Played)}");
        Console.WriteLine($"level 3 sound script: {Shares(level3.Energy)}");
        Console.WriteLine($"level 3 sound script: width (side against mid) {Width(level3.Pcm):0.0} dB");
        if (Environment.GetEnvironmentVariable("SKYFIST_SOUNDCHECK_WAV") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            Save(Path.Combine(dir, "level3.wav"), level3.Pcm);
        }

        // These windows are seconds into the tape and follow the script's own timing: if its steps
        // are moved, the windows here and below, and the labels printed with them, must move too.
        var fightStretch = Loudness.Measure(level3.Pcm, Mixer.SampleRate, 10.5, 17.5);
        var siren = SirenAt(10f);
        Console.WriteLine($"level 3 sound script: the fight (10.5-17.5 s) {fightStretch.Integrated:0.0} LUFS; a siren alone at 10 m {siren.Integrated:0.0} LUFS");

        // The sound setting is changed by exact text replacement. Replace leaves the script as it
        // was when nothing matches, so this string must stay identical to the line in the script
        // file.
        var music = Play(runtime => RunScript(runtime, script.Replace("store set float Sound 1", "store set float Sound 0")), level: 3);
        var calm = Loudness.Measure(music.Pcm, Mixer.SampleRate, 1, 5);
        var travel = Loudness.Measure(music.Pcm, Mixer.SampleRate, 7, 10);
        var fight = Loudness.Measure(music.Pcm, Mixer.SampleRate, 12, 18);
        // The last figure carries its sign: a fight at -18.0 against a calm at -24.5 prints +6.5.
        Console.WriteLine($"level 3 music alone: calm (walk, 1-5 s) {calm.Integrated:0.0} LUFS, travel (run, 7-10 s) {travel.Integrated:0.0} LUFS, " +
                          $"fight (12-18 s) {fight.Integrated:0.0} LUFS: fight {fight.Integrated - calm.Integrated:+0.0;-0.0} LU against calm");

        var boss = Play(runtime =>
        {
            var bot = new BotPlayer(runtime, 4, 4, _ => { });
            var host = new HeadlessHost(runtime);
            // At most 24,000 frames, 400 seconds of game time, so a bot that never finishes cannot
            // hang the bench.
            for (int frame = 0; frame < 60 * 400 && !bot.Done; frame++)
            {
                bot.BeforeFrame();
                // BeforeFrame may itself finish the run; checking again keeps one more frame from
                // being stepped and recorded after that.
                if (bot.Done) break;
                host.StepFrame();
            }
        }, level: 4);
        Console.WriteLine($"boss level 4, played by the bot: {Loudness.Measure(boss.Pcm, Mixer.SampleRate)}");
        Console.WriteLine($"boss level 4, played by the bot: {MostInOneFrame(boss.Played)}");
        string[] cues = [SoundNames.BossArrival, SoundNames.LevelBoss, SoundNames.Heal, SoundNames.Heartbeat, SoundNames.FinishImpact];
        // Counts starts by exact clip name; a cue that was not played shows as x0.
        Console.WriteLine($"boss level 4, played by the bot: {string.Join(", ", cues.Select(c => $"{c} x{boss.Played.Count(p => p.Clip == c)}"))}");

        var menu = Play(runtime =>
        {
            var host = new HeadlessHost(runtime);
            for (int frame = 0; frame < 60 * 60; frame++) host.StepFrame();
        }, level: null);
        Console.WriteLine($"menu, one minute: {Loudness.Measure(menu.Pcm, Mixer.SampleRate)}; width {Width(menu.Pcm):0.0} dB");
    }

    // A siren as an officer's source plays it, alone, 10 m from the listener.
    private static Loudness.Report SirenAt(float metres)
    {
        var mixer = new Mixer();
        var tape = new Tape();
        mixer.AddOutlet(tape);
        var clip = SoundLibrary.Get(SoundNames.Siren);
        var place = new VoicePlacement(true, new System.Numerics.Vector3(metres, 0, 0), PoliceSiren.MinDistance, PoliceSiren.MaxDistance);
        // Looped and not a one-shot, so that it lasts through the 480 steps below, eight seconds
        // of sound.
        mixer.Play(clip, clip, PoliceSiren.Volume, 1f, loop: true, oneShot: false, AudioBus.Ambience, place);
        for (int i = 0; i < 60 * 8; i++) mixer.Advance(1 / 60.0);
        return Loudness.Measure(tape.Samples.ToArray(), Mixer.SampleRate);
    }

    /// <summary>`loudness FILE…`: the same meter on recordings.</summary>
    public static int MeasureFiles(IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            var (pcm, rate) = Loudness.ReadWav(file);
            Console.WriteLine($"{file}: {Loudness.Measure(pcm, rate)}; width {Width(pcm):0.0} dB");
        }
        return 0;
    }

    private static string FindScript()
    {
        // Climbs from the program's output folder towards the root until the script's relative
        // path exists, so the bench can be started from any working directory inside or outside
        // the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, Script))) return Path.Combine(dir.FullName, Script);
        throw new FileNotFoundException($"cannot find {Script} above {AppContext.BaseDirectory}");
    }

    private static void RunScript(Runtime runtime, string script) => new HeadlessHost(runtime).RunScript(script, TextWriter.Null);

    /// <summary>
    /// Runs one game from start to end and returns what was heard. A null level opens the menu; a
    /// number opens the play scene at that level. The delegate must do all the stepping, since
    /// nothing here advances frames.
    /// </summary>
    private static Take Play(Action<Runtime> drive, int? level)
    {
        string folder = Directory.CreateTempSubdirectory("skyfist-soundcheck-").FullName;
        try
        {
            var scenes = GameScenes.Create();
            using var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, Scenes = scenes, UrlOpener = new RecordingUrlOpener() });
            var tape = new Tape();
            var mixer = runtime.Audio.Mixer;
            // The outlet, the record limit and the energy table are set before the start plan is
            // applied, so sounds begun by the opening scene are captured as well. The limit is 1
            // << 20 = 1,048,576 records.
            mixer.AddOutlet(tape);
            mixer.MaxRecords = 1 << 20;
            mixer.EnergyByClip = new Dictionary<string, double>(StringComparer.Ordinal);
            new StartPlan(level is null ? GameScenes.MenuIndex : scenes.IndexOf(GameScenes.GamePlay), level).Apply(runtime);
            drive(runtime);
            return new Take(tape.Samples.ToArray(), mixer.Played.ToList(), mixer.EnergyByClip);
        }
        finally
        {
            // The runtime's using scope ends inside the try, so it is disposed before its data
            // folder is deleted, even when the drive throws.
            Directory.Delete(folder, recursive: true);
        }
    }

    // The grunts of the struck and the impacts, started together in one frame.
    private static string MostInOneFrame(IReadOnlyList<PlayedSound> played)
    {
        // Starts with an equal Time count as one frame: hits at 1.0, 1.0 and 1.5 give 2.
        // DefaultIfEmpty supplies 0 when nothing matches, where Max alone would throw.
        int Most(Func<string, bool> which) =>
            played.Where(p => which(p.Clip)).GroupBy(p => p.Time).Select(g => g.Count()).DefaultIfEmpty(0).Max();
        bool hurt(string c) => c == SoundNames.Hit || c == SoundNames.Death;
        // Impacts are recognised by the ending of the clip name, so a new impact clip is counted
        // only if its name ends in `-impact`.
        bool impact(string c) => c.EndsWith("-impact", StringComparison.Ordinal);
        return $"at most {Most(hurt)} hurt sounds (grunts and deaths) and {Most(impact)} impacts started in one frame; " +
               $"{played.Count(p => hurt(p.Clip))} hurt sounds in all";
    }

    // How wide the mix is: the energy of L-R against that of L+R; -inf for mono, 0 for unrelated channels.
    private static double Width(short[] pcm)
    {
        double mid = 0, side = 0;
        for (int i = 0; i + 1 < pcm.Length; i += 2)
        {
            // Doubles matter for the squares: a full-scale pair sums to about 65,534, whose square
            // is beyond an int. A pair of 1000 and 500 gives m = 1500 and d = 500, a ratio of 1/9,
            // or about -9.5 dB.
            double m = pcm[i] + (double)pcm[i + 1], d = pcm[i] - (double)pcm[i + 1];
            mid += m * m;
            side += d * d;
        }
        // The floor of 1 avoids 0/0 on silence, which then comes out as minus infinity like mono.
        return 10 * Math.Log10(side / Math.Max(1, mid));
    }

    private static string Shares(Dictionary<string, double> energy)
    {
        double total = energy.Values.Sum();
        // Percentages are of the total over all clips, not of the four shown: energies 6, 2, 1,
        // 0.5 and 0.5 print 60, 20, 10 and 5.
        var top = energy.OrderByDescending(e => e.Value).Take(4).Select(e => $"{e.Key} {100 * e.Value / total:0}%");
        return $"share of the mix's energy before the limiter: {string.Join(", ", top)}";
    }

    private static void Save(string path, short[] pcm)
    {
        using var outlet = new WavFileOutlet(path);
        outlet.Write(pcm);
    }
}
