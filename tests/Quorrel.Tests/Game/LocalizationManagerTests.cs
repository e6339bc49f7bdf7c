/*
 * Checks the Chinese interface texts of LocalizationManager and how SetPermaTexts writes the fixed
 * ones onto interface elements. One table of property names and values drives both the exact value
 * test and, by reflection, the test that no property is missing, added or moved. The wiring tests
 * build a Rig, which starts a test engine and links a GameManager to a UIManager, then hang
 * controls on it, call SetPermaTexts and read the labels back. SetPermaTexts takes no argument and
 * finds its targets through the static GameManager.instance, so the Rig has to exist before the
 * call.
 */
using System.Globalization;
using System.Reflection;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

public class LocalizationManagerTests
{
    /// <summary>
    /// Row order matters here: the names are compared as a sequence with the declared properties. A
    /// new text needs its row at the same position as its property, even when the value repeats, as
    /// with Seconds and SecondsUnit.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "Stage", "水平 " },
        { "SwipeToStart", "滑动开始" },
        { "Continue", "继续" },
        { "NoThanks", "不用了, 谢谢" },
        { "Vibration", "振动" },
        { "Sound", "声音" },
        { "TapToRestart", "点击重启" },
        { "LevelCompleted", "完成水平!" },
        { "RateIt", "评分!" },
        { "Submit", "提交" },
        { "Best", "最好" },
        { "LetUsKnow", "让我们知道出了什么问题，我们将继续努力。" },
        { "MakeItBetter", "我们怎样才能让它变得更好?" },
        { "EnjoyingTheGame", "享受比赛?\n<size=40>(选择1-5星)</size>" },
        { "LevelCannotBeBuilt", "关卡无法构建" },
        { "Tagline", "滚球闯关" },
        { "Loading", "加载中" },
        { "Settings", "设置" },
        { "Congratulations", "恭喜!" },
        { "AllLevelsCompleted", "你已完成所有关卡!\n下一轮关卡速度更快。" },
        { "StartNextRound", "开始下一轮" },
        { "Test", "测试" },
        { "Restart", "重启" },
        { "TestMode", "测试模式" },
        { "Level", "关卡" },
        { "Speed", "速度" },
        { "Sensitivity", "灵敏度" },
        { "NextLevel", "下一关" },
        { "Ad", "广告" },
        { "Version", "版本" },
        { "AdBadge", "广告 Ad" },
        { "RewardedTitle", "激励视频" },
        { "RewardedNote", "看完广告即可复活" },
        { "InterstitialTitle", "插屏广告" },
        { "InterstitialNote", "广告结束后继续游戏" },
        { "Seconds", "秒" },
        { "Banner", "广告 Ad · 横幅" },
        { "Paused", "已暂停" },
        { "LevelOrdinal", "第 {0} 关" },
        { "Language", "语言" },
        { "ContinueQuestion", "继续 ?" },
        { "SecondsUnit", "秒" },
    };

    /// <summary>
    /// Only public static properties declared on the class itself are returned, so any such
    /// property, of whatever type, counts as a text and needs a row in Texts.
    /// </summary>
    private static PropertyInfo[] TextProperties =>
        typeof(LocalizationManager).GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_text_has_its_exact_value(string property, string expected)
    {
        // The lookup gives null for a name that is missing, not public or not static, so a renamed
        // property fails at the next assertion rather than with a null reference.
        var p = typeof(LocalizationManager).GetProperty(property, BindingFlags.Public | BindingFlags.Static);
        Assert.NotNull(p);
        // CanWrite is true even for a private setter, so the property must have no setter at all.
        Assert.False(p.CanWrite);
        Assert.Equal(expected, (string?)p.GetValue(null));
    }

    [Fact]
    public void The_texts_are_declared_in_order_and_there_are_no_others()
    {
        // Comparing the sequences covers names, count and order at once: an extra property, a
        // missing one or two swapped ones each fail.
        Assert.Equal(Texts.Select(row => (string)row[0]), TextProperties.Select(p => p.Name));
    }

    /// <summary>
    /// Indexes are zero-based and count UTF-16 units, one for each character in these texts. In
    /// "不用了, 谢谢" the three characters before the comma take 0 to 2, so the comma is at 3 and the
    /// space at 4. Rewording a text shifts the indexes after the change.
    /// </summary>
    [Theory]
    [InlineData("NoThanks", 3, '\u002C')]   // ASCII comma
    [InlineData("NoThanks", 4, '\u0020')]   // ASCII space
    [InlineData("LetUsKnow", 11, '\uFF0C')]  // full-width comma
    [InlineData("LetUsKnow", 19, '\u3002')] // ideographic full stop
    [InlineData("MakeItBetter", 12, '?')]
    [InlineData("LevelCompleted", 4, '!')]
    [InlineData("EnjoyingTheGame", 5, '\n')]
    [InlineData("Stage", 2, ' ')]
    [InlineData("Congratulations", 2, '!')]
    [InlineData("AllLevelsCompleted", 8, '!')]
    [InlineData("AllLevelsCompleted", 9, '\n')]
    [InlineData("AllLevelsCompleted", 19, '\u3002')] // ideographic full stop
    [InlineData("Banner", 6, '\u00B7')]           // middle dot
    public void The_characters_that_look_alike_are_the_right_ones(string property, int index, char expected)
    {
        string text = (string)typeof(LocalizationManager).GetProperty(property)!.GetValue(null)!;
        Assert.Equal(expected, text[index]);
    }

    [Fact]
    public void The_rating_heading_renders_its_second_line_at_size_40()
    {
        // The base size is 60, and the text's own size tag asks for 40. Joining the runs must give
        // the text without its tags but with the line break kept.
        var runs = RichText.Runs(LocalizationManager.EnjoyingTheGame, 60, true);
        Assert.Equal("享受比赛?\n(选择1-5星)", string.Concat(runs.Select(r => r.text)));
        // Single also demands that the character occurs in exactly one run, so a run split twice
        // over the same text would fail here.
        Assert.Equal(40, runs.Single(r => r.text.Contains("星")).size);
        Assert.Equal(60, runs.Single(r => r.text.Contains("享")).size);
    }

    [Fact]
    public void The_level_ordinal_takes_the_number_in_its_one_place()
    {
        Assert.Equal("第 12 关", string.Format(CultureInfo.InvariantCulture, LocalizationManager.LevelOrdinal, 12));
    }

    /// <summary>A round manager with an interface whose elements are wired as the test asks.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// As a field initialiser this runs before the constructor body, so the engine is there
        /// when the first scene object is created.
        /// </summary>
        public readonly TestEngine T = new();
        public readonly UIManager Ui;

        /// <summary>
        /// With wireAll false the manager and the interface are still linked, but the element
        /// fields are left for the test to fill. The placeholder word "scene" marks each label as
        /// not yet written.
        /// </summary>
        public Rig(bool wireAll = true)
        {
            var gm = SceneObject.Create("GameManager").AddComponent<GameManager>();
            Ui = SceneObject.Create("UIManager").AddComponent<UIManager>();
            gm.uiManager = Ui;
            if (!wireAll) return;
            Ui.btns.btn_rate = Control<Button>("btn_rate");
            Ui.btns.btn_submit = Control<Button>("btn_submit");
            Ui.btns.btn_continue = Control<Button>("btn_continue");
            Ui.btns.btn_noThanks = Control<Button>("btn_noThanks");
            Ui.slds.sld_vibration = Control<Slider>("sld_vibration");
            Ui.slds.sld_sound = Control<Slider>("sld_sound");
            // The hint is a separate Text under the field, so a test can tell the hint from what
            // the player has typed.
            var field = SceneObject.Create("inp_review").AddComponent<InputField>();
            field.placeholder = Label(field.gameObject, "Placeholder", "scene");
            Ui.inps.inp_review = field;
            Ui.txts.swipeText = SceneObject.Create("swipeText").AddComponent<WorldText>();
            Ui.txts.txt_levelCompleted = Label(null, "txt_levelCompleted", "scene");
            Ui.txts.txt_continueQ = Label(null, "txt_continueQ", "scene");
            Ui.txts.txt_review = Label(null, "txt_review", "scene");
            Ui.txts.txt_rate = Label(null, "txt_rate", "scene");
            // Switched off on purpose: finding it on after the call proves that SetPermaTexts sets
            // it, without which the size tag would not be interpreted.
            Ui.txts.txt_rate.supportRichText = false;
            Ui.txts.txt_tapToRestart = Label(null, "txt_tapToRestart", "scene");
        }

        /// <summary>A control with its label on a child, as the scene lays them out.</summary>
        public static T Control<T>(string name) where T : Component, new()
        {
            var o = SceneObject.Create(name);
            Label(o, "Label", "scene");
            return o.AddComponent<T>();
        }

        /// <summary>
        /// A null parent makes an object at the root of the scene, which suits texts that are wired
        /// directly and not searched for under a control.
        /// </summary>
        public static Text Label(SceneObject? parent, string name, string text)
        {
            var t = SceneObject.Create(name, parent?.transform).AddComponent<Text>();
            t.text = text;
            return t;
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Inactive objects are included, so a label can be read even when the control sits under a
    /// hidden panel. A control without any Text throws here.
    /// </summary>
    private static string LabelOf(Component c) => c.gameObject.GetComponentInChildren<Text>(includeInactive: true)!.text;

    [Fact]
    public void Setting_the_fixed_texts_fills_every_wired_element()
    {
        using var rig = new Rig();
        var ui = rig.Ui;
        LocalizationManager.SetPermaTexts();

        Assert.Equal("评分!", LabelOf(ui.btns.btn_rate!));
        Assert.Equal("提交", LabelOf(ui.btns.btn_submit!));
        Assert.Equal("继续", LabelOf(ui.btns.btn_continue!));
        Assert.Equal("不用了, 谢谢", LabelOf(ui.btns.btn_noThanks!));
        Assert.Equal("振动", LabelOf(ui.slds.sld_vibration!));
        Assert.Equal("声音", LabelOf(ui.slds.sld_sound!));
        Assert.Equal("让我们知道出了什么问题，我们将继续努力。", ((Text)ui.inps.inp_review!.placeholder!).text);
        // The review prompt belongs in the placeholder only; written into the field's own text, it
        // would pass for the player's input.
        Assert.Equal("", ui.inps.inp_review.text);
        Assert.Equal("滑动开始", ui.txts.swipeText!.text);
        Assert.Equal("完成水平!", ui.txts.txt_levelCompleted!.text);
        Assert.Equal("继续 ?", ui.txts.txt_continueQ!.text);
        Assert.Equal("我们怎样才能让它变得更好?", ui.txts.txt_review!.text);
        Assert.Equal("享受比赛?\n<size=40>(选择1-5星)</size>", ui.txts.txt_rate!.text);
        Assert.True(ui.txts.txt_rate.supportRichText);
        Assert.Equal("点击重启", ui.txts.txt_tapToRestart!.text);
    }

    [Fact]
    public void A_label_is_the_first_text_on_the_control_or_its_active_descendants_depth_first()
    {
        using var rig = new Rig(wireAll: false);
        var ui = rig.Ui;

        // First case: the only label is itself switched off, so the search finds nothing and the
        // text must stay as the scene had it.
        var hidden = SceneObject.Create("btn_rate").AddComponent<Button>();
        var hiddenLabel = Rig.Label(hidden.gameObject, "Label", "scene rate");
        hiddenLabel.gameObject.SetActive(false);
        ui.btns.btn_rate = hidden;

        // Second case: the Text sits on the same object as the button and wins over the one on its
        // child.
        var own = Rig.Label(null, "btn_submit", "scene submit");
        var ownChild = Rig.Label(own.gameObject, "Label", "child");
        ui.btns.btn_submit = own.gameObject.AddComponent<Button>();

        // Third case: "Label" lies two levels down under "Frame", while "Second" is a direct child
        // but a later one. Depth first reaches "Label" first; a breadth-first search would write
        // to "Second" instead.
        var deep = SceneObject.Create("btn_continue");
        var first = SceneObject.Create("Frame", deep.transform);
        var firstDeep = Rig.Label(first, "Label", "deep");
        var second = Rig.Label(deep, "Second", "second");
        ui.btns.btn_continue = deep.AddComponent<Button>();

        // The control sits on a panel hidden at scene start; its own label is still active.
        var panel = SceneObject.Create("pnl_continue");
        var decline = Rig.Control<Button>("btn_noThanks");
        decline.transform.SetParent(panel.transform, false);
        panel.SetActive(false);
        ui.btns.btn_noThanks = decline;

        LocalizationManager.SetPermaTexts();

        Assert.Equal("scene rate", hiddenLabel.text);
        Assert.Equal(("提交", "child"), (own.text, ownChild.text));
        Assert.Equal(("继续", "second"), (firstDeep.text, second.text));
        // Activity is judged from the control downwards. A check of the whole hierarchy would see
        // the hidden panel above and leave this label at "scene".
        Assert.Equal("不用了, 谢谢", LabelOf(decline));
    }

    [Fact]
    public void Unwired_elements_are_skipped_and_the_wired_ones_still_written()
    {
        using var rig = new Rig(wireAll: false);
        var ui = rig.Ui;
        LocalizationManager.SetPermaTexts(); // nothing wired at all

        ui.txts.txt_tapToRestart = Rig.Label(null, "txt_tapToRestart", "scene");
        ui.btns.btn_submit = Rig.Control<Button>("btn_submit");
        // These two are half wired: the control exists, but the text it should carry does not.
        // Nothing catches an exception here, so a throw on either fails the test.
        ui.inps.inp_review = SceneObject.Create("inp_review").AddComponent<InputField>(); // no placeholder
        ui.slds.sld_sound = SceneObject.Create("sld_sound").AddComponent<Slider>();       // no label
        LocalizationManager.SetPermaTexts();

        Assert.Equal("点击重启", ui.txts.txt_tapToRestart.text);
        Assert.Equal("提交", LabelOf(ui.btns.btn_submit));
        // A missing placeholder stays missing; the call does not create one.
        Assert.Null(ui.inps.inp_review.placeholder);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_round_manager_or_its_interface_a_clear_line_is_logged_and_nothing_is_written(bool managerWithoutInterface)
    {
        // Everything is wired, so an unchanged label shows that the call stopped early and not
        // that it had nothing to write to.
        using var rig = new Rig();
        var label = rig.Ui.txts.txt_tapToRestart!;
        // The two cases break the path at different links: either the manager is there with no
        // interface, or there is no manager at all.
        if (managerWithoutInterface) GameManager.instance!.uiManager = null;
        else GameManager.instance = null;

        LocalizationManager.SetPermaTexts();

        Assert.Equal("scene", label.text);
        // Both words must stand in the same log line, so that it names the method that gave up and
        // the object it needed.
        Assert.Contains(rig.T.LogLines, line => line.Contains("SetPermaTexts") && line.Contains("GameManager"));
    }
}
