using Skyfist.Engine.Automation;
using Skyfist.Engine.Core;

namespace Skyfist.Game.Platform.Combat;

/// <summary>
/// Hit points of a fighter. <see cref="Damage"/> and <see cref="Heal"/> keep the points between 0 and
/// the maximum and tell listeners; when damage brings them to zero the object gets the message
/// "Death", once until <see cref="Revive"/>. <see cref="CurrentHealth"/> is a plain field: a direct
/// write (the health pickup's +10) is taken as it is, past the maximum and without a notification.
/// </summary>
public sealed class HealthTracker : Component
{
    /// <summary>The message sent to the object when the points run out.</summary>
    public const string DeathMessage = "Death";

    public int MaxHealth = 100;

    public int CurrentHealth = 100;

    /// <summary>What share of each blow's damage is taken (assist mode halves the hero's); a part point still costs one.</summary>
    public float DamageFactor = 1f;

    private bool deathSent;

    /// <summary>Raised after <see cref="Damage"/>, <see cref="Heal"/> or <see cref="Revive"/> changed the points.</summary>
    public event Action<HealthTracker>? Changed;

    /// <summary>"Death" was sent and the tracker has not been revived since.</summary>
    public bool IsDead => deathSent;

    /// <summary>Takes points off, never below zero. Negative amounts are ignored.</summary>
    [ConsoleCallable]
    public void Damage(int amount)
    {
        if (amount <= 0 || deathSent) return;
        if (DamageFactor != 1f) amount = (int)MathF.Ceiling(amount * Math.Clamp(DamageFactor, 0f, 1f));
        if (amount <= 0) return;
        int before = CurrentHealth;
        CurrentHealth = (int)Math.Max(0L, (long)CurrentHealth - amount);
        if (CurrentHealth != before) Changed?.Invoke(this);
        if (CurrentHealth > 0) return;
        // Latched before the message: a receiver that deals more damage must not send it again.
        deathSent = true;
        Owner.SendMessage(DeathMessage);
    }

    /// <summary>Adds points up to the maximum; points already above it (a direct write) stay. A dead tracker does not heal.</summary>
    public void Heal(int amount)
    {
        if (amount <= 0 || deathSent || CurrentHealth >= MaxHealth) return;
        CurrentHealth = (int)Math.Min(MaxHealth, (long)CurrentHealth + amount);
        Changed?.Invoke(this);
    }

    /// <summary>Back to full points and alive, so a later zero sends "Death" again.</summary>
    public void Revive()
    {
        deathSent = false;
        if (CurrentHealth == MaxHealth) return;
        CurrentHealth = MaxHealth;
        Changed?.Invoke(this);
    }
}
