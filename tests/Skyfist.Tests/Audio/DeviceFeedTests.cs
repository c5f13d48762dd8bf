using Skyfist.Engine.Audio;

namespace Skyfist.Tests.Audio;

public class DeviceFeedTests
{
    // A game that writes a frame's mix at uneven intervals and a device that pulls fixed chunks on
    // its own clock, stepped together on one simulated timeline (no threads, no real time).
    private static DeviceFeed Simulate(double seconds, Func<int, double> frameSeconds, int pull = 441, Action<short[]>? heard = null)
    {
        var feed = new DeviceFeed();
        var mix = new short[16384 * 2];
        var output = new short[pull * 2];
        double gameAt = 0, deviceAt = 0, mixed = 0;
        long made = 0;
        int frame = 0;
        while (deviceAt < seconds)
        {
            if (gameAt <= deviceAt)
            {
                // At the end of each frame the game hands over the mix of the time it covered, at
                // most a tenth of a second as the game's clock allows.
                long due = (long)(mixed * Mixer.SampleRate);
                double dt = frameSeconds(frame++);
                gameAt += dt;
                mixed += Math.Min(dt, 0.1);
                int n = (int)(due - made);
                for (int i = 0; i < n; i++)
                {
                    // A slow ramp, so where each frame came from can be told afterwards.
                    short v = (short)((made + i) / 3 % 30000);
                    mix[2 * i] = v;
                    mix[2 * i + 1] = (short)-v;
                }
                made = due;
                feed.Write(mix.AsSpan(0, n * 2));
            }
            else
            {
                feed.Read(output);
                heard?.Invoke(output);
                deviceAt += pull / (double)Mixer.SampleRate;
            }
        }
        return feed;
    }

    [Theory]
    // frame times: steady 60 Hz, frames of 10-24 ms in a fixed pattern, a device faster by 0.3 %
    [InlineData("steady", 441)]
    [InlineData("uneven", 441)]
    [InlineData("steady", 1024)]
    public void TheLeadStaysSmallWithNothingDroppedAndNoGapsAtGameRate(string pattern, int pull)
    {
        double[] uneven = [0.010, 0.024, 0.016, 0.018, 0.012, 0.021, 0.015, 0.017];
        var feed = Simulate(60, pattern == "steady" ? _ => 1 / 60.0 : i => uneven[i % uneven.Length], pull);
        Assert.Equal(0, feed.DroppedFrames);
        Assert.Equal(0, feed.Underruns);
        Assert.InRange(feed.AverageQueuedMilliseconds, 10, 50);
    }

    [Fact]
    public void AGameClockAFractionOfAPercentOffTheDevicesIsAbsorbedWithoutDropsOrGaps()
    {
        foreach (double skew in new[] { 0.997, 1.003 })
        {
            var feed = Simulate(120, _ => skew / 60.0);
            Assert.Equal(0, feed.DroppedFrames);
            Assert.Equal(0, feed.Underruns);
            Assert.InRange(feed.AverageQueuedMilliseconds, 10, 50);
        }
    }

    [Fact]
    public void AStallIsCountedAsOneUnderrunAndTheBacklogAfterItIsWorkedOffNotDropped()
    {
        // One 200 ms frame at 10 s, as a level load would make: the game mixes 100 ms of it.
        var feed = Simulate(30, i => i == 600 ? 0.2 : 1 / 60.0);
        Assert.Equal(1, feed.Underruns);
        Assert.Equal(0, feed.DroppedFrames);
        Assert.InRange(feed.AverageQueuedMilliseconds, 10, 50);
        Assert.InRange(feed.Rate, 0.995, 1.01);
    }

    [Fact]
    public void AtTheMixersOwnRateTheDeviceHearsTheMixFrameForFrame()
    {
        var heard = new List<short>();
        Simulate(2, _ => 1 / 60.0, heard: o => heard.AddRange(o));
        // After the silence of the start the ramp comes through unbroken: each frame one up from the last.
        int first = heard.FindIndex(s => s != 0);
        int breaks = 0;
        for (int i = first + 2; i + 1 < heard.Count; i += 2)
        {
            Assert.Equal(heard[i], -heard[i + 1]);
            int step = heard[i] - heard[i - 2];
            if (step is < 0 or > 1) breaks++;
        }
        Assert.Equal(0, breaks);
    }

    [Fact]
    public void WritesBeforeTheDeviceFirstPullsAreNotHeardOrCountedAndAFullFeedDropsTheRest()
    {
        var feed = new DeviceFeed();
        var block = new short[4096 * 2];
        feed.Write(block);
        Assert.Equal(0, feed.QueuedFrames);
        feed.Read(new short[2]);
        for (int i = 0; i < 5; i++) feed.Write(block);
        Assert.Equal(16384, feed.QueuedFrames);
        Assert.Equal(5 * 4096 - 16384, feed.DroppedFrames);
    }
}
