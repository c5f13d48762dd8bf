using Skyfist.Engine.Core;

namespace Skyfist.Game.Platform.Combat;

/// <summary>
/// On the hero: who may strike him right now. A few places, taken first come and kept while the
/// holder fights; the others wait their turn round him. Holders that died, went away or were
/// switched off lose their place at the next look.
/// </summary>
public sealed class AttackSlots : Component
{
    public const int DefaultMax = 2;

    /// <summary>How many may attack at once.</summary>
    public int Max = DefaultMax;

    // Room for more than the usual two, so a fight's first taker grows nothing.
    private readonly List<Component> holders = new(4);

    /// <summary>Those holding a place, oldest first.</summary>
    public IReadOnlyList<Component> Holders
    {
        get
        {
            Purge();
            return holders;
        }
    }

    public int Count
    {
        get
        {
            Purge();
            return holders.Count;
        }
    }

    /// <summary>The slots of <paramref name="hero"/>, made on first use.</summary>
    public static AttackSlots Of(SceneObject hero) => hero.GetComponent<AttackSlots>() ?? hero.AddComponent<AttackSlots>();

    public bool Holds(Component who) => holders.Contains(who);

    /// <summary>True when <paramref name="who"/> holds a place now, taking a free one if need be.</summary>
    public bool TryTake(Component who)
    {
        if (holders.Contains(who)) return true;
        Purge();
        if (holders.Count >= Max) return false;
        holders.Add(who);
        return true;
    }

    public void Release(Component who) => holders.Remove(who);

    private void Purge()
    {
        for (int i = holders.Count - 1; i >= 0; i--)
            if (!holders[i].IsLive || !holders[i].Owner.ActiveInHierarchy) holders.RemoveAt(i);
    }
}
