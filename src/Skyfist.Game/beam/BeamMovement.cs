using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Enemies;

namespace Skyfist.Game.Beam;

/// <summary>
/// The energy beam: flies straight ahead a fixed distance every frame, and kills the tactical enemy
/// it strikes, leaving an impact effect stuck to it, and flies on. Anything else it meets (a wall,
/// the ground, a car, a street gangster) takes the impact and ends the beam there, so a shot that
/// fells nobody reads as a miss.
/// </summary>
public sealed class BeamMovement : Component
{
    public const string ContactLine = "PPPPPPPPPPPPPPPP";

    /// <summary>World units moved along the beam's forward each frame (not per second).</summary>
    public float speedMovement;
    public SceneObject? ImapctParticle;
    public SceneObject? ImapctParticleTemp;

    /// <summary>What a beam that meets no soldier leaves where it ends (the enemy impact when unset), turned to face out of the surface.</summary>
    public SceneObject? MissParticle;

    /// <summary>The impact left where the beam last ended on something that was no soldier.</summary>
    public SceneObject? MissImpact { get; private set; }

    /// <summary>Half the beam's thickness: what the look-ahead adds to the step.</summary>
    public float Radius = 0.3f;

    /// <summary>What the beam can meet: the hero's own colliders never end the beam that leaves him.</summary>
    public const int SweepMask = Layers.Everything & ~(1 << Layers.Player) & ~(1 << Layers.IgnoreRaycast);
    private readonly RaycastHit[] hits = new RaycastHit[8];
    private SceneObject? sweptSoldier;

    // A beam is sent again once it has gone off: each flight strikes its soldiers anew. The marks of
    // its misses are made the first time it is (with the level), not at its first miss.
    protected override void OnEnabled()
    {
        sweptSoldier = null;
        if (marksMade) return;
        marksMade = true;
        if ((MissParticle ?? ImapctParticle) is { } mark) Runtime.Reserve(mark, 2);
        // An impact waits on every soldier of the level, waves too, to be thrown when the beam fells it.
        if (ImapctParticle is not { } impact) return;
        var soldiers = new List<EnemyAIN>();
        Runtime.FindAll(soldiers, includeInactive: true);
        foreach (var s in soldiers)
        {
            Runtime.Reserve(impact, 1, s.Owner);
            ContactLineOf(s.Owner);
        }
    }

    private bool marksMade;

    // The log's line for each thing the beam meets, made once per thing (the soldiers' with the level).
    private readonly Dictionary<SceneObject, string> contactLines = new(64, ReferenceEqualityComparer.Instance);

    private string ContactLineOf(SceneObject o)
    {
        if (!contactLines.TryGetValue(o, out var line)) contactLines[o] = line = ContactLine + o.Name;
        return line;
    }

    protected override void OnFrame()
    {
        var forward = Transform.Forward;
        // Walls and the ground are static, and street people are moved by their agents: neither
        // reports a contact to a beam, so the step ahead is looked along first.
        if (speedMovement > 0f && Sweep(forward)) return;
        Transform.Position += forward * speedMovement;
    }

    protected override void OnTriggerEntered(Collider other) => Log.Write(ContactLineOf(other.Owner));

    protected override void OnCollisionEntered(Collision collision)
    {
        var other = collision.SceneObject;
        // A soldier the look-ahead already struck is not struck again by the contact that follows.
        if (ReferenceEquals(other, sweptSoldier)) return;
        Log.Write(ContactLineOf(other));
        var contact = collision.ContactCount > 0 ? collision.GetContact(0) : default;
        var point = collision.ContactCount > 0 ? contact.Point : Transform.Position;
        if (Soldier(other) is { } unit) Strike(unit, point);
        else Miss(point, collision.ContactCount > 0 ? contact.Normal : -Transform.Forward);
    }

    /// <summary>True when the beam ended on something within this frame's step.</summary>
    private bool Sweep(Vector3 forward)
    {
        var from = Transform.Position;
        int n = Runtime.Physics.RaycastAll(from, forward, speedMovement + Radius, SweepMask, hits);
        for (int i = 0; i < n; i++)
        {
            var other = hits[i].SceneObject;
            if (ReferenceEquals(other, Owner)) continue;
            if (Soldier(other) is { } unit)
            {
                // It flies through soldiers, striking each once on the way.
                if (!ReferenceEquals(other, sweptSoldier))
                {
                    Log.Write(ContactLineOf(other));
                    Strike(unit, hits[i].Point);
                    sweptSoldier = other;
                }
                continue;
            }
            Log.Write(ContactLineOf(other));
            Transform.Position = from + forward * MathF.Max(0f, hits[i].Distance - Radius);
            Miss(hits[i].Point, hits[i].Normal);
            return true;
        }
        return false;
    }

    /// <summary>The soldier a beam meeting <paramref name="o"/> strikes, or null.</summary>
    public static EnemyAIN? Soldier(SceneObject o) => o.CompareTag("Enemy") ? o.GetComponent<EnemyAIN>() : null;

    private void Strike(EnemyAIN unit, Vector3 point)
    {
        // Stuck to the soldier as it falls: the one waiting on it.
        if (ImapctParticle is { } template) ImapctParticleTemp = Runtime.Spawn(template, point, template.Transform.Rotation, unit.Owner);
        unit.Death();
    }

    private void Miss(Vector3 point, Vector3 normal)
    {
        var template = MissParticle ?? ImapctParticle;
        // The marks of misses are kept and placed again once faded.
        MissImpact = template is null ? null : Runtime.Spawn(template, point, template.Transform.Rotation);
        // Its up turned out of the surface, so a scorch lies flat on the wall or the road.
        if (MissImpact is not null && MissParticle is not null && normal.LengthSquared() > 1e-6f)
            MissImpact.Transform.Rotation = FromUp(Vector3.Normalize(normal));
        Owner.SetActive(false);
    }

    private static Quaternion FromUp(Vector3 normal)
    {
        float d = Vector3.Dot(Axes.Up, normal);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Axes.Right, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Axes.Up, normal)), MathF.Acos(d));
    }
}
