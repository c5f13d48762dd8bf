using System.Numerics;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Ads;
using Skyfist.Game.Beam;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Content;
using Skyfist.Game.Frontend;
using Skyfist.Game.Level;
using Skyfist.Game.Missions;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Game.Platform.Offscreen;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Sound;
using Skyfist.Game.UI;
using static Skyfist.Game.UI.UiKit;

namespace Skyfist.Game.Scenes;

/// <summary>The gameplay scene: the city, the hero, the level controller with its panels, and the twenty level roots.</summary>
public static class GamePlayScene
{
    /// <summary>Start points; the level table uses indices 0, 1, 5, 7, 9, 11, 13, 14, 17 and 18.</summary>
    public const int StartPointCount = 19;

    /// <summary>Above everything else on the level's canvas (the intro's curtain and jump-out button are
    /// added later): the briefing, the results, pause and the rating request.</summary>
    public const int PanelOrder = 10;

    /// <summary>What the tutorial panel says until the first level's lesson writes over it.</summary>
    public const string WelcomeText = "Move with the stick, fight with PUNCH and KICK, take off with FLY.";

    public static void Build(Runtime rt)
    {
        GameState.ResetForLevel(rt);
        // The fight sounds' voices are made with the level, not at the first blow or the first soldier's alert.
        SfxPlayer.Prepare(rt);
        rt.CreateObject("Banners").AddComponent<BannerController>();
        City.Build(rt);
        WorldEdge.Build(rt);

        var cameraObject = rt.CreateObject("Main Camera");
        cameraObject.AddComponent<CameraView>().Far = 600f;
        cameraObject.AddComponent<ViewAngle>();
        var orbit = cameraObject.AddComponent<OrbitCamera>();
        // Far enough back to see the hero whole and the street ahead.
        orbit.CameraOffset = new Vector3(0.6f, 0.5f, 4.4f);
        cameraObject.AddComponent<ClearView>();

        var start = new Vector3(0, City.GroundHeight, 0);
        var hero = HeroBuilder.Build(rt, cameraObject.Transform, start);
        orbit.Target = hero.Hero.Transform;

        var level = rt.CreateObject("GamePlay");
        var gp = level.AddComponent<GamePlay>();
        var arrows = level.AddComponent<OffscreenMarkers>();
        arrows.Styles = Objectives.ArrowStyles();
        arrows.Classify = Objectives.ArrowKindOf;
        arrows.InViewKinds = Objectives.InViewKinds();
        level.AddComponent<PauseKeys>().Level = gp;
        var touchView = level.AddComponent<TouchControlsView>();
        gp.Player = hero.Hero;
        gp.Health = hero.Health;
        gp.tpsooo = orbit;
        gp.MatOfPlayer = hero.Skin;
        gp.TexturesOfPlayer = HeroBuilder.GarageTextures;

        var content = rt.CreateObject("Levels");
        for (int i = 1; i <= LevelData.RootCount; i++)
        {
            var root = rt.CreateObject("L" + i, content);
            root.SetActive(false);
            gp.SetLevelRoot(i, root);
        }
        gp.PlayerPoints = StartPoints(rt);

        gp.Gamesource = level.AddComponent<AudioSource>();
        // The result stingers: the music steps back under them, and they are heard over the held world.
        gp.Gamesource.DucksMusic = true;
        gp.Gamesource.Bus = AudioBus.Ui;
        gp.Levelcomp = SoundLibrary.Get(SoundNames.Win);
        gp.LevelFail = SoundLibrary.Get(SoundNames.Lose);
        gp.SoundAudioSource = rt.CreateObject("ButtonSounds").AddComponent<AudioSource>();
        gp.SoundAudioSource.Bus = AudioBus.Ui;
        gp.ButtonSoundClip = SoundLibrary.Get(SoundNames.Click);
        Soundtrack(rt, gp, hero.Hero);

        BuildUi(rt, gp, touchView);
        // The arrows keep off every widget of the play screen.
        arrows.Hud = gp.GamePnl;
        arrows.Covers = [gp.DesPnl];
        // The sight lies over every panel's text (the briefing's runs with game time going), so it hides under each.
        if (level.GetComponent<BeamSight>() is { } sight)
            sight.Covers = [gp.DesPnl, gp.TutorialPnl, gp.PausePnl, gp.CompletePnl, gp.FailPnl, gp.RatePnl, gp.LoadingPnl];
        // The bar of key caps spreads over the play screen's layer, so it names its row itself.
        if (touchView.Bar is { } keyBar) keyBar.KeptOffBy = arrows.KeepOut;
        LevelContent.Build(rt, gp, hero.Hero);
        WorldContent.Build(rt);
    }

    /// <summary>The level's music in two layers, the city's own sound under everything, and the buttons' hover tick.</summary>
    private static void Soundtrack(Runtime rt, GamePlay gp, SceneObject hero)
    {
        // Side by side, in case the start-up's worker has not made them yet.
        SoundLibrary.Prepare(SoundLibrary.LevelLong);
        var music = rt.CreateObject("LevelMusic");
        var layers = music.AddComponent<LevelMusic>();
        layers.Calm = music.AddComponent<AudioSource>();
        layers.Fight = rt.CreateObject("FightLayer", music).AddComponent<AudioSource>();
        layers.CalmClip = SoundLibrary.Get(SoundNames.LevelCalm);
        layers.FightClip = SoundLibrary.Get(SoundNames.LevelFight);
        layers.Travel = rt.CreateObject("TravelLayer", music).AddComponent<AudioSource>();
        layers.TravelClip = SoundLibrary.Get(SoundNames.LevelTravel);
        layers.Boss = rt.CreateObject("BossLayer", music).AddComponent<AudioSource>();
        layers.BossClip = SoundLibrary.Get(SoundNames.LevelBoss);
        layers.Stinger = rt.CreateObject("BossStinger", music).AddComponent<AudioSource>();
        layers.BossArrivalSound = SoundLibrary.Get(SoundNames.BossArrival);
        layers.Level = gp;
        layers.Hero = hero;

        // The city's bed in three loops of prime lengths on one object, the rumble first.
        var ambience = rt.CreateObject("CityAmbience");
        foreach (var (name, volume) in new[] { (SoundNames.City, 1f), (SoundNames.CityTraffic, 0.6f), (SoundNames.CityEvents, 1f) })
        {
            var city = ambience.AddComponent<AudioSource>();
            city.Clip = SoundLibrary.Get(name);
            city.Volume = volume;
            city.Loop = true;
            city.Bus = AudioBus.Ambience;
            city.PlayOnEnable = true;
        }

        var ui = gp.SoundAudioSource!.Owner.AddComponent<UiSounds>();
        ui.Source = gp.SoundAudioSource;
        ui.HoverSound = SoundLibrary.Get(SoundNames.Hover);
        ui.FocusSound = SoundLibrary.Get(SoundNames.Focus);

        var ticks = gp.SoundAudioSource.Owner.AddComponent<CountdownTicks>();
        ticks.Level = gp;
        ticks.Source = gp.SoundAudioSource;
        ticks.TickSound = SoundLibrary.Get(SoundNames.Tick);
        ticks.FinalTickSound = SoundLibrary.Get(SoundNames.TickFinal);
    }

    private static SceneObject[] StartPoints(Runtime rt)
    {
        var parent = rt.CreateObject("StartPoints");
        var points = new SceneObject[StartPointCount];
        for (int i = 0; i < points.Length; i++)
        {
            var p = rt.CreateObject("Start" + i, parent);
            // Round the open crossing in the middle of the city, facing its centre.
            float angle = i * MathF.Tau / points.Length;
            // Spaces the points evenly on a circle of radius 18 at ground height. With 19 points
            // the step is about 19 degrees: index 0 lies at (0, 10, 18) and index 5, at about 94.7
            // degrees, near (17.9, 10, -1.5). The four blocks City skips leave 40 units free each
            // way, so the circle stays clear of buildings.
            var at = new Vector3(MathF.Sin(angle) * 18f, City.GroundHeight, MathF.Cos(angle) * 18f);
            p.Transform.Position = at;
            p.Transform.LookAt(new Vector3(0, City.GroundHeight, 0));
            points[i] = p;
        }
        return points;
    }

    private static void BuildUi(Runtime rt, GamePlay gp, TouchControlsView touchView)
    {
        var canvas = Node(rt, "Canvas", null, r => r.Stretch());

        // Play: the HUD and the touch controls.
        var game = Node(rt, "GamePnl", canvas, r => r.Stretch());
        gp.GamePnl = game;
        gp.sliderH = Bar(rt, "HealthBar", game, HeroBuilder.StartHealth, new Color(0.85f, 0.15f, 0.15f), At(0, 0, 24, 24, 320, 26));
        var hud = game.AddComponent<Hud>();
        // Above the action bar and the touch buttons, clear of the stick.
        var captionBox = Panel(rt, "CaptionBox", game, new Color(0.02f, 0.03f, 0.06f, 0.78f), At(0.5f, 1, -40, -200, 440, 40));
        var captions = gp.Owner.AddComponent<SoundCaptions>();
        captions.Level = gp;
        captions.Box = captionBox;
        captions.Line = Text(rt, "CaptionText", captionBox, "", 22, TextAlign.Center, r => r.Stretch(), Color.White);
        var palette = game.AddComponent<PaletteLook>();
        palette.Arrows = gp.Owner.GetComponent<OffscreenMarkers>();
        palette.HealthFill = gp.sliderH.FillRect!.Owner.GetComponent<Image>();
        hud.HealthLabel = Text(rt, "HealthText", gp.sliderH.Owner, "", 20, TextAlign.Center, r => r.Stretch());
        // Below the small banner's strip along the top (a fifth again as big as its nominal 320×50).
        gp.TimerText = Text(rt, "TimerText", game, "", 34, TextAlign.Center, At(0.5f, 0, 0, 70, 240, 42));
        hud.CashLabel = Text(rt, "CashLabel", game, "", 28, TextAlign.Center, At(0.5f, 0, 0, 114, 240, 34), new Color(1f, 0.85f, 0.25f));
        IconButton(rt, "PauseButton", game, UiIcon.Pause, At(1, 0, -24, 20, 64, 64), gp, nameof(GamePlay.pause));
        var mapObject = Panel(rt, "Map", game, new Color(0.05f, 0.08f, 0.12f, 0.6f), At(1, 0, -24, 100, 200, 200));
        mapObject.AddComponent<MinimapView>();
        gp.Map = mapObject;
        // Down the left under the objective line, where nothing else of the play screen goes.
        var legend = MinimapLegend.Build(rt, game, new Vector2(0, 0), new Vector2(24, 104), mapObject,
        [
            (MinimapIcon.Enemy, null, "Enemy"),
            (MinimapIcon.Objective, null, "Goal"),
            (MinimapIcon.Objective, Color.White, "Hospital"),
            (MinimapIcon.Pickup, null, "Cash, health"),
            (MinimapIcon.Friend, null, "Police"),
        ]);
        legend.SeenKey = StoreKeys.MapLegend;

        var stick = Panel(rt, "Joystick", game, new Color(1, 1, 1, 0.18f), At(0, 1, 60, -60, 200, 200));
        var knob = Panel(rt, "Knob", stick, new Color(1, 1, 1, 0.5f), Centered(0, 0, 80, 80));
        stick.AddComponent<OnScreenStick>().Knob = knob.GetComponent<UiRect>();

        var pad = new Color(1, 1, 1, 0.28f);
        gp.Run = TouchButton(rt, game, "Run", VirtualButtons.Run, At(1, 1, -350, -40, 110, 110), pad);
        gp.Punch = TouchButton(rt, game, "Punch", VirtualButtons.Punch, At(1, 1, -170, -150, 120, 120), pad);
        gp.Kick = TouchButton(rt, game, "Kick", VirtualButtons.Kick, At(1, 1, -40, -150, 120, 120), pad);
        TouchButton(rt, game, "Jump", VirtualButtons.Jump, At(1, 1, -40, -20, 120, 110), pad);
        gp.Fly = TouchButton(rt, game, "Fly", VirtualButtons.Fly, At(1, 1, -170, -20, 110, 110), pad);
        gp.flyDes = Text(rt, "FlyHint", game, ControlHints.TouchFlyHint, 20, TextAlign.Right, At(1, 1, -300, -154, 230, 36)).Owner;
        gp.flyDes.SetActive(false);
        hud.FlyHint = gp.flyDes;

        gp.ArrowMap = Arrow(rt, game, "ArrowMap", At(1, 0, -240, 190, 60, 40), 0);
        gp.ArrowWalk = Arrow(rt, game, "ArrowWalk", At(0, 1, 280, -150, 60, 40), 180);
        gp.ArrowRun = Arrow(rt, game, "ArrowRun", At(1, 1, -464, -75, 52, 36), 0);
        gp.ArrowPunch = Arrow(rt, game, "ArrowPunch", At(1, 1, -300, -200, 60, 40), 0);
        gp.ArrowKick = Arrow(rt, game, "ArrowKick", At(1, 1, -70, -274, 60, 40), 90);
        gp.ArrowFly = Arrow(rt, game, "ArrowFly", At(1, 1, -284, -55, 52, 36), 0);
        foreach (var a in new[] { gp.ArrowMap, gp.ArrowWalk, gp.ArrowRun, gp.ArrowPunch, gp.ArrowKick, gp.ArrowFly }) a!.SetActive(false);

        // Objects the briefing reveals once the tutorial is done.
        // Under the small banner's band, left of the timer; a long line breaks downward, never up under the banner.
        var objective = Text(rt, "Objective", game, "", 20, TextAlign.TopLeft, At(0, 0, 24, 68, 496, 26));
        objective.Owner.AddComponent<ObjectiveLine>().Line = objective;
        gp.TutorialGm = objective.Owner;
        var controls = Text(rt, "Controls", game, "", 18, TextAlign.Left, At(0, 1, 24, -8, 700, 26));
        var controlsHint = controls.Owner.AddComponent<ControlsHint>();
        controlsHint.Text = controls;
        controlsHint.FlyButton = gp.Fly;
        gp.TutorialGm2 = controls.Owner;

        // With keys or a pad the on-screen controls fold into a row of key caps along the bottom edge.
        var bar = Node(rt, "ActionBar", game, r => r.Stretch()).AddComponent<ActionBar>();
        bar.Controls = game;
        touchView.Bar = bar;
        controlsHint.Bar = bar;
        // The first level's lesson points at the on-screen controls, so they keep their full size while it runs.
        touchView.KeepFullSize = () => Lesson.Timed(rt.Store);

        // The briefing every level opens on; a level whose briefing leaves its route unsaid gets a line of its own under it.
        // A level with soldiers says what fells them, with the keys, under that.
        int levelNumber = rt.Store.GetInt(StoreKeys.LevelNumber);
        string? goal = LevelTable.Row(levelNumber)?.Goal;
        bool soldiers = LevelMission.HasSoldiers(levelNumber);
        // Where soldiers stand, the beam's sight shows where a beam would go.
        if (soldiers && gp.Player?.GetComponent<BehaviourManager>() is { } heroManager)
        {
            var sight = gp.Owner.AddComponent<Skyfist.Game.Beam.BeamSight>();
            sight.Manager = heroManager;
            sight.Hud = game;
        }
        int lines = (goal is null ? 0 : 1) + (soldiers ? 1 : 0);
        var des = DimScreen(rt, "DesPnl", canvas);
        des.GetComponent<UiRect>()!.SortOrder = PanelOrder;
        var card = TitledCard(rt, des, "MISSION", 760, 360 + 40 * lines + (lines > 1 ? 20 : 0));
        gp.DiscriptionText = Text(rt, "DiscriptionText", card, "", 28, TextAlign.Center, lines == 0 ? Centered(0, 0, 680, 180) : Centered(0, -40 - 30 * (lines - 1), 680, 130));
        if (goal is not null) Text(rt, "MissionGoal", card, goal, 22, TextAlign.Center, Centered(0, 50 - 30 * (lines - 1), 680, 56), new Color(1f, 0.85f, 0.25f));
        if (soldiers)
        {
            var tip = card.AddComponent<SoldierTip>();
            tip.Text = Text(rt, "SoldierTip", card, "", 21, TextAlign.Center, Centered(0, 50 + 30 * (lines - 1), 700, 56), new Color(1f, 0.85f, 0.25f));
        }
        Focus.On(des, Button(rt, "OkButton", card, "OK", At(0.5f, 1, 0, -28, 200, 64), gp, nameof(GamePlay.Desok)));
        gp.DesPnl = des;
        legend.Covers = [des];

        // Low in the middle, between the stick and the buttons it points at.
        var tutorial = Card(rt, "TutorialPnl", canvas, At(0.5f, 1, -90, -24, 400, 176));
        Rounded(rt, "CardTop", tutorial, UiStyle.Accent, 3f, At(0.5f, 0, 0, 8, 70, 5));
        gp.TutorialText = Text(rt, "TutorialText", tutorial, WelcomeText, 22, TextAlign.Center, At(0.5f, 0, 0, 14, 376, 80));
        Focus.On(tutorial, Button(rt, "TutorialOk", tutorial, "OK", At(0.5f, 1, 0, -8, 120, 40), gp, nameof(GamePlay.ok)));
        var hints = canvas.AddComponent<ControlHints>();
        hints.Lesson = gp.TutorialText;
        hints.LessonKeys = Text(rt, "TutorialKeys", tutorial, "", 18, TextAlign.Center, At(0.5f, 0, 0, 98, 390, 24), new Color(1f, 0.85f, 0.25f));
        hints.FlyHint = gp.flyDes!.GetComponent<Label>();
        gp.TutorialPnl = tutorial;
        // The card names the keys itself, over the middle of the bottom edge: the bar steps aside meanwhile.
        bar.StandAsideFor = [tutorial];
        tutorial.SetActive(false);
        // Just above the tutorial panel it closes, clear of the briefing's title.
        gp.TutorialButton = Button(rt, "TutorialButton", canvas, "LET'S GO", At(0.5f, 1, -90, -206, 220, 56), gp, nameof(GamePlay.LetsGo)).Owner;
        Focus.On(gp.TutorialButton, gp.TutorialButton.GetComponent<Button>());
        gp.TutorialButton.SetActive(false);
        var queue = canvas.AddComponent<PanelQueue>();
        queue.Briefing = des;
        queue.Waiting = [tutorial, gp.TutorialButton];

        var loading = Screen(rt, "LoadingPnl", canvas, new Color(0.02f, 0.03f, 0.06f, 1f));
        loading.GetComponent<UiRect>()!.SortOrder = PanelOrder;
        Text(rt, "LoadingText", loading, "LOADING...", 44, TextAlign.Center, r => r.Stretch());
        gp.LoadingPnl = loading;

        var complete = ResultPanel(rt, canvas, "CompletePnl", "LEVEL COMPLETE", new Color(0.2f, 0.75f, 0.3f));
        // The cash lines high on the card, the record and medal lines under them, the buttons at the foot.
        gp.TotalCashText = Text(rt, "TotalCashText", complete, "", 28, TextAlign.Center, Centered(0, -88, 600, 38));
        gp.LevelCashText = Text(rt, "LevelCashText", complete, "", 28, TextAlign.Center, Centered(0, -46, 600, 38));
        var restart = Button(rt, "RestartButton", complete, "RESTART", At(0.5f, 1, -220, -30, 200, 64), gp, nameof(GamePlay.Restart));
        var menu = Button(rt, "MenuButton", complete, "MENU", At(0.5f, 1, 0, -30, 200, 64), gp, nameof(GamePlay.Menu));
        var next = Button(rt, "NextButton", complete, "NEXT", At(0.5f, 1, 220, -30, 200, 64), gp, nameof(GamePlay.Next));
        gp.NextButton = next.Owner;
        complete.AddComponent<ButtonRow>().Items = [restart.Owner.GetComponent<UiRect>()!, menu.Owner.GetComponent<UiRect>()!, next.Owner.GetComponent<UiRect>()!];
        // After the last level there is no next.
        Focus.On(complete.Parent!, next, menu, restart);
        gp.CompletePnl = complete.Parent;
        gp.AssistWinLine = AssistLine(rt, complete);
        RecordsUi.Build(rt, gp, game, complete);

        var fail = ResultPanel(rt, canvas, "FailPnl", "MISSION FAILED", new Color(0.85f, 0.2f, 0.2f));
        gp.TotalfailText = Text(rt, "TotalfailText", fail, "", 28, TextAlign.Center, Centered(0, -40, 600, 40));
        gp.Levelfailcashtext = Text(rt, "Levelfailcashtext", fail, "", 28, TextAlign.Center, Centered(0, 10, 600, 40));
        Focus.On(fail.Parent!, Button(rt, "RetryButton", fail, "RETRY", At(0.5f, 1, -110, -30, 200, 64), gp, nameof(GamePlay.Restart)));
        Button(rt, "FailMenuButton", fail, "MENU", At(0.5f, 1, 110, -30, 200, 64), gp, nameof(GamePlay.Menu));
        gp.FailPnl = fail.Parent;
        gp.AssistFailLine = AssistLine(rt, fail);

        var pause = ResultPanel(rt, canvas, "PausePnl", "PAUSED", new Color(0.95f, 0.62f, 0.12f));
        var resume = Button(rt, "ResumeButton", pause, "RESUME", Centered(0, -20, 260, 64), gp, nameof(GamePlay.Resume));
        Focus.On(pause.Parent!, resume).WithBack(resume);
        var options = OptionsPanel.Build(rt, canvas);
        Button(rt, "PauseOptions", pause, "OPTIONS", Centered(0, 56, 260, 56), options, nameof(OptionsScreen.Open), fontSize: 24);
        Button(rt, "PauseRestart", pause, "RESTART", At(0.5f, 1, -110, -30, 200, 64), gp, nameof(GamePlay.Restart));
        Button(rt, "PauseMenu", pause, "MENU", At(0.5f, 1, 110, -30, 200, 64), gp, nameof(GamePlay.Menu));
        gp.PausePnl = pause.Parent;

        var rate = ResultPanel(rt, canvas, "RatePnl", "ENJOYING SKYFIST?", new Color(0.3f, 0.6f, 0.95f));
        Text(rt, "RateText", rate, "Rate us on the store!", 28, TextAlign.Center, Centered(0, -20, 600, 40));
        var rateYes = Button(rt, "RateButton", rate, "RATE", At(0.5f, 1, -110, -30, 200, 64), gp, nameof(GamePlay.Rate));
        var rateNo = Button(rt, "RateNoButton", rate, "LATER", At(0.5f, 1, 110, -30, 200, 64), gp, nameof(GamePlay.RateNo));
        // The neutral answer first: a player confirming through the panels never lands on the store.
        Focus.On(rate.Parent!, rateNo, rateYes).WithBack(rateNo);
        gp.RatePnl = rate.Parent;

        // Every button of the level clicks.
        var buttons = new List<Button>();
        canvas.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var b in buttons) b.AddCommand(gp, nameof(GamePlay.ButttonSound));

        foreach (var p in new[] { loading, complete.Parent!, fail.Parent!, pause.Parent!, rate.Parent! }) p.SetActive(false);
    }

    /// <summary>A dimmed screen with a card in the middle; returns the card, whose parent is the panel.</summary>
    /// <summary>Under the ribbon: says the level was played in assist mode; shown by the level when it was.</summary>
    private static SceneObject AssistLine(Runtime rt, SceneObject card)
    {
        var line = Text(rt, "AssistLine", card, "ASSIST MODE", 20, TextAlign.Center, Centered(0, -128, 400, 24), new Color(0.6f, 0.85f, 1f)).Owner;
        line.SetActive(false);
        return line;
    }

    private static SceneObject ResultPanel(Runtime rt, SceneObject canvas, string name, string title, Color accent)
    {
        var screen = DimScreen(rt, name, canvas);
        screen.GetComponent<UiRect>()!.SortOrder = PanelOrder;
        var card = Card(rt, "Card", screen, Centered(0, 20, 720, 380));
        // The win's large banner takes the top-left corner: the card steps right of it.
        screen.AddComponent<BannerClearance>().Card = card.GetComponent<UiRect>();
        // The result's banner: a ribbon across the top edge of the card.
        var ribbon = Rounded(rt, "Banner", card, accent, UiStyle.ButtonRadius, At(0.5f, 0, 0, -34, 560, 76));
        var image = ribbon.GetComponent<Image>()!;
        image.DropShadow = UiStyle.Shadow;
        image.BorderColor = Color.Lerp(accent, Color.White, 0.45f);
        image.BorderWidth = 3f;
        Text(rt, "Title", ribbon, title, UiStyle.Title - 6f, TextAlign.Center, r => r.Stretch(), CaptionOn(accent));
        return card;
    }

    private static SceneObject Arrow(Runtime rt, SceneObject parent, string name, Action<UiRect> place, float rotation)
    {
        var o = Node(rt, name, parent, place);
        var image = o.AddComponent<Image>();
        image.Color = new Color(1f, 0.85f, 0.1f);
        image.Sprite = ArrowSprite.Value;
        image.Rotation = rotation;
        return o;
    }

    private static readonly Lazy<Sprite> ArrowSprite = new(() =>
    {
        const int w = 32, h = 20;
        var t = new Texture("arrow", w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // A right-pointing arrow: a shaft and a head.
                float fy = MathF.Abs(y - (h - 1) / 2f);
                bool head = x >= w / 2 && fy <= (w - 1 - x) * (h / 2f) / (w / 2f);
                bool shaft = x < w / 2 && fy <= h / 6f;
                t.SetPixel(x, y, head || shaft ? Color.White : Color.Clear);
            }
        t.Changed();
        return new Sprite(t);
    });
}
