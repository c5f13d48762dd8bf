/*
 * Runs the layout checker over a small screen built in code and compares the faults it reports, as
 * text, with what was planted. Check builds a play screen under a dimmed backdrop with a card on
 * top, applies one named change, steps a frame and returns the messages. The theory names a change
 * and the message it must cause, or an empty string where the change is allowed. A separate test
 * swaps in the host's own text measure and expects the verdict on the same button to turn.
 */
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.UI;

/// <summary>The layout check on small screens with one fault planted in each, and on the same screens without it.</summary>
public class UiLayoutCheckTests
{
    /// <summary>A card with a title and two buttons side by side, over a dimmed screen; <paramref name="plant"/> spoils it.</summary>
    private static List<string> Check(string plant)
    {
        using var t = TestRuntime.WithScene(_ => { });
        var rt = t.Runtime;
        var canvas = rt.Box("Canvas", 0, 0, 1280, 720);
        // Made before the dim under the same canvas, so it draws beneath it; the plants that add
        // to the canvas later come out on top.
        var hud = rt.Box("Hud", 0, 0, 1280, 720, canvas);
        rt.Panel("Health", 20, 20, 300, 26, hud);
        var dim = rt.Panel("Dim", 0, 0, 1280, 720, canvas);
        var card = rt.Panel("Card", 340, 200, 600, 320, dim.Owner);
        Text(rt, "Title", card.Owner, "PAUSED", 40, 20, 10, 560, 50);
        var left = rt.ButtonAt("Left", 60, 220, 200, 64, card.Owner);
        Text(rt, "Caption", left.Owner, "RESUME", 26, 0, 0, 200, 64);
        var right = rt.ButtonAt("Right", 340, 220, 200, 64, card.Owner);
        // An empty name matches no case and leaves the screen as built, which is the row without a
        // fault.
        switch (plant)
        {
            // Left covers 60 to 260 across the card, so moving Right from 340 to 200 makes them
            // share 60 units.
            case "buttons": right.Owner.GetComponent<UiRect>()!.AnchoredPosition = new System.Numerics.Vector2(200, 220); break;
            case "long caption": left.Owner.GetComponentInChildren<Label>()!.Text = "RESUME THE GAME NOW PLEASE"; break;
            case "text on a button": Text(rt, "Note", card.Owner, "NEW", 26, 360, 230, 80, 40); break;
            // The same button in the same place as in the next case; only the parent differs, and
            // with it whether it draws above or below the dim.
            case "over the dim": rt.ButtonAt("Skip", 1000, 600, 240, 60, canvas); break;
            case "under the dim": rt.ButtonAt("Skip", 1000, 600, 240, 60, hud); break;
            case "a look": rt.Panel("Glow", 30, 200, 300, 100, card.Owner).Decorative = true; break;
            // With no parent it is a root beside the canvas. It spans 180 to 242 down the screen
            // and the title 210 to 260, so they overlap by 32.
            case "another root": rt.Panel("Banner", 440, 180, 400, 62, null); break;
            // Preferring Left gives the dimmed layer the keys, and the curtain, added to the
            // canvas later, then covers that layer.
            case "a curtain over the focus":
                dim.Owner.AddComponent<FocusGroup>().Prefer(left);
                rt.Panel("Curtain", 0, 0, 1280, 720, canvas);
                break;
            case "the focus on top": dim.Owner.AddComponent<FocusGroup>().Prefer(left); break;
        }
        // The change has to be in place before this frame, as the check reads the UI as the frame
        // leaves it.
        t.Frames(1);
        var faults = new List<UiLayoutFault>();
        UiLayoutCheck.Find(rt.UI, faults);
        return faults.Select(f => f.ToString()).ToList();
    }

    /// <summary>
    /// Adds a centred label in a box of its own, placed relative to the parent's top-left corner.
    /// </summary>
    private static Label Text(Runtime rt, string name, SceneObject parent, string text, float size, float x, float y, float w, float h)
    {
        var label = rt.Box(name, x, y, w, h, parent).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAlign.Center;
        return label;
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("buttons", "Canvas/Dim/Card/Left overlaps Canvas/Dim/Card/Right")]
    [InlineData("long caption", "text of Canvas/Dim/Card/Left/Caption runs outside Canvas/Dim/Card/Left")]
    [InlineData("text on a button", "Canvas/Dim/Card/Right overlaps Canvas/Dim/Card/Note")]
    [InlineData("over the dim", "Canvas/Skip is drawn over the backdrop of Canvas/Dim")]
    [InlineData("under the dim", "")] // the play screen under a panel is no part of the top layer
    [InlineData("a look", "")]
    [InlineData("another root", "Canvas/Dim/Card/Title overlaps Banner")] // an ad over the card: no order fault, but an overlap
    [InlineData("a curtain over the focus", "Canvas/Dim, which has the keys, is drawn under the backdrop of Canvas/Curtain")]
    [InlineData("the focus on top", "")]
    public void APlantedFaultIsFoundAndNothingElse(string plant, string fault)
    {
        // A planted fault must be among the messages, matched by its opening words; only rows
        // without one demand an empty list. In no row may the check report the title against the
        // Left button, which lies well below it, or the health bar, which lies under the dim.
        var faults = Check(plant);
        if (fault.Length == 0) Assert.Empty(faults);
        else Assert.Contains(faults, f => f.StartsWith(fault, StringComparison.Ordinal));
        Assert.DoesNotContain(faults, f => f.Contains("Canvas/Dim/Card/Title overlaps Canvas/Dim/Card/Left") || f.Contains("Health"));
    }

    [Fact]
    public void TextIsMeasuredByTheHostsFontWhenItGivesOne()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var rt = t.Runtime;
        var button = rt.ButtonAt("Button", 100, 100, 200, 60);
        Text(rt, "Caption", button.Owner, "OK", 26, 0, 0, 200, 60);
        t.Frames(1);
        var faults = new List<UiLayoutFault>();
        UiLayoutCheck.Find(rt.UI, faults);
        Assert.Empty(faults);
        // A font that draws "OK" a whole screen wide runs it out of its button.
        rt.UI.TextWidth = (line, size) => 2000f;
        UiLayoutCheck.Find(rt.UI, faults);
        Assert.Contains(faults, f => f.Kind == UiLayoutFaultKind.TextOutside && f.First.Name == "Caption");
    }
}
