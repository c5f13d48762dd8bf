/*
 * Builds the whole menu scene in one pass through Build: the city, camera and sound come first,
 * then a panel for each screen under one canvas, then the camera rig and the living backdrop. Each
 * panel method returns its root object, which Build stores on the MenuManager; buttons then reach
 * that controller, the slider or the volume control by method name. The order matters, because the
 * garage needs the level strip's slider, the backdrop copies the camera rig's pose, and the click
 * sound goes only to buttons that already exist. Last, Build switches on one of main menu, level
 * strip or garage. The card, dot and fade sprites are drawn in code on first use and then shared.
 */
using System.Globalization;
using System.Numerics;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Ads;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Content;
using Skyfist.Game.Effects;
using Skyfist.Game.Frontend;
using Skyfist.Game.Level;
using Skyfist.Game.Records;
using Skyfist.Game.Sound;
using Skyfist.Game.UI;
using static Skyfist.Game.UI.UiKit;

namespace Skyfist.Game.Scenes;

/// <summary>
/// The menu scene: the city seen from above the central crossing, the main menu, the privacy
/// notice, the settings, the exit question, the level strip, the garage with its turntable and the
/// loading screen, all switched by the menu controller.
/// </summary>
public static class MenuScene
{
    // The strip shows three slots: the thumbnail in front and half of each neighbour's margin box.
    public const float ThumbWidth = 230f, ThumbHeight = 290f, ThumbMargin = 50f, ThumbScale = 1.18f;
    /// <summary>
    /// One step of the level strip: a card with its margin on both sides, 230 + 2 * 50 = 330. The
    /// window is three slots wide (990) and the content's width is counted in slots as well, so a
    /// change to the thumbnail or its margin carries through to both.
    /// </summary>
    private const float Slot = ThumbWidth + 2 * ThumbMargin;

    private static readonly Color Accent = UiStyle.Accent;
    public static readonly Color Sky = new(0.36f, 0.56f, 0.86f);
    /// <summary>
    /// The dark end of the fades. Gradient scales its alpha of 0.78 by a factor from 0 to 1, so a
    /// fade lets some of the city through even at its darkest.
    /// </summary>
    private static readonly Color Shade = new(0.03f, 0.05f, 0.11f, 0.78f);
    private static readonly Color Soft = UiStyle.TextSoft;
    private static readonly Color Quiet = UiStyle.Quiet;

    // The menu camera looks up the avenue at the skyline; in the garage it closes in on the stand
    // that waits on the crossing in front of it.
    private static readonly Vector3 MenuEye = new(0f, City.GroundHeight + 3.5f, 36f);
    /// <summary>
    /// 56 m ahead of the eye and 10.5 m above it, which tilts the view up by about 11 degrees. Both
    /// points are only the centre of the menu view: MenuDrift moves eye and target about them in
    /// each frame.
    /// </summary>
    private static readonly Vector3 MenuLook = new(0f, City.GroundHeight + 14f, -20f);
    /// <summary>
    /// 6.5 m in front of the menu eye and on its centre line. The rise of 0.18 is the height of the
    /// disc in Plinth, so the two numbers change together.
    /// </summary>
    private static readonly Vector3 StandAt = new(0f, City.GroundHeight + 0.18f, 29.5f);
    private static readonly Vector3 GarageEye = new(0f, City.GroundHeight + 1.25f, 33.6f);
    /// <summary>
    /// Shares x and z with StandAt, so the hero stays in the middle of the picture, 4.1 m from the
    /// garage eye. Moving the stand means moving this point too.
    /// </summary>
    private static readonly Vector3 GarageLook = new(0f, City.GroundHeight + 0.8f, 29.5f);

    /// <summary>
    /// Expects a runtime whose scene does not hold a menu yet: it creates each object anew and does
    /// not look for earlier ones.
    /// </summary>
    public static void Build(Runtime rt)
    {
        rt.CreateObject("Banners").AddComponent<BannerController>();
        City.Build(rt);
        // The land, the sea and the far skyline the levels show, at the end of the avenue.
        WorldEdge.Build(rt);

        var cameraObject = rt.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<CameraView>();
        camera.Far = 600f;
        camera.FieldOfView = 55f;
        camera.Background = Sky;

        // Music and interface sounds get a source each, on separate buses, so VolumeControl can
        // hold them apart and a click does not cut into the music. The sliders that go with them
        // are filled in later by SettingsPanel.
        var audio = rt.CreateObject("MenuAudio");
        var music = audio.AddComponent<AudioSource>();
        music.Clip = SoundLibrary.Music;
        music.Loop = true;
        music.PlayOnEnable = true;
        music.IgnoreListenerVolume = true;
        music.Bus = AudioBus.Music;
        var sounds = rt.CreateObject("MenuSounds", audio).AddComponent<AudioSource>();
        sounds.Bus = AudioBus.Ui;
        var hover = sounds.Owner.AddComponent<UiSounds>();
        hover.Source = sounds;
        hover.HoverSound = SoundLibrary.Get(SoundNames.Hover);
        hover.FocusSound = SoundLibrary.Get(SoundNames.Focus);
        var volume = audio.AddComponent<VolumeControl>();
        volume.audioSource = music;
        volume.Soundaudiosource = sounds;
        volume.ButtonSoundAudio = SoundLibrary.Click;

        var mm = rt.CreateObject("MenuManager").AddComponent<MenuManager>();
        var ads = AdsPlugin.Build(rt);
        // The splash opens the game, not every return to the menu.
        bool gameStart = BannerController.Instance is null;

        // Coming back through "next" opens on the level strip, back from the shop on the garage; any other start on the main menu.
        bool toLevels = GamePlay.NextButtonClicked;
        // BackToGarage serves for one visit: it is read, then cleared even when the level strip
        // wins, so the next time the menu is built it does not open on the garage again.
        var state = GameState.Of(rt);
        bool toGarage = state.BackToGarage && !toLevels;
        state.BackToGarage = false;

        var canvas = Node(rt, "Canvas", null, r => r.Stretch());
        mm.MenuPnl = MainPanel(rt, canvas, mm);
        mm.settingPnl = SettingsPanel(rt, canvas, mm, volume);
        mm.EscapePnl = EscapePanel(rt, canvas, mm);
        // Has to come before the garage, whose SELECT button also commands the SliderMenu that
        // LevelPanel puts on its root object.
        mm.LevelPnl = LevelPanel(rt, canvas, mm);
        mm.GarageSelectionPanel = GaragePanel(rt, canvas, mm, mm.LevelPnl.GetComponent<SliderMenu>()!);
        mm.LoadingPnl = LoadingPanel(rt, canvas);
        mm.PrivacyPolicyPanel = PrivacyPanel(rt, canvas, mm);
        RANDOMREWARD.BuildPanel(rt, mm.MenuPnl);
        if (gameStart) SplashCode.Build(rt, canvas, ads);

        var rig = cameraObject.AddComponent<MenuCamera>();
        rig.Garage = mm.GarageSelectionPanel;
        (rig.MenuPosition, rig.MenuLook) = (MenuEye, MenuLook);
        (rig.GaragePosition, rig.GarageLook) = (GarageEye, GarageLook);
        // Runs after the poses are set, because MenuDrift takes the rig's MenuPosition and
        // MenuLook as the centre of its sway at this moment. From then on it writes both in each
        // frame, so a later change to the rig's menu pose is overwritten; change the drift's
        // Position and Look instead.
        MenuBackdrop.Build(rt, rig);

        // Every button of the menu clicks.
        var buttons = new List<Button>();
        // Runs once all panels stand, and takes in hidden buttons too. A button added to the
        // canvas after this point stays silent unless it is given the command itself.
        canvas.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var b in buttons) b.AddCommand(volume, nameof(VolumeControl.ButtonSound));

        // Just one of these three panels ends up on. With NextButtonClicked and BackToGarage both
        // set, toGarage is already false, so the strip opens alone; with neither set, the main
        // menu does.
        mm.MenuPnl.SetActive(!toLevels && !toGarage);
        mm.LevelPnl.SetActive(toLevels);
        foreach (var p in new[] { mm.settingPnl, mm.EscapePnl, mm.LoadingPnl, mm.PrivacyPolicyPanel }) p.SetActive(false);
        mm.GarageSelectionPanel.SetActive(toGarage);
    }

    /// <summary>The garage's stand under a hero: a dark disc with the accent's ring (the shop's row stands on the same).</summary>
    public static void Plinth(SceneObject stand)
    {
        // The disc is lowered by half its height of 0.18 so that its top is level with the stand's
        // origin, where a hero's feet go. The ring below is a little wider (1.66 against 1.6), so
        // its edge shows round the disc.
        Shapes.Part(stand, "Plinth", Primitive.Cylinder, new Vector3(1.6f, 0.18f, 1.6f), new Material { Color = new Color(0.16f, 0.2f, 0.3f) }, new Vector3(0, -0.09f, 0));
        Shapes.Part(stand, "PlinthRing", Primitive.Cylinder, new Vector3(1.66f, 0.05f, 1.66f), new Material { Color = Accent }, new Vector3(0, -0.13f, 0));
    }

    // ---- main menu ---------------------------------------------------------------------------

    private static SceneObject MainPanel(Runtime rt, SceneObject canvas, MenuManager mm)
    {
        // At takes an anchor as fractions of the parent (0, 0 is the top left corner), then an
        // offset, then a size. The links anchored at 0, 1 therefore use a negative y to sit above
        // the bottom edge.
        var panel = Node(rt, "MenuPnl", canvas, r => r.Stretch());
        // White leaves the colours of the sprite as they are; the darkness comes from the fade set
        // on the next line, which runs out toward the right and leaves the skyline clear.
        var side = Backdrop(Panel(rt, "Side", panel, Color.White, At(0, 0, 0, 0, 560, 720)));
        side.GetComponent<Image>()!.Sprite = Fade.Value;

        Text(rt, "Title", side, "SKYFIST", UiStyle.Display, TextAlign.Left, At(0, 0, 64, 92, 480, 110), Accent);
        Text(rt, "Subtitle", side, "HERO OF THE CITY", 30, TextAlign.Left, At(0, 0, 70, 201, 480, 40), Soft);
        Panel(rt, "Rule", side, Accent, At(0, 0, 70, 246, 120, 5));

        // Commands are bound by method name. Using nameof keeps the binding intact when a
        // MenuManager method is renamed, where a plain string would only go wrong at run time.
        var play = Button(rt, "PlayButton", side, "PLAY", At(0, 0, 70, 300, 360, 86), mm, nameof(MenuManager.PlayButtonEvent), fontSize: 40);
        Button(rt, "SettingsButton", side, "SETTINGS", At(0, 0, 70, 406, 360, 66), mm, nameof(MenuManager.setting), Quiet, 28);
        var exit = Button(rt, "ExitButton", side, "EXIT", At(0, 0, 70, 492, 360, 66), mm, nameof(MenuManager.Exit), Quiet, 28);

        // Small links along the bottom.
        LinkButton(rt, side, "RateButton", "RATE US", At(0, 1, 70, -52, 140, 48), mm, nameof(MenuManager.rate));
        LinkButton(rt, side, "MoreButton", "MORE GAMES", At(0, 1, 220, -52, 170, 48), mm, nameof(MenuManager.more));
        LinkButton(rt, side, "PrivacyButton", "PRIVACY", At(0, 1, 400, -52, 130, 48), mm, nameof(MenuManager.Privacy));
        MedalTally(rt, side);
        // The focus starts on PLAY, and the back key is tied to EXIT, as this screen has no
        // earlier one to return to.
        Focus.On(panel, play).WithBack(exit);
        return panel;
    }

    /// <summary>Medals won so far, under the menu's buttons: a reason to go back to a level already won.</summary>
    private static void MedalTally(Runtime rt, SceneObject side)
    {
        // The counts are taken once, while the menu is built. Without a medal nothing is drawn, so
        // a new player does not see a zero. The badge is gold from the first gold medal on and
        // bronze before that; five medals with two gold read as "5 of", the level count, then
        // "MEDALS, 2 GOLD".
        var book = PlayerRecords.Of(rt).Book;
        int gold = book.MedalCount(Medal.Gold), any = book.MedalCount();
        if (any == 0) return;
        var badge = Rounded(rt, "MedalBadge", side, RunClock.MedalColor(gold > 0 ? Medal.Gold : Medal.Bronze), 14f, At(0, 0, 72, 578, 28, 28));
        badge.GetComponent<Image>()!.BorderColor = Color.White;
        badge.GetComponent<Image>()!.BorderWidth = 2f;
        string text = $"{any} of {LevelTable.LevelCount} MEDALS" + (gold > 0 ? $", {gold} GOLD" : "");
        Text(rt, "MedalTally", side, text, UiStyle.Small, TextAlign.Left, At(0, 0, 112, 574, 420, 36), Soft);
    }

    /// <summary>A won level's best time and medal on its card.</summary>
    private static void CardRecord(Runtime rt, SceneObject thumb, int level)
    {
        // A level with no recorded time gets nothing. One won too slowly for a medal still shows
        // its time, as the check for Medal.None comes after that text. The medal is worked out
        // from the best time here, so it follows the limits in Medals.
        if (PlayerRecords.Of(rt).Book.Best(level) is not { } best) return;
        var medal = Medals.For(level, best.Seconds);
        Text(rt, "BestTime", thumb, Medals.Clock(best.Seconds), UiStyle.Small, TextAlign.Center, Centered(0, 26, ThumbWidth - 40, 24), Color.White);
        if (medal == Medal.None) return;
        // Top left, because the won tick and the padlock both use the top right corner.
        var badge = Rounded(rt, "Medal", thumb, RunClock.MedalColor(medal), 18f, At(0, 0, 12, 12, 36, 36));
        badge.GetComponent<Image>()!.BorderColor = Color.White;
        badge.GetComponent<Image>()!.BorderWidth = 2f;
        // The medal's initial too, so it does not rest on colour alone.
        Text(rt, "MedalLetter", badge, Medals.Name(medal)[..1].ToUpperInvariant(), 20, TextAlign.Center, r => r.Stretch(), UiStyle.TextOnAccent);
    }

    private static void LinkButton(Runtime rt, SceneObject parent, string name, string caption, Action<UiRect> place, MenuManager mm, string method)
    {
        Button(rt, name, parent, caption, place, mm, method, new Color(0.16f, 0.19f, 0.3f, 0.85f), UiStyle.Small, Soft);
    }

    // ---- settings, exit, privacy, loading ----------------------------------------------------

    private static SceneObject SettingsPanel(Runtime rt, SceneObject canvas, MenuManager mm, VolumeControl volume)
    {
        // Building the rows also completes the VolumeControl: it receives both sliders here. No
        // starting value is set in this method.
        var panel = DimScreen(rt, "settingPnl", canvas);
        var card = TitledCard(rt, panel, "SETTINGS", 640, 420);
        volume.MusicSlider = VolumeRow(rt, card, "Music", "MUSIC", 150);
        volume.soundSlider = VolumeRow(rt, card, "Sound", "SOUND", 240);
        var back = Button(rt, "SettingsBackButton", card, "BACK", At(0.5f, 1, 120, -34, 220, 64), mm, nameof(MenuManager.Back));
        // Hangs on the canvas and not on the settings card, so hiding the settings does not hide
        // it by itself. It is built before the OPTIONS button because that button's command needs
        // it as a target.
        var options = OptionsPanel.Build(rt, canvas);
        Button(rt, "OptionsButton", card, "OPTIONS", At(0.5f, 1, -120, -34, 220, 64), options, nameof(OptionsScreen.Open));
        Focus.On(panel, volume.MusicSlider).WithBack(back);
        return panel;
    }

    /// <summary>
    /// One caption, slider and readout in a row 50 high that starts at y. The track is 20 high and
    /// set 15 down, so its middle (15 + 10 = 25) is on the row's middle.
    /// </summary>
    private static Slider VolumeRow(Runtime rt, SceneObject card, string name, string caption, float y)
    {
        Text(rt, name + "Caption", card, caption, 28, TextAlign.Left, At(0, 0, 56, y, 160, 50));
        var track = Rounded(rt, name + "Slider", card, UiStyle.CardRaised, 10f, At(0, 0, 220, y + 15, 280, 20));
        var fill = Rounded(rt, name + "Fill", track, Accent, 10f, r => r.Stretch());
        var handleArea = Node(rt, name + "HandleArea", track, r => r.Stretch());
        // The handle spans the track's height through its anchors; the size delta makes it round.
        var handle = Panel(rt, name + "Handle", handleArea, Color.White, r => r.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(34, 14), new Vector2(0.5f, 0.5f)));
        // The handle's height is the track's 20 plus the size delta's 14, which makes 34, the same
        // as its width. Change the track's height without the 14 and the dot turns oval.
        handle.GetComponent<Image>()!.Sprite = Dot.Value;
        var slider = track.AddComponent<Slider>();
        slider.Min = 0f;
        slider.Max = 1f;
        // The slider drives these two rectangles, so the fill and the handle need no position of
        // their own for a given value.
        slider.FillRect = fill.GetComponent<UiRect>();
        slider.HandleRect = handle.GetComponent<UiRect>();
        Readout(slider, Text(rt, name + "Value", card, "", 24, TextAlign.Left, At(0, 0, 540, y, 80, 50), Soft));
        return slider;
    }

    private static SceneObject EscapePanel(Runtime rt, SceneObject canvas, MenuManager mm)
    {
        var panel = DimScreen(rt, "EscapePnl", canvas);
        var card = TitledCard(rt, panel, "EXIT GAME?", 600, 320);
        Text(rt, "Question", card, "The city still needs you. Leave anyway?", UiStyle.Body, TextAlign.Center, Centered(0, -10, 540, 60), Soft);
        Button(rt, "YesButton", card, "YES", At(0.5f, 1, -120, -36, 200, 64), mm, nameof(MenuManager.yes), Quiet);
        var no = Button(rt, "NoButton", card, "NO", At(0.5f, 1, 120, -36, 200, 64), mm, nameof(MenuManager.No));
        // NO holds the focus and also answers the back key, so a hasty confirm or a second press
        // of back keeps the player in the game.
        Focus.On(panel, no).WithBack(no);
        return panel;
    }

    private static SceneObject PrivacyPanel(Runtime rt, SceneObject canvas, MenuManager mm)
    {
        var panel = DimScreen(rt, "PrivacyPolicyPanel", canvas);
        // Lifts the notice above the panels that keep the default order, whichever of them is
        // showing.
        panel.GetComponent<UiRect>()!.SortOrder = 10;
        var card = TitledCard(rt, panel, "PRIVACY", 720, 400);
        Text(rt, "Notice", card,
            "Skyfist shows ads, which may use your device's advertising id. Your progress stays on this device.",
            UiStyle.Body, TextAlign.Center, Centered(0, -20, 620, 130), Soft);
        Button(rt, "ReadPolicyButton", card, "READ POLICY", At(0.5f, 1, -130, -36, 230, 64), mm, nameof(MenuManager.Privacy), Quiet);
        var ok = Button(rt, "PrivacyOkButton", card, "OK", At(0.5f, 1, 130, -36, 230, 64));
        // The notice closes itself here without going through the MenuManager, so the screen
        // behind it stays as it was.
        ok.Clicked += () => panel.SetActive(false);
        Focus.On(panel, ok);
        return panel;
    }

    private static SceneObject LoadingPanel(Runtime rt, SceneObject canvas)
    {
        // Full alpha, unlike the dimmed screens: nothing of the menu or city shows through while a
        // level loads.
        var panel = Screen(rt, "LoadingPnl", canvas, new Color(0.02f, 0.03f, 0.07f, 1f));
        Text(rt, "LoadingText", panel, "LOADING...", 48, TextAlign.Center, Centered(0, -10, 600, 60), Accent);
        Text(rt, "LoadingHint", panel, "Suit up, hero", 24, TextAlign.Center, Centered(0, 44, 600, 40), Soft);
        return panel;
    }

    // ---- level selection ---------------------------------------------------------------------

    private static SceneObject LevelPanel(Runtime rt, SceneObject canvas, MenuManager mm)
    {
        // Builds the strip in three steps: the window with its content, one card for each level,
        // then the scrollbar, arrows and slider settings. LevelSelection receives the buttons,
        // locks and card sprites, SliderMenu the cards and their measures.
        var panel = DimScreen(rt, "LevelPnl", canvas);
        // Below the small banner, which can be up when the player comes back from a level.
        Text(rt, "Title", panel, "SELECT LEVEL", UiStyle.Title, TextAlign.Center, At(0.5f, 0, 0, 74, 600, 60), Accent);
        var hint = Text(rt, "Hint", panel, LevelStripHint.TouchText, UiStyle.Small, TextAlign.Center, At(0.5f, 0, 0, 132, 800, 30), Soft);
        panel.AddComponent<LevelStripHint>().Text = hint;
        var back = Button(rt, "LevelBackButton", panel, "BACK", At(0, 0, 28, 28, 150, 56), mm, nameof(MenuManager.Back), Quiet);
        // The level in front is the one to play; the arrows turn the strip.
        var focus = Focus.On(panel).WithBack(back);

        var selection = panel.AddComponent<LevelSelection>();
        // Sits on the panel's root, where Build looks it up to hand it to the garage; moved to a
        // child, that lookup would give null.
        var slider = panel.AddComponent<SliderMenu>();
        selection.LockSprite = LockedCard.Value;
        selection.CurrentSprite = CurrentCard.Value;
        selection.Johogaye = DoneCard.Value;

        // The strip: three slots wide, tall enough for the grown thumbnail.
        var stripObject = Node(rt, "LevelStrip", panel, Centered(0, 44, 3 * Slot, ThumbHeight * ThumbScale + 24));
        var strip = stripObject.AddComponent<ScrollStrip>();
        // With inertia the content would run on after the finger lifts and work against the
        // slider, which brings a card to the middle.
        strip.Inertia = false;
        // Two slots more than there are levels. The window shows three slots with the chosen one
        // in the middle, so the first and last cards need an empty slot beside them to get there.
        // Ten levels would take 12 * 330 = 3960.
        var content = Node(rt, "Content", stripObject, r => r.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(Slot * (LevelTable.LevelCount + 2), ThumbHeight), new Vector2(0, 0.5f)));
        strip.Content = content.GetComponent<UiRect>();
        strip.SetDragCommands(slider, nameof(SliderMenu.ContentDrag), nameof(SliderMenu.ContentDrag), null);

        // One shorter than the number of levels, because level 1 is never locked and has a field
        // of its own. Index 0 is level 2, so level n is found at n - 2 in both arrays.
        var levelButtons = new Button[LevelTable.LevelCount - 1];
        var locks = new SceneObject[LevelTable.LevelCount - 1];
        for (int i = 0; i < LevelTable.LevelCount; i++)
        {
            int level = i + 1;
            // All cards are created at the same spot; this loop does not space them out. The
            // slider gets the list and the card measures below for that.
            var thumb = Node(rt, "Level" + level.ToString(CultureInfo.InvariantCulture), content,
                r => r.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(ThumbWidth, ThumbHeight), new Vector2(0.5f, 0.5f)));
            var image = thumb.AddComponent<Image>();
            image.Sprite = i == 0 ? DoneCard.Value : LockedCard.Value;
            image.DropShadow = UiStyle.Shadow;
            var button = thumb.AddComponent<Button>();
            Style(button);
            button.DisabledTint = new Color(0.62f, 0.64f, 0.7f, 0.95f);
            // The level travels with the command as a number counted from 1, so all the cards
            // share one MenuManager method.
            button.AddCommand(mm, nameof(MenuManager.playlevel), level);
            focus.Defaults.Add(button);
            // Asking for a level's mission reads the level data, and the first such read parses
            // all the root files. A missing or malformed file therefore already stops the menu
            // here, with an exception that names the file, and not only when its level is played.
            var mission = LevelMission.Of(level);
            var captions = new[]
            {
                Text(rt, "Caption", thumb, "LEVEL", UiStyle.Body, TextAlign.Center, At(0.5f, 0, 0, 26, ThumbWidth, 34), Color.White),
                Text(rt, "Number", thumb, level.ToString(CultureInfo.InvariantCulture), UiStyle.Display, TextAlign.Center, Centered(0, -22, ThumbWidth, 120), Color.White),
                Text(rt, "Mission", thumb, LevelMission.Caption(mission), UiStyle.Small, TextAlign.Center, At(0.5f, 1, 0, -30, ThumbWidth - 20, 28), Color.White),
            };
            var missionIcon = Icon(rt, "MissionIcon", thumb, LevelMission.Icon(mission), Color.White, At(0.5f, 1, 0, -62, 44, 44));
            var tick = Rounded(rt, "WonTick", thumb, UiStyle.Go, 20f, At(1, 0, -12, 12, 40, 40));
            tick.GetComponent<Image>()!.BorderColor = Color.White;
            tick.GetComponent<Image>()!.BorderWidth = 2f;
            Icon(rt, "Tick", tick, UiIcon.Tick, Color.White, r => r.Stretch(8, 8, 8, 8));
            CardRecord(rt, thumb, level);
            // Holds all that changes with the state of a card. The captions and icon are passed
            // along with a light and a dark text colour because the current card is bright and the
            // others are dark.
            var look = thumb.AddComponent<LevelCardLook>();
            look.Card = image;
            look.Done = DoneCard.Value;
            look.Current = CurrentCard.Value;
            look.Tick = tick;
            look.Captions = captions;
            look.Icons = [missionIcon];
            look.LightText = Color.White;
            look.DarkText = UiStyle.TextOnAccent;
            // Added in level order, so a position in the slider's list is the level number less
            // one.
            slider.LevelThumbnails.Add(thumb);
            // Level 1 stays pressable and gets no lock. It leaves the loop before the array
            // writes, where i - 1 would be -1.
            if (i == 0)
            {
                selection.LevelOne = button;
                continue;
            }
            // Cards from level 2 on start switched off, under a lock; LevelSelection gets both
            // arrays so that it can open them.
            button.Interactable = false;
            levelButtons[i - 1] = button;
            locks[i - 1] = LockOverlay(rt, thumb);
        }
        selection.Level = levelButtons;
        selection.Lock = locks;

        // One bar with two users: the strip and the slider are both given this same object, so
        // they agree on the scroll position.
        var barObject = Rounded(rt, "LevelScrollbar", panel, UiStyle.CardRaised, 5f, At(0.5f, 1, 0, -52, 520, 10));
        var handle = Rounded(rt, "Handle", barObject, Accent, 5f, r => r.Stretch());
        var bar = barObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle.GetComponent<UiRect>();
        strip.HorizontalScrollbar = bar;

        // The offset of 44 is the same as the strip's, which keeps both arrows level with the
        // middle of the cards.
        var previous = IconButton(rt, "PreviousButton", panel, UiIcon.ChevronLeft, At(0, 0.5f, 24, 44, 84, 120), slider, nameof(SliderMenu.PreviousButton));
        var next = IconButton(rt, "NextButton", panel, UiIcon.ChevronRight, At(1, 0.5f, -24, 44, 84, 120), slider, nameof(SliderMenu.NextButton));
        // A locked card in front cannot take the ring: it rests on the arrow back toward the playable
        // levels (locked ones lie to the right), never on BACK, which confirm would press.
        focus.Defaults.Add(previous);
        focus.Sideways(previous, next);

        slider.MenuManagerScript = mm;
        slider.Enable_Show_ScrollBar = true;
        slider.HorizontalScrollBar = bar;
        slider.ScrollContent = content.GetComponent<UiRect>();
        // These four must be the values the content's width was computed from. Set differently,
        // the slider's steps would no longer fit the slots and the cards would stop off centre.
        slider.Element_Width = ThumbWidth;
        slider.Element_Height = ThumbHeight;
        slider.Element_Margin = ThumbMargin;
        slider.Element_Scale = ThumbScale;
        slider.Transition_In = 0.2f;
        slider.Transition_Out = 0.2f;
        // A held mouse counts as a finger, so the touch snap works on the desktop too.
        slider.DesktopPlatform = false;
        slider.YourCanvas = canvas;
        // Goes with the strip's width of 3 * Slot.
        slider.SlidesInView = 3;
        slider.menumanager = mm;

        // Belongs to the level panel and is handed to LevelSelection; it is a different object
        // from the LoadingPnl that the MenuManager holds.
        var loading = Screen(rt, "LevelLoading", panel, new Color(0.02f, 0.03f, 0.07f, 1f));
        Text(rt, "LoadingText", loading, "LOADING...", 48, TextAlign.Center, r => r.Stretch(), Accent);
        selection.LoadingScreen = loading;
        return panel;
    }

    /// <summary>
    /// A dark veil with a padlock in the corner a won level's tick takes, clear of the number; its
    /// switched-off button swallows presses so a locked level cannot start.
    /// </summary>
    private static SceneObject LockOverlay(Runtime rt, SceneObject thumb)
    {
        var veil = Backdrop(Panel(rt, "Lock", thumb, new Color(0.02f, 0.03f, 0.06f, 0.6f), r => r.Stretch()));
        // Gives the veil the card's corner radius, so no dark corners stick out past the rounded
        // card.
        veil.GetComponent<Image>()!.Sprite = Veil.Value;
        var guard = veil.AddComponent<Button>();
        guard.Interactable = false;
        // This button is always in its disabled state, so this tint always applies; white keeps
        // the veil at the colour given above.
        guard.DisabledTint = Color.White;
        var plate = Rounded(rt, "Padlock", veil, UiStyle.Card, 22f, At(1, 0, -10, 10, 44, 44));
        plate.GetComponent<Image>()!.BorderColor = UiStyle.CardEdge;
        plate.GetComponent<Image>()!.BorderWidth = 2f;
        Icon(rt, "PadlockIcon", plate, UiIcon.Lock, UiStyle.Text, r => r.Stretch(10, 8, 10, 10));
        return veil;
    }

    // ---- garage ------------------------------------------------------------------------------

    private static SceneObject GaragePanel(Runtime rt, SceneObject canvas, MenuManager mm, SliderMenu levels)
    {
        // The garage is part interface, part scene: the buttons lie on the canvas, while the stand
        // and the heroes are objects in the city that hang under this panel and vanish with it.
        var panel = Node(rt, "GarageSelectionPanel", canvas, r => r.Stretch());
        var header = Backdrop(Panel(rt, "Header", panel, Color.White, At(0, 0, 0, 0, 1280, 170)));
        header.GetComponent<Image>()!.Sprite = TopFade.Value;
        Text(rt, "Title", panel, "CHOOSE YOUR HERO", UiStyle.Title, TextAlign.Center, At(0.5f, 0, 0, 78, 700, 56), Accent);
        var back = Button(rt, "GarageBackButton", panel, "BACK", At(0, 0, 28, 28, 150, 56), mm, nameof(MenuManager.Back), Quiet);
        var shopButton = Button(rt, "ShopButton", panel, "SHOP", At(1, 0, -28, 28, 170, 56), mm, nameof(MenuManager.BuyPlayer), Quiet);
        Icon(rt, "ShopCoin", shopButton.Owner, UiIcon.Coin, UiStyle.Gold, At(0, 0.5f, 34, 0, 30, 30));
        // Clear of the coin, so a larger text size grows the caption beside it, not over it.
        shopButton.Owner.GetComponentInChildren<Label>()!.Owner.GetComponent<UiRect>()!.Stretch(64, 0, 8, 0);

        // Both arrows call the same method, and the number gives the direction: 2 for the previous
        // hero, 1 for the next.
        var previous = IconButton(rt, "PreviousCharButton", panel, UiIcon.ChevronLeft, At(0.5f, 0.5f, -330, 0, 90, 130))
            .AddCommand(mm, nameof(MenuManager.NextAndPRevoius), 2);
        var next = IconButton(rt, "NextCharButton", panel, UiIcon.ChevronRight, At(0.5f, 0.5f, 330, 0, 90, 130))
            .AddCommand(mm, nameof(MenuManager.NextAndPRevoius), 1);

        // The hero's name, and its price while it is locked.
        var plate = Card(rt, "NamePlate", panel, At(0.5f, 1, 0, -155, 400, 46), UiStyle.Card);
        var nameplate = plate.AddComponent<GarageNameplate>();
        nameplate.Menu = mm;
        nameplate.NameText = Text(rt, "HeroName", plate, "", UiStyle.Heading - 4f, TextAlign.Center, r => r.Stretch(50, 0, 50, 0), UiStyle.Text);
        nameplate.LockMark = Icon(rt, "HeroLock", plate, UiIcon.Lock, UiStyle.TextSoft, At(0, 0.5f, 34, 0, 28, 28)).Owner;

        var footer = Backdrop(Panel(rt, "Footer", panel, Color.White, At(0, 1, 0, 0, 1280, 170)));
        footer.GetComponent<Image>()!.Sprite = BottomFade.Value;
        // SELECT and the unlock button share this place at the bottom, and the MenuManager holds
        // both so that it can show the one that fits the hero.
        var select = Button(rt, "SelectButton", panel, "SELECT", At(0.5f, 1, 0, -40, 340, 80), mm, nameof(MenuManager.GarageToLevel), fontSize: 36);
        // Opening the levels also slides the strip to the newest unlocked one.
        select.AddCommand(levels, nameof(SliderMenu.play));
        mm.SelectButon = select.Owner;
        var buy = Button(rt, "UnlockButton", panel, "WATCH VIDEO TO UNLOCK", At(0.5f, 1, 0, -40, 520, 80), color: UiStyle.Go, fontSize: 28);
        mm.BuyButton = buy.Owner;
        buy.AddCommand(mm, nameof(MenuManager.UnlockByVideo));
        Icon(rt, "Padlock", buy.Owner, UiIcon.Lock, new Color(0.06f, 0.18f, 0.09f), At(0, 0.5f, 40, 0, 40, 40));
        buy.Owner.GetComponentInChildren<Label>()!.Owner.GetComponent<UiRect>()!.Stretch(64, 0, 0, 0);
        // The unlock button stands second in the list for the times when SELECT is hidden, with
        // the shop behind it, so the focus still finds a button.
        Focus.On(panel, select, buy, shopButton).WithBack(back).Sideways(previous, next);

        // The stand sits in front of the menu camera; the models belong to the panel, so they show with it.
        var stand = rt.CreateObject("Turntable", panel);
        // A spot in the city, not on the canvas, although the parent is a panel.
        stand.Transform.Position = StandAt;
        // Characters face -Z; the camera looks from +Z.
        stand.Transform.Rotation = Angles.FromEulerDegrees(0, 180, 0);
        stand.AddComponent<Turntable>();
        Plinth(stand);

        // All heroes are built at once and only the one at CharIndex is left on, so browsing is a
        // matter of switching objects. The index in this array has to stay the index given to
        // Characters.Garage.
        var models = new SceneObject[Characters.GarageCharacterCount];
        for (int i = 0; i < models.Length; i++)
        {
            var model = rt.CreateObject("Character" + i.ToString(CultureInfo.InvariantCulture), stand);
            Characters.Garage(model, i);
            model.SetActive(i == mm.CharIndex);
            models[i] = model;
        }
        mm.CharacterAll = models;
        // The starting character is unlocked at every start, so the garage opens on "select".
        mm.SelectButon.SetActive(true);
        mm.BuyButton.SetActive(false);
        return panel;
    }

    // ---- looks -------------------------------------------------------------------------------

    // The three looks of a level card, drawn as shapes so they stay sharp at any size.
    private static readonly Lazy<Sprite> DoneCard = new(() => new Sprite("card-done", new SpriteShape(new Color(0.13f, 0.46f, 0.3f), new Color(0.45f, 0.9f, 0.6f), UiStyle.CardRadius, 3f)));
    /// <summary>
    /// The brightest of the three looks, which is why LevelCardLook also gets a dark text colour.
    /// </summary>
    private static readonly Lazy<Sprite> CurrentCard = new(() => new Sprite("card-current", new SpriteShape(UiStyle.Accent, new Color(1f, 0.93f, 0.55f), UiStyle.CardRadius, 4f)));
    /// <summary>
    /// Plain white with no edge: the colour and strength of the veil come from the panel that shows
    /// it.
    /// </summary>
    private static readonly Lazy<Sprite> Veil = new(() => new Sprite("card-veil", new SpriteShape(Color.White, Color.Clear, UiStyle.CardRadius, 0f)));
    private static readonly Lazy<Sprite> LockedCard = new(() => new Sprite("card-locked", new SpriteShape(new Color(0.2f, 0.23f, 0.32f), new Color(0.36f, 0.4f, 0.52f), UiStyle.CardRadius, 3f)));

    /// <summary>
    /// A white disc on a clear square of 32 pixels, used for the slider handles.
    /// </summary>
    private static readonly Lazy<Sprite> Dot = new(() =>
    {
        const int s = 32;
        var t = new Texture("dot", s, s);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                // 15.5 is the middle of pixels 0 to 31. At mid height pixel 0 is about 15.51 away
                // and stays clear, while pixel 1 is about 14.51 away and turns white, so the disc
                // keeps a clear rim of one pixel and is not cut off at the edge.
                float d = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f));
                t.SetPixel(x, y, d <= 15f ? Color.White : Color.Clear);
            }
        t.Changed();
        return new Sprite(t);
    });

    // Dark on the left, clear to the right: keeps the menu readable over the city.
    private static readonly Lazy<Sprite> Fade = new(() => Gradient("fade-left", 64, 1, (x, _) => MathF.Pow(1f - x / 63f, 1.6f)));
    /// <summary>
    /// Row 0 is the dark one. The divisor is the height less one, so row 31 comes out at exactly 0
    /// and the header ends without a visible line; change both numbers together.
    /// </summary>
    private static readonly Lazy<Sprite> TopFade = new(() => Gradient("fade-top", 1, 32, (_, y) => 1f - y / 31f));
    private static readonly Lazy<Sprite> BottomFade = new(() => Gradient("fade-bottom", 1, 32, (_, y) => y / 31f));

    /// <summary>
    /// Each pixel takes Shade's colour with its alpha times the factor for that spot, which should
    /// stay within 0 to 1. In the left fade, x = 0 gives 0.78, x = 31 about 0.26 and x = 63
    /// nothing. The textures are one pixel across the fade's direction, as the panels stretch them
    /// to size.
    /// </summary>
    private static Sprite Gradient(string name, int w, int h, Func<int, int, float> alpha)
    {
        var t = new Texture(name, w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, Shade with { A = Shade.A * alpha(x, y) });
        // Comes after the last SetPixel, to announce the finished pixels before the sprite is made
        // from them.
        t.Changed();
        return new Sprite(t);
    }
}
