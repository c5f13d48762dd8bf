using Skyfist.Engine.Input;
using Skyfist.Tests.Support;
using static Skyfist.Engine.Input.ControlNames;

namespace Skyfist.Tests.Input;

public class FramePressesTests
{
    /// <summary>A keyboard as the desktop reads one: held keys, plus the frame's queue of presses.</summary>
    private sealed class Keyboard : IControlSource
    {
        public readonly HashSet<int> Down = new();
        public readonly FramePresses Presses = new();
        public bool PadConnected => false;
        public bool IsDown(Control c) => c.Kind == ControlKind.Key && Down.Contains(c.Code);
        public bool WasTapped(Control c) => c.Kind == ControlKind.Key && Presses.Pressed(c.Code);
        public float Value(Control c) => IsDown(c) ? 1f : 0f;
    }

    [Fact]
    public void AKeyPressedAndLetGoBetweenTwoFramesStillConfirmsOnce()
    {
        using var t = new TestRuntime();
        var keys = new Keyboard();
        var mapper = new InputMapper(t.Runtime.Input);
        var bindings = Bindings.Defaults();
        void Frame(params int[] queued)
        {
            keys.Presses.Clear();
            foreach (int k in queued) keys.Presses.Add(k);
            mapper.Apply(t.Runtime.Input, keys, bindings);
            t.Frames(1);
        }

        // Down and up again before the frame looked: only the queue saw it. It is still a key in use.
        t.Runtime.Input.UsingKeys = false;
        Frame(Enter);
        Assert.True(t.Runtime.Input.Pressed("Confirm"));
        Assert.True(t.Runtime.Input.UsingKeys);
        Frame();
        Assert.False(t.Runtime.Input.Pressed("Confirm"));
        Assert.False(t.Runtime.Input.Held("Confirm"));

        // Held across frames: one press, and letting go adds none.
        keys.Down.Add(Enter);
        Frame(Enter);
        Assert.True(t.Runtime.Input.Pressed("Confirm"));
        Frame();
        Assert.True(t.Runtime.Input.Held("Confirm"));
        Assert.False(t.Runtime.Input.Pressed("Confirm"));
        keys.Down.Clear();
        Frame();
        Assert.False(t.Runtime.Input.Held("Confirm"));
        Assert.False(t.Runtime.Input.Pressed("Confirm"));
    }

    [Fact]
    public void TheFramesPressesStayUntilClearedAndKeepTheirOrder()
    {
        var p = new FramePresses();
        foreach (int code in new[] { 'K', Escape, 'K', 0, -3, FramePresses.MaxCode, 'J' }) p.Add(code);

        // "Press a key" and the mapper both read the frame: the first read takes nothing away.
        Assert.Equal('K', p.First);
        Assert.Equal(3, p.Count);
        Assert.True(p.Pressed('K') && p.Pressed(Escape) && p.Pressed('J'));
        Assert.Equal('K', p.First);
        Assert.False(p.Pressed(0) || p.Pressed(FramePresses.MaxCode) || p.Pressed('L'));

        p.Clear();
        Assert.Equal(0, p.First);
        Assert.False(p.Pressed('K') || p.Pressed(Escape) || p.Pressed('J'));
        p.Add(Escape);
        Assert.Equal(Escape, p.First);
    }
}
