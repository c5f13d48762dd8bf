using System.Numerics;

namespace Skyfist.Engine.UI;

/// <summary>How the reference space is fitted into the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole 1280×720 space, as large as fits, centred; bars where the window's shape differs.</summary>
    Fit,

    /// <summary>720 reference units fill the window's height; the canvas is as wide as the window's shape makes it.</summary>
    MatchHeight,
}

/// <summary>
/// The screen the UI is laid out on: a reference space of 1280×720 units, origin at the top left,
/// y downward, scaled into the window. The host sets the window size every frame; layouts never see
/// window pixels, only the reference space.
/// </summary>
public sealed class UiCanvas
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private CanvasScaleMode mode = CanvasScaleMode.Fit;

    public UiCanvas() => SetWindowSize(ReferenceWidth, ReferenceHeight);

    public CanvasScaleMode ScaleMode
    {
        get => mode;
        set
        {
            mode = value;
            SetWindowSize(WindowSize.X, WindowSize.Y);
        }
    }

    /// <summary>Window size in pixels; 1280×720 until the host says otherwise.</summary>
    public Vector2 WindowSize { get; private set; }

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Where the reference origin lies in the window, in pixels.</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>The canvas in reference units: 1280×720 when fitting, wider or narrower when matching height.</summary>
    public Vector2 Size { get; private set; }

    public RectF Rect => new(0, 0, Size.X, Size.Y);

    public void SetWindowSize(float width, float height)
    {
        // A minimised window reports 0×0; keep the last usable scale rather than divide by zero.
        if (!(width >= 1f) || !(height >= 1f)) return;
        WindowSize = new Vector2(width, height);
        if (mode == CanvasScaleMode.Fit)
        {
            Scale = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
            Size = new Vector2(ReferenceWidth, ReferenceHeight);
            Offset = new Vector2((width - ReferenceWidth * Scale) * 0.5f, (height - ReferenceHeight * Scale) * 0.5f);
        }
        else
        {
            Scale = height / ReferenceHeight;
            Size = new Vector2(width / Scale, ReferenceHeight);
            Offset = Vector2.Zero;
        }
    }

    public Vector2 WindowToReference(Vector2 window) => (window - Offset) / Scale;

    public Vector2 ReferenceToWindow(Vector2 reference) => reference * Scale + Offset;

    public RectF ReferenceToWindow(RectF r) => new(r.X * Scale + Offset.X, r.Y * Scale + Offset.Y, r.Width * Scale, r.Height * Scale);

    public RectF WindowToReference(RectF r) => new((r.X - Offset.X) / Scale, (r.Y - Offset.Y) / Scale, r.Width / Scale, r.Height / Scale);
}
