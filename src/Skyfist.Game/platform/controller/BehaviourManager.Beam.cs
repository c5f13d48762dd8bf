using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;

namespace Skyfist.Game.Platform.Controller;

// The hero's beam attack: the buttons start the attack animations, whose release event launches the beam.
public partial class BehaviourManager
{
    public const string BeamAttackOneTrigger = "AttackRPG1";
    public const string BeamAttackTwoTrigger = "AttackRPG2";

    /// <summary>Turns a beam about to leave (the player's aim help); null sends it as the release point points.</summary>
    public Func<Runtime, System.Numerics.Vector3, System.Numerics.Quaternion, System.Numerics.Quaternion>? BeamAim;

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
        var rotation = BeamAim?.Invoke(Runtime, from.Position, from.Rotation) ?? from.Rotation;
        // One beam is out at a time: the copy that went off leaves again, rather than a new one each shot.
        if (beamCopy is { IsDestroyed: false } again && !again.ActiveSelf && again.Parent is null)
        {
            again.Transform.Position = from.Position;
            again.Transform.Rotation = rotation;
            again.SetActive(true);
            StartBeam = again;
        }
        else StartBeam = beamCopy = Runtime.Instantiate(StartBeam2, from.Position, rotation);
    }

    private SceneObject? beamCopy;

    // The beam's copy is made with the level and put away: the first shot sends it instead of making one.
    protected override void OnFirstFrame()
    {
        if (StartBeam2 is null || beamCopy is not null) return;
        beamCopy = Runtime.Instantiate(StartBeam2, Transform.Position, Transform.Rotation);
        beamCopy.SetActive(false);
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
