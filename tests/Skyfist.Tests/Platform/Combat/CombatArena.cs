using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Minimap;

namespace Skyfist.Tests.Platform.Combat;

/// <summary>Builders for small fight scenes: ground on the environment layer (top at y = 0), a hero and units.</summary>
internal static class CombatArena
{
    /// <summary>A frame length that adds up exactly in binary, so game times land on whole numbers.</summary>
    public const float ExactFrame = 1f / 16f;

    /// <summary>Ground spanning <paramref name="minX"/>..<paramref name="maxX"/> along X, 40 deep.</summary>
    public static BoxCollider Ground(Runtime rt, float minX = -20f, float maxX = 20f)
    {
        var o = rt.CreateObject("Ground");
        o.LayerName = "Environment";
        o.Transform.Position = new Vector3((minX + maxX) / 2, -0.5f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(maxX - minX, 1, 40);
        return box;
    }

    public static BoxCollider Wall(Runtime rt, float nearX, float thickness = 0.4f)
    {
        var o = rt.CreateObject("Wall");
        o.LayerName = "Environment";
        o.Transform.Position = new Vector3(nearX + thickness / 2, 1.5f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(thickness, 3, 40);
        return box;
    }

    /// <summary>A hero without a body: it stays where it is put.</summary>
    public static SceneObject Hero(Runtime rt, Vector3 position)
    {
        var o = rt.CreateObject("Hero");
        o.Tag = "Player";
        o.Transform.Position = position;
        o.AddComponent<HealthTracker>();
        o.AddComponent<PlayerCombatUnit>();
        return o;
    }

    public static AnimatorGraph UnitGraph()
    {
        var g = new AnimatorGraph("Unit");
        g.AddBool(CombatUnitBase.WalkingBool);
        g.AddBool("isDead");
        foreach (var t in new[] { "Death", "Punch", "Kick", CombatUnitBase.HitTrigger, CombatUnitBase.KnockDownTrigger,
                     CombatUnitBase.StandUpTrigger, CombatUnitBase.GroundHitTrigger })
            g.AddTrigger(t);
        g.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        return g;
    }

    /// <summary>A unit standing with its feet at <paramref name="position"/>: body, capsule (height 2), animator, mesh, minimap marker, health.</summary>
    public static T Unit<T>(Runtime rt, Vector3 position, float radius = 0.5f, string name = "Unit") where T : CombatUnitBase, new()
    {
        var o = rt.CreateObject(name);
        o.Tag = "Enemy";
        o.LayerName = "Enemy";
        o.Transform.Position = position;
        var body = o.AddComponent<RigidBody>();
        body.FreezeRotation = true;
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = radius;
        cap.Height = 2f;
        cap.Center = new Vector3(0, 1, 0);
        o.AddComponent<Animator>().Graph = UnitGraph();
        o.AddComponent<UnitAnimatorLink>();
        o.AddComponent<MeshRenderer>().Primitive = Primitive.Capsule;
        o.AddComponent<MinimapMarker>();
        o.AddComponent<HealthTracker>();
        return o.AddComponent<T>();
    }

    public static bool Trigger(CombatUnitBase unit, string name) => unit.GetComponent<Animator>()!.GetBool(name);
}

/// <summary>A unit that decides nothing by itself: tests drive its moves.</summary>
internal sealed class DrivenUnit : CombatUnitBase
{
    public Action<DrivenUnit>? EachFrame;

    /// <summary>The fight sounds asked for, in order.</summary>
    public readonly List<string> Sounds = new();

    protected internal override void OnFrame() => EachFrame?.Invoke(this);

    protected override void PlaySound(string name, Vector3 at) => Sounds.Add(name);
}
