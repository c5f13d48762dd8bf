/*
 * Runs whole fights against the level 10 gang and checks what a player would see and feel:
 * spacing, turn-taking, reach, turning, hit effects and pauses. Level10 starts the level and
 * gathers the gang; a test then either puts the hero near all of them with StandAmong or switches
 * most off and warps the rest to points in the hero's frame, where -z is ahead. Short-lived
 * effects are sampled after each frame, at 60 frames to the second, and latched or counted for the
 * asserts at the end. The caller of Level10 must dispose the fixture it returns.
 */
using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Enemies;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Player;
using Skyfist.Tests.Level;

namespace Skyfist.Tests.Player;

/// <summary>Street fights on the real level 10 (six gangsters): the gang spreads round the hero, its blows hurt, every blow shows.</summary>
public class FightFeelTests
{
    /// <summary>
    /// The two frames run before the search, so the gang is collected from a level already in
    /// motion. The list is a snapshot: gangsters switched off later stay in it, and tests address
    /// them by index.
    /// </summary>
    private static (LevelFixture f, SceneObject hero, List<EnemyAI> gang) Level10()
    {
        var f = new LevelFixture(10);
        f.Gp.Desok();
        f.Frames(2);
        var gang = new List<EnemyAI>();
        f.Rt.FindAll(gang);
        return (f, f.Gp.Player!, gang);
    }

    /// <summary>The hero a little way in front of the middle of the gang.</summary>
    private static void StandAmong(SceneObject hero, List<EnemyAI> gang)
    {
        var centre = Vector3.Zero;
        // Adding each position divided by the count gives the mean, so no separate division is
        // needed at the end.
        foreach (var g in gang) centre += g.Transform.Position / gang.Count;
        hero.Transform.Position = centre + new Vector3(0, 0, -4);
    }

    /// <summary>
    /// Distance along the ground, leaving height out: points 3 apart in x, 4 in z and any amount in
    /// y are 5 apart.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void AHeroStandingStillAmongTheGangIsSurroundedHitAndLosesHealth()
    {
        var (f, hero, gang) = Level10();
        using (f)
        {
            StandAmong(hero, gang);
            var camera = f.Rt.FindFirst<OrbitCamera>()!;
            int health = f.Gp.Health!.CurrentHealth;
            bool shook = false, flashed = false;
            for (int i = 0; i < 60 * 8; i++)
            {
                f.Frames(1);
                // Shake and flash last only a few frames, so each is looked for after every frame
                // and remembered once seen. Looking only at the end of the eight seconds could
                // miss them.
                shook |= camera.ShakeOffset != Vector3.Zero;
                flashed |= hero.GetComponent<HitFlash>() is { IsFlashing: true };
            }

            Assert.True(f.Gp.Health.CurrentHealth < health, "blows in reach cost health");
            Assert.True(shook && flashed, $"shake {shook}, flash {flashed}");
            var near = gang.Where(g => Flat(g.Transform.Position, hero.Transform.Position) < 2.5f).ToList();
            Assert.True(near.Count >= 3, $"{near.Count} gangsters closed in");
            // Starting j after i compares each pair once and no gangster with itself; three near
            // ones give three distances. Over 0.8 apart means they spread round the hero instead
            // of standing inside one another.
            for (int i = 0; i < near.Count; i++)
                for (int j = i + 1; j < near.Count; j++)
                {
                    float d = Flat(near[i].Transform.Position, near[j].Transform.Position);
                    Assert.True(d > 0.8f, $"{near[i].Name} and {near[j].Name} stand {d:0.00} m apart");
                }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStrikeThatLandsSparksFlashesShakesAndAKickHoldsTheFightStill(bool kick)
    {
        var (f, hero, gang) = Level10();
        using (f)
        {
            // One gangster just in front of the hero, the others far off.
            var target = gang[0];
            for (int i = 1; i < gang.Count; i++) gang[i].Owner.SetActive(false);
            // The warp goes through the NavAgent, so the agent's own idea of where it stands moves
            // along with the body.
            target.GetComponent<NavAgent>()!.Warp(hero.Transform.TransformPoint(new Vector3(0, 0, -0.9f)));
            target.Enabled = false; // a punching bag: it must not strike first and break the hero's swing
            f.Frames(5);
            var camera = f.Rt.FindFirst<OrbitCamera>()!;
            var sparks = new List<ParticleEffect>();
            // Read after the settling frames and just before the tap, so only the strike can
            // account for a loss.
            int health = target.Health;
            f.Rt.Input.Tap(kick ? VirtualButtons.Kick : VirtualButtons.Punch);
            bool flashed = false, shook = false, held = false, sparked = false, partly = false;
            for (int i = 0; i < 60; i++)
            {
                f.Frames(1);
                var flash = target.GetComponent<HitFlash>();
                flashed |= flash is { IsFlashing: true };
                // The blow lights what it struck, not the whole body.
                var parts = target.GetComponentInChildren<RigRenderer>()!.Parts;
                // Both kinds of part must be seen in the same frame: one lit by more than half and
                // one not lit at all. A flash over the whole body would never meet this.
                partly |= flash is { IsFlashing: true } && parts.Any(p => p.FlashShare > 0.5f) && parts.Any(p => p.FlashShare == 0f);
                shook |= camera.ShakeOffset != Vector3.Zero;
                // A hold counts only when the target is frozen and both animators stand at speed 0
                // in the same frame; stopping just one fighter is not enough.
                held |= flash is { IsFrozen: true } && target.GetComponentInChildren<Animator>()!.Speed == 0f
                        && hero.GetComponent<Animator>()!.Speed == 0f;
                // The list is reused from frame to frame, so it is emptied before each search.
                sparks.Clear();
                f.Rt.FindAll(sparks);
                sparked |= sparks.Any(s => s.Owner.Name.StartsWith("PunchParticle"));
            }
            Assert.True(target.Health < health, "the strike landed");
            Assert.True(flashed && shook && sparked && partly, $"flash {flashed} (on the struck part only: {partly}), shake {shook}, sparks {sparked}");
            // Works both ways: a kick must hold the fight at some point in the second, and a punch
            // must not hold it in any sampled frame.
            Assert.Equal(kick, held);
            // A hold that never gave the speed back would leave the hero's animator at 0 here.
            Assert.Equal(1f, hero.GetComponent<Animator>()!.Speed); // and the fight goes on
        }
    }

    /// <summary>Degrees between the hero's facing and the way to the enemy, along the ground.</summary>
    private static float FacingOff(SceneObject hero, SceneObject enemy)
    {
        var to = enemy.Transform.Position - hero.Transform.Position;
        var f = hero.Transform.Forward;
        // Each direction becomes a compass angle from +z towards +x, and the gap is taken without
        // its sign. Facing (0, 0, -1) is 180° and an enemy along (1, 0, 0) is at 90°, so the hero
        // is 90° off. Height plays no part.
        return MathF.Abs(Angles.DeltaDegrees(MathF.Atan2(f.X, f.Z) * Angles.Rad2Deg, MathF.Atan2(to.X, to.Z) * Angles.Rad2Deg));
    }

    /// <summary>
    /// The first four rows start straight ahead and test the reach. The last two start about 62°
    /// and 90° off, and so also test the turn, which is checked only above 45°.
    /// </summary>
    [Theory]
    // where the gangster stands in the hero's frame (x right, -z ahead), punch or kick
    [InlineData(0f, -0.7f, false)]   // pressed against the hero
    [InlineData(0f, -0.7f, true)]
    [InlineData(0f, -1.2f, false)]   // at full reach
    [InlineData(0f, -1.2f, true)]
    [InlineData(-0.65f, -0.35f, false)] // at the left shoulder: the hero turns to it
    [InlineData(0.7f, 0f, true)]     // at the right shoulder
    public void AStrikeLandsFromTouchingDistanceToFullReachAndTurnsTheHeroToTheEnemy(float x, float z, bool kick)
    {
        var (f, hero, gang) = Level10();
        using (f)
        {
            var target = gang[0];
            for (int i = 1; i < gang.Count; i++) gang[i].Owner.SetActive(false);
            target.GetComponent<NavAgent>()!.Warp(hero.Transform.TransformPoint(new Vector3(x, 0, z)));
            // The gangster fights back, but the hero does not reel, so nothing breaks his swing.
            MoveBehaviour.PlayerHitb = false;
            f.Frames(3);
            int health = target.Health;
            // The gangster's grunts so far. The strike must add exactly one, however many
            // hit-boxes touch.
            int grunts = f.Rt.Audio.Recorder!.Played.Count(p => p.Clip == target.HitSound!.Name);
            float before = FacingOff(hero, target.Owner);
            f.Rt.Input.Tap(kick ? VirtualButtons.Kick : VirtualButtons.Punch);
            f.Frames(4);
            // Taken a few frames into the swing to catch the turn halfway: from 90° off, the angle
            // must have shrunk but still be over 15°. A snap would already be near 0, and no turn
            // would still read 90°.
            float early = FacingOff(hero, target.Owner);
            f.Seconds(0.8f);

            Assert.True(target.Health < health, $"the strike from ({x}, {z}) landed: health {target.Health} of {health}");
            Assert.Equal(grunts + 1, f.Rt.Audio.Recorder!.Played.Count(p => p.Clip == target.HitSound!.Name));
            Assert.True(FacingOff(hero, target.Owner) < 12f, $"faces the gangster within {FacingOff(hero, target.Owner):0}°");
            // A short turn, not a snap.
            if (before > 45f) Assert.True(early > 15f && early < before, $"{before:0}° off, two frames later {early:0}°");
            Assert.True(target.Bar is { Engaged: true } bar && bar.Fraction < 1f, "the struck gangster shows its bar, shortened");
        }
    }

    /// <summary>
    /// At 1.5 even an enemy straight behind is still within touching distance and must be turned to
    /// and hit. AStrikeTurnsToNoEnemyBehindTheHeroPastTouchingOrOutOfReach holds the other side of
    /// that limit, at 2.0.
    /// </summary>
    [Theory]
    // a gangster at the hero's side or back, degrees round from straight ahead (+ to the right), metres off; punch or kick
    [InlineData(90f, 0.5f, false)]
    [InlineData(-90f, 1.0f, true)]
    [InlineData(90f, 1.5f, true)]
    [InlineData(-90f, 1.5f, false)]
    [InlineData(135f, 1.0f, false)]
    [InlineData(-135f, 1.5f, true)]
    [InlineData(180f, 0.5f, true)]
    [InlineData(180f, 1.0f, false)]
    [InlineData(180f, 1.5f, false)]
    public void AGangsterAtTheShoulderOrBackIsStruckByTheFirstPress(float degrees, float metres, bool kick)
    {
        var (f, hero, gang) = Level10();
        using (f)
        {
            var target = gang[0];
            for (int i = 1; i < gang.Count; i++) gang[i].Owner.SetActive(false);
            float a = degrees * Angles.Deg2Rad;
            var agent = target.GetComponent<NavAgent>()!;
            // Turns angle and distance into the hero's frame: 90° at 0.5 gives (0.5, 0, 0), at the
            // right shoulder, and 180° at 1.0 gives (0, 0, 1), straight behind. The minus before
            // the cosine is there because ahead is -z.
            agent.Warp(hero.Transform.TransformPoint(new Vector3(metres * MathF.Sin(a), 0, -metres * MathF.Cos(a))));
            // Held where it stands (against a wall, in a crowd), and the hero does not reel: only the reach and the turn decide.
            agent.IsStopped = true;
            MoveBehaviour.PlayerHitb = false;
            f.Frames(3);
            int health = target.Health;
            f.Rt.Input.Tap(kick ? VirtualButtons.Kick : VirtualButtons.Punch);
            // One tap only, so the turn and the blow must both fit into these 0.8 seconds.
            f.Seconds(0.8f);
            Assert.True(target.Health < health, $"a press at a gangster {degrees}° round, {metres} m off, and no hit");
            Assert.True(FacingOff(hero, target.Owner) < 12f, $"faces the gangster within {FacingOff(hero, target.Owner):0}°");
        }
    }

    [Fact]
    public void AStrikeTurnsToNoEnemyBehindTheHeroPastTouchingOrOutOfReach()
    {
        var (f, hero, gang) = Level10();
        using (f)
        {
            for (int i = 2; i < gang.Count; i++) gang[i].Owner.SetActive(false);
            gang[0].GetComponent<NavAgent>()!.Warp(hero.Transform.TransformPoint(new Vector3(0, 0, 2.0f))); // behind, past touching
            gang[1].GetComponent<NavAgent>()!.Warp(hero.Transform.TransformPoint(new Vector3(0, 0, -3.5f))); // ahead, far
            // With their brains off, neither walks out of the spot under test while the frames
            // run.
            gang[0].Enabled = gang[1].Enabled = false;
            f.Frames(3);
            var unit = hero.GetComponent<PlayerCombatUnit>()!;
            Assert.Null(unit.NearestInFront());
            // About 1.6 away and 18° to the right of straight ahead, so inside both the reach and
            // the angle that the two earlier spots fail.
            gang[1].GetComponent<NavAgent>()!.Warp(hero.Transform.TransformPoint(new Vector3(0.5f, 0, -1.5f)));
            gang[1].Enabled = true;
            f.Frames(1);
            Assert.Same(gang[1].Owner, unit.NearestInFront());
        }
    }

    [Fact]
    public void AtMostTwoStrikeAtOnceAndTheRestWaitInFrontOrBesideTheHeroNeverOnTheCameraSide()
    {
        var (f, hero, gang) = Level10();
        using (f)
        {
            StandAmong(hero, gang);
            var camera = f.Rt.FindFirst<OrbitCamera>()!;
            var slots = hero.GetComponent<AttackSlots>()!;
            int most = 0, engagedMost = 0;
            var onTheSpot = new Dictionary<EnemyAI, int>();
            int longestOnTheSpot = 0;
            for (int i = 0; i < 60 * 8; i++)
            {
                f.Frames(1);
                foreach (var g in gang)
                {
                    // The run pose with the feet going nowhere: counted in frames in a row.
                    bool spot = g.IsLive && g.EnemyAnimator!.GetBool("Run") && g.agent!.Velocity.LengthSquared() < 0.04f;
                    // A streak, not a total: one frame of real movement or of another pose puts it
                    // back to 0. Velocity is compared squared, so 0.04 means slower than 0.2.
                    onTheSpot[g] = spot ? onTheSpot.GetValueOrDefault(g) + 1 : 0;
                    longestOnTheSpot = Math.Max(longestOnTheSpot, onTheSpot[g]);
                }
                // Striking is read from the animator and places from AttackSlots, so the limit is
                // checked both in what is shown and in the bookkeeping behind it.
                int striking = gang.Count(g => g.IsLive && g.EnemyAnimator!.GetBool("KickPunch"));
                most = Math.Max(most, striking);
                Assert.True(slots.Count <= AttackSlots.DefaultMax, $"{slots.Count} hold a place at {i / 60f:0.00} s");
                engagedMost = Math.Max(engagedMost, gang.Count(g => g.Bar is { Engaged: true }));
            }
            // Equality checks two things: no frame had three strikers, and some frame did have
            // two, so the gang is not merely taking turns one by one.
            Assert.Equal(2, most);
            Assert.True(longestOnTheSpot <= 3, $"a gangster ran on the spot for {longestOnTheSpot} frames");
            Assert.True(engagedMost >= 3, "those waiting show their bars too");

            var view = camera.Transform.Forward;
            // The camera's view direction as an angle on the ground. Waiting places are judged
            // from where the camera looks, not from where the hero faces.
            float ahead = MathF.Atan2(view.X, view.Z) * Angles.Rad2Deg;
            var waiting = gang.Where(g => g.IsWaiting).ToList();
            // Without this the loop below would pass with nobody waiting. Only the gangsters
            // waiting in the last frame are measured.
            Assert.NotEmpty(waiting);
            foreach (var g in waiting)
            {
                var d = g.Transform.Position - hero.Transform.Position;
                // 0 means beyond the hero as the camera sees it, and 180 means between hero and
                // camera. The limit is SideDegrees plus 15° of slack for gangsters still moving
                // into place.
                float off = MathF.Abs(Angles.DeltaDegrees(ahead, MathF.Atan2(d.X, d.Z) * Angles.Rad2Deg));
                Assert.True(off <= StreetBrain.SideDegrees + 15f, $"{g.Name} waits {off:0}° round from straight ahead of the camera");
                Assert.False(g.EnemyAnimator!.GetBool("Run") && g.agent!.Velocity.LengthSquared() < 0.01f, $"{g.Name} runs on the spot");
            }
        }
    }

    [Fact]
    public void AGangsterHeldUpJustOutOfReachNeverRunsOnTheSpotAndStrikes()
    {
        var (f, hero, gang) = Level10();
        using (f)
        {
            var g = gang[0];
            for (int i = 1; i < gang.Count; i++) gang[i].Owner.SetActive(false);
            var agent = g.GetComponent<NavAgent>()!;
            // Slightly further out than the 1.2 the hero's strikes are tested at, so the gangster
            // would want to step closer but cannot.
            agent.Warp(hero.Transform.TransformPoint(new Vector3(0, 0, -1.35f)));
            // Pressed against something it cannot get past: the agent goes nowhere.
            agent.IsStopped = true;
            int run = 0, longest = 0;
            bool struck = false;
            for (int i = 0; i < 90; i++)
            {
                f.Frames(1);
                // Counts frames in a row with the run pose and a speed under 0.2. Up to three are
                // allowed, enough for the pose to change after the agent halts.
                run = g.EnemyAnimator!.GetBool("Run") && agent.Velocity.LengthSquared() < 0.04f ? run + 1 : 0;
                longest = Math.Max(longest, run);
                struck |= g.EnemyAnimator.GetBool("KickPunch");
            }
            Assert.True(longest <= 3, $"ran on the spot for {longest} frames");
            Assert.True(struck, "it strikes from where it stands");
        }
    }

    [Fact]
    public void TwoGangstersCannotChainTheHitReactionTheHeroGetsAGraceToStrikeBack()
    {
        var (f, hero, gang) = Level10();
        using (f)
        {
            for (int i = 2; i < gang.Count; i++) gang[i].Owner.SetActive(false);
            // Both at the hero's elbows, striking from the first frame.
            gang[0].GetComponent<NavAgent>()!.Warp(hero.Transform.TransformPoint(new Vector3(-0.6f, 0, -0.6f)));
            // The mirror image of the other: each stands about 0.85 from the hero, 45° to either
            // side of straight ahead.
            gang[1].GetComponent<NavAgent>()!.Warp(hero.Transform.TransformPoint(new Vector3(0.6f, 0, -0.6f)));
            var anim = hero.GetComponent<Animator>()!;
            var move = hero.GetComponent<MoveBehaviour>()!;
            // The hero's grunt told apart from the gangsters', who share its clip.
            move.HitSound = Skyfist.Game.Content.SoundLibrary.Chime;
            // Counted by clip name, so this must come after the hero's sound is changed; a count
            // under the old name would include the gangsters' grunts.
            int grunts = f.Rt.Audio.Recorder!.Played.Count(p => p.Clip == move.HitSound!.Name);
            int gangHealth = gang[0].Health + gang[1].Health;
            int reactions = 0;
            // The infinities stand for no reaction yet. The first reaction then has an infinite
            // gap, which cannot lower the minimum, and a punch before any reaction is infinitely
            // late and does not count as struck in the grace.
            double lastEnd = double.NegativeInfinity, shortestGap = double.PositiveInfinity;
            bool wasHit = false, struckInGrace = false;
            for (int i = 0; i < 60 * 10; i++)
            {
                f.Frames(1);
                double now = f.Rt.Time.Time;
                bool hit = anim.IsInState("Hit");
                // The first frame of a reaction, found by comparing with the frame before.
                // Counting every frame in the Hit state would count one reaction many times.
                if (hit && !wasHit)
                {
                    reactions++;
                    shortestGap = Math.Min(shortestGap, now - lastEnd);
                }
                if (!hit && wasHit)
                {
                    lastEnd = now;
                    // The tap takes effect in a later frame, so the punch state can show up inside
                    // the grace only if the hero is free to act straight away.
                    f.Rt.Input.Tap(VirtualButtons.Punch); // the moment the reaction ends
                }
                if (!hit && now - lastEnd < MoveBehaviour.GraceSeconds && anim.IsInState("Punch")) struckInGrace = true;
                // Must stay last in the loop: the start and end checks above need the previous
                // frame's value.
                wasHit = hit;
            }
            // At least two are needed, because with a single reaction the shortest gap would stay
            // infinite and the grace check below would pass without testing anything. More than
            // six in ten seconds would mean the hero is being chained.
            Assert.InRange(reactions, 2, 6);
            // One grunt per reaction, however many fists touched meanwhile.
            Assert.Equal(grunts + reactions, f.Rt.Audio.Recorder!.Played.Count(p => p.Clip == move.HitSound!.Name));
            Assert.True(shortestGap >= MoveBehaviour.GraceSeconds, $"a reaction came {shortestGap:0.00} s after the last ended");
            Assert.True(struckInGrace, "a punch started in the grace");
            Assert.True(gang[0].Health + gang[1].Health < gangHealth, "and the hero's blows landed");
        }
    }
}
