/*
 * Resolves two virtual button ids once at creation, then polls them every frame and turns a press
 * into one attack call on the manager.
 */
using Skyfist.Engine.Core;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Beam;

/// <summary>The two beam buttons of the touch controls, turned into the behaviour manager's attack operations.</summary>
public sealed class BeamButtons : Component
{
    public BehaviourManager? Manager;

    private TouchInput? touch;
    private int beam1 = -1, beam2 = -1;

    protected override void OnCreate()
    {
        // A Manager assigned beforehand is kept; if the lookup also yields null, OnFrame does
        // nothing.
        Manager ??= GetComponent<BehaviourManager>();
        touch = TouchInput.Of(Runtime);
        beam1 = touch.Id(VirtualButtons.Beam1);
        beam2 = touch.Id(VirtualButtons.Beam2);
    }

    protected override void OnFrame()
    {
        if (touch is null || Manager is null) return;
        // With both pressed in one frame, only RPGAttackOne runs.
        if (touch.Pressed(beam1)) Manager.RPGAttackOne();
        else if (touch.Pressed(beam2)) Manager.RPGAttackTwo();
    }
}
