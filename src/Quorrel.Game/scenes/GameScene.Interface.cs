using System.Numerics;
using Quorrel.Engine;
using static Quorrel.Game.Scenes.InterfaceKit;

namespace Quorrel.Game.Scenes;

// The screen interface of the game scene: one canvas of 1080 units across, its children in the order they draw
// (a later one is on top and takes a press first):
//
// - pnl_inGame: score, progress bar and level badges; never faded, and it takes no presses.
// - pnl_touch: an invisible sheet over the field whose press starts the round and also reaches the steering.
// - pnl_menu: the swipe hint, the settings button and the level code; open at the scene start, with no
//   background of its own, so the field stays in view.
// - The panels that open over the field: level complete, continue, restart, end of game, rating, settings.
//   They start closed, in the state a closing fade leaves: every image, text, button and slider disabled and
//   transparent, but for texts on inactive objects, which no fade touches. A panel's own image is its background. Fades open every other image and text fully opaque,
//   so their colours are solid ones chosen to sit on the background.
// - The admin controls in the bottom left corner, over the panels, hidden until the scene start finds admin rights,
//   and above them the level test mode's panel, shown while the test mode is on.
// - img_flash over everything.
public static partial class GameScene
{
    /// <summary>Corners of a five-pointed star, point up, centred in its rectangle.</summary>
    private static readonly Vector2[] StarOutline = MakeStar(0.47f);

    /// <summary>A triangle pointing right: the play sign, and an arrowhead.</summary>
    private static readonly Vector2[] PointRight = [new(0, 0), new(1, 0.5f), new(0, 1)];
    private static readonly Vector2[] PointLeft = [new(1, 0), new(1, 1), new(0, 0.5f)];

    /// <summary>A speaker's cone, narrow where it meets the speaker's body on the left.</summary>
    private static readonly Vector2[] Cone = [new(0, 0.3f), new(1, 0), new(1, 1), new(0, 0.7f)];

    /// <summary>A stroke from the top left corner to the bottom right one, cutting <paramref name="w"/> of each side at its ends.</summary>
    private static Vector2[] Slash(float w) => [new(0, 1 - w), new(w, 1), new(1, w), new(1 - w, 0)];

    /// <summary>Lays out the screen interface, hands its elements to the interface owner and binds its controls.</summary>
    private static void ScreenInterface(UIManager ui)
    {
        var canvas = Ui.CreateCanvas("Interface");
        var root = canvas.transform;

        InGameDisplay(ui, root);
        TouchPanel(ui, root);
        Menu(ui, root);
        LevelCompletePanel(ui, root);
        ContinuePanel(ui, root);
        RestartPanel(ui, root);
        GameEndPanel(ui, root);
        RatePanel(ui, root);
        SettingsPanel(ui, root);
        AdminControls(ui, root);
        TestPanel(ui, root);

        var flash = FullScreen("img_flash", root, Color.white, hit: false);
        flash.enabled = false;
        ui.imgs.img_flash = flash;

        foreach (var panel in new[] { ui.panels.pnl_levelComp, ui.panels.pnl_continue, ui.panels.pnl_restart, ui.panels.pnl_gameEnd, ui.panels.pnl_rate, ui.panels.pnl_settings })
            Closed(panel!);
    }

    private static void InGameDisplay(UIManager ui, Transform root)
    {
        var panel = Panel("pnl_inGame", root, null);
        ui.panels.pnl_inGame = panel.gameObject;
        var t = panel.transform;

        var shadow = Label("Score Shadow", t, new Vector2(0, -173), new Vector2(700, 150), "0", 124, new Color(0, 0, 0, 0.5f), anchor: Top);
        var score = Label("txt_score", t, new Vector2(0, -165), new Vector2(700, 150), "0", 124, Look.Text, anchor: Top);
        shadow.gameObject.AddComponent<TextShadow>().source = score;
        ui.txts.txt_score = score;

        // Translucent is fine here: nothing fades this display.
        var track = Shape("Bar Track", t, new Vector2(0, -315), new Vector2(620, 44), new Color(0, 0, 0, 0.38f), 22, Top);
        var bar = Shape("img_bar", track.transform, Vector2.Zero, new Vector2(604, 28), GameMaterials.Light, 14);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0;
        ui.imgs.img_bar = bar;

        // The current level in a full badge, the next one in a ring.
        var start = Disc("Level Start Badge", t, new Vector2(-372, -315), 108, GameMaterials.Light, Top);
        ui.txts.txt_lvlStart = Label("txt_lvlStart", start.transform, Vector2.Zero, new Vector2(108, 108), "1", 54, Look.Page);
        var end = Disc("Level End Badge", t, new Vector2(372, -315), 108, GameMaterials.Light, Top);
        var hollow = Disc("Hollow", end.transform, Vector2.Zero, 88, Look.Face);
        ui.txts.txt_lvlEnd = Label("txt_lvlEnd", hollow.transform, Vector2.Zero, new Vector2(108, 108), "2", 54, Look.Text);
    }

    /// <summary>
    /// A sheet over the whole field, all but transparent (hit testing skips a graphic of alpha 0). It hands the
    /// press on to the game's input as well, so the same touch that starts the round starts steering the ball.
    /// </summary>
    private static void TouchPanel(UIManager ui, Transform root)
    {
        var sheet = FullScreen("pnl_touch", root, new Color(1, 1, 1, 0.001f), hit: true);
        var handler = sheet.gameObject.AddComponent<PointerHandler>();
        handler.consumesPress = false;
        handler.onPointerDown.AddListener(_ => GameManager.Instance.startGame());
        ui.panels.pnl_touch = sheet.gameObject;
    }

    private static void Menu(UIManager ui, Transform root)
    {
        var panel = Panel("pnl_menu", root, null);
        ui.panels.pnl_menu = panel.gameObject;
        var t = panel.transform;

        ui.handAnimation = HandHint(t);

        // The behaviour of this button comes with the settings panel's switches.
        var settings = Disc("Settings Button", t, new Vector2(-96, -112), 116, Look.Surface, TopRight);
        settings.raycastTarget = true;
        settings.gameObject.AddComponent<Button>().targetGraphic = settings;
        foreach (var (y, knob) in new[] { (20f, -13f), (0f, 12f), (-20f, -4f) })
        {
            Shape("Line", settings.transform, new Vector2(0, y), new Vector2(58, 7), Look.Text, 3.5f);
            Disc("Knob", settings.transform, new Vector2(knob, y), 19, Look.Text);
        }

        var code = Label("txt_csvCode", t, new Vector2(-36, 28), new Vector2(480, 48), "", 30, Look.Text with { a = UIManager.CsvCodeAlpha },
            TextAnchor.LowerRight, BottomRight);
        code.rectTransform.pivot = new Vector2(1, 0);
        ui.txts.txt_csvCode = code;
    }

    /// <summary>A finger swiping along a track below the ball; the finger's tip rides on the track.</summary>
    private static SceneObject HandHint(Transform parent)
    {
        var hint = Node("Hand Hint", parent, Bottom, new Vector2(0, 250), new Vector2(600, 220));
        Shape("Swipe Track", hint.transform, new Vector2(0, 0), new Vector2(440, 12), Look.Track, 6);
        Shape("Arrow Left", hint.transform, new Vector2(-250, 0), new Vector2(30, 38), Look.Track).outline = PointLeft;
        Shape("Arrow Right", hint.transform, new Vector2(250, 0), new Vector2(30, 38), Look.Track).outline = PointRight;

        // Pivot at the fingertip, on the track.
        var hand = Node("Hand", hint.transform, Centre, Vector2.Zero, new Vector2(150, 200));
        hand.pivot = new Vector2(0.5f, 1);
        hand.transform.localScale = new Vector3(0.9f, 0.9f, 1);
        var pieces = new (string name, Vector2 at, Vector2 size, float radius)[]
        {
            ("Thumb", new(-40, -128), new(34, 66), 17),
            ("Ring Finger", new(58, -98), new(30, 54), 15),
            ("Middle Finger", new(32, -88), new(32, 62), 16),
            ("Index Finger", new(0, -56), new(40, 112), 20),
            ("Palm", new(16, -148), new(108, 104), 40),
            ("Cuff", new(18, -206), new(92, 34), 12),
        };
        foreach (var (name, at, size, radius) in pieces)
            Shape(name + " Outline", hand.transform, at, size + new Vector2(12, 12), Look.Ink, radius + 6, Top);
        foreach (var (name, at, size, radius) in pieces)
            Shape(name, hand.transform, at, size, name == "Cuff" ? Look.Sky : GameMaterials.Light, radius, Top);
        hand.gameObject.AddComponent<SwipeHint>();
        return hint.gameObject;
    }

    private static void LevelCompletePanel(UIManager ui, Transform root)
    {
        var panel = Panel("pnl_levelComp", root, Look.Shade);
        ui.panels.pnl_levelComp = panel.gameObject;
        var t = panel.transform;

        var confetti = new (float x, float y, float w, float h, Color c)[]
        {
            (-400, 420, 30, 30, Look.Gold), (-330, 560, 22, 52, Look.Sky), (-190, 520, 50, 20, Look.Warm),
            (-90, 610, 24, 24, Look.Go), (110, 590, 20, 48, Look.Sky), (200, 530, 26, 26, Look.Warm),
            (340, 580, 52, 22, Look.Gold), (420, 400, 24, 24, Look.Go), (-450, 200, 20, 46, Look.Warm),
            (460, 170, 30, 30, Look.Sky), (-360, -150, 26, 26, Look.Go), (-150, -190, 50, 20, Look.Gold),
            (160, -170, 22, 22, Look.Sky), (370, -130, 20, 48, Look.Warm),
        };
        foreach (var (x, y, w, h, c) in confetti)
            Shape("Confetti", t, new Vector2(x, y), new Vector2(w, h), c, MathF.Min(w, h) / 2);

        Shape("Star Left", t, new Vector2(-205, 255), new Vector2(150, 150), Look.Gold).outline = StarOutline;
        Shape("Star Right", t, new Vector2(205, 255), new Vector2(150, 150), Look.Gold).outline = StarOutline;
        Shape("Star Middle", t, new Vector2(0, 310), new Vector2(210, 210), Look.Gold).outline = StarOutline;

        // Wide enough for the English text at this size, with the round ends clear.
        var ribbon = Shape("Ribbon", t, new Vector2(0, 20), new Vector2(920, 180), Look.Warm, 90);
        ui.txts.txt_levelCompleted = Label("txt_levelCompleted", ribbon.transform, Vector2.Zero, new Vector2(920, 180),
            LocalizationManager.LevelCompleted, 100, Look.Text);
        ui.txts.txt_bestTime = Label("txt_bestTime", t, new Vector2(0, -290), new Vector2(900, 90), "", 64, Look.Gold);
    }

    private static void ContinuePanel(UIManager ui, Transform root)
    {
        var panel = Panel("pnl_continue", root, Look.Shade);
        ui.panels.pnl_continue = panel.gameObject;
        var t = panel.transform;

        ui.txts.txt_continueStage = Label("txt_continueStage", t, new Vector2(0, -420), new Vector2(900, 90), StageLabelSample, 64, Look.Muted, anchor: Top);
        ui.txts.txt_allTimeBest1 = Label("txt_allTimeBest1", t, new Vector2(0, -510), new Vector2(900, 70), LocalizationManager.Best + ": 0", 50, Look.Gold, anchor: Top);
        ui.txts.txt_continueQ = Label("txt_continueQ", t, new Vector2(0, 300), new Vector2(960, 150), LocalizationManager.ContinueQuestion, 116, Look.Text);

        var ring = Disc("Countdown Track", t, new Vector2(0, -40), 340, Look.Surface);
        var countdown = Disc("img_continueCountDownBar", ring.transform, Vector2.Zero, 340, Look.Gold);
        countdown.type = ImageType.Filled;
        countdown.fillMethod = FillMethod.Radial360;
        countdown.fillOrigin = 2;
        ui.imgs.img_continueCountDownBar = countdown;
        var face = Disc("Countdown Face", ring.transform, Vector2.Zero, 280, Look.Face);
        ui.txts.txt_timer = Label("txt_timer", face.transform, Vector2.Zero, new Vector2(280, 280), "10", 150, Look.Text);

        // The play sign says that continuing plays a video.
        var go = Shape("btn_continue", t, new Vector2(0, -370), new Vector2(640, 156), Look.Go, 78);
        var button = MakeButton(go);
        button.onClick.AddListener(() => GameManager.Instance.OnContinueButtonClick());
        ui.btns.btn_continue = button;
        Label("Label", go.transform, new Vector2(40, 0), new Vector2(360, 156), LocalizationManager.Continue, 72, Look.Text);
        var play = Disc("Play Icon", go.transform, new Vector2(-200, 0), 96, Look.Text);
        Shape("Play Sign", play.transform, new Vector2(5, 0), new Vector2(38, 44), Look.Go).outline = PointRight;

        // Held back by the fade: the button's own image and its label, a direct child, are all there is of it.
        var decline = Shape(UIManager.NoThanksName, t, new Vector2(0, -570), new Vector2(440, 100), Look.Surface, 50);
        var no = MakeButton(decline);
        no.onClick.AddListener(() => ui.closeContinuePanel(false));
        ui.btns.btn_noThanks = no;
        Label("Label", decline.transform, Vector2.Zero, new Vector2(440, 100), LocalizationManager.NoThanks, 44, Look.Muted);
    }

    private static void RestartPanel(UIManager ui, Transform root)
    {
        var panel = Panel("pnl_restart", root, Look.Shade);
        ui.panels.pnl_restart = panel.gameObject;
        var t = panel.transform;

        ui.txts.txt_restartStage = Label("txt_restartStage", t, new Vector2(0, -420), new Vector2(900, 90), StageLabelSample, 64, Look.Muted, anchor: Top);

        // A circular arrow on a round badge: a ring with a gap, and an arrowhead at one end of the gap.
        var badge = Disc("Restart Badge", t, new Vector2(0, 180), 320, Look.Warm);
        var ring = Disc("Arrow Ring", badge.transform, Vector2.Zero, 190, Look.Text);
        Disc("Arrow Hole", badge.transform, Vector2.Zero, 130, Look.Warm);
        Shape("Arrow Gap", badge.transform, new Vector2(52, 66), new Vector2(64, 64), Look.Warm);
        Shape("Arrow Head", badge.transform, new Vector2(18, 80), new Vector2(46, 64), Look.Text).outline = PointRight;

        ui.txts.txt_tapToRestart = Label("txt_tapToRestart", t, new Vector2(0, -120), new Vector2(960, 140), LocalizationManager.TapToRestart, 100, Look.Text);
        ui.txts.txt_allTimeBest0 = Label("txt_allTimeBest0", t, new Vector2(0, -250), new Vector2(900, 80), LocalizationManager.Best + ": 0", 54, Look.Gold);

        // The whole panel is the tap target: the button sits on the panel, so a press anywhere on it reaches it.
        var tap = panel.gameObject.AddComponent<Button>();
        tap.targetGraphic = ring;
        tap.onClick.AddListener(ui.closeRestartPanel);
    }

    private static void GameEndPanel(UIManager ui, Transform root)
    {
        var panel = Panel("pnl_gameEnd", root, Look.Page);
        ui.panels.pnl_gameEnd = panel.gameObject;
        var t = panel.transform;

        Shape("Star Left", t, new Vector2(-250, 360), new Vector2(120, 120), Look.Gold).outline = StarOutline;
        Shape("Star Right", t, new Vector2(250, 360), new Vector2(120, 120), Look.Gold).outline = StarOutline;
        Shape("Star", t, new Vector2(0, 450), new Vector2(300, 300), Look.Gold).outline = StarOutline;
        Label("Title", t, new Vector2(0, 170), new Vector2(900, 150), () => LocalizationManager.Congratulations, 120, Look.Text);
        Label("Message", t, new Vector2(0, -40), new Vector2(900, 220), () => LocalizationManager.AllLevelsCompleted, 58, Look.Muted);

        var next = Shape("Next Round Button", t, new Vector2(0, -420), new Vector2(600, 156), Look.Go, 78);
        MakeButton(next).onClick.AddListener(ui.closeEndGamePanel);
        Label("Label", next.transform, Vector2.Zero, new Vector2(600, 156), () => LocalizationManager.StartNextRound, 68, Look.Text);
    }

    /// <summary>
    /// The star question, laid out as it opens; the feedback form (heading, text field, submit button) waits on
    /// inactive objects in the same place.
    /// </summary>
    private static void RatePanel(UIManager ui, Transform root)
    {
        var panel = Panel("pnl_rate", root, Look.Shade);
        ui.panels.pnl_rate = panel.gameObject;
        var card = Shape("Card", panel.transform, new Vector2(0, 40), new Vector2(920, 920), Look.Surface, 64);
        var t = card.transform;

        var close = Disc("Close Button", t, new Vector2(380, 380), 100, Look.Raised);
        var closeButton = MakeButton(close);
        Label("Label", close.transform, new Vector2(0, 4), new Vector2(100, 100), "×", 64, Look.Muted);

        var heading = Label("txt_rate", t, new Vector2(0, 250), new Vector2(820, 220), LocalizationManager.EnjoyingTheGame, 76, Look.Text);
        heading.supportRichText = true;
        ui.txts.txt_rate = heading;

        var holder = Node("Stars", t, Centre, new Vector2(0, 20), new Vector2(800, 150));
        var rate = SceneObject.Create("RateManager").AddComponent<RateManager>();
        rate.starHolder = holder.transform;
        for (int i = 0; i < 5; i++)
        {
            var star = Shape("btn_star" + i, holder.transform, new Vector2((i - 2) * 156, 0), new Vector2(140, 140), rate.emptyStar);
            star.outline = StarOutline;
            var button = MakeButton(star);
            button.onClick.AddListener(() => rate.OnClickStarButton(button));
        }
        // The round manager publishes itself only once the scene is built, so it is looked up among the scene's objects.
        var gm = Objects.FindObjectsOfType<GameManager>().FirstOrDefault(g => !g.isDestroyed);
        if (gm != null) gm.rateManager = rate;
        else Log.Warning("GameScene: no GameManager in the scene; the rating prompt is not wired to the round.");

        closeButton.onClick.AddListener(rate.CloseAndroidPopup);
        var rateButton = Pill("btn_rate", t, new Vector2(0, -270), new Vector2(560, 140), Look.Gold, LocalizationManager.RateIt, Look.Ink);
        rateButton.onClick.AddListener(rate.OnClickRateButton);
        ui.btns.btn_rate = rateButton;

        var review = Label("txt_review", t, new Vector2(0, 270), new Vector2(820, 160), LocalizationManager.MakeItBetter, 60, Look.Text);
        review.gameObject.SetActive(false);
        ui.txts.txt_review = review;

        var field = Shape("inp_review", t, new Vector2(0, 30), new Vector2(800, 280), GameMaterials.Light, 32);
        field.raycastTarget = true;
        var input = field.gameObject.AddComponent<InputField>();
        input.targetGraphic = field;
        input.characterLimit = 300;
        var typed = Label("Text", field.transform, Vector2.Zero, new Vector2(740, 230), "", 44, Look.Ink, TextAnchor.UpperLeft);
        var placeholder = Label("Placeholder", field.transform, Vector2.Zero, new Vector2(740, 230), LocalizationManager.LetUsKnow, 44,
            Look.Placeholder, TextAnchor.UpperLeft);
        input.textComponent = typed;
        input.placeholder = placeholder;
        input.onValueChanged.AddListener(_ => rate.OnInputChangeReview(input));
        input.onEndEdit.AddListener(_ => rate.OnInputEndReview(input));
        field.gameObject.SetActive(false);
        ui.inps.inp_review = input;

        var submit = Pill("btn_submit", t, new Vector2(0, -270), new Vector2(560, 140), Look.Go, LocalizationManager.Submit, Look.Text);
        submit.onClick.AddListener(rate.OnClickSubmitButton);
        submit.gameObject.SetActive(false);
        ui.btns.btn_submit = submit;
    }

    /// <summary>
    /// Two switches, vibration on and sound off as the stored defaults are, each with its icon button; the icons
    /// show vibration on (no stroke) and sound off (no waves); below them the language row. Also binds the menu's
    /// settings button, which opens and closes the panel.
    /// </summary>
    private static void SettingsPanel(UIManager ui, Transform root)
    {
        var panel = Panel("pnl_settings", root, Look.Page);
        ui.panels.pnl_settings = panel.gameObject;
        var t = panel.transform;

        Label("Title", t, new Vector2(0, -250), new Vector2(700, 130), () => LocalizationManager.Settings, 96, Look.Text, anchor: Top);
        var close = Disc("Close Button", t, new Vector2(-110, -130), 110, Look.Surface, TopRight);
        MakeButton(close).onClick.AddListener(ui.closeSettingsPanel);
        Label("Label", close.transform, new Vector2(0, 4), new Vector2(110, 110), "×", 70, Look.Muted);

        var opener = ui.panels.pnl_menu?.transform.Find("Settings Button")?.gameObject.GetComponent<Button>();
        if (opener != null) opener.onClick.AddListener(ui.openSettingsPanel);
        else Log.Warning("GameScene: the menu has no settings button; the settings panel cannot be opened.");

        var vibrationRow = Shape("Vibration Row", t, new Vector2(0, VibrationRowY), new Vector2(900, RowHeight), Look.Surface, 56);
        var vibrationIcon = IconButton("Vibration Button", vibrationRow.transform);
        var phone = Shape("Phone", vibrationIcon.transform, Vector2.Zero, new Vector2(54, 90), Look.Text, 14);
        Shape("Screen", phone.transform, new Vector2(0, 2), new Vector2(38, 64), Look.Raised, 6);
        foreach (var (x, h) in new[] { (-44f, 34f), (-58f, 20f), (44f, 34f), (58f, 20f) })
            Shape("Buzz", vibrationIcon.transform, new Vector2(x, 0), new Vector2(7, h), Look.Text, 3.5f);
        vibrationIcon.targetGraphic = phone;
        vibrationIcon.onClick.AddListener(ui.toggleVibrationWithButton);
        // A gap in the tile's colour around the stroke keeps it readable over the phone.
        var line = Shape("img_vibrationLine", vibrationIcon.transform, Vector2.Zero, new Vector2(112, 112), Look.Raised);
        line.outline = Slash(0.24f);
        Shape("Stroke", line.transform, Vector2.Zero, new Vector2(112, 112), Look.Warm).outline = Slash(0.12f);
        line.gameObject.SetActive(false);
        ui.imgs.img_vibrationLine = line;
        var vibration = Switch("sld_vibration", vibrationRow.transform, LocalizationManager.Vibration, 1);
        vibration.onValueChanged.AddListener(_ => ui.toggleVibration(vibration));
        ui.slds.sld_vibration = vibration;

        var soundRow = Shape("Sound Row", t, new Vector2(0, VibrationRowY - RowStep), new Vector2(900, RowHeight), Look.Surface, 56);
        var soundIcon = IconButton("Sound Button", soundRow.transform);
        // The waves are rings cut by a mask in the tile's colour; the speaker draws over the mask.
        var waves = Disc("img_soundWaves", soundIcon.transform, new Vector2(4, 0), 94, Look.Text);
        Disc("Gap", waves.transform, Vector2.Zero, 72, Look.Raised);
        Disc("Inner Wave", waves.transform, Vector2.Zero, 50, Look.Text);
        Disc("Inner Gap", waves.transform, Vector2.Zero, 28, Look.Raised);
        Shape("Mask", waves.transform, new Vector2(-25, 0), new Vector2(50, 98), Look.Raised);
        waves.gameObject.SetActive(false);
        ui.imgs.img_soundWaves = waves;
        var body = Shape("Speaker", soundIcon.transform, new Vector2(-38, 0), new Vector2(22, 32), Look.Text, 4);
        Shape("Cone", soundIcon.transform, new Vector2(-15, 0), new Vector2(28, 64), Look.Text).outline = Cone;
        soundIcon.targetGraphic = body;
        soundIcon.onClick.AddListener(ui.toggleSoundWithButton);
        var sound = Switch("sld_sound", soundRow.transform, LocalizationManager.Sound, 0);
        sound.onValueChanged.AddListener(_ => ui.toggleSound(sound));
        ui.slds.sld_sound = sound;

        LanguageRow(ui, t);
    }

    private const float VibrationRowY = 250, RowStep = 250, RowHeight = 210;

    /// <summary>
    /// The third row: an icon that switches to the other language, and the two languages side by side, each named
    /// in its own script, with a knob under the current one.
    /// </summary>
    private static void LanguageRow(UIManager ui, Transform panel)
    {
        var row = Shape("Language Row", panel, new Vector2(0, VibrationRowY - 2 * RowStep), new Vector2(900, RowHeight), Look.Surface, 56);
        var icon = IconButton("Language Button", row.transform);
        Label("Glyphs", icon.transform, new Vector2(0, 2), new Vector2(150, 150), "文A", 50, Look.Text);
        icon.onClick.AddListener(ui.toggleLanguageWithButton);
        Label("Label", row.transform, new Vector2(-60, 0), new Vector2(320, 100), () => LocalizationManager.Language, 62, Look.Text, TextAnchor.MiddleLeft);

        // Its right end lines up with the switches above.
        const float half = 150;
        var track = Shape("Language Choice", row.transform, new Vector2(400 - half, 0), new Vector2(2 * half, 100), Look.Track, 50);
        var buttons = new List<(GameLanguage language, Button button)>();
        foreach (var (language, x) in new[] { (GameLanguage.ZhHans, -half / 2), (GameLanguage.English, half / 2) })
        {
            // Each half of the track takes the presses for its language; together with the track they draw one shape.
            var choice = Shape(language == GameLanguage.English ? "English" : "ZhHans", track.transform, new Vector2(x, 0), new Vector2(half, 100), Look.Track, 50);
            var button = MakeButton(choice);
            button.onClick.AddListener(() => ui.chooseLanguage(language));
            buttons.Add((language, button));
        }
        // Drawn over the halves and taking no press, so a press on it reaches the half below.
        var knob = Shape("Knob", track.transform, new Vector2(-half / 2, 0), new Vector2(half - 12, 84), Look.Go, 42);
        ui.img_languageKnob = knob.rectTransform;
        foreach (var (language, button) in buttons)
        {
            var place = button.GetComponent<RectTransform>()!.anchoredPosition;
            Label(UIManager.NativeName(language), track.transform, place, new Vector2(half, 100), UIManager.NativeName(language), 34, Look.Text);
            if (language == GameLanguage.English) ui.btn_english = button;
            else ui.btn_zhHans = button;
        }
        ui.placeLanguageKnob();
    }

    /// <summary>Small controls for testers in the bottom left corner; the frame-time readout draws itself.</summary>
    private static void AdminControls(UIManager ui, Transform root)
    {
        var corner = Node("Admin", root, BottomLeft, new Vector2(130, 150), new Vector2(200, 240));
        var t = corner.transform;

        var fps = Node("FPS Indicator", t, Centre, new Vector2(0, 90), new Vector2(180, 50));
        fps.gameObject.AddComponent<FPSIndicator>();
        fps.gameObject.SetActive(false);
        ui.fpsIndicator = fps.gameObject;

        var build = Pill("Build Button", t, new Vector2(0, 10), new Vector2(180, 80), Look.Admin, () => LocalizationManager.Test, Look.Text, 40);
        build.gameObject.SetActive(false);
        ui.buildButton = build.gameObject;
        ui.btns.btn_buildMode = build;

        var restart = Pill("Restart Button", t, new Vector2(0, -90), new Vector2(180, 80), Look.Admin, () => LocalizationManager.Restart, Look.Text, 40);
        restart.onClick.AddListener(() => GameManager.Instance.RestartButtonOnClick());
        restart.gameObject.SetActive(false);
        ui.restartButton = restart.gameObject;

        // Below the progress bar, across the field: why the level on the field stopped being built.
        var notice = Node("Level Failure Notice", root, Top, new Vector2(0, -480), new Vector2(1000, 260)).gameObject.AddComponent<LevelFailureNotice>();
        var box = Shape("Box", notice.transform, Vector2.Zero, new Vector2(1000, 260), Look.Failure, 18);
        notice.text = Label("Report", box.transform, Vector2.Zero, new Vector2(960, 230), "", 30, Look.Text, TextAnchor.UpperLeft);
        notice.box = box.gameObject;
        box.gameObject.SetActive(false);
    }

    // Building blocks.

    /// <summary>An element that fills its parent, optionally with a background that takes presses.</summary>
    private static RectTransform Panel(string name, Transform parent, Color? background)
    {
        var rt = Ui.Create(name, parent);
        rt.Stretch();
        if (background is { } c)
        {
            var bg = rt.gameObject.AddComponent<Image>();
            bg.color = c;
        }
        return rt;
    }

    private static Image FullScreen(string name, Transform parent, Color color, bool hit)
    {
        var rt = Ui.Create(name, parent);
        rt.Stretch();
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = hit;
        return img;
    }

    /// <summary>A rounded button with a centred label as its only text.</summary>
    private static Button Pill(string name, Transform parent, Vector2 position, Vector2 size, Color color, string label, Color labelColor, int fontSize = 64)
    {
        var image = Shape(name, parent, position, size, color, size.Y / 2);
        var button = MakeButton(image);
        Label("Label", image.transform, Vector2.Zero, size, label, fontSize, labelColor);
        return button;
    }

    /// <summary>A pill whose label follows the language.</summary>
    private static Button Pill(string name, Transform parent, Vector2 position, Vector2 size, Color color, Func<string> label, Color labelColor, int fontSize = 64)
    {
        var button = Pill(name, parent, position, size, color, "", labelColor, fontSize);
        LocalizedText.Bind(button.gameObject.GetComponentInChildren<Text>(includeInactive: true)!, label);
        return button;
    }

    /// <summary>A round tile at the left end of a settings row.</summary>
    private static Button IconButton(string name, Transform row)
    {
        var tile = Disc(name, row, new Vector2(-330, 0), 150, Look.Raised);
        return MakeButton(tile);
    }

    /// <summary>
    /// An on/off switch: a slider from 0 to 1 in whole numbers, which a tap flips. Its label is its only text,
    /// placed to its left in the row.
    /// </summary>
    private static Slider Switch(string name, Transform row, string label, float value)
    {
        var track = Shape(name, row, new Vector2(300, 0), new Vector2(200, 100), Look.Track, 50);
        track.raycastTarget = true;
        var fillArea = Ui.Create("Fill Area", track.transform);
        fillArea.Stretch();
        var fill = Shape("Fill", fillArea.transform, Vector2.Zero, Vector2.Zero, Look.Go, 50);
        fill.rectTransform.Stretch();
        // The handle's centre runs between the two round ends of the track.
        var slideArea = Ui.Create("Handle Slide Area", track.transform);
        slideArea.Stretch();
        slideArea.sizeDelta = new Vector2(-100, 0);
        var handle = Disc("Handle", slideArea.transform, Vector2.Zero, 80, GameMaterials.Light, new Vector2(0, 0.5f));
        // Wide enough for the longest label in either language.
        Label("Label", track.transform, new Vector2(-330, 0), new Vector2(380, 100), label, 62, Look.Text, TextAnchor.MiddleLeft);

        var slider = track.gameObject.AddComponent<Slider>();
        slider.minValue = 0;
        slider.maxValue = 1;
        slider.wholeNumbers = true;
        slider.targetGraphic = handle;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>
    /// A panel as a closing fade leaves it: every graphic transparent and disabled, every control unusable. Texts
    /// on inactive objects are the exception: no fade reaches them, so they stay ready to show the moment their
    /// object is switched on inside the open panel (the rating's feedback form).
    /// </summary>
    private static void Closed(SceneObject panel)
    {
        foreach (var g in panel.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (g is Text && !g.gameObject.activeInHierarchy) continue;
            g.color = g.color with { a = 0 };
            g.enabled = false;
        }
        foreach (var b in panel.GetComponentsInChildren<Button>(includeInactive: true))
        {
            b.interactable = false;
            b.enabled = false;
        }
        foreach (var s in panel.GetComponentsInChildren<Slider>(includeInactive: true))
        {
            s.interactable = false;
            s.enabled = false;
        }
    }

    private static Vector2[] MakeStar(float inner)
    {
        var points = new Vector2[10];
        // The points reach the top edge; the lowest two stop short of the bottom, so the star moves down by half the gap.
        float bottom = 0.5f * MathF.Sin(MathF.PI * 1.3f);
        float shift = (-0.5f - bottom) / 2;
        for (int i = 0; i < 10; i++)
        {
            float angle = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.5f : 0.5f * inner;
            points[i] = new Vector2(0.5f + r * MathF.Cos(angle), 0.5f + r * MathF.Sin(angle) + shift);
        }
        return points;
    }
}
