using System.Numerics;
using Skyfist.Engine.Automation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Frontend;

/// <summary>
/// The level strip: lays the thumbnails out side by side, pulls the scroll position onto the
/// nearest thumbnail, grows the one in front and lets only its button be pressed. The arrow
/// buttons, opening the selection and coming back through "next" ease it toward a target.
/// </summary>
public sealed class SliderMenu : Component
{
    // Scroll positions of the newest unlocked level for unlock counts 2 to 20.
    private static readonly float[] UnlockPositions =
    {
        0.0425219014f, 0.108998597f, 0.148797393f, 0.189422503f, 0.246003106f, 0.301918209f,
        0.35635379f, 0.408888191f, 0.465443313f, 0.528962314f, 0.577940702f, 0.630779624f,
        0.692003429f, 0.755532682f, 0.79848212f, 0.857543528f, 0.917637229f, 0.948640406f, 1f,
    };

    public MenuManager? MenuManagerScript;
    public bool Enable_Show_ScrollBar;
    public Scrollbar? HorizontalScrollBar;

    /// <summary>Where the strip eases to while <see cref="ButtonClicked"/> is set.</summary>
    public float k;
    public bool ButtonClicked;
    public UiRect? ScrollContent;
    public List<SceneObject> LevelThumbnails = new();
    public float Element_Width, Element_Height;
    public float Element_Margin;
    public float Element_Scale;
    public float Transition_In, Transition_Out;

    /// <summary>Skips the pull onto the nearest thumbnail that a touch screen does between touches.</summary>
    public bool DesktopPlatform;
    public float n;
    public float ScrollSteps;

    // Editor fields the menu's builder sets and nothing reads.
    public SceneObject? YourCanvas;
    public int SlidesInView;
    public MenuManager? menumanager;

    // The thumbnails' parts, found once.
    private Transform[] thumbTransforms = Array.Empty<Transform>();
    private UiRect[] thumbRects = Array.Empty<UiRect>();
    private Button[] thumbButtons = Array.Empty<Button>();
    private TouchInput? touch;

    protected override void OnFirstFrame()
    {
        MenuManagerScript = Runtime.FindFirst<MenuManager>();
        touch = TouchInput.Of(Runtime);

        int c = LevelThumbnails.Count;
        thumbTransforms = new Transform[c];
        thumbRects = new UiRect[c];
        thumbButtons = new Button[c];
        float pitch = Element_Width / 2 + Element_Margin;
        for (int i = 0; i < c; i++)
        {
            var thumb = LevelThumbnails[i];
            thumbTransforms[i] = thumb.Transform;
            thumbRects[i] = thumb.GetComponent<UiRect>()!;
            thumbButtons[i] = thumb.GetComponent<Button>()!;
            thumbRects[i].Size = new Vector2(Element_Width, Element_Height);
            // Laid out from the strip's left edge, one empty slot before the first thumbnail.
            thumbRects[i].AnchoredPosition = new Vector2((2 * i + 3) * pitch, 0);
        }
        ScrollContent!.Size = new Vector2((Element_Width + 2 * Element_Margin) * (c + 2), Element_Height);

        n = c - 1;
        ScrollSteps = 1f / (c - 1);

        if (GamePlay.NextButtonClicked)
        {
            ButtonClicked = true;
            AimAtNewestLevel();
        }
    }

    protected override void OnFrame()
    {
        var bar = HorizontalScrollBar!;
        bar.Owner.SetActive(Enable_Show_ScrollBar);
        float s = ScrollSteps;
        int c = thumbButtons.Length;

        if (!DesktopPlatform && touch!.Fingers == 0)
        {
            for (int i = 0; i < c; i++)
            {
                float v = bar.Value;
                if (InBand(v, i, s)) bar.Value = v + (s * i - v) * 0.1f;
            }
        }

        for (int i = 0; i < c; i++)
            if (InBand(k, i, s)) k += (s * i - k) * 0.1f;

        float value = bar.Value;
        float grow = Math.Clamp(Transition_In, 0f, 1f);
        float shrink = Math.Clamp(Transition_Out, 0f, 1f);
        for (int i = 0; i < c; i++)
        {
            if (!InBand(value, i, s)) continue;
            for (int j = 0; j < c; j++)
            {
                var t = thumbTransforms[j];
                var scale = t.LocalScale;
                if (j == i)
                {
                    t.LocalScale = new Vector3(Toward(scale.X, Element_Scale, grow), Toward(scale.Y, Element_Scale, grow), 0f);
                    thumbRects[j].BringToFront();
                    thumbButtons[j].Interactable = true;
                }
                else
                {
                    t.LocalScale = new Vector3(Toward(scale.X, 1f, shrink), Toward(scale.Y, 1f, shrink), 0f);
                    thumbButtons[j].Interactable = false;
                }
            }
        }

        if (ButtonClicked)
        {
            float v = bar.Value;
            bar.Value = v + (k - v) * 0.1f;
        }
    }

    /// <summary>Whether scroll value <paramref name="v"/> lies in the band of thumbnail <paramref name="i"/>.</summary>
    public static bool InBand(float v, int i, float steps) =>
        steps * (i - 0.5f) < v && v <= MathF.Min(MathF.Max(steps * (i + 0.5f), 0f), 1f);

    /// <summary>The scroll position of the newest unlocked level, or null where none is set (one level, or all done).</summary>
    public static float? UnlockPosition(int unlocked) =>
        unlocked >= 2 && unlocked - 2 < UnlockPositions.Length ? UnlockPositions[unlocked - 2] : null;

    [ConsoleCallable]
    public void NextButton()
    {
        k = Math.Clamp(k + ScrollSteps, 0f, 1f);
        ButtonClicked = true;
    }

    [ConsoleCallable]
    public void PreviousButton()
    {
        k = Math.Clamp(k - ScrollSteps, 0f, 1f);
        ButtonClicked = true;
    }

    /// <summary>The player drags: stop easing and aim where the strip is.</summary>
    public void ContentDrag()
    {
        ButtonClicked = false;
        k = Math.Clamp(HorizontalScrollBar!.Value, 0f, 1f);
    }

    [ConsoleCallable]
    public void play()
    {
        ButtonClicked = true;
        MenuManagerScript!.play();
        AimAtNewestLevel();
    }

    private void AimAtNewestLevel()
    {
        int unlocked = Store.GetInt(StoreKeys.TotalUnlockLevels);
        if (UnlockPosition(unlocked) is float position) k = position;
        if (unlocked == 3) Log.Write("Next");
    }

    private static float Toward(float from, float to, float fraction) => from + (to - from) * fraction;
}
