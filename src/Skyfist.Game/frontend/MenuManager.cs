using Skyfist.Engine.Automation;
using Skyfist.Engine.Core;
using Skyfist.Game.Ads;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;

namespace Skyfist.Game.Frontend;

/// <summary>
/// The menu controller: first-run progress, the panel switch driven by <see cref="pnl"/>, the web
/// links, quitting, starting a level and the character garage. Buttons call the commands by name.
/// </summary>
public sealed class MenuManager : Component, IGarageLocks
{
    public const string MenuState = "MenuPnl";
    public const string SettingState = "settingPnl";
    public const string LoadingState = "LoadingPnl";
    public const string EscapeState = "EscapePnl";
    public const string LevelState = "LevelPnl";
    public const string GarageState = "GarageSelection";

    public SceneObject? MenuPnl;
    public SceneObject? PrivacyPolicyPanel;
    public SceneObject? GarageSelectionPanel;
    public SceneObject? settingPnl;
    public SceneObject? LoadingPnl;
    public SceneObject? EscapePnl;
    public SceneObject? LevelPnl;

    /// <summary>The panel the switch applies; empty until the menu starts.</summary>
    public string pnl = "";

    // The garage.
    public SceneObject[] CharacterAll = Array.Empty<SceneObject>();
    public int CharIndex;
    public SceneObject? BuyButton;
    public SceneObject? SelectButon;

    protected override void OnFirstFrame()
    {
        if (Store.GetInt(StoreKeys.First, 0) == 0)
        {
            Store.SetInt(StoreKeys.TotalCoins, 0);
            Store.SetInt(StoreKeys.First, 1);
            Store.SetInt(StoreKeys.TotalCash, 0);
            Store.SetInt(StoreKeys.LevelNumber, 1);
            Store.SetInt(StoreKeys.TotalUnlockLevels, 1);
            Store.SetInt(StoreKeys.RateUs, 0);
            PrivacyPolicyPanel!.SetActive(true);
        }

        // Recorded only: which panels show is the scene's business until a command switches.
        if (GamePlay.NextButtonClicked)
        {
            pnl = LevelState;
            HideSmartBanner();
        }
        else
        {
            pnl = MenuState;
        }

        // The character the garage opens on can always be played.
        Store.SetInt(StoreKeys.BuyChar(CharIndex), AdsPlugin.Unlocked);

        CallLater(nameof(OpenBanner), 0.3f);
    }

    public void OpenBanner()
    {
        ShowSmartBanner();
        BannerController.HideLarge(Runtime);
    }

    /// <summary>Applies <see cref="pnl"/> to the panels; an unknown state changes nothing.</summary>
    public void SwitchPanel()
    {
        switch (pnl)
        {
            case MenuState: Apply(MenuPnl, garage: false); break;
            case SettingState: Apply(settingPnl, garage: null); break;
            case LoadingState: Apply(LoadingPnl, garage: null); break;
            case EscapeState: Apply(EscapePnl, garage: null); break;
            case LevelState: Apply(LevelPnl, garage: false); break;
            case GarageState: Apply(null, garage: true); break;
        }
    }

    // Shows one of the five switched panels and hides the rest; a null garage leaves it as it is.
    private void Apply(SceneObject? shown, bool? garage)
    {
        MenuPnl!.SetActive(shown == MenuPnl);
        settingPnl!.SetActive(shown == settingPnl);
        LoadingPnl!.SetActive(shown == LoadingPnl);
        EscapePnl!.SetActive(shown == EscapePnl);
        LevelPnl!.SetActive(shown == LevelPnl);
        if (garage is bool show) GarageSelectionPanel!.SetActive(show);
    }

    // ---- main menu ----------------------------------------------------------------------------

    [ConsoleCallable]
    public void setting()
    {
        pnl = SettingState;
        SwitchPanel();
    }

    [ConsoleCallable]
    public void Exit()
    {
        pnl = EscapeState;
        SwitchPanel();
    }

    [ConsoleCallable]
    public void Back()
    {
        ShowSmartBanner();
        pnl = MenuState;
        SwitchPanel();
    }

    [ConsoleCallable]
    public void No() => Back();

    public void yes() => Runtime.Quit();

    /// <summary>Records the level panel and drops the small banner; the switch is left to the button's other commands.</summary>
    public void play()
    {
        pnl = LevelState;
        HideSmartBanner();
    }

    [ConsoleCallable]
    public void PlayButtonEvent()
    {
        pnl = GarageState;
        SwitchPanel();
    }

    public void rate() => Runtime.Web.Open(StorePage.GameAddress(Runtime.Settings));

    public void more() => Runtime.Web.Open(StorePage.DeveloperAddress(Runtime.Settings));

    public void Privacy() => Runtime.Web.Open(Runtime.Settings.PrivacyAddress);

    public void OpenLinkUrl(string UrlLinkAdress) => Runtime.Web.Open(UrlLinkAdress);

    public void OpenUrlLink(string UrlLink) => Runtime.Web.Open(UrlLink);

    // ---- level start --------------------------------------------------------------------------

    /// <summary>Starts level <paramref name="a"/>; locked levels are kept out by their buttons, not here.</summary>
    public void playlevel(int a)
    {
        pnl = LoadingState;
        ShowSmartBanner();
        Store.SetInt(StoreKeys.LevelNumber, a);
        Runtime.LoadScene(GameScenes.GamePlay);
        SwitchPanel();
    }

    // ---- garage -------------------------------------------------------------------------------

    /// <summary>1 steps to the next character, 2 to the previous one, both wrapping round; anything else only refreshes the buttons.</summary>
    [ConsoleCallable]
    public void NextAndPRevoius(int itc)
    {
        int n = CharacterAll.Length;
        if (itc == 1 || itc == 2)
        {
            if (itc == 1)
            {
                CharIndex++;
                if (CharIndex > n - 1) CharIndex = 0;
            }
            else
            {
                CharIndex--;
                if (CharIndex < 0) CharIndex = n - 1;
            }
            for (int i = 0; i < n; i++) CharacterAll[i].SetActive(i == CharIndex);
        }
        CheckLock();
    }

    /// <summary>Select for an unlocked character, unlock for a locked one.</summary>
    public void CheckLock()
    {
        bool unlocked = Store.GetInt(StoreKeys.BuyChar(CharIndex)) == AdsPlugin.Unlocked;
        SelectButon!.SetActive(unlocked);
        BuyButton!.SetActive(!unlocked);
    }

    public void BuyCharOnVide() => Store.SetInt(StoreKeys.BuyChar(CharIndex), AdsPlugin.Unlocked);

    [ConsoleCallable]
    public void GarageToLevel()
    {
        pnl = LevelState;
        Store.SetInt(StoreKeys.SelectedChar, CharIndex);
        SwitchPanel();
        HideSmartBanner();
    }

    public void BuyPlayer() => Runtime.LoadScene(GameScenes.ShopIndex);

    /// <summary>Tells the scene's ad manager that the next video is for the current character.</summary>
    public void SeIdForPlayerVideo()
    {
        var ads = Runtime.FindFirst<AdsPlugin>();
        if (ads is null)
        {
            Log.Warn("menu", "no ad manager in the scene; the video is for nobody");
            return;
        }
        ads.RewardedIndexMain = CharIndex;
    }

    /// <summary>
    /// The unlock button: names the current character to the ad manager and asks it for a video;
    /// the ad manager unlocks the character and calls <see cref="CheckLock"/> when it was watched.
    /// </summary>
    public void UnlockByVideo()
    {
        SeIdForPlayerVideo();
        Runtime.FindFirst<AdsPlugin>()?.ShowRewardedAd(CharIndex);
    }

    private void ShowSmartBanner() =>
        BannerController.ShowSmall(Runtime);

    private void HideSmartBanner() =>
        BannerController.HideSmall(Runtime);
}
