using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Game.Level;

namespace Skyfist.Game.Sound;

/// <summary>A tick for each of the level clock's last ten seconds, the last three sharper.</summary>
public sealed class CountdownTicks : Component
{
    /// <summary>The seconds left on the clock from which each one ticks.</summary>
    public const int From = 10;

    public GamePlay? Level;
    public AudioSource? Source;
    public AudioClip? TickSound, FinalTickSound;

    private int shown = int.MaxValue;

    protected override void OnFrame()
    {
        if (Level is null || Source is null) return;
        // The whole seconds the clock shows; the level ends as it falls under one.
        int now = (int)MathF.Ceiling(Level.Timer);
        if (now == shown) return;
        bool counting = Time.DeltaTime > 0f && now < shown && now is >= 1 and <= From;
        shown = now;
        if (counting) Source.PlayOneShot(now <= 3 ? FinalTickSound : TickSound);
    }
}
