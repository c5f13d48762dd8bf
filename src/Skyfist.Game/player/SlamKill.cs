/*
 * Calls Death on the EnemyAIN of an object tagged Enemy that enters the trigger, and logs the name
 * of whatever collides with it.
 */
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Enemies;

namespace Skyfist.Game.Player;

/// <summary>A volume that kills the tactical enemies entering it.</summary>
public sealed class SlamKill : Component
{
    private bool m_Started;
    public List<SceneObject> EnemyiesList = new();

    public bool Started => m_Started;

    protected override void OnFirstFrame() => m_Started = true;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Owner.CompareTag("Enemy")) return;
        // An object tagged Enemy without an EnemyAIN is passed over, since the null-conditional
        // call then does nothing.
        other.Owner.GetComponent<EnemyAIN>()?.Death();
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.Owner.CompareTag("Enemy")) EnemyiesList.Remove(other.Owner);
    }

    protected override void OnCollisionEntered(Collision collision) => Log.Write("OOOOOOOOO  " + collision.SceneObject.Name);
}
