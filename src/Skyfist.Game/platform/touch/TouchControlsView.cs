using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;

namespace Skyfist.Game.Platform.Touch;

/// <summary>How the on-screen stick and buttons are drawn.</summary>
public enum TouchLook
{
    /// <summary>Full size, for a player who plays with the pointer or a finger.</summary>
    Full,
    /// <summary>Small and faint, each marked with its key, while keys or a pad are in use.</summary>
    Keys,
    /// <summary>Not drawn and not pressable.</summary>
    Hidden,
}

/// <summary>
/// Draws the on-screen stick and buttons by the touch-controls option: always full, never, or (auto)
/// full while the player plays with the pointer and small, faint and marked with their keys once keys
/// or a pad take over, unless <see cref="KeepShown"/> says a lesson points at them. Only the drawn
/// and pressable parts change; the controls' active flags belong to the level's rules.
/// </summary>
public sealed class TouchControlsView : Component
{
    public const float KeysScale = 0.6f;
    public const float KeysAlpha = 0.45f;

    /// <summary>Under auto, keep the controls full size whatever the player uses (the first level's lesson).</summary>
    public Func<bool>? KeepShown;

    private sealed class Drawn
    {
        public SceneObject Owner = null!;
        public Vector3 Scale;
        public string? Action;
        public Label Glyph = null!;
        public readonly List<UiElement> Parts = new();
        public readonly List<(Image Image, Color Color)> Images = new();
        public readonly List<(Label Label, Color Color)> Captions = new();
    }

    private readonly List<Drawn> drawn = new();
    private TouchLook? look;
    private int glyphsFor = -1;

    /// <summary>How the controls are drawn now.</summary>
    public TouchLook Look => look ?? TouchLook.Full;

    /// <summary>Whether the controls show now (full or small).</summary>
    public bool Shown => Look != TouchLook.Hidden;

    /// <summary>The key mark of the control on <paramref name="owner"/>, or null.</summary>
    public Label? GlyphOf(SceneObject owner)
    {
        foreach (var d in drawn)
            if (d.Owner == owner) return d.Glyph;
        return null;
    }

    protected override void OnFirstFrame()
    {
        var controls = new List<UiControl>();
        Runtime.FindAll(controls, includeInactive: true);
        foreach (var c in controls)
        {
            if (c is not (OnScreenButton or OnScreenStick)) continue;
            var d = new Drawn { Owner = c.Owner, Scale = c.Owner.Transform.LocalScale, Action = (c as OnScreenButton)?.Button };
            c.Owner.GetComponentsInChildren(d.Parts, includeInactive: true);
            foreach (var part in d.Parts)
            {
                if (part is Image image) d.Images.Add((image, image.Color));
                else if (part is Label label) d.Captions.Add((label, label.Color));
            }
            d.Glyph = UiKit.Text(Runtime, "KeyGlyph", c.Owner, "", 34, TextAlign.Center, r => r.Stretch(), Color.White);
            d.Glyph.Enabled = false;
            drawn.Add(d);
        }
    }

    protected override void OnFrame()
    {
        var next = Options.TouchControls switch
        {
            TouchControlsMode.Never => TouchLook.Hidden,
            TouchControlsMode.Always => TouchLook.Full,
            _ => Input.UsingKeys && !(KeepShown?.Invoke() ?? false) ? TouchLook.Keys : TouchLook.Full,
        };
        if (next == TouchLook.Keys && glyphsFor != Options.Version) WriteGlyphs();
        if (next == look) return;
        look = next;
        foreach (var d in drawn) Apply(d, next);
    }

    private void WriteGlyphs()
    {
        glyphsFor = Options.Version;
        foreach (var d in drawn)
            d.Glyph.Text = d.Action is not { } action ? KeyHints.MoveKeys(Options.Bindings)
                : InputActions.IndexOf(action) >= 0 ? Options.Bindings.KeyName(action) : "";
    }

    private static void Apply(Drawn d, TouchLook look)
    {
        bool keys = look == TouchLook.Keys;
        foreach (var part in d.Parts) part.Enabled = look != TouchLook.Hidden;
        foreach (var (image, color) in d.Images) image.Color = keys ? color with { A = color.A * KeysAlpha } : color;
        // The caption gives way to the key; a small caption would not be read anyway.
        foreach (var (label, _) in d.Captions) label.Enabled = look == TouchLook.Full;
        d.Glyph.Enabled = keys;
        d.Glyph.Color = keys ? Color.White with { A = 0.8f } : Color.White;
        d.Owner.Transform.LocalScale = keys ? d.Scale * KeysScale : d.Scale;
    }
}
