/*
 * Checks the path from devices to game actions: Bindings says which control serves which action,
 * and InputMapper turns device state into the button and axis state of an InputState. Rig joins
 * these with a fake device set, and a test changes Held or Tapped, calls Frame and then reads the
 * input. Other tests work on Bindings alone: rebinding, clash handling, reading and writing JSON,
 * and the key hint shown to the player. Sharing a control is a clash only between actions of the
 * same kind, so a menu action and a play action may use the same key.
 */
using System.Numerics;
using Skyfist.Engine.Input;
using Skyfist.Tests.Support;
using static Skyfist.Engine.Input.ControlNames;

namespace Skyfist.Tests.Input;

public class BindingTests
{
    /// <summary>Devices whose held controls a test sets.</summary>
    private sealed class FakeDevices : IControlSource
    {
        /// <summary>
        /// Keys and buttons are held with 1 and stick sides with how far they are pushed. A control
        /// that is absent reads as 0.
        /// </summary>
        public readonly Dictionary<Control, float> Held = new();
        public readonly HashSet<Control> Tapped = new();
        public bool PadConnected { get; set; } = true;
        /// <summary>
        /// Half way counts as down, so a stick side can act as a button as well as an axis.
        /// </summary>
        public bool IsDown(Control c) => Value(c) >= 0.5f;
        public bool WasTapped(Control c) => Tapped.Contains(c);
        public float Value(Control c) => Held.TryGetValue(c, out float v) ? v : 0f;
    }

    /// <summary>The devices through the mapper into a runtime's input, one frame at a time.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestRuntime T = new();
        public readonly FakeDevices Devices = new();
        public readonly Bindings Bindings = Bindings.Defaults();
        public readonly InputMapper Mapper;

        /// <summary>
        /// The field initialisers have already run here, so T and its input exist when the mapper
        /// is made.
        /// </summary>
        public Rig() => Mapper = new InputMapper(T.Runtime.Input);

        public InputState Input => T.Runtime.Input;

        /// <summary>
        /// Taps are cleared once the mapper has seen them, so a tap lasts a single frame, while
        /// Held stays until the test changes it. The mapper runs before the runtime's frame so that
        /// this frame already sees the input.
        /// </summary>
        public void Frame()
        {
            Mapper.Apply(Input, Devices, Bindings);
            Devices.Tapped.Clear();
            T.Frames(1);
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Rebind and Clear take an action's index, while the tests name actions by text.
    /// </summary>
    private static int A(string name) => InputActions.IndexOf(name);

    [Fact]
    public void AReboundKeyFiresItsActionAndTheOldOneNoLonger()
    {
        using var r = new Rig();
        // Jump starts on Space and Kick on K. Handing Space to Kick in return means that neither
        // action ends up without a key.
        var result = r.Bindings.Rebind(A("Jump"), Device.KeyboardMouse, 0, Control.Key('K'));

        // K was the kick's: the kick takes the jump's old key.
        Assert.Equal(RebindOutcome.Swapped, result.Outcome);
        Assert.Equal("K was on KICK: KICK now uses Space", result.Message);
        Assert.Equal(A("Kick"), result.OtherAction);

        r.Devices.Held[Control.Key('K')] = 1;
        r.Frame();
        Assert.True(r.Input.Pressed("Jump"));
        Assert.False(r.Input.Held("Kick"));
        // K has to be let go before Space goes down, or Jump would still be held by K and the last
        // check on it would fail.
        r.Devices.Held.Clear();
        r.Devices.Held[Control.Key(Space)] = 1;
        r.Frame();
        Assert.True(r.Input.Pressed("Kick"));
        Assert.False(r.Input.Held("Jump"));
        // Confirm keeps Space: it is a menu action, so sharing it with a play action is no clash.
        Assert.True(r.Input.Held("Confirm"));

        Assert.Equal("K", r.Bindings.KeyName("Jump"));
        Assert.Equal("Space", r.Bindings.KeyName("Kick"));
        Assert.Null(r.Bindings.FirstClash());
    }

    /// <summary>
    /// The columns are the reason shown on failure, action, device, slot, new control, outcome and
    /// message. Swapped covers two cases: if the target slot held a control, the other action
    /// receives it ("now uses"); if the slot was empty, the control simply moves and the other
    /// action loses it ("moved from").
    /// </summary>
    public static TheoryData<string, string, Device, int, Control, RebindOutcome, string> Rebinds => new()
    {
        { "a free key", "Fly", Device.KeyboardMouse, 0, Control.Key('G'), RebindOutcome.Bound, "FLY: G" },
        { "a key of another play action", "Punch", Device.KeyboardMouse, 0, Control.Key('Q'), RebindOutcome.Swapped, "Q was on BEAM 1: BEAM 1 now uses J" },
        { "into an empty slot", "Fly", Device.KeyboardMouse, 1, Control.Key('E'), RebindOutcome.Swapped, "E moved from BEAM 2 to FLY" },
        { "the fullscreen key", "Jump", Device.KeyboardMouse, 0, Control.Key(F11), RebindOutcome.Refused, "F11 is kept for fullscreen" },
        { "the console key", "Pause", Device.KeyboardMouse, 0, Control.Key(Grave), RebindOutcome.Refused, "` is kept for the console" },
        { "a mouse button on a menu action", "Confirm", Device.KeyboardMouse, 0, Control.Mouse(MouseMiddle), RebindOutcome.Refused, "the mouse already clicks the menus" },
        { "a key in the pad column", "Jump", Device.Pad, 0, Control.Key('K'), RebindOutcome.Refused, "K is not a pad control" },
        { "a pad button in the key column", "Jump", Device.KeyboardMouse, 0, Control.PadButton(PadX), RebindOutcome.Refused, "X is a pad control" },
        { "a pad button of another action", "Jump", Device.Pad, 0, Control.PadButton(PadX), RebindOutcome.Swapped, "X was on PUNCH: PUNCH now uses A" },
        { "a menu action's own key", "Back", Device.KeyboardMouse, 1, Control.Key(Enter), RebindOutcome.Swapped, "Enter was on CONFIRM: CONFIRM now uses Backspace" },
        { "a stick side", "Rise", Device.Pad, 1, Control.PadAxis(RightY, true), RebindOutcome.Swapped, "Right Stick Up moved from LOOK UP to RISE" },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void RebindingRefusesOrSwapsAsTheScreenSays(string why, string action, Device device, int slot, Control control, RebindOutcome outcome, string message)
    {
        var b = Bindings.Defaults();
        // Read before the rebind, because a refused one has to leave the slot exactly as it was.
        var before = b.Get(action, device, slot);
        var result = b.Rebind(A(action), device, slot, control);
        Assert.True(outcome == result.Outcome, why);
        Assert.Equal(message, result.Message);
        Assert.Equal(outcome == RebindOutcome.Refused ? before : control, b.Get(action, device, slot));
        Assert.Null(b.FirstClash());
    }

    [Fact]
    public void ResetRestoresTheDefaultsAndTheFileRoundTrips()
    {
        var b = Bindings.Defaults();
        // The three changes cover different things to write: a swapped pair of keys, a stick side
        // in the second pad slot and a slot that is empty although its default is not.
        b.Rebind(A("Jump"), Device.KeyboardMouse, 0, Control.Key('K'));
        b.Rebind(A("Fly"), Device.Pad, 1, Control.PadAxis(LeftX, false));
        b.Clear(A("Run"), Device.KeyboardMouse, 1);

        using var stream = new MemoryStream();
        // The writer is disposed before the stream is read, since it buffers and would otherwise
        // leave the JSON incomplete.
        using (var w = new System.Text.Json.Utf8JsonWriter(stream)) b.Write(w);
        var read = new Bindings();
        var problems = new List<string>();
        using (var doc = System.Text.Json.JsonDocument.Parse(stream.ToArray())) read.Read(doc.RootElement, problems);
        Assert.Empty(problems);
        // Every slot is compared, not just the changed ones, so a binding that shifted to another
        // slot or device would be caught too.
        for (int a = 0; a < InputActions.All.Length; a++)
            for (int d = 0; d < 2; d++)
                for (int s = 0; s < Bindings.Slots; s++)
                    Assert.Equal(b.Get(a, (Device)d, s), read.Get(a, (Device)d, s));

        b.ResetToDefaults();
        Assert.Equal("Space", b.KeyName("Jump"));
        Assert.Equal("K", b.KeyName("Kick"));
        Assert.Equal("Right Shift", b.Get("Run", Device.KeyboardMouse, 1).Name);
        Assert.Equal("Y", b.PadName("Fly"));
    }

    [Fact]
    public void AFileThatMakesTwoActionsShareAKeyFallsBackToTheDefaults()
    {
        var b = new Bindings();
        var problems = new List<string>();
        // Kick is not in the file, yet K clashes with it, so an action the file leaves out keeps
        // its default key. The unknown key and the unknown action are reported first, the clash
        // last.
        using var doc = System.Text.Json.JsonDocument.Parse("""{"Jump": {"keys": ["K"]}, "Fly": {"keys": ["Nope"]}, "Dance": {}}""");
        b.Read(doc.RootElement, problems);
        Assert.Equal(["binding 'Fly.keys' value 'Nope'", "binding 'Dance'", "bindings share K (Jump and Kick)"], problems);
        // The clash discards even the valid Jump entry, which is why Jump is back on Space and not
        // on K.
        Assert.Equal("Space", b.KeyName("Jump"));
    }

    [Fact]
    public void SticksSteerWithADeadZoneAndKeysWin()
    {
        using var r = new Rig();
        // The flag picks the side of the axis: true on a Y axis is up, false on an X axis is
        // right. A push of 0.1 falls inside the dead zone and gives no movement.
        r.Devices.Held[Control.PadAxis(LeftY, true)] = 0.1f;
        r.Frame();
        Assert.Equal(Vector2.Zero, r.Input.Move); // inside the dead zone
        r.Devices.Held[Control.PadAxis(LeftY, true)] = 1f;
        r.Devices.Held[Control.PadAxis(RightX, false)] = 1f;
        r.Frame();
        Assert.Equal(new Vector2(0, 1), r.Input.Move);
        Assert.Equal(new Vector2(1, 0), r.Mapper.BoundLook);
        Assert.True(r.Input.Held("UiUp")); // the stick past half way is a press for the menus

        // The stick is still held fully up, so a blend of both would have a Y part. The result is
        // purely to the right because the key replaces the stick.
        r.Devices.Held[Control.Key('D')] = 1;
        r.Frame();
        Assert.Equal(new Vector2(1, 0), r.Input.Move);

        // Unplugged, the pad reads as nothing.
        r.Devices.Held.Remove(Control.Key('D'));
        // The fake still reports the stick as pushed, so the mapper has to look at PadConnected
        // itself to bring the movement to zero.
        r.Devices.PadConnected = false;
        r.Frame();
        Assert.Equal(Vector2.Zero, r.Input.Move);
        Assert.False(r.Input.Held("UiUp"));
    }

    [Fact]
    public void ATapBetweenFramesIsOneFrameOfPressAndTheConsoleKeepsItsHolds()
    {
        using var r = new Rig();
        // Only Tapped is set, as for a key that went down and up between two frames. Looking at
        // held keys alone would miss it.
        r.Devices.Tapped.Add(Control.Key('J'));
        r.Frame();
        Assert.True(r.Input.Pressed("Punch"));
        r.Frame();
        Assert.False(r.Input.Held("Punch"));

        // A button the console holds is not let go by devices that never touched it.
        r.Input.SetButton("Run", true);
        r.Frame();
        r.Frame();
        Assert.True(r.Input.Held("Run"));

        // A key held when the console closes waits to be let go.
        r.Devices.Held[Control.Key(Space)] = 1;
        // Called after the key is down and before the next frame, so Space is marked as already
        // held and must not fire Jump.
        r.Mapper.IgnoreHeld(r.Devices, r.Bindings);
        r.Frame();
        Assert.False(r.Input.Held("Jump"));
        r.Devices.Held.Clear();
        // This frame without the key is what ends the ignoring; only after it does Space count as
        // a new press.
        r.Frame();
        r.Devices.Held[Control.Key(Space)] = 1;
        r.Frame();
        Assert.True(r.Input.Pressed("Jump"));

        // Nor does a quick tap of Esc that closed the console pause the game behind it.
        r.Devices.Held.Clear();
        r.Frame();
        r.Devices.Tapped.Add(Control.Key(Escape));
        // Taps still waiting are swallowed as well as held keys. The next tap of Escape works
        // again, so the ignoring does not outlast the release.
        r.Mapper.IgnoreHeld(r.Devices, r.Bindings);
        r.Frame();
        Assert.False(r.Input.Pressed("Pause"));
        r.Devices.Tapped.Add(Control.Key(Escape));
        r.Frame();
        Assert.True(r.Input.Pressed("Pause"));
    }

    /// <summary>
    /// With the default keys the four move keys are run together as WASD; once one has a longer
    /// name they are parted by slashes, as in Up/A/S/D. Moving Jump to K also changes the kick
    /// entry to Space through the swap, and an action with no key, here Fly, drops out of the line.
    /// </summary>
    [Fact]
    public void TheHudsKeyLineFollowsTheBindings()
    {
        var b = Bindings.Defaults();
        Assert.Equal("WASD move  Left Shift run  Space jump  F fly  J punch  K kick  Esc pause", Skyfist.Game.Level.ControlsHint.Describe(b));
        b.Rebind(A(InputActions.MoveForward), Device.KeyboardMouse, 0, Control.Key(Up));
        b.Rebind(A("Jump"), Device.KeyboardMouse, 0, Control.Key('K'));
        b.Clear(A("Fly"), Device.KeyboardMouse, 0);
        Assert.Equal("Up/A/S/D move  Left Shift run  K jump  J punch  Space kick  Esc pause", Skyfist.Game.Level.ControlsHint.Describe(b));
    }
}
