using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Content;
using Skyfist.Game.Level;
using Skyfist.Game.Records;
using Skyfist.Game.UI;
using static Skyfist.Game.UI.UiKit;

namespace Skyfist.Game.Scenes;

/// <summary>The level's run clock: its HUD split line, the win panel's record lines, and the ghost figure.</summary>
public static class RecordsUi
{
    public static RunClock Build(Runtime rt, GamePlay gp, SceneObject hud, SceneObject winCard)
    {
        PlayerRecords.Of(rt);
        var clock = rt.CreateObject("RunClock").AddComponent<RunClock>();
        clock.Level = gp;
        clock.Hero = gp.Player;
        // Under the cash line, where the eye already goes when a score lands.
        clock.SplitText = Text(rt, "SplitText", hud, "", 26, TextAlign.Center, At(0.5f, 0, 0, 150, 240, 30));
        clock.RecordText = Text(rt, "RecordText", winCard, "", 26, TextAlign.Center, Centered(0, 2, 640, 34), new Color(1f, 0.85f, 0.25f));
        // The medal: a badge and its name side by side in the middle, the next medal's time under them.
        var badge = Rounded(rt, "MedalBadge", winCard, Color.White, 13f, Centered(-96, 40, 26, 26));
        clock.MedalBadge = badge.GetComponent<Image>();
        clock.MedalBadge!.BorderColor = Color.White;
        clock.MedalBadge.BorderWidth = 2f;
        clock.MedalText = Text(rt, "MedalText", winCard, "", 22, TextAlign.Left, Centered(62, 40, 280, 28));
        clock.NextMedalText = Text(rt, "NextMedalText", winCard, "", 18, TextAlign.Center, Centered(0, 72, 600, 24), new Color(0.8f, 0.84f, 0.9f));

        var ghost = rt.CreateObject("Ghost");
        Characters.Garage(ghost, rt.Store.GetInt(StoreKeys.SelectedChar, 0));
        clock.Ghost = ghost.AddComponent<GhostRunner>();
        ghost.SetActive(false);
        return clock;
    }
}
