using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

// The level test mode's panel: a card above the admin corner, shown while the test mode is on. It swallows the
// presses that land on it, so that using it never starts a round.
public static partial class GameScene
{
    private const float TestCardWidth = 480, TestCardHeight = 660, TestRow = 76;

    /// <summary>Left edge of the controls' column; the labels sit to its left.</summary>
    private const float TestColumn = -95;

    private static void TestPanel(UIManager ui, Transform root)
    {
        // On its own object, which stays active: hiding the panel must not end a running download.
        var build = SceneObject.Create("BuildManager", root).AddComponent<BuildManager>();

        var card = Shape("Build Panel", root, new Vector2(30 + TestCardWidth / 2, 300 + TestCardHeight / 2),
            new Vector2(TestCardWidth, TestCardHeight), Look.Face with { a = 0.94f }, 36, BottomLeft);
        card.raycastTarget = true;
        var t = card.transform;
        build.buildPanel = card.gameObject;

        Label("Title", t, new Vector2(0, 280), new Vector2(440, 60), "测试模式", 40, Look.Muted);

        float y = 190;
        TestLabel(t, y, "关卡");
        var prev = TestArrow("Prev Level Button", t, new Vector2(TestColumn + 40, y), PointLeft);
        build.levelNoInput = TestField("Level No Input", t, new Vector2(TestColumn + 165, y), 150, "1");
        var next = TestArrow("Next Level Button", t, new Vector2(TestColumn + 290, y), PointRight);
        // Until the scene start finds a level above 1 there is nothing before it.
        prev.interactable = false;
        prev.onClick.AddListener(() => build.ArrowButtonsOnClick(-1));
        next.onClick.AddListener(() => build.ArrowButtonsOnClick(1));
        build.prevLevelButton = prev;
        build.nextLevelButton = next;
        build.levelNoInput.onEndEdit.AddListener(build.OnLevelNoInput);

        y -= TestRow + 20;
        TestLabel(t, y, "速度");
        build.camSpeedInput = TestField("Camera Speed Input", t, new Vector2(TestColumn + 165, y), 330, "100 = 1.0");
        build.camSpeedInput.onEndEdit.AddListener(build.OnCameraSpeedInput);

        y -= TestRow + 20;
        TestLabel(t, y, "灵敏度");
        build.sensitivityInput = TestField("Sensitivity Input", t, new Vector2(TestColumn + 165, y), 330, "");
        build.sensitivityInput.onEndEdit.AddListener(build.OnSensitivityInput);

        y -= TestRow + 30;
        var nextLevel = Pill("Next Level Test Button", t, new Vector2(0, y), new Vector2(TestCardWidth - 40, TestRow + 8), Look.Go, "下一关", Look.Text, 40);
        nextLevel.onClick.AddListener(build.OnButtonClickNextLevel);

        y -= TestRow + 24;
        float half = (TestCardWidth - 60) / 2;
        var ad0 = Pill("Ad Test 0 Button", t, new Vector2(-(half + 20) / 2, y), new Vector2(half, TestRow), Look.Raised, "广告 0", Look.Text, 36);
        ad0.onClick.AddListener(build.TestAdType0);
        var ad1 = Pill("Ad Test 1 Button", t, new Vector2((half + 20) / 2, y), new Vector2(half, TestRow), Look.Raised, "广告 1", Look.Text, 36);
        ad1.onClick.AddListener(build.TestAdType1);

        y -= TestRow - 4;
        Label("Version Label", t, new Vector2(TestColumn - 75, y), new Vector2(150, 44), "版本", 30, Look.Muted, TextAnchor.MiddleLeft);
        build.appVersionText = Label("App Version Text", t, new Vector2(TestColumn + 165, y), new Vector2(330, 44), "", 30, Look.Muted, TextAnchor.MiddleLeft);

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

    private static void TestLabel(Transform card, float y, string text) =>
        Label(text, card, new Vector2(TestColumn - 75, y), new Vector2(150, TestRow), text, 36, Look.Text, TextAnchor.MiddleLeft);

    private static Button TestArrow(string name, Transform card, Vector2 position, Vector2[] arrow)
    {
        var image = Shape(name, card, position, new Vector2(80, TestRow), Look.Raised, 18);
        var button = MakeButton(image);
        Shape("Arrow", image.transform, Vector2.Zero, new Vector2(28, 34), Look.Text).outline = arrow;
        return button;
    }

    private static InputField TestField(string name, Transform card, Vector2 position, float width, string placeholder)
    {
        var field = Shape(name, card, position, new Vector2(width, TestRow), GameMaterials.Light, 16);
        field.raycastTarget = true;
        var input = field.gameObject.AddComponent<InputField>();
        input.targetGraphic = field;
        input.characterLimit = 9;
        var size = new Vector2(width - 24, TestRow);
        input.textComponent = Label("Text", field.transform, Vector2.Zero, size, "", 38, Look.Ink);
        input.placeholder = Label("Placeholder", field.transform, Vector2.Zero, size, placeholder, 30, new Color(0.5f, 0.51f, 0.6f));
        return input;
    }
}
