/*
 * Starts a small menu scene that tests can drive frame by frame. The constructor registers three
 * scenes, lets the caller write the store, then loads "Menu", and loading runs Build to create the
 * banner controller, the panels and the garage models. Tests advance time through T and read the
 * result from the panels, the store and the banner lines in the log. The fixture owns the runtime,
 * so a test must dispose it.
 */
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;
using Skyfist.Engine.Storage;
using Skyfist.Game.Ads;
using Skyfist.Game.Frontend;
using Skyfist.Game.Level;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Frontend;

/// <summary>
/// A menu controller with bare panels, a banner controller and <c>characters</c> garage
/// models, on a store prepared by the caller. Build index 2 ("GamePlay") and 3 are empty scenes.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public const string SmallShow = "SmallShowwwwwwwwwwww", SmallHide = "Smallhideeeeeeeeeee";
    public const string LargeShow = "LargeShowwwwwwwwwwww", LargeHide = "LargeHideeeeeeeeeeeeeee";

    /// <summary>
    /// The scene is loaded last because the menu reads the store and the flag when it starts. The
    /// flag is assigned even when false, so the start does not depend on what an earlier test left
    /// in it.
    /// </summary>
    public MenuFixture(Action<Store>? store = null, bool cameThroughNext = false, int charIndex = 0, int characters = 4)
    {
        var scenes = new SceneList()
            .Add(0, "Menu", rt => Build(rt, charIndex, characters))
            .Add(2, "GamePlay", rt => rt.CreateObject("LevelContent"))
            .Add(3, "Shop", rt => rt.CreateObject("ShopContent"));
        T = new TestRuntime(scenes);
        GamePlay.NextButtonClicked = cameThroughNext;
        if (store is not null) store(T.Runtime.Store);
        T.Runtime.LoadSceneNow("Menu");
        Mm = T.Runtime.FindFirst<MenuManager>()!;
    }

    public TestRuntime T { get; }
    public Runtime Rt => T.Runtime;
    public Store Store => T.Runtime.Store;
    public MenuManager Mm { get; }

    /// <summary>The banner controller's lines, in order.</summary>
    public List<string> BannerLines() =>
        Rt.Log.Lines.Where(l => l is SmallShow or SmallHide or LargeShow or LargeHide).ToList();

    /// <summary>The six switched panels, in the switch table's column order.</summary>
    public SceneObject[] Panels => new[] { Mm.MenuPnl!, Mm.settingPnl!, Mm.LoadingPnl!, Mm.EscapePnl!, Mm.LevelPnl!, Mm.GarageSelectionPanel! };

    private static void Build(Runtime rt, int charIndex, int characters)
    {
        rt.CreateObject("Banners").AddComponent<BannerController>();
        var mm = rt.CreateObject("MenuManager").AddComponent<MenuManager>();
        mm.MenuPnl = rt.CreateObject("MenuPnl");
        mm.PrivacyPolicyPanel = rt.CreateObject("PrivacyPolicyPanel");
        mm.GarageSelectionPanel = rt.CreateObject("GarageSelectionPanel");
        mm.settingPnl = rt.CreateObject("settingPnl");
        mm.LoadingPnl = rt.CreateObject("LoadingPnl");
        mm.EscapePnl = rt.CreateObject("EscapePnl");
        mm.LevelPnl = rt.CreateObject("LevelPnl");
        // MenuPnl is left out, so it alone among the panels stays as created.
        foreach (var p in new[] { mm.PrivacyPolicyPanel, mm.GarageSelectionPanel, mm.settingPnl, mm.LoadingPnl, mm.EscapePnl, mm.LevelPnl })
            p.SetActive(false);
        mm.CharIndex = charIndex;
        // With the default of 4 this makes Character0 to Character3, as children of the garage
        // panel, so hiding the panel hides them too.
        mm.CharacterAll = Enumerable.Range(0, characters).Select(i => rt.CreateObject("Character" + i, mm.GarageSelectionPanel)).ToArray();
        mm.SelectButon = rt.CreateObject("SelectButton", mm.GarageSelectionPanel);
        mm.BuyButton = rt.CreateObject("BuyButton", mm.GarageSelectionPanel);
    }

    public void Dispose()
    {
        T.Dispose();
    }
}
