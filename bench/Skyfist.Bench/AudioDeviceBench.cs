using System.Diagnostics;
using Raylib_cs;
using Skyfist.Desktop;
using Skyfist.Engine.Audio;
using Skyfist.Game.Content;

namespace Skyfist.Bench;

/// <summary>
/// The device path as the game drives it: a mixer playing the level's music, the city and a punch a
/// second, advanced by the real time of frames paced at 60 Hz (with the game's 0.1 s cap), its mix
/// written into the sound device's feed while the device pulls on its own thread. With no sound
/// device the feed is pulled by a thread paced like one (441 frames every 10 ms). Prints the figures
/// the game logs at exit. SKYFIST_BENCH_SECONDS sets the length (60 by default).
/// </summary>
public static class AudioDeviceBench
{
    private const double FrameSeconds = 1 / 60.0;

    public static void Run()
    {
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("SKYFIST_BENCH_SECONDS"), out var s) && s > 0 ? s : 60;
        var mixer = new Mixer();
        string[] loops = [SoundNames.LevelCalm, SoundNames.LevelFight, SoundNames.City];
        foreach (var name in loops)
        {
            var clip = SoundLibrary.Get(name);
            mixer.Play(clip, clip, 0.6f, 1f, loop: true, oneShot: false, AudioBus.Music, VoicePlacement.Flat);
        }
        var punch = SoundLibrary.Get(SoundNames.PunchImpact);

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        bool device = Raylib.IsAudioDeviceReady();
        RaylibAudioBackend? backend = device ? new RaylibAudioBackend() : null;
        DeviceFeed feed;
        Thread? puller = null;
        var stop = new ManualResetEventSlim();
        if (backend is { IsValid: true })
        {
            feed = backend.Feed;
            mixer.AddOutlet(backend);
            backend.Start();
        }
        else
        {
            device = false;
            feed = new DeviceFeed();
            mixer.AddOutlet(feed);
            puller = new Thread(() => PacedPull(feed, stop)) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
            puller.Start();
        }

        var clock = Stopwatch.StartNew();
        double last = 0, next = FrameSeconds;
        int frame = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            WaitUntil(clock, next);
            next += FrameSeconds;
            double now = clock.Elapsed.TotalSeconds;
            double dt = Math.Min(now - last, 0.1);
            last = now;
            if (++frame % 60 == 0) mixer.Play(punch, punch, 0.8f, 1f, loop: false, oneShot: true, AudioBus.Effects, VoicePlacement.Flat);
            mixer.Advance(dt);
        }
        stop.Set();
        puller?.Join();
        backend?.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Console.WriteLine($"device path ({(device ? "raylib audio stream" : "paced pull, no sound device")}), {frame} frames in {seconds:0} s at 60 Hz: {feed.Summary()}");
    }

    // Sleeps most of the way and spins the last millisecond, as a frame cap does.
    private static void WaitUntil(Stopwatch clock, double at)
    {
        double left = at - clock.Elapsed.TotalSeconds;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
        while (clock.Elapsed.TotalSeconds < at) Thread.SpinWait(50);
    }

    private static void PacedPull(DeviceFeed feed, ManualResetEventSlim stop)
    {
        const int chunk = 441;
        var buffer = new short[chunk * 2];
        var clock = Stopwatch.StartNew();
        double next = 0;
        while (!stop.IsSet)
        {
            next += chunk / (double)Mixer.SampleRate;
            WaitUntil(clock, next);
            feed.Read(buffer);
        }
    }
}
