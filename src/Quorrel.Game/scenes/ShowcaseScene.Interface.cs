using System.Globalization;
using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

public static partial class ShowcaseScene
{
    private static readonly Color Ink = new(0.13f, 0.14f, 0.22f);
    private static readonly Color Accent = new(0.36f, 0.84f, 0.55f);

    private static void BuildInterface()
    {
        var canvas = Ui.CreateCanvas("Canvas");
        var root = canvas.transform;

        // The in-game display: score, progress bar with the level numbers at its ends.
        var score = Label("Score", root, "128", 110, TextAnchor.MiddleCenter, Color.white);
        Top(score.rectTransform, -150, new Vector2(600, 130));
        var barBack = Panel("Bar", root, new Color(1, 1, 1, 0.25f), 18);
        Top(barBack.rectTransform, -260, new Vector2(640, 36));
        var barFill = Panel("Bar Fill", barBack.transform, Accent, 18);
        barFill.rectTransform.Stretch();
        barFill.type = ImageType.Filled;
        barFill.fillMethod = FillMethod.Horizontal;
        barFill.fillAmount = 0.35f;
        barFill.gameObject.AddComponent<FillLoop>();
        LevelBadge(root, "12", -380, Accent);
        LevelBadge(root, "13", 380, new Color(1, 1, 1, 0.35f));

        var stage = SceneObject.Create("Stage Label", null, new Vector3(0, 2.0f, -1.8f)).AddComponent<WorldText>();
        stage.text = string.Format(CultureInfo.InvariantCulture, LocalizationManager.LevelOrdinal, 12);
        stage.fontSize = 84;
        stage.color = new Color(1, 1, 1, 0.85f);

        // A panel that fades in over the field, as the game's panels do.
        var panel = Panel("Panel", root, new Color(0.08f, 0.09f, 0.16f, 0.9f), 56);
        var pr = panel.rectTransform;
        pr.anchorMin = pr.anchorMax = new Vector2(0.5f, 0);
        pr.pivot = new Vector2(0.5f, 0);
        pr.anchoredPosition = new Vector2(0, 70);
        pr.sizeDelta = new Vector2(960, 860);
        panel.gameObject.AddComponent<FadeInLater>();
        var p = panel.transform;

        var heading = Label("Heading", p, LocalizationManager.EnjoyingTheGame, 72, TextAnchor.UpperCenter, Color.white);
        Place(heading.rectTransform, new Vector2(0, 330), new Vector2(880, 170));

        var ring = Panel("Countdown Back", p, new Color(1, 1, 1, 0.15f), 80);
        Place(ring.rectTransform, new Vector2(-300, 120), new Vector2(160, 160));
        var countdown = Panel("Countdown", ring.transform, new Color(1f, 0.78f, 0.3f), 80);
        countdown.rectTransform.Stretch();
        countdown.type = ImageType.Filled;
        countdown.fillMethod = FillMethod.Radial360;
        countdown.gameObject.AddComponent<Countdown>();
        var seconds = Label("Seconds", ring.transform, "5", 80, TextAnchor.MiddleCenter, Color.white);
        seconds.rectTransform.Stretch();

        var button = Panel("btn_continue", p, Accent, 48);
        Place(button.rectTransform, new Vector2(110, 120), new Vector2(480, 130));
        var b = button.gameObject.AddComponent<Button>();
        b.targetGraphic = button;
        var caption = Label("Caption", button.transform, LocalizationManager.Continue, 64, TextAnchor.MiddleCenter, Ink);
        caption.rectTransform.Stretch();
        b.onClick.AddListener(() =>
        {
            CameraShaker.Instance?.ShakeOnce(CameraShakePresets.Drop);
            foreach (var ps in Runtime.Current.particleSystems) ps.Play();
        });

        var sliderLabel = Label("Sound Label", p, LocalizationManager.Sound, 52, TextAnchor.MiddleLeft, Color.white);
        Place(sliderLabel.rectTransform, new Vector2(-300, -60), new Vector2(240, 80));
        var track = Panel("sld_sound", p, new Color(1, 1, 1, 0.2f), 22);
        Place(track.rectTransform, new Vector2(120, -60), new Vector2(520, 44));
        var fillArea = Ui.Create("Fill Area", track.transform);
        fillArea.Stretch();
        var fill = Panel("Fill", fillArea.transform, Accent, 22);
        fill.rectTransform.Stretch();
        var handleArea = Ui.Create("Handle Area", track.transform);
        handleArea.Stretch();
        var handle = Panel("Handle", handleArea.transform, Color.white, 40);
        handle.rectTransform.anchorMin = new Vector2(0, 0.5f);
        handle.rectTransform.anchorMax = new Vector2(0, 0.5f);
        handle.rectTransform.sizeDelta = new Vector2(80, 80);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.targetGraphic = handle;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.value = 0.6f;
        slider.onValueChanged.AddListener(v => sliderLabel.text = LocalizationManager.Sound + " " + ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture));

        var field = Panel("inp_review", p, new Color(1, 1, 1, 0.95f), 28);
        Place(field.rectTransform, new Vector2(0, -260), new Vector2(880, 190));
        var input = field.gameObject.AddComponent<InputField>();
        input.targetGraphic = field;
        var typed = Label("Text", field.transform, "", 44, TextAnchor.UpperLeft, Ink);
        Inset(typed.rectTransform, 28);
        var placeholder = Label("Placeholder", field.transform, LocalizationManager.LetUsKnow, 44, TextAnchor.UpperLeft, new Color(0.45f, 0.46f, 0.55f));
        Inset(placeholder.rectTransform, 28);
        input.textComponent = typed;
        input.placeholder = placeholder;
        input.characterLimit = 120;

        SceneObject.Create("Frame Time").AddComponent<FrameTimeLabel>();
    }

    private static Image Panel(string name, Transform parent, Color color, float radius)
    {
        var img = Ui.Create<Image>(name, parent);
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    private static Text Label(string name, Transform parent, string text, int size, TextAnchor alignment, Color color)
    {
        var t = Ui.Create<Text>(name, parent);
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color;
        return t;
    }

    private static void LevelBadge(Transform root, string number, float x, Color color)
    {
        var badge = Panel("Level " + number, root, color, 50);
        Top(badge.rectTransform, -260, new Vector2(100, 100));
        badge.rectTransform.anchoredPosition = new Vector2(x, -260);
        var t = Label("Number", badge.transform, number, 52, TextAnchor.MiddleCenter, Color.white);
        t.rectTransform.Stretch();
    }

    private static void Top(RectTransform rt, float y, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, y);
        rt.sizeDelta = size;
    }

    private static void Place(RectTransform rt, Vector2 position, Vector2 size)
    {
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }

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
            img.fillAmount = 0.2f + 0.8f * (Time.time / 6f % 1f);
        }
    }

    /// <summary>A five-second countdown ring with its number, repeating.</summary>
    public sealed class Countdown : Behaviour
    {
        protected override void Update()
        {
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

        protected override void Update() => _smoothed += (Time.unscaledDeltaTime - _smoothed) * 0.1f;

        protected override void OnGUI()
        {
            int s = Screen.height * 2 / 100;
            _style.fontSize = s;
            GUI.Label(new Rect(8, 4, Screen.width, s), string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", _smoothed * 1000, 1 / _smoothed), _style);
        }
    }
}
