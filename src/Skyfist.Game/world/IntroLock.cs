using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.Physics;
using Skyfist.Engine.UI;
using Skyfist.Game.Beam;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Player;

namespace Skyfist.Game.World;

/// <summary>
/// Holds the playable hero and hides the play screen while an intro aircraft brings the hero in,
/// until the hand-over: the mover is done and the main camera, switched on, follows the hero. During
/// an aeroplane flight the jump control, or the skip button, jumps out at once.
/// </summary>
public sealed class IntroLock : Component
{
    public Mover? Mover;
    public SceneObject? Hero;
    public OrbitCamera? MainCamera;
    /// <summary>The play screen, hidden until the hand-over.</summary>
    public SceneObject? Hud;
    /// <summary>The briefing: while it is up, the jump control belongs to it, not to the skip.</summary>
    public SceneObject? Briefing;
    /// <summary>Shown while the aeroplane flies: the way to jump out.</summary>
    public SceneObject? SkipButton;
    public GamePlay? Level;

    private readonly List<Component> held = new();
    private RigidBody? body;
    private bool wasKinematic;
    private TouchInput? touch;
    private int jumpButton;
    private bool briefingBefore;
    private Label? skipCaption;
    private InputDevice shownDevice;

    public bool Locked { get; private set; }

    protected override void OnFirstFrame()
    {
        touch = TouchInput.Of(Runtime);
        jumpButton = touch.Id(VirtualButtons.Jump);
        if (Mover is null || Hero is null) return;
        Lock();
    }

    /// <summary>The aeroplane's early jump, for the skip button.</summary>
    public void Skip()
    {
        if (Locked && Mover is { AeroPlane: true, Enabled: true }) Mover.JumpNow();
    }

    protected override void OnFrame()
    {
        if (!Locked) return;
        // The press that closed the briefing (Space is also the confirm key) is not a jump out.
        bool briefing = Briefing is { ActiveInHierarchy: true };
        bool blocked = briefing || briefingBefore;
        briefingBefore = briefing;
        if (!blocked && Time.TimeScale > 0f && touch!.Pressed(jumpButton)) Skip();
        if (HandedOver()) Unlock();
    }

    protected override void OnLateFrame()
    {
        if (!Locked) return;
        // After the level controller has applied its panels: the play screen stays away until the hand-over.
        if (Hud is { ActiveSelf: true }) Hud.SetActive(false);
        // Put away while the game stands still (the pause panel is over everything then).
        bool skippable = Mover is { AeroPlane: true, Enabled: true } && Time.TimeScale > 0f;
        if (SkipButton is not null && SkipButton.ActiveSelf != skippable) SkipButton.SetActive(skippable);
        if (skippable && (shownDevice != Input.Device || skipCaption is null)) Caption();
    }

    /// <summary>The skip button names the jump control of the device in the player's hands.</summary>
    private void Caption()
    {
        skipCaption ??= SkipButton?.GetComponentInChildren<Label>(includeInactive: true);
        shownDevice = Input.Device;
        if (skipCaption is null) return;
        string glyph = ControlGlyphs.Of(Options.Bindings, shownDevice, VirtualButtons.Jump);
        skipCaption.Text = glyph.Length > 0 ? "JUMP OUT   " + glyph : "JUMP OUT";
    }

    private bool HandedOver() =>
        Mover is null || Hero is null
        || (!Mover.Enabled && MainCamera is { Owner.ActiveInHierarchy: true } && ReferenceEquals(MainCamera.Target, Hero.Transform));

    private void Lock()
    {
        Locked = true;
        if (Level is not null) Level.HeldByIntro = true;
        held.Clear();
        foreach (var c in Hero!.Components)
        {
            if (c is not (GenericBehaviour or BehaviourManager or PlayerCombatUnit or HeroRootMotion or FlightTuning or BeamButtons)) continue;
            if (!c.Enabled) continue;
            c.Enabled = false;
            held.Add(c);
        }
        body = Hero.GetComponent<RigidBody>();
        if (body is not null)
        {
            wasKinematic = body.IsKinematic;
            body.Velocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        Hud?.SetActive(false);
    }

    private void Unlock()
    {
        Locked = false;
        if (Level is not null) Level.HeldByIntro = false;
        for (int i = 0; i < held.Count; i++)
            if (!held[i].IsDestroyed) held[i].Enabled = true;
        held.Clear();
        if (body is not null) body.IsKinematic = wasKinematic;
        SkipButton?.SetActive(false);
        // Back unless a panel took the screen meanwhile (pause, a result).
        if (Hud is not null && Level is not null && (Level.Pnl.Length == 0 || Level.Pnl == "GamePnl")) Hud.SetActive(true);
    }
}
