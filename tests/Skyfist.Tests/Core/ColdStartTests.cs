/*
 * Covers two start-up matters: the log line that times each scene build, and the warm-up that
 * prepares shared content on worker threads while the main thread may already be asking for it.
 */
using System.Text.RegularExpressions;
using Skyfist.Game.Content;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Core;

public class ColdStartTests
{
    [Fact]
    public void EverySceneBuildIsTimedInTheLog()
    {
        using var t = TestRuntime.WithScene(rt => rt.CreateObject("Thing"), "Yard");
        // WithScene has already built the scene once, so this second load brings the count of
        // timing lines to two.
        t.Runtime.LoadSceneNow("Yard");
        var lines = t.Runtime.Log.Lines.Where(l => Regex.IsMatch(l, @"^\[scenes\] 'Yard' built in \d+ ms$")).ToList();
        Assert.Equal(2, lines.Count);
    }

    [Fact]
    public async Task WarmingUpOnWorkerThreadsMakesTheSameSharedContentTheGameUses()
    {
        // Two warm-ups and the main thread at once: every piece is made once and shared.
        var a = ContentWarmup.Start();
        var b = ContentWarmup.Start();
        // Asked for before the warm-ups are awaited, so this call may race with them for the same
        // sound. The later Assert.Same fails if a second copy replaced the one handed out here.
        var music = SoundLibrary.Get(SoundNames.LevelCalm);
        await Task.WhenAll(a, b);
        Assert.Same(music, SoundLibrary.Get(SoundNames.LevelCalm));
        Assert.Same(Animations.Hero, Animations.All[0]);
        Assert.All(SoundLibrary.Names, n => Assert.True(SoundLibrary.Get(n).SampleCount > 0, n));
    }
}
