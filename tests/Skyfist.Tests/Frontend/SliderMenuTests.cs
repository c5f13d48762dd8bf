/*
 * Drives SliderMenu, the level strip of the menu, through a small scene that the nested Strip
 * fixture builds in a TestRuntime. Two values carry the strip's state: k, the scroll target from 0
 * to 1, and the scrollbar's value, which is where the strip stands. ButtonClicked tells whether
 * the strip is easing toward k. With twenty thumbnails the resting stops are i / 19. The tests run
 * one frame first, because that frame does the layout, then set k, the bar or the input and step
 * frames until the strip has settled.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;
using Skyfist.Engine.UI;
using Skyfist.Game;
using Skyfist.Game.Frontend;
using Skyfist.Game.Level;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Frontend;

public class SliderMenuTests
{
    /// <summary>
    /// One slot is W + 2 * M = 120 wide and half a slot is W / 2 + M = 60; the expected positions
    /// below are multiples of these.
    /// </summary>
    private const float W = 100f, H = 80f, M = 10f;

    /// <summary>
    /// Owns the runtime, so a test holds it in a using. The defaults give a touch build with twenty
    /// thumbnails, no stored unlock count and no return through "Next".
    /// </summary>
    private sealed class Strip : IDisposable
    {
        public Strip(int thumbnails = 20, int? unlocked = null, bool cameThroughNext = false, bool desktop = false)
        {
            // The order matters. NextButtonClicked belongs to the current run, so the runtime has
            // to exist before it is set, and the flag and store keys have to be in place before
            // the scene loads, since SliderMenu acts on them from its first frame.
            T = new TestRuntime(new SceneList().Add(0, "Menu", rt => Build(rt, thumbnails, desktop)));
            GamePlay.NextButtonClicked = cameThroughNext;
            T.Runtime.Store.SetInt(StoreKeys.First, 1);
            if (unlocked is int u) T.Runtime.Store.SetInt(StoreKeys.TotalUnlockLevels, u);
            T.Runtime.LoadSceneNow("Menu");
            S = T.Runtime.FindFirst<SliderMenu>()!;
            Mm = T.Runtime.FindFirst<MenuManager>()!;
        }

        public TestRuntime T { get; }
        public SliderMenu S { get; }
        public MenuManager Mm { get; }
        public Scrollbar Bar => S.HorizontalScrollBar!;
        public Button ButtonOf(int i) => S.LevelThumbnails[i].GetComponent<Button>()!;

        private static void Build(Runtime rt, int thumbnails, bool desktop)
        {
            var mm = rt.CreateObject("MenuManager").AddComponent<MenuManager>();
            // The panels are set by field name through reflection, so renaming one of these public
            // fields in MenuManager still compiles but fails here with a null reference.
            foreach (var name in new[] { "MenuPnl", "PrivacyPolicyPanel", "settingPnl", "LoadingPnl", "EscapePnl", "LevelPnl", "GarageSelectionPanel" })
                typeof(MenuManager).GetField(name)!.SetValue(mm, rt.CreateObject(name));
            mm.SelectButon = rt.CreateObject("Select");
            mm.BuyButton = rt.CreateObject("Buy");

            var view = rt.CreateObject("Strip");
            // The view is three slots wide, 360. Twenty thumbnails and two empty slots make 2640
            // of content, which leaves 2280 to scroll, or 19 steps of 120. That is why a scroll
            // value of i / 19 puts thumbnail i in the middle.
            view.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3 * (W + 2 * M), 200));
            var strip = view.AddComponent<ScrollStrip>();
            var content = rt.CreateObject("Content", view);
            var contentRect = content.AddComponent<UiRect>().Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(10, 10));
            strip.Content = contentRect;
            var s = view.AddComponent<SliderMenu>();
            for (int i = 0; i < thumbnails; i++)
            {
                var thumb = rt.CreateObject("Thumb" + i, content);
                // Thumbnails start at size 1 by 1 and all at the same place, so the sizes and
                // positions checked later can only come from SliderMenu's own layout.
                thumb.AddComponent<UiRect>().Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1, 1), new Vector2(0.5f, 0.5f));
                thumb.AddComponent<Image>();
                thumb.AddComponent<Button>();
                s.LevelThumbnails.Add(thumb);
            }
            var barObject = rt.CreateObject("Bar");
            barObject.AddComponent<UiRect>();
            var bar = barObject.AddComponent<Scrollbar>();
            strip.HorizontalScrollbar = bar;
            strip.Inertia = false;
            s.HorizontalScrollBar = bar;
            s.ScrollContent = contentRect;
            s.Element_Width = W;
            s.Element_Height = H;
            s.Element_Margin = M;
            s.Element_Scale = 1.5f;
            s.Transition_In = 0.25f;
            s.Transition_Out = 0.25f;
            s.DesktopPlatform = desktop;
        }

        public void Dispose()
        {
            T.Dispose();
        }
    }

    /// <summary>
    /// Thumbnail i is centred at (2 * i + 3) * 60: the first at 180, one empty slot in from the
    /// left edge, and the last at 2460, one empty slot before the end at 2640.
    /// </summary>
    [Fact]
    public void TheFirstFrameLaysTheThumbnailsOutWithAnEmptySlotAtEachEnd()
    {
        using var f = new Strip();
        f.T.Frames(1);

        Assert.Same(f.Mm, f.S.MenuManagerScript);
        Assert.Equal(19f, f.S.n);
        Assert.Equal(1f / 19f, f.S.ScrollSteps);
        for (int i = 0; i < 20; i++)
        {
            var r = f.S.LevelThumbnails[i].GetComponent<UiRect>()!;
            Assert.Equal(new Vector2(W, H), r.Size);
            Assert.Equal((2 * i + 3) * (W / 2 + M), r.AnchoredPosition.X, 3);
        }
        Assert.Equal(3 * (W / 2 + M), f.S.LevelThumbnails[0].GetComponent<UiRect>()!.AnchoredPosition.X);
        Assert.Equal(41 * (W / 2 + M), f.S.LevelThumbnails[19].GetComponent<UiRect>()!.AnchoredPosition.X);
        Assert.Equal(new Vector2(22 * (W + 2 * M), H), f.S.ScrollContent!.Size);
    }

    /// <summary>
    /// One step is 1 / 19, about 0.053. From 0.99 a step forward would reach 1.043 and is held at
    /// 1; from 0.01 a step back would fall below 0 and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 0.5f + 1f / 19f)]
    [InlineData(1f, true, 1f)]
    [InlineData(0.99f, true, 1f)]
    [InlineData(0.5f, false, 0.5f - 1f / 19f)]
    [InlineData(0f, false, 0f)]
    [InlineData(0.01f, false, 0f)]
    public void TheArrowsStepTheTargetWithinTheEnds(float k, bool next, float expected)
    {
        using var f = new Strip();
        f.T.Frames(1);
        f.S.k = k;
        // Cleared first, so the last assertion proves that the arrow itself turned easing on, even
        // when k is already at an end.
        f.S.ButtonClicked = false;
        if (next) f.S.NextButton(); else f.S.PreviousButton();
        Assert.Equal(expected, f.S.k, 5);
        Assert.True(f.S.ButtonClicked);
    }

    // The scroll value left alone (no easing target), whether a finger is down and whether it is a
    // desktop build: only a touch build with no finger pulls onto the nearest stop.
    [Theory]
    [InlineData(0.3f, 0, false, 6f / 19f)]
    [InlineData(0.34f, 0, false, 6f / 19f)]
    [InlineData(0.96f, 0, false, 18f / 19f)]
    [InlineData(0.98f, 0, false, 1f)]
    [InlineData(0.02f, 0, false, 0f)]
    [InlineData(0.3f, 1, false, 0.3f)]
    [InlineData(0.3f, 0, true, 0.3f)]
    public void BetweenTouchesTheStripSettlesOnTheNearestThumbnail(float value, int fingers, bool desktop, float expected)
    {
        using var f = new Strip(desktop: desktop);
        f.T.Frames(1);
        // With easing off, only the pull between touches can move the bar. The nearest stop is
        // value * 19 rounded: 0.3 gives 5.7 and so stop 6, 0.34 gives 6.46 and also 6, 0.96 gives
        // 18.24 and so 18. The 120 frames give the gradual pull time to come within three
        // decimals.
        f.S.ButtonClicked = false;
        f.T.Runtime.Input.Fingers = fingers;
        f.Bar.Value = value;
        f.T.Frames(120);
        Assert.Equal(expected, f.Bar.Value, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(18)]
    public void NextFromARestingThumbnailSettlesOnTheFollowingOne(int from)
    {
        using var f = new Strip();
        f.T.Frames(1);
        // Target and bar start on the same stop, so the 30 idle frames should leave them there and
        // the arrow then adds exactly one step. A pull back to the old stop would show up as from
        // / 19 at the end.
        f.S.k = from / 19f;
        f.Bar.Value = from / 19f;
        f.S.ButtonClicked = false;
        f.T.Frames(30);

        f.S.NextButton();
        f.T.Frames(240);

        Assert.Equal((from + 1) / 19f, f.Bar.Value, 3);
        Assert.Equal((from + 1) / 19f, f.S.k, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(19)]
    public void OnlyTheThumbnailInFrontGrowsAndCanBePressed(int front)
    {
        using var f = new Strip();
        f.T.Frames(1);
        f.S.k = front / 19f;
        f.Bar.Value = front / 19f;
        f.S.ButtonClicked = true;
        f.T.Frames(90);

        // No frame runs inside this loop, so the clicks cannot change the layout between
        // thumbnails. Click returns whether the press was accepted, which has to agree with
        // Interactable. The scale is set in X and Y only, and Z is expected to be 0.
        for (int j = 0; j < 20; j++)
        {
            var scale = f.S.LevelThumbnails[j].Transform.LocalScale;
            Assert.Equal(j == front ? 1.5f : 1f, scale.X, 3);
            Assert.Equal(j == front ? 1.5f : 1f, scale.Y, 3);
            Assert.Equal(0f, scale.Z);
            Assert.Equal(j == front, f.ButtonOf(j).Interactable);
            Assert.Equal(j == front, f.ButtonOf(j).Click());
        }
        int frontOrder = f.S.LevelThumbnails[front].GetComponent<UiRect>()!.SortOrder;
        Assert.All(f.S.LevelThumbnails.Where((_, j) => j != front), o => Assert.True(o.GetComponent<UiRect>()!.SortOrder < frontOrder));
    }

    [Fact]
    public void TheFrontThumbnailGrowsByTheTransitionFractionEachFrame()
    {
        using var f = new Strip();
        f.T.Frames(1); // scrollbar at 0: thumbnail 0 in front
        // Each frame closes a quarter of the gap to 1.5: 1 + 0.5 * 0.25 = 1.125, then 1.125 +
        // 0.375 * 0.25 = 1.21875.
        Assert.Equal(1.125f, f.S.LevelThumbnails[0].Transform.LocalScale.X, 4);
        f.T.Frames(1);
        Assert.Equal(1.125f + (1.5f - 1.125f) * 0.25f, f.S.LevelThumbnails[0].Transform.LocalScale.Y, 4);
        Assert.Equal(1f, f.S.LevelThumbnails[1].Transform.LocalScale.X);
    }

    /// <summary>
    /// The loop starts at 2 because a count of 1 has no stop: UnlockPosition returns null for it,
    /// as it does past the end of the table.
    /// </summary>
    [Fact]
    public void EveryUnlockCountTheLevelTableMakesHasAScrollStop()
    {
        // A level added to the table without its stop would leave the strip where it was.
        for (int unlocked = 2; unlocked <= LevelTable.LevelCount; unlocked++)
            Assert.NotNull(SliderMenu.UnlockPosition(unlocked));
        Assert.Equal(1f, SliderMenu.UnlockPosition(LevelTable.LevelCount));
        Assert.Null(SliderMenu.UnlockPosition(LevelTable.LevelCount + 1));
    }

    // Unlock count, the target it sets (null: kept) and whether "Next" is logged.
    [Theory]
    [InlineData(1, null, false)]
    [InlineData(2, 0.0425219014f, false)]
    [InlineData(3, 0.108998597f, true)]
    [InlineData(11, 0.528962314f, false)]
    [InlineData(19, 0.948640406f, false)]
    [InlineData(20, 1f, false)]
    [InlineData(21, null, false)]
    [InlineData(0, null, false)]
    public void OpeningTheSelectionAimsAtTheNewestUnlockedLevel(int unlocked, float? position, bool logsNext)
    {
        using var f = new Strip(unlocked: unlocked);
        f.T.Frames(1);
        // 0.25 is none of the expected positions, so finding it again afterwards shows that a
        // count without a stop left the target alone. Easing is switched on in either case.
        f.S.k = 0.25f;
        f.S.ButtonClicked = false;

        f.S.play();

        Assert.Equal(position ?? 0.25f, f.S.k);
        Assert.True(f.S.ButtonClicked);
        Assert.Equal("LevelPnl", f.Mm.pnl);
        Assert.Equal(logsNext, f.T.Runtime.Log.Lines.Contains("Next"));
    }

    [Theory]
    [InlineData(false, 0f, false)]
    [InlineData(true, 0.301918209f, true)]
    public void ComingBackThroughNextAimsAtTheNewestLevelFromTheFirstFrame(bool cameThroughNext, float k, bool easing)
    {
        // Both rows store seven unlocked levels, so the row without "Next" shows that the count
        // alone does not move the strip.
        using var f = new Strip(unlocked: 7, cameThroughNext: cameThroughNext);
        f.T.Frames(1);
        Assert.Equal(easing, f.S.ButtonClicked);
        // Set on the first frame and pulled once toward its stop in the same frame.
        float stop = easing ? 6f / 19f : 0f;
        // For the "Next" row, 0.301918 * 19 is 5.74, so the nearest stop is 6 / 19 = 0.315789. A
        // tenth of the gap is added in the first frame, giving about 0.303305.
        Assert.Equal(k + (stop - k) * 0.1f, f.S.k, 6);
        f.T.Frames(240);
        Assert.Equal(stop, f.Bar.Value, 3);
        // Single throws unless exactly one button can be pressed. Seven unlocked levels put index
        // 6 in front, since thumbnails count from 0.
        Assert.Equal(easing ? 6 : 0, Enumerable.Range(0, 20).Single(i => f.ButtonOf(i).Interactable));
    }

    [Fact]
    public void DraggingStopsTheEasingAndAimsWhereTheStripIs()
    {
        using var f = new Strip();
        f.T.Frames(1);
        // The arrow leaves easing on with k at 1 / 19. The drag has to drop that target and take
        // the bar's value, or the strip would slide away from where the finger left it.
        f.S.NextButton();
        f.Bar.Value = 0.62f;
        f.S.ContentDrag();
        Assert.False(f.S.ButtonClicked);
        Assert.Equal(0.62f, f.S.k);
    }
}
