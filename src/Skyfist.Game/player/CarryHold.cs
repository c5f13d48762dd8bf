using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Game.Content;

namespace Skyfist.Game.Player;

/// <summary>
/// On a person carried over the hero's shoulder: while it rides there, the hero's arm on that side
/// holds it, whatever the rest of him does; when it is handed over (hidden), the arm lets go.
/// </summary>
public sealed class CarryHold : Component
{
    private static readonly int CarryId = Animator.ParameterId(Animations.HeroCarry);

    protected override void OnEnabled() => Hold(true);

    protected override void OnDisabled() => Hold(false);

    private void Hold(bool on)
    {
        if (Owner.Parent?.GetComponentInParent<Animator>() is { } hero && hero.HasParameter(CarryId)) hero.SetBool(CarryId, on);
    }
}
