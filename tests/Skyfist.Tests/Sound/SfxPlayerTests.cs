/*
 * Checks sound effects played by name against a test runtime whose audio recorder lists the clips
 * asked for. The tests call SfxPlayer, then compare that list with the voice objects in the
 * runtime: the recorder shows what was requested, the objects show what the pool holds. They cover
 * the pool's bound, an unknown name, and a scene load that removes the pool's objects.
 */
using System.Numerics;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;
using Skyfist.Game.Content;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Sound;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Sound;

public class SfxPlayerTests
{
    /// <summary>
    /// Finds voices by the prefix of their object name, so renaming the pool's objects would make
    /// this count zero.
    /// </summary>
    private static int Sounding(Runtime rt) => rt.Objects.Count(o => o.Name.StartsWith("Sfx Voice", StringComparison.Ordinal));

    [Fact]
    public void NamedSoundsPlayFromAPoolAtThePlace()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var rt = t.Runtime;
        SfxPlayer.Play(rt, SfxNames.EnemyDeath, new Vector3(3, 1, 2));
        t.Frames(1);

        var played = rt.Audio.Recorder!.Played;
        Assert.Equal(SoundNames.Death, Assert.Single(played).Clip);
        var voice = rt.Objects.Single(o => o.Name.StartsWith("Sfx Voice", StringComparison.Ordinal));
        Assert.Equal(new Vector3(3, 1, 2), voice.Transform.Position);

        // A burst overlaps on a bounded number of objects and, past the clip's limit, of voices; every sound is still asked for.
        for (int i = 0; i < 20; i++) SfxPlayer.Play(rt, SfxNames.EnemyHit, Vector3.Zero);
        // The list was fetched before the burst and grows with it: 1 death + 20 hits = 21.
        Assert.Equal(21, played.Count);
        // At least 2 shows that the burst did not reuse a single object.
        Assert.InRange(Sounding(rt), 2, SfxPool.MaxVoices);
        Assert.Equal(SfxPlayer.ClipOf(SfxNames.EnemyHit)!.MaxVoices, rt.Audio.Mixer.VoicesOf(SfxPlayer.ClipOf(SfxNames.EnemyHit)!));
    }

    [Fact]
    public void AnUnknownNameIsLoggedAndSilent()
    {
        using var t = TestRuntime.WithScene(_ => { });
        SfxPlayer.Play(t.Runtime, "NoSuchSound", Vector3.Zero);
        Assert.Empty(t.Runtime.Audio.Recorder!.Played);
        Assert.Contains(t.Runtime.Log.Lines, l => l.Contains("NoSuchSound"));
    }

    [Fact]
    public void SoundsStillPlayAfterASceneLoadTookThePoolAway()
    {
        using var t = new TestRuntime(new SceneList().Add(0, "A", _ => { }).Add(1, "B", _ => { }));
        t.Runtime.LoadSceneNow("A");
        SfxPlayer.Play(t.Runtime, SfxNames.EnemyDeath, Vector3.Zero);
        t.Runtime.LoadSceneNow("B");
        // Without this zero, the single voice counted after the next play could be a leftover from
        // scene A.
        Assert.Equal(0, Sounding(t.Runtime));

        SfxPlayer.Play(t.Runtime, SfxNames.EnemyDeath, Vector3.Zero);
        Assert.Equal(2, t.Runtime.Audio.Recorder!.Played.Count);
        Assert.Equal(1, Sounding(t.Runtime));
    }
}
