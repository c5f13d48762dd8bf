using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;

namespace Skyfist.Game.Platform.Controller;

// The hero's beam attack: the buttons start the attack animations, whose release event launches the beam.
public partial class BehaviourManager
{
    public const string BeamAttackOneTrigger = "AttackRPG1";
    public const string BeamAttackTwoTrigger = "AttackRPG2";

    private Animator? beamAnimator;
    private bool beamAnimatorLooked;

    public void RPGAttackOne() => HeroAnimator?.SetTrigger(BeamAttackOneTrigger);

    public void RPGAttackTwo() => HeroAnimator?.SetTrigger(BeamAttackTwoTrigger);

    /// <summary>
    /// The release moment of the attack animations: the beam out so far goes off, and a new one leaves
    /// the release point with its rotation.
    /// </summary>
    public void RRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRReleaseEffect()
    {
        StartBeam?.SetActive(false);
        if (StartBeam2 is null || BeamRelaeasePoint is null) return;
        var from = BeamRelaeasePoint.Transform;
        StartBeam = Runtime.Instantiate(StartBeam2, from.Position, from.Rotation);
    }

    private Animator? HeroAnimator
    {
        get
        {
            if (!beamAnimatorLooked)
            {
                beamAnimatorLooked = true;
                beamAnimator = GetComponent<Animator>();
            }
            return beamAnimator;
        }
    }
}
