/*
 * Gives UI tests short ways to place widgets, steer the pointer, collect the draw list and record
 * commands. Box is the base of the builders: Panel and ButtonAt add their components to the object
 * it returns. The pointer helpers all pass through PointerAt, and Press, MoveTo and Release then
 * run one frame so that the UI reacts to the new state before the test looks at it.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.UI;

/// <summary>Builds UI objects and drives the pointer in reference units.</summary>
internal static class UiTestKit
{
    /// <summary>
    /// Reuses a rectangle the object already has, so a second call moves the object and does not
    /// add another component.
    /// </summary>
    public static UiRect Rect(this SceneObject o, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        (o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>()).Place(anchor, position, size, pivot);

    /// <summary>An object with a rectangle whose top-left corner sits at <paramref name="x"/>, <paramref name="y"/> of its parent.</summary>
    public static SceneObject Box(this Runtime rt, string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = rt.CreateObject(name, parent);
        // The zero anchor makes the position an offset from the parent's top-left corner.
        o.Rect(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return o;
    }

    public static Image Panel(this Runtime rt, string name, float x, float y, float w, float h, SceneObject? parent = null, Color? color = null)
    {
        var image = rt.Box(name, x, y, w, h, parent).AddComponent<Image>();
        image.Color = color ?? Color.Gray;
        return image;
    }

    public static Button ButtonAt(this Runtime rt, string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = rt.Box(name, x, y, w, h, parent);
        // The image is added before the button, so it is already on the object when the button
        // arrives.
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// Converts to window pixels through the current canvas, so a test can keep its coordinates
    /// after resizing the window. No frame runs here; the caller must step one.
    /// </summary>
    public static void PointerAt(this TestRuntime t, Vector2 reference) =>
        t.Runtime.Input.Pointer = t.Runtime.UI.Canvas.ReferenceToWindow(reference);

    public static void Press(this TestRuntime t, Vector2 reference)
    {
        // The pointer moves before the button goes down, so the press lands on the new spot and
        // not on the last one.
        t.PointerAt(reference);
        t.Runtime.Input.SetPointerHeld(true);
        t.Frames(1);
    }

    public static void MoveTo(this TestRuntime t, Vector2 reference)
    {
        t.PointerAt(reference);
        t.Frames(1);
    }

    public static void Release(this TestRuntime t, Vector2 reference)
    {
        // A release away from the press point ends a drag there, because the move and the release
        // fall in the same frame.
        t.PointerAt(reference);
        t.Runtime.Input.SetPointerHeld(false);
        t.Frames(1);
    }

    public static void Tap(this TestRuntime t, Vector2 reference)
    {
        // Press and release take a frame each; in a single frame the held state would be
        // overwritten before the UI saw it.
        t.Press(reference);
        t.Release(reference);
    }

    public static List<UiDrawItem> Draw(this Runtime rt)
    {
        var items = new List<UiDrawItem>();
        rt.UI.BuildDrawList(items);
        return items;
    }

    public static void AssertRect(RectF expected, RectF actual, float tolerance = 1e-3f)
    {
        // Compares each of the four numbers by itself, so errors do not add up; a difference equal
        // to the tolerance still passes.
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
                    && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}

/// <summary>A component with commands for buttons and strips to call by name.</summary>
public sealed class CommandSink : Component
{
    /// <summary>
    /// Holds one entry per call in calling order, so a test can check the order and the arguments
    /// as well as the fact of a call.
    /// </summary>
    public readonly List<string> Calls = new();

    public void pause() => Calls.Add("pause");

    /// <summary>
    /// Throws without logging, which lets a test see how a caller copes with a failing command.
    /// </summary>
    public void Explode() => throw new InvalidOperationException("command boom");

    public void playlevel(int level) => Calls.Add($"playlevel {level}");

    public void VolumControl(float v) => Calls.Add($"volume {v}");

    public void ContentDrag() => Calls.Add("drag");

    public void DragStart() => Calls.Add("begin");

    public void DragStop() => Calls.Add("end");
}
