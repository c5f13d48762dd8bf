using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Player;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;

namespace Skyfist.Tests.Player;

/// <summary>The hero's slam in the real gameplay scene, among level 5's soldiers in the north-east street.</summary>
public sealed class SlamLandingTests
{
    [Theory]
    // Dropped from this height beside the first soldier: a fall slams, a step off a kerb does not.
    [InlineData(3f, true)]
    [InlineData(0.15f, false)]
    public void AHardLandingFellsTheSoldiersRoundTheHeroAndNoOneFarther(float drop, bool slams)
    {
        using var f = new LevelFixture(5);
        f.Gp.Desok();
        f.Frames(2);
        var squad = f.Gp.L10!.GetComponentsInChildren<EnemyAIN>();
        var near = squad.OrderBy(u => u.Transform.Position.Z).First();
        var far = squad.First(u => u.tactic == ENEMYTACTIC.STANDSTILL);
        var landing = f.Gp.Player!.GetComponent<SlamLanding>()!;
        var volume = landing.Volume!.Owner;
        Assert.False(volume.ActiveSelf);

        var feet = near.Transform.Position + new Vector3(0, 0, -1.5f);
        f.Gp.Player.Transform.Position = feet + new Vector3(0, drop, 0);
        bool ringSeen = false;
        for (int i = 0; i < 90; i++)
        {
            f.Frames(1);
            // Spare rings wait with the level; a slam throws one.
            ringSeen |= f.Rt.Objects.Any(o => o.Name == "SlamRing" && o.GetComponent<ParticleEffect>() is { IsPlaying: true });
        }

        Assert.Equal(slams, near.isDead);
        Assert.False(far.isDead);
        Assert.Equal(slams ? 1 : 0, landing.Slams);
        Assert.Equal(slams ? EnemyAIN.ScorePerKill : 0, GamePlay.Score);
        // The volume is on only for the moment of the slam.
        Assert.False(volume.ActiveSelf);
        Assert.Equal(slams, ringSeen);
    }
}
