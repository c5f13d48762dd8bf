/*
 * Opens four levels on their briefing and checks that the card carries a soldier tip on the two
 * with soldiers and none on the other two. Where there is a tip, its text must then follow a
 * rebound key and a change of device while the briefing stays open.
 */
using Skyfist.Engine.App;
using Skyfist.Engine.Input;
using Skyfist.Engine.UI;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Scenes;

namespace Skyfist.Tests.Level;

public sealed class SoldierTipTests
{
    [Theory]
    [InlineData(5, true)]
    [InlineData(8, true)]
    [InlineData(1, false)]
    [InlineData(4, false)]
    public void TheBriefingOfALevelWithSoldiersSaysWhatFellsThemWithTheKeys(int level, bool soldiers)
    {
        using var f = new LevelFixture(level);
        f.Frames(2);
        // Any missing link in the chain gives null, so on the levels without soldiers a null here
        // is the expected result.
        var tip = f.Gp.DesPnl!.FindChild("Card")?.FindChild("SoldierTip")?.GetComponent<Label>();
        Assert.Equal(soldiers, LevelMission.HasSoldiers(level));
        if (!soldiers)
        {
            Assert.Null(tip);
            return;
        }
        Assert.NotNull(tip);
        Assert.Equal("Soldiers shrug off punches and kicks: fell them with the BEAM (Q or E), or jump (Space) and slam down beside them.", tip!.Text);

        // Rebound, and on a pad: the line follows.
        f.Rt.Options.Bindings.Rebind(InputActions.IndexOf(VirtualButtons.Beam1), Device.KeyboardMouse, 0, Control.Key('Z'));
        // The same label is read again after the frame, so the new binding has to be written into
        // it in place.
        f.Frames(1);
        Assert.Contains("(Z or E)", tip.Text, StringComparison.Ordinal);
        f.Rt.Input.Device = InputDevice.Gamepad;
        f.Frames(1);
        var b = f.Rt.Options.Bindings;
        Assert.Contains($"({b.PadName(VirtualButtons.Beam1)} or {b.PadName(VirtualButtons.Beam2)})", tip.Text, StringComparison.Ordinal);
        Assert.Contains($"jump ({b.PadName(VirtualButtons.Jump)})", tip.Text, StringComparison.Ordinal);
    }
}
