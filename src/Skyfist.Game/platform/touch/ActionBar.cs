using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Platform.Touch;

/// <summary>
/// The play screen's controls for keys and a pad: a compact row of key caps along the bottom edge,
/// one per on-screen control the level's rules show now (FLY only where the fly button is up, the
/// beams only where they are), each with the key or pad button bound to it and what it does. The
/// caps are made once, on the first frame, for the controls found under <see cref="Controls"/>; a
/// frame then only compares which are up, and lays the row out again when that, the device or the
/// bindings change.
/// </summary>
public sealed class ActionBar : Component
{
    /// <summary>The play screen whose on-screen stick and buttons the bar stands for.</summary>
    public SceneObject? Controls;

    /// <summary>Shown instead of the on-screen controls (set by the touch-controls view each frame).</summary>
    public bool Shown { get; set; }

    /// <summary>A list of widgets others keep off (the edge arrows'): the row joins it once it is made.</summary>
    public List<UiRect>? KeptOffBy;

    /// <summary>The row of caps; null before the bar's first frame.</summary>
    public UiRect? Row => row;

    /// <summary>Panels over the bottom edge that say the keys themselves: the bar is away while one is up.</summary>
    public SceneObject[] StandAsideFor = [];

    public const float Height = 44f, CapHeight = 30f, GlyphSize = 18f, WordSize = 16f, Gap = 10f, BottomGap = 10f;

    /// <summary>The bar's row, left to right; a control not listed goes after these.</summary>
    private static readonly (string Control, string Word)[] Order =
    [
        (ControlGlyphs.Move, "MOVE"), (VirtualButtons.Run, "RUN"), (VirtualButtons.Jump, "JUMP"), (VirtualButtons.Fly, "FLY"),
        (VirtualButtons.Punch, "PUNCH"), (VirtualButtons.Kick, "KICK"), (VirtualButtons.Beam1, "BEAM 1"), (VirtualButtons.Beam2, "BEAM 2"),
    ];

    private readonly List<Slot> slots = new();
    private UiRect? row;
    private int shownMask = -1;
    private InputDevice shownDevice;
    private int shownVersion = -1;

    /// <summary>The caps up now, left to right, for checks: the control's name and its glyph.</summary>
    public IEnumerable<(string Control, string Glyph)> Caps =>
        slots.Where(s => s.Root.ActiveInHierarchy).OrderBy(s => s.Rect.AnchoredPosition.X).Select(s => (s.Control, s.Glyph.Text));

    protected override void OnFirstFrame()
    {
        if (Controls is null) return;
        var rowObject = Runtime.CreateObject("Row", Owner);
        rowObject.Layer = Layers.UI;
        row = rowObject.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(0, -BottomGap), new Vector2(0, Height), new Vector2(0.5f, 1f));
        KeptOffBy?.Add(row);

        var found = new List<(SceneObject source, string control)>();
        var buttons = new List<OnScreenButton>();
        Controls.GetComponentsInChildren(buttons, includeInactive: true);
        var sticks = new List<OnScreenStick>();
        Controls.GetComponentsInChildren(sticks, includeInactive: true);
        foreach (var s in sticks) found.Add((s.Owner, ControlGlyphs.Move));
        foreach (var b in buttons) found.Add((b.Owner, b.Button));
        found.Sort((a, b) => Rank(a.control).CompareTo(Rank(b.control)));
        foreach (var (source, control) in found) slots.Add(MakeSlot(rowObject, source, control));
        rowObject.SetActive(false);
    }

    protected override void OnLateFrame()
    {
        // Only the row switches, so a hidden bar still sees the frames.
        int mask = 0;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].Source.ActiveSelf) mask |= 1 << i;
        bool show = Shown && mask != 0 && !Aside();
        if (row is not null && row.Owner.ActiveSelf != show) row.Owner.SetActive(show);
        if (!show) return;
        var device = Input.Device == InputDevice.Gamepad ? InputDevice.Gamepad : InputDevice.Keyboard;
        if (mask == shownMask && device == shownDevice && Options.Version == shownVersion) return;
        shownMask = mask;
        shownDevice = device;
        shownVersion = Options.Version;
        Layout(mask, device);
    }

    private void Layout(int mask, InputDevice device)
    {
        float x = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            bool up = (mask & (1 << i)) != 0;
            s.Root.SetActive(up);
            if (!up) continue;
            string glyph = ControlGlyphs.Of(Options.Bindings, device, s.Control);
            s.Glyph.Text = glyph.Length > 0 ? glyph : "-";
            float capWidth = MathF.Max(CapHeight, UiLayoutCheck.EstimateWidth(s.Glyph.Text, GlyphSize) + 16f);
            float wordWidth = UiLayoutCheck.EstimateWidth(s.Word.Text, WordSize);
            float width = 8f + capWidth + 8f + wordWidth + 10f;
            s.CapRect.SizeDelta = new Vector2(capWidth, CapHeight);
            s.WordRect.AnchoredPosition = new Vector2(8f + capWidth + 8f, 0);
            s.WordRect.SizeDelta = new Vector2(wordWidth + 4f, Height);
            s.Rect.AnchoredPosition = new Vector2(x, 0);
            s.Rect.SizeDelta = new Vector2(width, Height);
            x += width + Gap;
        }
        float total = MathF.Max(0, x - Gap);
        row!.SizeDelta = new Vector2(total, Height);
        // A pad's longer names may not fit the canvas: the whole row shrinks rather than run off it.
        float room = UiCanvas.ReferenceWidth - 2 * Gap;
        float scale = total > room ? room / total : 1f;
        row.Owner.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    private bool Aside()
    {
        for (int i = 0; i < StandAsideFor.Length; i++)
            if (StandAsideFor[i].ActiveInHierarchy) return true;
        return false;
    }

    private static int Rank(string control)
    {
        for (int i = 0; i < Order.Length; i++)
            if (Order[i].Control == control) return i;
        return Order.Length;
    }

    private static string WordOf(string control)
    {
        foreach (var (c, word) in Order)
            if (c == control) return word;
        return control.ToUpperInvariant();
    }

    private Slot MakeSlot(SceneObject rowObject, SceneObject source, string control)
    {
        var root = Child(rowObject, control + "Key");
        var rect = root.AddComponent<UiRect>().Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(100, Height), new Vector2(0, 0.5f));
        var card = root.AddComponent<Image>();
        card.Color = UiStyle.Card;
        card.CornerRadius = UiStyle.SmallRadius + 2f;
        card.BorderColor = UiStyle.CardEdge;
        card.BorderWidth = UiStyle.EdgeWidth;
        card.DropShadow = 3f;
        card.BlocksPointer = false;

        var cap = Child(root, "Cap");
        var capRect = cap.AddComponent<UiRect>().Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(CapHeight, CapHeight), new Vector2(0, 0.5f));
        var capImage = cap.AddComponent<Image>();
        capImage.Color = UiStyle.CardRaised;
        capImage.CornerRadius = UiStyle.SmallRadius - 2f;
        capImage.BorderColor = UiStyle.Accent;
        capImage.BorderWidth = UiStyle.EdgeWidth;
        capImage.BlocksPointer = false;
        var glyph = Text(cap, "Glyph", GlyphSize, UiStyle.Text, TextAlign.Center);
        glyph.Owner.GetComponent<UiRect>()!.Stretch();

        var word = Text(root, "Word", WordSize, UiStyle.TextSoft, TextAlign.Left);
        word.Text = WordOf(control);
        var wordRect = word.Owner.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(60, Height), new Vector2(0, 0.5f));
        root.SetActive(false);
        return new Slot(source, control, root, rect, capRect, glyph, word, wordRect);
    }

    private SceneObject Child(SceneObject parent, string name)
    {
        var o = Runtime.CreateObject(name, parent);
        o.Layer = Layers.UI;
        return o;
    }

    private Label Text(SceneObject parent, string name, float size, Color color, TextAlign align)
    {
        var o = Child(parent, name);
        o.AddComponent<UiRect>();
        var label = o.AddComponent<Label>();
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        return label;
    }

    private sealed record Slot(SceneObject Source, string Control, SceneObject Root, UiRect Rect, UiRect CapRect, Label Glyph, Label Word, UiRect WordRect);
}
