using Skyfist.Engine.Core;

namespace Skyfist.Game.Level;

/// <summary>
/// Keeps the in-level panels from stacking: while the briefing is up, the tutorial panel and its
/// button wait behind it, and come up once the briefing is closed. Runs after the level controller
/// in each frame, so a panel it shows never reaches the screen under the briefing.
/// </summary>
public sealed class PanelQueue : Component
{
    public SceneObject? Briefing;
    public SceneObject?[] Waiting = [];

    private bool[] pending = [];
    private int tutorialKeyAtStart;

    protected override void OnFirstFrame()
    {
        pending = new bool[Waiting.Length];
        tutorialKeyAtStart = Store.GetInt(StoreKeys.Tutorial);
    }

    protected override void OnLateFrame()
    {
        if (pending.Length != Waiting.Length) return;
        bool briefing = Briefing is { ActiveInHierarchy: true };
        // A tutorial that ran to its end meanwhile has nothing left to show.
        bool finished = tutorialKeyAtStart == 0 && Store.GetInt(StoreKeys.Tutorial) != 0;
        for (int i = 0; i < Waiting.Length; i++)
        {
            var panel = Waiting[i];
            if (panel is null) continue;
            if (briefing)
            {
                if (panel.ActiveSelf)
                {
                    panel.SetActive(false);
                    pending[i] = true;
                }
            }
            else if (pending[i])
            {
                pending[i] = false;
                if (!finished) panel.SetActive(true);
            }
        }
    }
}
