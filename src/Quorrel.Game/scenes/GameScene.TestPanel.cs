using System.Numerics;
using Quorrel.Engine;
using static Quorrel.Game.Scenes.InterfaceKit;

namespace Quorrel.Game.Scenes;

// The level test mode's panel: a card above the admin corner, shown while the test mode is on. It swallows the
// presses that land on it, so that using it never starts a round.
public static partial class GameScene
{
    private const float TestCardWidth = 490, TestCardHeight = 560, TestRow = 64;

    /// <summary>Left edges of the labels' and the controls' columns, from the card's centre; the labels' column fits "Sensitivity".</summary>
    private const float TestLabelsLeft = -225, TestControlsLeft = -35;

    /// <summary>Width of the controls' column, up to a margin at the card's right edge.</summary>
    private const float TestControlsWidth = TestCardWidth / 2 - 25 - TestControlsLeft;

    private static void TestPanel(UIManager ui, Transform root)
    {
        // On its own object, which stays active: hiding the panel must not end a running download.
        var build = SceneObject.Create("BuildManager", root).AddComponent<BuildManager>();

        var card = Shape("Build Panel", root, new Vector2(30 + TestCardWidth / 2, 300 + TestCardHeight / 2),
            new Vector2(TestCardWidth, TestCardHeight), Look.Face with { a = 0.94f }, 32, BottomLeft);
        card.raycastTarget = true;
        var t = card.transform;
        build.buildPanel = card.gameObject;

        Label("Title", t, new Vector2(0, 238), new Vector2(TestCardWidth - 40, 50), () => LocalizationManager.TestMode, 34, Look.Muted);

        float y = 165;
        TestLabel(t, y, () => LocalizationManager.Level);
        const float arrow = 72;
        var prev = TestArrow("Prev Level Button", t, new Vector2(TestControlsLeft + arrow / 2, y), arrow, PointLeft);
        build.levelNoInput = TestField("Level No Input", t, new Vector2(TestControlsLeft + TestControlsWidth / 2, y), TestControlsWidth - 2 * arrow - 20, "1");
        var next = TestArrow("Next Level Button", t, new Vector2(TestControlsLeft + TestControlsWidth - arrow / 2, y), arrow, PointRight);
        // Until the scene start finds a level above 1 there is nothing before it.
        prev.interactable = false;
        prev.onClick.AddListener(() => build.ArrowButtonsOnClick(-1));
        next.onClick.AddListener(() => build.ArrowButtonsOnClick(1));
        build.prevLevelButton = prev;
        build.nextLevelButton = next;
        build.levelNoInput.onEndEdit.AddListener(build.OnLevelNoInput);

        y -= TestRow + 14;
        TestLabel(t, y, () => LocalizationManager.Speed);
        build.camSpeedInput = TestField("Camera Speed Input", t, new Vector2(TestControlsLeft + TestControlsWidth / 2, y), TestControlsWidth, "100 = 1.0");
        build.camSpeedInput.onEndEdit.AddListener(build.OnCameraSpeedInput);

        y -= TestRow + 14;
        TestLabel(t, y, () => LocalizationManager.Sensitivity);
        build.sensitivityInput = TestField("Sensitivity Input", t, new Vector2(TestControlsLeft + TestControlsWidth / 2, y), TestControlsWidth, "");
        build.sensitivityInput.onEndEdit.AddListener(build.OnSensitivityInput);

        y -= TestRow + 22;
        var nextLevel = Pill("Next Level Test Button", t, new Vector2(0, y), new Vector2(TestCardWidth - 50, TestRow + 6), Look.Go, () => LocalizationManager.NextLevel, Look.Text, 34);
        nextLevel.onClick.AddListener(build.OnButtonClickNextLevel);

        y -= TestRow + 16;
        float half = (TestCardWidth - 50 - 16) / 2;
        var ad0 = Pill("Ad Test 0 Button", t, new Vector2(-(half + 16) / 2, y), new Vector2(half, TestRow), Look.Raised, () => LocalizationManager.Ad + " 0", Look.Text, 30);
        ad0.onClick.AddListener(build.TestAdType0);
        var ad1 = Pill("Ad Test 1 Button", t, new Vector2((half + 16) / 2, y), new Vector2(half, TestRow), Look.Raised, () => LocalizationManager.Ad + " 1", Look.Text, 30);
        ad1.onClick.AddListener(build.TestAdType1);

        y -= TestRow - 6;
        TestLabel(t, y, () => LocalizationManager.Version, 26, Look.Muted);
        build.appVersionText = Label("App Version Text", t, new Vector2(TestControlsLeft + TestControlsWidth / 2, y), new Vector2(TestControlsWidth, 40), "", 26, Look.Muted,
            TextAnchor.MiddleLeft);

        card.gameObject.SetActive(false);

        // The build button in the admin corner opens the panel and shows the last download's outcome.
        var button = ui.btns.btn_buildMode!;
        button.onClick.AddListener(build.BuildButtonOnClick);
        build.buildButtonImg = (Image)button.targetGraphic!;
    }

    /// <summary>Hands the level builder, made after the interface, to the test mode.</summary>
    private static void BindTestMode(LevelGenerator builder)
    {
        foreach (var build in Objects.FindObjectsOfType<BuildManager>())
            if (!build.isDestroyed) build.levelGenerator = builder;
    }

    private static void TestLabel(Transform card, float y, Func<string> text, int fontSize = 30, Color? color = null)
    {
        const float width = TestControlsLeft - TestLabelsLeft - 8;
        Label(text(), card, new Vector2(TestLabelsLeft + width / 2, y), new Vector2(width, TestRow), text, fontSize, color ?? Look.Text, TextAnchor.MiddleLeft);
    }

    private static Button TestArrow(string name, Transform card, Vector2 position, float width, Vector2[] arrow)
    {
        var image = Shape(name, card, position, new Vector2(width, TestRow), Look.Raised, 16);
        var button = MakeButton(image);
        Shape("Arrow", image.transform, Vector2.Zero, new Vector2(24, 30), Look.Text).outline = arrow;
        return button;
    }

    private static InputField TestField(string name, Transform card, Vector2 position, float width, string placeholder)
    {
        var field = Shape(name, card, position, new Vector2(width, TestRow), GameMaterials.Light, 14);
        field.raycastTarget = true;
        var input = field.gameObject.AddComponent<InputField>();
        input.targetGraphic = field;
        input.characterLimit = 9;
        var size = new Vector2(width - 20, TestRow);
        input.textComponent = Label("Text", field.transform, Vector2.Zero, size, "", 32, Look.Ink);
        input.placeholder = Label("Placeholder", field.transform, Vector2.Zero, size, placeholder, 26, Look.Placeholder);
        return input;
    }
}
