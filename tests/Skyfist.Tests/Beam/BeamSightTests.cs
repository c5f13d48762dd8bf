/*
 * Checks the beam's aiming sight on full levels, run headlessly through LevelFixture.
 * FacingTheSoldiers loads level 5, places the hero in the street and steps frames so that the
 * sight has settled before a test reads it. The tests then compare what the sight reports
 * (OnTarget, AimPoint, ShownAt) with the scene, with a beam really sent, and with the panels that
 * cover the play screen. A null ShownAt together with an inactive "Beam Sight" object is what
 * counts as hidden.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Beam;
using Skyfist.Game.Enemies;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;
using Skyfist.Tests.Level;

namespace Skyfist.Tests.Beam;

/// <summary>The beam's sight on the real level 5, whose north-east street holds four soldiers.</summary>
public class BeamSightTests
{
    /// <summary>
    /// The fixture comes back undisposed, so each caller wraps it in a using block. With
    /// readBriefing false the briefing stays open, and the sight is then expected to be hidden.
    /// </summary>
    private static (LevelFixture f, BeamSight sight) FacingTheSoldiers(float turn = 0f, bool readBriefing = true)
    {
        var f = new LevelFixture(5);
        if (readBriefing) f.Gp.Desok();
        f.Frames(2);
        var hero = f.Gp.Player!;
        hero.Transform.Position = new Vector3(40f, 10f, 42f);
        // Facing north up the street (+z), turned by turn degrees; the camera behind him.
        hero.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, (180f + turn) * Angles.Deg2Rad);
        // The manager's remembered direction is set to the new heading too, so that it agrees with
        // the rotation before the ten frames run.
        hero.GetComponent<BehaviourManager>()!.LastDirection = hero.Transform.Forward;
        f.Rt.FindFirst<OrbitCamera>()!.Yaw = 180f;
        f.Frames(10);
        return (f, f.Rt.FindFirst<BeamSight>()!);
    }

    [Fact]
    public void TheSightTurnsRedOnASoldierAndABeamSentThenFellsOne()
    {
        var (f, sight) = FacingTheSoldiers();
        using (f)
        {
            Assert.True(sight.OnTarget, "a soldier stands on the beam's line up the street");
            Assert.NotNull(sight.ShownAt);
            // The sight sits where the aimed point is drawn, left of the screen's middle as the beam leaves the hand.
            Assert.True(CameraView.FindMain(f.Rt)!.WorldToScreen(sight.AimPoint, out var drawn));
            // The 1f is a float, so it is a tolerance of one screen unit and not a number of
            // decimals.
            Assert.Equal(drawn.X, sight.ShownAt!.Value.X, 1f);
            var soldiers = new List<EnemyAIN>();
            f.Rt.FindAll(soldiers);
            // Counted before the tap, since the check below asks only for fewer standing than
            // before, not for exactly one fallen.
            int standing = soldiers.Count(s => !s.isDead);
            f.Rt.Input.Tap(VirtualButtons.Beam1);
            f.Seconds(1.5f);
            Assert.True(soldiers.Count(s => !s.isDead) < standing, "the beam went where the sight said");
        }
    }

    [Fact]
    public void TurnedAwayTheSightMarksWhereTheBeamWouldEndAndGoesWithThePlayScreen()
    {
        var (f, sight) = FacingTheSoldiers(turn: 35f);
        using (f)
        {
            Assert.False(sight.OnTarget);
            Assert.NotNull(sight.ShownAt);
            f.Gp.pause();
            f.Frames(2);
            Assert.Null(sight.ShownAt);
            Assert.False(f.Rt.Objects.First(o => o.Name == "Beam Sight").ActiveSelf);
            f.Gp.Resume();
            f.Frames(2);
            Assert.NotNull(sight.ShownAt);
        }
    }

    [Fact]
    public void TheSightStaysUnderTheBriefingAndTheLessonCard()
    {
        var (f, sight) = FacingTheSoldiers(turn: 35f, readBriefing: false);
        using (f)
        {
            var overlay = f.Rt.Objects.First(o => o.Name == "Beam Sight");
            // The panel is checked first: a hidden sight proves nothing unless the panel is really
            // up.
            void Under(SceneObject panel)
            {
                Assert.True(panel.ActiveInHierarchy);
                Assert.Null(sight.ShownAt);
                Assert.False(overlay.ActiveSelf, $"the sight lies over {panel.Name}");
            }
            // The briefing is up from the start; then the lesson card, opened from its button.
            Under(f.Gp.DesPnl!);
            // The order matters: the briefing is already open and checked, so its row has no open
            // action and only closes it. The sight must then return before the second row opens
            // the lesson card, checks it and closes it with ok.
            foreach (var (close, open, panel) in new (Action, Action?, SceneObject)[] { (f.Gp.Desok, null, f.Gp.DesPnl!), (f.Gp.ok, f.Gp.Tutorial, f.Gp.TutorialPnl!) })
            {
                if (open is not null)
                {
                    open();
                    f.Frames(2);
                    Under(panel);
                }
                close();
                f.Frames(2);
                Assert.NotNull(sight.ShownAt);
            }
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(15, true)]
    public void OnlyLevelsWithSoldiersHaveTheSight(int level, bool sight)
    {
        using var f = new LevelFixture(level);
        f.Frames(1);
        Assert.Equal(sight, f.Rt.FindFirst<BeamSight>() is not null);
    }
}
