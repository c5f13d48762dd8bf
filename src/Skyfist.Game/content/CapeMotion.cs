using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Content;

/// <summary>
/// The hero's cape as cloth: a light breeze, a billow off the back and a ripple at speed, so it hangs
/// and sways standing, lifts behind a runner, swings out on a turn and streams clear of the back in
/// flight. It keeps out of whoever rides on the hero's shoulder, and lies on the ground rather than
/// through it while he stands there.
/// </summary>
public sealed class CapeMotion : Component
{
    /// <summary>The breeze through the streets, world m/s.</summary>
    public Vector3 Breeze = new(0.7f, 0f, 0.35f);

    private static readonly int GroundedId = Animator.ParameterId("Grounded");

    // Of a person carried on the shoulder, the parts the cape drapes over.
    private static readonly string[] RiderParts = { "torso", "pelvis", "head", "upperLeg.L", "upperLeg.R" };

    private ClothRenderer? cloth;
    private Animator? animator;
    private bool knowsGround;

    protected override void OnFirstFrame()
    {
        cloth = GetComponent<ClothRenderer>();
        animator = GetComponent<Animator>();
        if (cloth is null) return;
        cloth.Wind = Breeze;
        cloth.Drag = 1.6f;
        cloth.Billow = 26f;
        cloth.BillowSpeed = 28f;
        cloth.Flutter = 9f;
        // Round the sides, not round to the chest: the collar's middle is 4 cm behind the spine.
        cloth.FrontLimit = -0.12f;
        // Thrown forward by a sudden stop it falls back over the shoulders, never over the head.
        cloth.TopLimit = 0.12f;
        knowsGround = animator?.HasParameter(GroundedId) ?? false;
        foreach (var rider in Owner.GetComponentsInChildren<RigRenderer>(includeInactive: true))
        {
            if (ReferenceEquals(rider, cloth.Figure)) continue;
            foreach (var name in RiderParts)
                if (rider.FindPart(name) is { } part) cloth.KeepOutOf(rider, part, over: true);
        }
    }

    protected override void OnLateFrame()
    {
        if (cloth is null) return;
        // Upright on the ground; in the air, or flying face down, nothing is under the cape.
        bool standing = knowsGround && animator!.GetBool(GroundedId) && Vector3.Dot(Transform.Up, Axes.Up) > 0.7f;
        cloth.Floor = standing ? Transform.Position.Y + 0.02f : float.NegativeInfinity;
    }
}
