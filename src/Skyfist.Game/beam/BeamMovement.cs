using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Enemies;

namespace Skyfist.Game.Beam;

/// <summary>
/// The energy beam: flies straight ahead a fixed distance every frame, and kills the tactical enemy
/// it strikes, leaving an impact effect stuck to it. Nothing stops the beam but switching it off.
/// </summary>
public sealed class BeamMovement : Component
{
    public const string ContactLine = "PPPPPPPPPPPPPPPP";

    /// <summary>World units moved along the beam's forward each frame (not per second).</summary>
    public float speedMovement;
    public SceneObject? ImapctParticle;
    public SceneObject? ImapctParticleTemp;

    protected override void OnFrame() => Transform.Position += Transform.Forward * speedMovement;

    protected override void OnTriggerEntered(Collider other) => Log.Write(ContactLine + other.Owner.Name);

    protected override void OnCollisionEntered(Collision collision)
    {
        var other = collision.SceneObject;
        Log.Write(ContactLine + other.Name);
        if (!other.CompareTag("Enemy")) return;
        if (ImapctParticle is not null && collision.ContactCount > 0)
        {
            var point = collision.GetContact(0).Point;
            var copy = Runtime.Instantiate(ImapctParticle, point, ImapctParticle.Transform.Rotation);
            ImapctParticleTemp = copy;
            copy.SetActive(true);
            copy.Transform.Position = point;
            copy.SetParent(other, keepWorld: true);
        }
        other.GetComponent<EnemyAIN>()?.Death();
    }
}
