using System.Numerics;

namespace Skyfist.Engine.UI;

/// <summary>
/// Keyboard and pad focus. After the late pass each frame, when the frame's components have shown
/// and hidden their panels, the topmost shown <see cref="FocusGroup"/> (found by the walk of the
/// hit test) takes the UI buttons. A group
/// that has just come to the top takes no presses in the frame it opened, so the press that opened
/// it cannot also click its default button.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>Share of a slider's range that one left or right press moves it.</summary>
    public const float SliderStep = 0.05f;

    private FocusGroup? topGroup, focusGroup;
    private bool focusFromDefault = true;
    private int upId = -1, downId, leftId, rightId, confirmId, backId;

    /// <summary>The control that confirm would press, or null.</summary>
    public UiControl? FocusedControl { get; private set; }

    /// <summary>The group that takes the UI buttons, or null.</summary>
    public FocusGroup? ActiveFocusGroup => focusGroup;

    /// <summary>The ring should show: the keyboard or pad drove the UI more recently than the pointer.</summary>
    public bool FocusVisible { get; private set; } = true;

    /// <summary>The focused control's rectangle in window pixels, when there is one to show.</summary>
    public bool TryGetFocusRing(out RectF window)
    {
        window = default;
        if (!FocusVisible || FocusedControl is not { IsInteractive: true } c) return false;
        var r = c.Rect;
        // A slider's handle overhangs its track at either end: the ring takes it in.
        if (c is Slider { HandleRect: { Owner.ActiveInHierarchy: true } h })
            r = RectF.FromMinMax(Vector2.Min(r.Min, h.Rect.Min), Vector2.Max(r.Max, h.Rect.Max));
        float s = Canvas.Scale;
        window = new RectF(r.X * s + Canvas.Offset.X, r.Y * s + Canvas.Offset.Y, r.Width * s, r.Height * s);
        return true;
    }

    /// <summary>Moves the focus to <paramref name="control"/> (it must be reachable in the active group); false otherwise.</summary>
    public bool Focus(UiControl control)
    {
        if (focusGroup is null || !Focusable(control, focusGroup)) return false;
        FocusedControl = control;
        focusFromDefault = false;
        return true;
    }

    internal void GroupGone(FocusGroup g)
    {
        if (topGroup == g) topGroup = null;
        if (focusGroup == g) ForgetFocus();
    }

    private void ForgetFocus()
    {
        topGroup = focusGroup = null;
        FocusedControl = null;
        focusFromDefault = true;
    }

    private void HandleFocus()
    {
        var input = runtime.Input;
        if (upId < 0)
        {
            upId = input.ButtonId(UiButtons.Up);
            downId = input.ButtonId(UiButtons.Down);
            leftId = input.ButtonId(UiButtons.Left);
            rightId = input.ButtonId(UiButtons.Right);
            confirmId = input.ButtonId(UiButtons.Confirm);
            backId = input.ButtonId(UiButtons.Back);
        }
        if (input.PointerPressed) FocusVisible = false;

        var group = topGroup is { IsLive: true, IsDestroyed: false } ? topGroup : null;
        if (group != focusGroup)
        {
            focusGroup = group;
            focusFromDefault = true;
            FocusedControl = group is null ? null : DefaultOf(group) ?? FirstFocusable(group);
            return;
        }
        if (group is null) return;

        if (focusFromDefault && DefaultOf(group) is { } preferred) FocusedControl = preferred;
        else if (FocusedControl is null || !Focusable(FocusedControl, group))
        {
            FocusedControl = DefaultOf(group) ?? FirstFocusable(group);
            focusFromDefault = true;
        }

        bool used = false;
        if (input.Pressed(upId)) used |= Step(group, new Vector2(0, -1));
        if (input.Pressed(downId)) used |= Step(group, new Vector2(0, 1));
        if (input.Pressed(leftId)) used |= Sideways(group, -1);
        if (input.Pressed(rightId)) used |= Sideways(group, 1);
        if (input.Pressed(confirmId))
        {
            used = true;
            if (FocusedControl is Button b && b.IsInteractive) b.Click();
        }
        if (input.Pressed(backId))
        {
            used = true;
            if (group.Back is { IsInteractive: true } back) back.Click();
        }
        if (used) FocusVisible = true;
    }

    private bool Sideways(FocusGroup group, int sign)
    {
        if (FocusedControl is Slider slider && slider.IsInteractive)
        {
            float step = (slider.Max - slider.Min) * SliderStep;
            if (slider.WholeNumbers) step = MathF.Max(1f, MathF.Round(step));
            slider.Value += sign * step;
            return true;
        }
        var button = sign < 0 ? group.Left : group.Right;
        if (button is not null)
        {
            if (button.IsInteractive) button.Click();
            return true;
        }
        return Step(group, new Vector2(sign, 0));
    }

    /// <summary>
    /// Focuses the nearest reachable control of the group in <paramref name="direction"/>: best one
    /// level with the focused control (their rectangles overlap across the direction), then one
    /// within 45° of it, then the nearest anywhere on that side.
    /// </summary>
    private bool Step(FocusGroup group, Vector2 direction)
    {
        var fromRect = FocusedControl?.Rect ?? new RectF(Canvas.Rect.Center.X, Canvas.Rect.Center.Y, 0, 0);
        var from = fromRect.Center;
        bool horizontal = direction.X != 0;
        UiControl? best = null;
        float bestScore = float.MaxValue;
        int bestTier = int.MaxValue;
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i] is not UiControl c || c == FocusedControl || !Focusable(c, group)) continue;
            var r = c.Rect;
            var d = r.Center - from;
            float along = Vector2.Dot(d, direction);
            if (along < 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            bool level = horizontal ? r.Top < fromRect.Bottom && r.Bottom > fromRect.Top : r.Left < fromRect.Right && r.Right > fromRect.Left;
            int tier = level ? 0 : across <= along ? 1 : 2;
            float score = along + 2f * across;
            if (tier < bestTier || (tier == bestTier && score < bestScore))
            {
                bestTier = tier;
                bestScore = score;
                best = c;
            }
        }
        if (best is null) return true;
        FocusedControl = best;
        focusFromDefault = false;
        return true;
    }

    private UiControl? DefaultOf(FocusGroup group)
    {
        var list = group.Defaults;
        for (int i = 0; i < list.Count; i++)
            if (Focusable(list[i], group)) return list[i];
        return null;
    }

    private UiControl? FirstFocusable(FocusGroup group)
    {
        for (int i = 0; i < elements.Count; i++)
            if (elements[i] is UiControl c && Focusable(c, group)) return c;
        return null;
    }

    /// <summary>A live button or slider under the group that a click at its centre would reach.</summary>
    private bool Focusable(UiControl c, FocusGroup group)
    {
        if (c is not (Button or Slider) || !c.IsInteractive || !Under(c, group)) return false;
        Resolve(Topmost(c.Rect.Center), out var press, out var drag, out _);
        return press == c || drag == c;
    }

    private static bool Under(UiControl c, FocusGroup group)
    {
        for (var o = c.Owner; o is not null; o = o.Parent)
            if (o == group.Owner) return true;
        return false;
    }
}
