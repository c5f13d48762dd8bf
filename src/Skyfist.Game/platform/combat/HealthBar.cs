using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Game.Platform.Combat;

/// <summary>
/// What the player sees of a fighter's health: a small bar over its head while it is engaged with
/// the hero. The fighter's brain keeps both fields up to date; the renderer only reads them.
/// </summary>
public sealed class HealthBar : Component
{
    /// <summary>Fighting the hero now: the bar shows.</summary>
    public bool Engaged;

    /// <summary>Health left, 0 (beaten) to 1 (untouched).</summary>
    public float Fraction = 1f;

    /// <summary>Height of the bar above the fighter's feet, metres.</summary>
    public float Height = 2.15f;

    /// <summary>Where the bar's middle stands in the world.</summary>
    public Vector3 Anchor => Transform.Position + new Vector3(0f, Height, 0f);

    /// <summary>Sets both fields: shown while <paramref name="engaged"/>, filled to <paramref name="health"/> of <paramref name="max"/>.</summary>
    public void Show(bool engaged, int health, int max)
    {
        Engaged = engaged;
        Fraction = max > 0 ? Math.Clamp(health / (float)max, 0f, 1f) : 0f;
    }

    public static HealthBar Of(SceneObject o) => o.GetComponent<HealthBar>() ?? o.AddComponent<HealthBar>();
}
