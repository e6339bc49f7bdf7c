/*
 * Puts the showcase's interface over its field and keeps it moving. BuildInterface runs once, as
 * the last step of Build: it lays out a score, a progress bar and a panel of controls on one
 * canvas, and sets a world-space label in the scene. The nested behaviours then run by themselves,
 * from the time and the components on or near their own object. The button reaches back into the
 * scene, through the camera shaker and the particle systems.
 */
using System.Globalization;
using System.Numerics;
using Quorrel.Engine;
using static Quorrel.Game.Scenes.InterfaceKit;

namespace Quorrel.Game.Scenes;

// The showcase's images take presses, as an image does unless it is made a decoration.
public static partial class ShowcaseScene
{
    private static readonly Color Ink = new(0.13f, 0.14f, 0.22f);
    private static readonly Color Accent = new(0.36f, 0.84f, 0.55f);

    private static void BuildInterface()
    {
        var canvas = Ui.CreateCanvas("Canvas");
        var root = canvas.transform;

        // The in-game display: score, progress bar with the level numbers at its ends.
        Label("Score", root, new Vector2(0, -150), new Vector2(600, 130), "128", 110, Color.white, anchor: Top);
        var barBack = Shape("Bar", root, new Vector2(0, -260), new Vector2(640, 36), new Color(1, 1, 1, 0.25f), 18, Top, hit: true);
        var barFill = Filling("Bar Fill", barBack.transform, Accent, 18);
        barFill.fillMethod = FillMethod.Horizontal;
        barFill.fillAmount = 0.35f;
        barFill.gameObject.AddComponent<FillLoop>();
        // The bar is 640 wide, so its ends are at ±320; a 100-wide badge centred at ±380 starts at
        // 330 and leaves a gap of 10.
        LevelBadge(root, "12", -380, Accent);
        LevelBadge(root, "13", 380, new Color(1, 1, 1, 0.35f));

        var stage = SceneObject.Create("Stage Label", null, new Vector3(0, 2.0f, -1.8f)).AddComponent<WorldText>();
        LocalizedText.Bind(stage, () => string.Format(CultureInfo.InvariantCulture, LocalizationManager.LevelOrdinal, 12));
        stage.fontSize = 84;
        stage.color = new Color(1, 1, 1, 0.85f);

        // A panel that fades in over the field, as the game's panels do.
        var panel = Shape("Panel", root, new Vector2(0, 70), new Vector2(960, 860), new Color(0.08f, 0.09f, 0.16f, 0.9f), 56, Bottom, hit: true);
        panel.rectTransform.pivot = new Vector2(0.5f, 0);
        // Gathers the graphics below it in Start, not here, which is why it can be added before
        // the panel's children are made.
        panel.gameObject.AddComponent<FadeInLater>();
        var p = panel.transform;

        Label("Heading", p, new Vector2(0, 330), new Vector2(880, 170), () => LocalizationManager.EnjoyingTheGame, 72, Color.white, TextAnchor.UpperCenter);

        var ring = Shape("Countdown Back", p, new Vector2(-300, 120), new Vector2(160, 160), new Color(1, 1, 1, 0.15f), 80, hit: true);
        var countdown = Filling("Countdown", ring.transform, new Color(1f, 0.78f, 0.3f), 80);
        countdown.fillMethod = FillMethod.Radial360;
        countdown.gameObject.AddComponent<Countdown>();
        // Countdown looks this label up by its name among its siblings, so both the name and the
        // parent have to stay.
        Label("Seconds", ring.transform, Vector2.Zero, Vector2.Zero, "5", 80, Color.white).rectTransform.Stretch();

        var button = Shape("btn_continue", p, new Vector2(110, 120), new Vector2(480, 130), Accent, 48);
        var b = MakeButton(button);
        Label("Caption", button.transform, Vector2.Zero, Vector2.Zero, () => LocalizationManager.Continue, 64, Ink).rectTransform.Stretch();
        // Shaker and particle systems are looked up at the press, not captured here; with no
        // shaker the shake is skipped and the particles still play.
        b.onClick.AddListener(() =>
        {
            CameraShaker.Instance?.ShakeOnce(CameraShakePresets.Drop);
            foreach (var ps in Runtime.Current.particleSystems) ps.Play();
        });

        var sliderLabel = Label("Sound Label", p, new Vector2(-300, -60), new Vector2(240, 80), () => LocalizationManager.Sound, 52, Color.white, TextAnchor.MiddleLeft);
        var track = Shape("sld_sound", p, new Vector2(120, -60), new Vector2(520, 44), new Color(1, 1, 1, 0.2f), 22, hit: true);
        var fillArea = Ui.Create("Fill Area", track.transform);
        fillArea.Stretch();
        var fill = Shape("Fill", fillArea.transform, Vector2.Zero, Vector2.Zero, Accent, 22, hit: true);
        fill.rectTransform.Stretch();
        var handleArea = Ui.Create("Handle Area", track.transform);
        handleArea.Stretch();
        var handle = Shape("Handle", handleArea.transform, Vector2.Zero, new Vector2(80, 80), Color.white, 40, new Vector2(0, 0.5f), hit: true);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.targetGraphic = handle;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.value = 0.6f;
        // Attached after the value is set, so setting 0.6 does not run it and the label keeps the
        // plain word until a later change; 0.456 then adds 46 to it.
        slider.onValueChanged.AddListener(v => LocalizedText.Bind(sliderLabel, () => LocalizationManager.Sound + " " + ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture)));

        var field = Shape("inp_review", p, new Vector2(0, -260), new Vector2(880, 190), new Color(1, 1, 1, 0.95f), 28, hit: true);
        var input = field.gameObject.AddComponent<InputField>();
        input.targetGraphic = field;
        var typed = Label("Text", field.transform, Vector2.Zero, Vector2.Zero, "", 44, Ink, TextAnchor.UpperLeft);
        Inset(typed.rectTransform, 28);
        var placeholder = Label("Placeholder", field.transform, Vector2.Zero, Vector2.Zero, () => LocalizationManager.LetUsKnow, 44, new Color(0.45f, 0.46f, 0.55f),
            TextAnchor.UpperLeft);
        Inset(placeholder.rectTransform, 28);
        input.textComponent = typed;
        input.placeholder = placeholder;
        input.characterLimit = 120;

        SceneObject.Create("Frame Time").AddComponent<FrameTimeLabel>();
    }

    /// <summary>A filled image over the whole of its parent.</summary>
    private static Image Filling(string name, Transform parent, Color color, float radius)
    {
        var img = Shape(name, parent, Vector2.Zero, Vector2.Zero, color, radius, hit: true);
        img.rectTransform.Stretch();
        img.type = ImageType.Filled;
        return img;
    }

    private static void LevelBadge(Transform root, string number, float x, Color color)
    {
        var badge = Shape("Level " + number, root, new Vector2(x, -260), new Vector2(100, 100), color, 50, Top, hit: true);
        Label("Number", badge.transform, Vector2.Zero, Vector2.Zero, number, 52, Color.white).rectTransform.Stretch();
    }

    /// <summary>
    /// Once stretched, the size is counted from the parent's, so a margin on both sides is a
    /// negative delta: 28 inside the 880 × 190 field leaves 824 × 134.
    /// </summary>
    private static void Inset(RectTransform rt, float margin)
    {
        rt.Stretch();
        rt.sizeDelta = new Vector2(-2 * margin, -2 * margin);
    }

    /// <summary>Hides every graphic below it, then fades them back in after a moment, as a panel opens.</summary>
    public sealed class FadeInLater : Behaviour
    {
        public float delay { get; set; } = 0.5f;
        public float fadeTime { get; set; } = 0.45f;

        protected override void Start()
        {
            // The list keeps each colour as it was before the next line clears its alpha; a lazy
            // query would read the colours again in FadeIn and find them clear. Graphics added
            // after Start are neither hidden nor faded.
            var targets = GetComponentsInChildren<Graphic>(includeInactive: true).Select(g => (g, g.color)).ToList();
            foreach (var (g, c) in targets) g.color = c with { a = 0 };
            StartRoutine(FadeIn(targets));
        }

        private System.Collections.IEnumerator FadeIn(List<(Graphic g, Color c)> targets)
        {
            yield return new WaitForSeconds(delay);
            foreach (var (g, c) in targets) Tween.Color(g, c, fadeTime);
        }
    }

    /// <summary>Fills the progress bar and starts again, as a level's progress would.</summary>
    public sealed class FillLoop : Behaviour
    {
        protected override void Update()
        {
            var img = GetComponent<Image>()!;
            // The remainder climbs from 0 to just under 1 every 6 seconds, so the bar runs from
            // 0.2 to nearly full: at 3 s it shows 0.6, at 6 s 0.2 again.
            img.fillAmount = 0.2f + 0.8f * (Time.time / 6f % 1f);
        }
    }

    /// <summary>A five-second countdown ring with its number, repeating.</summary>
    public sealed class Countdown : Behaviour
    {
        protected override void Update()
        {
            // Runs from 5 down to just above 0, never 0 itself, so rounding up shows 5 to 1: at
            // 6.5 s it is 3.5, the ring is 0.7 full and the label says 4.
            float left = 5f - Time.time % 5f;
            GetComponent<Image>()!.fillAmount = left / 5f;
            var label = transform.parent!.Find("Seconds")?.gameObject.GetComponent<Text>();
            if (label != null) label.text = ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The frame-time readout drawn with the immediate-mode label, across the top edge.</summary>
    public sealed class FrameTimeLabel : Behaviour
    {
        private float _smoothed = 1f / 60f;
        private readonly GUIStyle _style = new() { alignment = TextAnchor.UpperLeft, textColor = Color.white };

        /// <summary>
        /// Moves a tenth of the way to the newest frame time, so one slow frame shows only in part:
        /// from 16.7 ms, a 100 ms frame gives 25 ms. Unscaled time keeps it true when game time is
        /// slowed.
        /// </summary>
        protected override void Update() => _smoothed += (Time.unscaledDeltaTime - _smoothed) * 0.1f;

        protected override void OnGUI()
        {
            // Two hundredths of the screen height in whole pixels, so 1920 gives 38; worked out at
            // each draw, to follow a resized window.
            int s = Screen.height * 2 / 100;
            _style.fontSize = s;
            GUI.Label(new Rect(8, 4, Screen.width, s), string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", _smoothed * 1000, 1 / _smoothed), _style);
        }
    }
}
