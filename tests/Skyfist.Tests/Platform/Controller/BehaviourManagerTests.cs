using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.Controller;

public class BehaviourManagerTests
{
    private sealed class Probe : Component, IManagedBehaviour
    {
        public int Code;
        public bool Sprint = true;
        public int Steps;
        public Action? Step;

        public int GetBehaviourCode() => Code;
        public bool AllowSprint() => Sprint;

        public void LocalFixedUpdate()
        {
            Steps++;
            Step?.Invoke();
        }
    }

    /// <summary>A hero with a manager, behaviour A (code 1, the default) on it and behaviour B (code 2) on a child.</summary>
    private sealed class Hero : IDisposable
    {
        public readonly TestRuntime T;
        public BehaviourManager Manager = null!;
        public RigidBody Body = null!;
        public Probe A = null!, B = null!;

        public Hero()
        {
            T = TestRuntime.WithScene(rt =>
            {
                var hero = rt.CreateObject("Hero");
                Body = hero.AddComponent<RigidBody>();
                Body.UseGravity = false;
                Manager = hero.AddComponent<BehaviourManager>();
                A = hero.AddComponent<Probe>();
                A.Code = 1;
                B = rt.CreateObject("Wings", hero).AddComponent<Probe>();
                B.Code = 2;
            });
            Manager.Subscribe(A);
            Manager.Subscribe(B);
            Manager.Subscribe(A); // twice is once
            Manager.RegisterDefaultBehaviour(1);
        }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(1, "", "A")]
    [InlineData(2, "", "B")]
    [InlineData(1, "B disabled", "A")]
    [InlineData(2, "B disabled", "")] // the default does not stand in for a current behaviour that is off
    [InlineData(2, "B object off", "")]
    [InlineData(2, "A disabled", "B")]
    [InlineData(3, "", "")] // no subscribed behaviour has the current code
    public void EachPhysicsStepRunsOnlyTheLiveCurrentBehaviour(int current, string off, string expectedRunners)
    {
        using var h = new Hero();
        if (current != 1) h.Manager.RegisterBehaviour(current);
        Assert.Equal(current, h.Manager.CurrentBehaviour);
        if (off == "A disabled") h.A.Enabled = false;
        if (off == "B disabled") h.B.Enabled = false;
        if (off == "B object off") h.B.Owner.SetActive(false);

        h.T.Frames(30); // half a second: 25 physics steps at 50 Hz

        Assert.Equal(expectedRunners.Contains('A') ? 25 : 0, h.A.Steps);
        Assert.Equal(expectedRunners.Contains('B') ? 25 : 0, h.B.Steps);
    }

    [Fact]
    public void AFaultyBehaviourDoesNotStopTheStepAndADestroyedOneIsDropped()
    {
        using var h = new Hero();
        var second = h.Manager.Owner.AddComponent<Probe>();
        second.Code = 1;
        h.Manager.Subscribe(second);
        h.A.Step = () => throw new InvalidOperationException("boom");
        h.T.Frames(3);
        Assert.Equal(2, second.Steps);

        // A destroyed behaviour neither runs nor vetoes sprinting any more.
        h.B.Sprint = false;
        h.T.Runtime.Destroy(h.B);
        h.T.Runtime.Input.SetButton(VirtualButtons.Sprint, true);
        h.T.Runtime.Input.Move = new Vector2(0f, 1f);
        h.T.Frames(3);
        Assert.Equal(2, h.Manager.SubscribedCount);
        Assert.True(h.Manager.IsSprinting());
    }

    /// <summary>Ops: D n registers n as default, R n registers n, U n unregisters n.</summary>
    [Theory]
    [InlineData("D1", 1, 1)]
    [InlineData("D1 R2", 2, 1)]
    [InlineData("D1 R2 R3", 2, 1)] // an override keeps its turn against another
    [InlineData("D1 R2 U2", 1, 1)]
    [InlineData("D1 R2 U3", 2, 1)] // unregistering one that is not current changes nothing
    [InlineData("D1 R2 U2 R3", 3, 1)]
    [InlineData("D1 R2 D4", 4, 4)] // a new default is current at once
    [InlineData("D1 U1", 1, 1)]
    [InlineData("R2", 2, 0)] // before any default, 0 stands for it
    public void RegisteringAndUnregisteringSwitchesTheCurrentBehaviour(string ops, int current, int @default)
    {
        var m = new BehaviourManager();
        foreach (var op in ops.Split(' '))
        {
            int code = int.Parse(op[1..]);
            switch (op[0])
            {
                case 'D': m.RegisterDefaultBehaviour(code); break;
                case 'R': m.RegisterBehaviour(code); break;
                case 'U': m.UnregisterBehaviour(code); break;
            }
        }
        Assert.Equal(current, m.CurrentBehaviour);
        Assert.Equal(@default, m.DefaultBehaviour);
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0.1f, 0f, false)] // at the threshold is not beyond it
    [InlineData(0f, -0.1f, false)]
    [InlineData(0.09f, 0.1f, false)]
    [InlineData(0.11f, 0f, true)]
    [InlineData(0f, -0.11f, true)]
    [InlineData(-1f, 1f, true)]
    public void MovingMeansAnAxisBeyondATenth(float x, float y, bool moving)
    {
        using var h = new Hero();
        h.T.Runtime.Input.Move = new Vector2(x, y);
        h.T.Frames(1);
        Assert.Equal(x, h.Manager.Horizontal);
        Assert.Equal(y, h.Manager.Vertical);
        Assert.Equal(moving, h.Manager.IsMoving());
    }

    [Theory]
    [InlineData(true, 1f, true, true, true)]
    [InlineData(true, 1f, true, false, false)] // a behaviour that is not current still has its say
    [InlineData(true, 1f, false, true, false)]
    [InlineData(true, 0f, true, true, false)] // standing still
    [InlineData(true, 0.1f, true, true, false)]
    [InlineData(false, 1f, true, true, false)]
    public void SprintingNeedsTheControlMovementAndEveryBehavioursConsent(bool held, float forward, bool allowA, bool allowB, bool sprinting)
    {
        using var h = new Hero();
        h.A.Sprint = allowA;
        h.B.Sprint = allowB;
        h.T.Runtime.Input.SetButton(VirtualButtons.Sprint, held);
        h.T.Runtime.Input.Move = new Vector2(0f, forward);
        h.T.Frames(1);
        Assert.Equal(sprinting, h.Manager.IsSprinting());
    }

    [Fact]
    public void AnOnScreenSprintHoldCountsLikeTheKey()
    {
        using var h = new Hero();
        var touch = TouchInput.Of(h.T.Runtime);
        touch.HoldScreen(touch.Id(VirtualButtons.Sprint));
        h.T.Runtime.Input.Move = new Vector2(0f, 1f);
        h.T.Frames(1);
        Assert.True(h.Manager.IsSprinting());
    }

    [Fact]
    public void ReorientingTurnsTheBodyUprightTowardTheFlatLastDirectionAtTheTurnRate()
    {
        using var h = new Hero();
        h.A.Step = h.Manager.Reorient;
        // Pitched forward as in flight, facing -Z; the body takes the pose in before any turning.
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        h.Body.Transform.Rotation = start;
        h.T.Frames(3);
        Assert.InRange(AngleBetween(h.Body.Rotation, start), 0f, 0.01f);

        // The last direction points right and up; only its level part counts.
        h.Manager.LastDirection = new Vector3(3f, 2f, 0f);
        var desired = Angles.LookRotation(Vector3.UnitX, Axes.Up);
        float before = AngleBetween(start, desired);
        int stepsBefore = h.A.Steps;
        h.T.Frames(3);
        int steps = h.A.Steps - stepsBefore;
        Assert.True(steps >= 2);
        // Each step does TurnSmoothing × dt of what is left of the turn.
        float expected = before * MathF.Pow(1f - h.Manager.TurnSmoothing * 0.02f, steps);
        Assert.InRange(AngleBetween(h.Body.Rotation, desired), expected - 0.5f, expected + 0.5f);

        h.T.Seconds(3f);
        Assert.InRange(Angles.Between(h.Body.Transform.Up, Axes.Up), 0f, 0.5f);
        Assert.InRange(Angles.Between(h.Body.Transform.Forward, Vector3.UnitX), 0f, 0.5f);
    }

    [Fact]
    public void ReorientingWithoutALastDirectionLeavesTheBodyAlone()
    {
        using var h = new Hero();
        h.A.Step = h.Manager.Reorient;
        var start = Angles.FromEulerDegrees(10f, 40f, 0f);
        h.Body.Transform.Rotation = start;
        h.Manager.LastDirection = new Vector3(0f, 5f, 0f); // straight up has no level heading
        h.T.Frames(10);
        Assert.InRange(AngleBetween(h.Body.Rotation, start), 0f, 0.01f);
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * Angles.Rad2Deg;
    }
}
