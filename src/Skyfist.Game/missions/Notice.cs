using Skyfist.Engine.Core;

namespace Skyfist.Game.Missions;

/// <summary>A mission message on the HUD: it goes away by itself a few seconds after it is shown.</summary>
public sealed class Notice : Component
{
    public float Seconds = 5f;

    protected override void OnEnabled() => CallLater(nameof(Hide), Seconds);

    public void Hide() => Owner.SetActive(false);
}
