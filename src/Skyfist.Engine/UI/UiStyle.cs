using Skyfist.Engine.Rendering;

namespace Skyfist.Engine.UI;

/// <summary>
/// The one palette, type scale and set of shapes every screen draws with. Sizes are reference
/// units of the 1280×720 canvas. Anything that draws chrome (panels, buttons) reads it from here.
/// </summary>
public static class UiStyle
{
    // ---- palette ---------------------------------------------------------------------------

    /// <summary>The brand colour: primary buttons, titles, highlights.</summary>
    public static readonly Color Accent = new(0.98f, 0.66f, 0.12f);
    /// <summary>Cards and panels: fully opaque, nothing shows through.</summary>
    public static readonly Color Card = new(0.09f, 0.11f, 0.19f);
    public static readonly Color CardRaised = new(0.14f, 0.17f, 0.28f);
    public static readonly Color CardEdge = new(0.27f, 0.32f, 0.48f);
    /// <summary>Secondary buttons.</summary>
    public static readonly Color Quiet = new(0.22f, 0.27f, 0.4f);
    /// <summary>Good news: unlock, buy, a won level.</summary>
    public static readonly Color Go = new(0.24f, 0.7f, 0.38f);
    public static readonly Color Gold = new(1f, 0.82f, 0.2f);
    /// <summary>Over a scene behind a card.</summary>
    public static readonly Color Dim = new(0.01f, 0.02f, 0.05f, 0.72f);
    public static readonly Color Text = new(0.97f, 0.97f, 0.95f);
    public static readonly Color TextSoft = new(0.74f, 0.79f, 0.9f);
    /// <summary>Captions on the accent colour.</summary>
    public static readonly Color TextOnAccent = new(0.1f, 0.07f, 0.04f);

    // ---- type scale ------------------------------------------------------------------------

    public const float Display = 104f;
    public const float Title = 46f;
    public const float Heading = 32f;
    public const float Body = 24f;
    public const float Small = 19f;

    // ---- shapes ----------------------------------------------------------------------------

    public const float CardRadius = 18f;
    public const float ButtonRadius = 14f;
    public const float SmallRadius = 8f;
    public const float EdgeWidth = 2f;
    public const float Shadow = 5f;

    // ---- states ----------------------------------------------------------------------------

    // Buttons sit a little below full brightness so hovering can light them up.
    public static readonly Color NormalTint = new(0.9f, 0.9f, 0.9f);
    public static readonly Color HoverTint = Color.White;
    public static readonly Color PressedTint = new(0.7f, 0.7f, 0.7f);
    public static readonly Color DisabledTint = new(0.55f, 0.55f, 0.6f, 0.8f);
}
