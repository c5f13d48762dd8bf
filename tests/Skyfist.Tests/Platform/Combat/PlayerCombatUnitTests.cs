/*
 * Checks when PlayerCombatUnit counts as grounded, when a button press becomes a strike, and how a
 * hit reaches the health tracker. Hero builds a small scene for each test, with a ground box and a
 * player carrying capsule, animator, tracker and unit. Input goes in through Tap, and strikes are
 * read back as animator triggers, so no strike animation is needed.
 */
using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Platform.Combat;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.Combat;

public class PlayerCombatUnitTests
{
    private sealed class Hero : IDisposable
    {
        public readonly TestRuntime T;
        public PlayerCombatUnit Unit = null!;
        public Animator Anim = null!;
        public HealthTracker Health = null!;

        public Hero(float feetY = 0f, string groundLayer = "Environment")
        {
            T = TestRuntime.WithScene(rt =>
            {
                var ground = rt.CreateObject("Ground");
                ground.LayerName = groundLayer;
                // A box one unit high centred at -0.5 has its top at height 0, so feetY is
                // directly the gap under the hero.
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);

                var hero = rt.CreateObject("Hero");
                hero.Tag = "Player";
                hero.Transform.Position = new Vector3(0, feetY, 0);
                var cap = hero.AddComponent<CapsuleCollider>();
                cap.Radius = 0.4f;
                cap.Height = 1.8f;
                // Half the height of 1.8 puts the capsule's bottom end at the object's own
                // position, level with feetY.
                cap.Center = new Vector3(0, 0.9f, 0);
                var g = new AnimatorGraph("Hero");
                g.AddTrigger(PlayerCombatUnit.PunchTrigger);
                g.AddTrigger(PlayerCombatUnit.KickTrigger);
                // Idle has no transitions, so nothing in this graph uses up a trigger: once set,
                // it stays readable until the test resets it.
                g.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
                Anim = hero.AddComponent<Animator>();
                Anim.Graph = g;
                Health = hero.AddComponent<HealthTracker>();
                Unit = hero.AddComponent<PlayerCombatUnit>();
            });
            T.Frames(3);
        }

        public bool Punched => Anim.GetBool(PlayerCombatUnit.PunchTrigger);
        public bool Kicked => Anim.GetBool(PlayerCombatUnit.KickTrigger);

        /// <summary>A tap in a frame of its own, after a frame with nothing held.</summary>
        public void Tap(string button)
        {
            T.Frames(1);
            T.Runtime.Input.Tap(button);
            T.Frames(1);
        }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(0f, "Environment", true)]
    [InlineData(0.05f, "Environment", true)] // within the reach below the capsule
    [InlineData(0.5f, "Environment", false)] // in the air
    [InlineData(0f, "Default", false)] // only the environment is ground
    public void GroundedMeansEnvironmentJustBelowTheCapsule(float feetY, string groundLayer, bool expected)
    {
        using var h = new Hero(feetY, groundLayer);
        Assert.Equal(expected, h.Unit.IsGrounded);
    }

    [Fact]
    public void PunchAndKickButtonsSetTheStrikeTriggersWithACooldown()
    {
        using var h = new Hero();
        h.Tap("Punch");
        Assert.True(h.Punched);
        Assert.False(h.Kicked);

        h.Anim.ResetTrigger(PlayerCombatUnit.PunchTrigger);
        h.Tap("Kick"); // within the cooldown of the punch
        // Each Tap takes two frames, so this one lands four frames after the first punch, about
        // 0.07 s at 60 frames a second; StrikeCooldown has to be longer than that.
        h.Tap("Punch");
        Assert.False(h.Kicked);
        Assert.False(h.Punched);

        h.T.Seconds(h.Unit.StrikeCooldown);
        h.Tap("Kick");
        Assert.True(h.Kicked);
    }

    [Fact]
    public void NoStrikeStartsInTheAir()
    {
        using var h = new Hero(feetY: 2f);
        h.Tap("Punch");
        Assert.False(h.Punched);

        // The height stays the same and just the rule is switched off. This punch comes two frames
        // after the refused one, so a refused press must not start the cooldown.
        h.Unit.StrikeOnlyWhenGrounded = false;
        h.Tap("Punch");
        Assert.True(h.Punched);
    }

    [Fact]
    public void HitsComeOffTheHealthTracker()
    {
        using var h = new Hero();
        var seen = new List<(int, Vector3)>();
        h.Unit.Hit += (d, from) => seen.Add((d, from));
        h.Unit.TakeHit(15, new Vector3(1, 0, 0));
        h.Unit.TakeHit(0, Vector3.Zero);
        // Nothing here sets the points, so 85 rests on the tracker starting at 100. The hit of 0
        // adds neither damage nor a Hit event.
        Assert.Equal(85, h.Health.CurrentHealth);
        Assert.Equal(15, h.Unit.DamageTaken);
        Assert.Equal(new[] { (15, new Vector3(1, 0, 0)) }, seen);
    }
}
