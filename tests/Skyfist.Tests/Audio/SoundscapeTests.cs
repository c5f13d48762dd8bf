/*
 * Plays the game's scenes, with scripted input and moved objects, and checks which sounds start,
 * how loud they are and when they stop. Three kinds of evidence are used: the recorder's log of
 * played clips with their times, the state of sources and components, and raw samples caught by a
 * Tape. Most tests build level 3 through Level, let the simulation settle, change one thing, wait,
 * and then look. Those waits are part of the tests, since fades and speeds need time to reach
 * their new values.
 */
using System.Numerics;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Navigation;
using Skyfist.Game;
using Skyfist.Game.Content;
using Skyfist.Game.Level;
using Skyfist.Game.Player;
using Skyfist.Game.Scenes;
using Skyfist.Game.Sound;
using Skyfist.Game.World;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Audio;

public class SoundscapeTests
{
    /// <summary>
    /// Both volumes go in through the fixture's store callback, so they are part of the level's
    /// start and not a later change.
    /// </summary>
    private static LevelFixture Level(float music = 1f, float sound = 1f) =>
        new(3, store: s =>
        {
            s.SetFloat(StoreKeys.CurVol, music);
            s.SetFloat(StoreKeys.Sound, sound);
        });

    /// <summary>
    /// Counts the starts of a clip from a moment on, that moment included. Pass a value of
    /// UnscaledTime, as the tests here do, to leave out what was heard earlier.
    /// </summary>
    private static int Count(LevelFixture f, string clip, double from) =>
        f.Rt.Audio.Recorder.Played.Count(p => p.Clip == clip && p.Time >= from);

    [Fact]
    public void FootstepsQuickenFromWalkToRunAndStopWhenTheHeroStands()
    {
        using var f = Level();
        f.Frames(10);
        f.Rt.Input.Move = new Vector2(0, 1);
        // The second after each change of input is not counted, so speeding up and slowing down do
        // not blur the numbers.
        f.Seconds(1f);
        double t0 = f.Rt.Time.UnscaledTime;
        f.Seconds(3f);
        int walking = Count(f, SoundNames.Step, t0);

        f.Rt.Input.SetButton("Run", true);
        f.Seconds(1f);
        double t1 = f.Rt.Time.UnscaledTime;
        f.Seconds(3f);
        int running = Count(f, SoundNames.Step, t1);

        f.Rt.Input.SetButton("Run", false);
        f.Rt.Input.Move = Vector2.Zero;
        f.Seconds(1f);
        double t2 = f.Rt.Time.UnscaledTime;
        f.Seconds(2f);

        Assert.InRange(walking, 4, 8);
        // Compared with the walk just measured over the same three seconds, not with a fixed
        // number.
        Assert.True(running >= walking + 2, $"{running} steps running, {walking} walking");
        Assert.Equal(0, Count(f, SoundNames.Step, t2));
    }

    [Fact]
    public void TheWindRisesWithFlightSpeedAndGoesWithTheFlight()
    {
        using var f = Level();
        var sounds = f.Rt.FindFirst<HeroSounds>()!;
        var wind = sounds.Wind!;
        f.Seconds(1f);
        Assert.False(wind.IsPlaying);

        f.Rt.Input.Tap("Fly");
        f.Seconds(2f);
        // Wind while flying but not moving forward, the base the fast flight has to beat.
        float hovering = sounds.WindLevel;
        f.Rt.Input.Move = new Vector2(0, 1);
        f.Rt.Input.SetButton("Run", true);
        f.Seconds(3f);
        Assert.True(wind.IsPlaying);
        Assert.True(sounds.WindLevel > hovering + 0.1f, $"{sounds.WindLevel} flying fast, {hovering} hovering");
        Assert.True(wind.Pitch > 1f);
    }

    [Fact]
    public void ACarsEngineFollowsItsSpeedAndStopsWhenTheCarStops()
    {
        using var f = Level();
        f.Seconds(3f);
        var engines = new List<CarEngineSound>();
        f.Rt.FindAll(engines);
        Assert.NotEmpty(engines);
        // The nearest cars have the engine voices; a clip never sounds on more than its limit.
        var clip = SoundLibrary.Get(SoundNames.Engine);
        Assert.InRange(f.Rt.Audio.Mixer.VoicesOf(clip), 1, clip.MaxVoices);
        // First throws if no car is sounding, so the test cannot pass without a running engine.
        var running = engines.First(e => e.Source!.IsPlaying);
        Assert.True(running.Source!.Pitch > 1.1f, $"pitch {running.Source.Pitch} while driving");

        // With its agent off the car no longer drives, and the engine has to fall silent from that
        // alone.
        running.Owner.GetComponent<NavAgent>()!.Enabled = false;
        f.Seconds(1.5f);
        Assert.False(running.Source.IsPlaying);
        running.Owner.GetComponent<NavAgent>()!.Enabled = true;
        f.Seconds(2f);
        // While this car stood, others may have taken the voices, so silence is accepted here as
        // long as the clip is at its limit.
        Assert.True(running.Source.IsPlaying || f.Rt.Audio.Mixer.VoicesOf(clip) == clip.MaxVoices);
    }

    [Theory]
    // CurVol, Sound: the music follows only the music setting; the city bed only the sound setting
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.25f)]
    public void TheLevelMusicFollowsCurVolAndTheCityFollowsSound(float music, float sound)
    {
        using var f = Level(music, sound);
        f.Seconds(1f);
        var layers = f.Rt.FindFirst<LevelMusic>()!;
        var calm = layers.Calm!;
        Assert.True(calm.IsPlaying && layers.Fight!.IsPlaying);
        // The layers share the music by power: their squared volumes add up to the square of the
        // setting, whatever the blend. At 0.5 the sum is 0.25.
        float heard = new[] { calm, layers.Travel!, layers.Fight, layers.Boss! }.Sum(l => l.EffectiveVolume * l.EffectiveVolume);
        Assert.Equal(music * music, heard, 3);

        var city = f.Rt.FindByName("CityAmbience")!.GetComponent<AudioSource>()!;
        Assert.Equal(sound, city.EffectiveVolume, 4);
        Assert.Equal(music, f.Gp.Gamesource!.EffectiveVolume, 4);
    }

    /// <summary>
    /// Keeps the interleaved left and right samples, copied because the span does not outlive the
    /// call.
    /// </summary>
    private sealed class Tape : IAudioOutlet
    {
        public readonly List<short> Samples = new();
        public void Write(ReadOnlySpan<short> frames) => Samples.AddRange(frames);
    }

    [Fact]
    public void ALevelStartedOnAFreshStoreIsHeardAtTheMenusVolumes()
    {
        // No settings screen has run: neither volume key was ever written.
        using var f = new LevelFixture(3);
        // Guards the premise: if the fixture wrote either key, the test would no longer show what
        // the defaults do.
        Assert.False(f.Store.HasKey(StoreKeys.CurVol) || f.Store.HasKey(StoreKeys.Sound));
        var tape = new Tape();
        f.Rt.Audio.Mixer.AddOutlet(tape);
        f.Seconds(2f);
        Assert.Equal(1f, f.Gp.Gamesource!.Volume);
        Assert.Equal(1f, f.Rt.Audio.Listener.Volume);
        double sum = 0;
        foreach (short s in tape.Samples) sum += (double)s * s;
        // Both ears are taken together. The divisor is at least 1, so an empty tape gives 0 and
        // fails the check below instead of giving NaN.
        double rms = Math.Sqrt(sum / Math.Max(1, tape.Samples.Count)) / 32768;
        Assert.True(rms > 0.01, $"rms {rms}");
    }

    [Fact]
    public void ChangingScenesCrossfadesWithNoSilenceBetweenThem()
    {
        using var t = new TestRuntime(GameScenes.Create());
        var tape = new Tape();
        t.Runtime.Audio.Mixer.AddOutlet(tape);
        t.Runtime.LoadSceneNow(GameScenes.Menu);
        t.Seconds(1.5f);
        var changes = new List<int>();
        foreach (var scene in new[] { GameScenes.GamePlay, GameScenes.Menu, GameScenes.GamePlay })
        {
            // The frame number is noted before the load, so it marks the last moment of the old
            // scene.
            changes.Add(tape.Samples.Count / 2);
            t.Runtime.Store.SetInt(StoreKeys.LevelNumber, 3);
            t.Runtime.LoadSceneNow(scene);
            t.Seconds(1.5f);
        }

        var s = tape.Samples;
        int frames = s.Count / 2, first = 0;
        while (first < frames && s[2 * first] == 0 && s[2 * first + 1] == 0) first++;
        // Sound has to begin within the menu's own 1.5 s; otherwise the search for gaps would
        // start too late to cover the first change.
        Assert.True(first < changes[0], "the menu is silent");
        // A run of digital zero in both ears, anywhere from the first sound on.
        int longest = 0, run = 0;
        for (int f = first; f < frames; f++)
        {
            // One ear above zero is enough to end the run.
            run = s[2 * f] == 0 && s[2 * f + 1] == 0 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        // 16 frames are about a third of a millisecond, so a few zeros where the wave crosses do
        // not count as a gap.
        Assert.True(longest < 16, $"{longest} frames of silence");
        // What sounded before a change is still going a fifth of a second after it: a fade, not a cut.
        foreach (int at in changes)
        {
            // 4410 frames are a tenth of a second: the last tenth before the change is set against
            // the second tenth after it.
            double before = Rms(s, at - 4410, at), after = Rms(s, at + 4410, at + 8820);
            Assert.True(after > 0.2 * before, $"{before} before, {after} after the change at {at}");
        }
    }

    /// <summary>
    /// Level of both ears together as a fraction of full scale, which is why the divisor is twice
    /// the number of frames. The range must not be empty and must lie within the list.
    /// </summary>
    private static double Rms(List<short> s, int from, int to)
    {
        double sum = 0;
        for (int f = from; f < to; f++) sum += (double)s[2 * f] * s[2 * f] + (double)s[2 * f + 1] * s[2 * f + 1];
        return Math.Sqrt(sum / (2 * (to - from))) / 32768;
    }

    [Fact]
    public void TheFightLayerFadesInBesideAnEnemyAndBackOutAfterTheFight()
    {
        using var f = Level();
        var layers = f.Rt.FindFirst<LevelMusic>()!;
        f.Seconds(2f);
        Assert.True(layers.FightMix < 0.05f);

        var hero = f.Gp.Player!;
        var enemy = f.Rt.FindFirst<Skyfist.Game.Enemies.EnemyAI>()!;
        // Right beside the enemy, where the fight layer is expected to come in; the three seconds
        // leave room for the fade.
        hero.Transform.Position = enemy.Transform.Position + new Vector3(2, 0, 0);
        f.Seconds(3f);
        Assert.True(layers.FightMix > 0.8f, $"fight mix {layers.FightMix}");
        Assert.True(layers.Fight!.Volume > layers.Calm!.Volume);

        // Far away again, the fight layer holds a moment and then gives way.
        hero.Transform.Position = new Vector3(120, hero.Transform.Position.Y, -120);
        // Stops a second short of the hold, so the layer must still be up. The 12 s that follow
        // cover the rest of the hold and the fade.
        f.Seconds(LevelMusic.FightHold - 1f);
        Assert.True(layers.FightMix > 0.8f);
        f.Seconds(12f);
        Assert.True(layers.FightMix < 0.1f, $"fight mix {layers.FightMix}");
    }

    [Theory]
    // punch window, kick window: the impacts heard
    [InlineData(true, false, new[] { SoundNames.PunchImpact })]
    [InlineData(false, true, new[] { SoundNames.KickImpact })] // a kick lands through both boxes, but is one blow
    [InlineData(false, false, new string[0])]
    public void ALandedBlowSoundsItsImpactAtTheHitBoxAndAGrunt(bool punch, bool kick, string[] impacts)
    {
        using var f = Level();
        f.Seconds(0.3f);
        var hero = f.Gp.Player!;
        var thug = f.Rt.CreateObject("Thug");
        thug.Tag = "Enemy";
        // Kept far from the hero while its components start, so nothing touches before the flags
        // are set.
        thug.Transform.Position = new Vector3(100, 100, 100);
        // Kinematic, so gravity and pushes do not move it from where the test puts it.
        thug.AddComponent<Skyfist.Engine.Physics.RigidBody>().IsKinematic = true;
        var capsule = thug.AddComponent<Skyfist.Engine.Physics.CapsuleCollider>();
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var brain = thug.AddComponent<Skyfist.Game.Enemies.EnemyAI>();
        brain.Health = 20;
        brain.HitSound = SoundLibrary.Hit;
        brain.HitAudioSource = thug.AddComponent<AudioSource>();
        brain.AttackCollider = [f.Rt.CreateObject("FistL", thug), f.Rt.CreateObject("FistR", thug)];
        f.Frames(1);
        // Taken after the start-up frame, so sounds made before the blow are left out.
        double from = f.Rt.Time.UnscaledTime;

        // These flags are static, not held by one hero, so both are set in every case, including
        // the one where neither is on.
        MoveBehaviour.IsFight = punch;
        MoveBehaviour.IsFightKick = kick;
        // 0.7 along the hero's own negative Z, worked out from the hero's transform so the facing
        // does not matter.
        thug.Transform.Position = hero.Transform.TransformPoint(new Vector3(0, 0, -0.7f));
        f.Frames(3);

        var heard = f.Rt.Audio.Recorder.Played.Where(p => p.Time >= from).Select(p => p.Clip).ToList();
        // Both sides are sorted because only which impacts sounded matters. An impact heard twice
        // would still fail, since the lists must have equal length.
        Assert.Equal(impacts.Order(), heard.Where(c => c.EndsWith("-impact")).Order());
        // One grunt per landed blow, however many boxes it lands through.
        Assert.Equal(impacts.Length > 0 ? 1 : 0, heard.Count(c => c == SoundNames.Hit));
    }

    [Fact]
    public void ChimesRiseOneStepForEachRingInARowAndStartLowAgainAfterAQuietSpell()
    {
        using var t = TestRuntime.WithScene(rt => rt.CreateObject("Hero").AddComponent<AudioSource>());
        var source = t.Runtime.FindFirst<AudioSource>()!;
        var chime = SoundLibrary.Chime;
        var mixer = t.Runtime.Audio.Mixer;

        // Plays one chime and returns the name of the take chosen. The take is read straight after
        // PlayOneShot, while its voice is the newest in Played. The wait of 1.5 s outlasts the 1.2
        // s chime but still counts as ringing in a row.
        string Ring()
        {
            source.PlayOneShot(chime);
            var take = mixer.TakeOf(mixer.Played[^1].Voice)!.Name;
            t.Seconds(1.5f);
            return take;
        }

        var run = Enumerable.Range(0, 4).Select(_ => Ring()).ToList();
        Assert.Equal(["chime", "chime#2", "chime#3", "chime#4"], run);
        // Comes on top of the 1.5 s already waited in the last Ring, so the quiet spell is surely
        // longer than the reset time.
        t.Seconds(chime.StepResetSeconds);
        Assert.Equal("chime", Ring());
    }
}
