/*
 * Checks that both language tables are complete and compatible, that the sources of the language
 * are ranked correctly, and that a switch reaches the texts of a built scene. The data tests call
 * the choosing and settings code directly, then run the whole program headless and read its log
 * and preference file. The scene tests collect texts by object path, hidden panels included, and
 * look for leftover Chinese. The language and other class state are static, so the constructor and
 * Dispose reset them around a test; whatever a test needs from one language has to be read before
 * the next reset.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Quorrel.Desktop;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Desktop;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>
/// The interface in two languages: every text in both, where the language of a run comes from, and the settings
/// panel's row that switches it while the game runs.
/// </summary>
public sealed partial class LanguageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every case, rows of a
    /// theory included, and no case starts in the language another one chose.
    /// </summary>
    public LanguageTests() => ClassState.ResetForNewRun();

    /// <summary>
    /// Resets again afterwards, so that tests of other classes do not inherit the language or
    /// settings chosen here.
    /// </summary>
    public void Dispose() => ClassState.ResetForNewRun();

    private static readonly GameLanguage[] Both = [GameLanguage.ZhHans, GameLanguage.English];

    /// <summary>Every text of the table, read in the language.</summary>
    private static Dictionary<string, string> Table(GameLanguage language)
    {
        // The properties answer in the current language, so the order is fixed: switch, copy the
        // values out, then reset. ToDictionary runs at once; a lazy query would be read only after
        // the reset and give the wrong language.
        using var t = new TestEngine();
        Languages.Switch(language);
        // Reflection picks up the public static string properties, so a text added to the table
        // later is tested without a change here. Texts of another type or visibility would be
        // passed over.
        var texts = typeof(LocalizationManager).GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Where(p => p.PropertyType == typeof(string))
            .ToDictionary(p => p.Name, p => (string)p.GetValue(null)!);
        ClassState.ResetForNewRun();
        return texts;
    }

    /// <summary>
    /// Punctuation and full-width forms count as well as ideographs, so an English text with a
    /// single full-width comma left in it is still reported as Chinese.
    /// </summary>
    [GeneratedRegex(@"[\p{IsCJKUnifiedIdeographs}\p{IsCJKSymbolsandPunctuation}\p{IsHalfwidthandFullwidthForms}]")]
    private static partial Regex Chinese();

    // Placeholders of string.Format and rich-text tags: the code and the text painter read them, so both languages need the same.
    [GeneratedRegex(@"\{\d+\}|<[^>]*>")]
    private static partial Regex Markup();

    /// <summary>
    /// The two dictionaries are compared name by name, and a failure message names the property
    /// that is wrong.
    /// </summary>
    [Fact]
    public void Every_text_is_written_in_both_languages_with_the_same_placeholders_and_markup()
    {
        var zh = Table(GameLanguage.ZhHans);
        var en = Table(GameLanguage.English);
        Assert.NotEmpty(zh);
        Assert.Equal(zh.Keys.Order(), en.Keys.Order());
        foreach (var name in zh.Keys)
        {
            // A text written in one language only reads the same in both, so one of these fails for it.
            Assert.True(zh[name].Trim().Length > 0 && Chinese().IsMatch(zh[name]), $"{name} has no Chinese text: \"{zh[name]}\"");
            Assert.True(en[name].Trim().Length > 0 && !Chinese().IsMatch(en[name]), $"{name} has no English text: \"{en[name]}\"");
            // The matches are compared as sequences, so order counts too: "{0} of {1}" against
            // "{1} / {0}" fails although both hold the same placeholders.
            Assert.Equal(Markup().Matches(zh[name]).Select(m => m.Value), Markup().Matches(en[name]).Select(m => m.Value));
            // A text that the code continues (the stage label and its number) ends in its space in both.
            Assert.True(zh[name].EndsWith(' ') == en[name].EndsWith(' '), $"{name}: only one language ends in a space");
        }
    }

    [Fact]
    public void The_game_font_has_a_glyph_for_every_character_of_every_text_in_both_languages()
    {
        // Loads the font file from the repository itself, so the check covers the glyphs that file
        // holds.
        var font = FontFile.Load(RepoFiles.FontPath);
        // Markup is removed first because tags and placeholders are not drawn as written. The
        // native names are added by hand since they come from UIManager and not from the table.
        var texts = Both.SelectMany(l => Table(l).Values.Select(v => Markup().Replace(v, "")))
            .Concat(Both.Select(UIManager.NativeName));
        // Runes are used instead of chars so that a character stored as a surrogate pair is looked
        // up as one code point. Spaces, line breaks and other control characters up to U+0020 need
        // no glyph and are left out.
        var missing = texts.SelectMany(t => t.EnumerateRunes()).Select(r => r.Value).Where(c => c > ' ').Distinct()
            .Where(c => !font.HasGlyph(c)).Select(c => $"U+{c:X4} {char.ConvertFromUtf32(c)}").ToList();
        // Comparing the whole list with empty makes a failure show the missing characters with
        // their code points in one go.
        Assert.Empty(missing);
    }

    // option, preference, settings -> language, the source that decided, the warnings logged
    public static TheoryData<string?, string?, string?, GameLanguage, string, int> Sources => new()
    {
        { null, null, null, GameLanguage.ZhHans, "the default", 0 },
        { null, null, "en", GameLanguage.English, "the settings", 0 },
        { null, "en", "zh-Hans", GameLanguage.English, "the preferences", 0 },
        { null, "zh-Hans", "en", GameLanguage.ZhHans, "the preferences", 0 },
        { "en", "zh-Hans", "zh-Hans", GameLanguage.English, "--language", 0 },
        { "zh-Hans", "en", "en", GameLanguage.ZhHans, "--language", 0 },
        { " EN ", null, null, GameLanguage.English, "--language", 0 },
        { "ZH-hans", "en", null, GameLanguage.ZhHans, "--language", 0 },
        // A bad value is skipped with one line; the next source decides, in the end the default.
        { "fr", null, "en", GameLanguage.English, "the settings", 1 },
        { "fr", null, null, GameLanguage.ZhHans, "the default", 1 },
        { "", "en", null, GameLanguage.English, "the preferences", 1 },
        { null, "7", "en", GameLanguage.English, "the settings", 1 },
        { "zh", "english", "de", GameLanguage.ZhHans, "the default", 3 },
    };

    /// <summary>
    /// Checks the result, the name of the source that decided, and the warnings together. For "zh",
    /// "english", "de" three sources are rejected in turn, giving three lines and the default; " EN
    /// " is accepted, since spaces and case do not matter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void The_option_wins_over_the_players_choice_which_wins_over_the_settings(string? option, string? preference, string? settings,
        GameLanguage expected, string source, int warnings)
    {
        using var log = new EngineLog { WriteToStandardError = false };
        Assert.Equal((expected, source), Languages.Choose(option, preference, settings, log));
        // Only lines with the language prefix are counted, so other log output cannot disturb the
        // number.
        var lines = log.Recent.Where(l => l.Contains(Languages.LogPrefix, StringComparison.Ordinal)).ToList();
        Assert.Equal(warnings, lines.Count);
        // Null means that the source is not set and earns no warning, while an empty string is set
        // but unreadable and does. Each rejected value must be quoted in a line of its own
        // wording.
        foreach (var bad in new[] { option, preference, settings }.Where(v => v != null && Languages.Parse(v) == null))
            Assert.Contains(lines, l => l.Contains($"\"{bad}\" is not a language (zh-Hans or en)", StringComparison.Ordinal));
    }

    // file beside the program, environment -> what the settings layers hand on, and the warning expected
    [Theory]
    [InlineData("en", null, "en", null)]
    [InlineData("en", "zh-Hans", "zh-Hans", null)]
    [InlineData(null, "en", "en", null)]
    [InlineData("en", "fr", "en", "QUORREL_LANGUAGE: \"fr\" is not a language")]
    [InlineData("klingon", null, null, "\"language\": \"klingon\" is not a language")]
    public void The_setting_comes_from_the_files_and_the_environment_and_a_bad_value_keeps_the_one_before(string? file, string? environment,
        string? expected, string? warning)
    {
        // The settings folder is a temporary one, so the outcome depends on the row's values and
        // not on files beside the test program.
        using var dir = new TempFolder();
        using var log = new EngineLog { WriteToStandardError = false };
        Directory.CreateDirectory(dir["program"]);
        // With two dollar signs only the doubled braces are filled in; the single ones are the
        // JSON object's own. Without a file value no file is written, which tests the missing file
        // as well.
        if (file != null) File.WriteAllText(Path.Combine(dir["program"], AppSettings.FileName), $$"""{ "language": "{{file}}" }""");
        // The environment is handed in as a function that knows one name, so variables set on the
        // machine running the tests have no influence.
        AppSettings.Load(log, dir["program"], null, name => name == "QUORREL_LANGUAGE" ? environment : null);

        Assert.Equal("QUORREL_LANGUAGE", AppSettings.EnvironmentName("language"));
        // A bad environment value does not erase the file's: "en" in the file and "fr" in the
        // environment leave "en". With "klingon" alone there is nothing before it to keep, so the
        // result is null.
        Assert.Equal(expected, Languages.fromSettings);
        var warnings = log.Recent.Where(l => l.StartsWith(AppSettings.LogPrefix, StringComparison.Ordinal) && l.EndsWith("ignored", StringComparison.Ordinal)).ToList();
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings), StringComparison.Ordinal);
    }

    // arguments after the run's own, the stored choice as JSON -> the language the run starts in, and from where
    [Theory]
    [InlineData(new string[0], null, "zh-Hans (from the settings)")]
    [InlineData(new[] { "--language", "en" }, null, "en (from --language)")]
    [InlineData(new string[0], "\"en\"", "en (from the preferences)")]
    [InlineData(new[] { "--language", "zh-Hans" }, "\"en\"", "zh-Hans (from --language)")]
    [InlineData(new[] { "--language=fr" }, "\"en\"", "en (from the preferences)")]
    [InlineData(new string[0], "7", "zh-Hans (from the settings)")]
    public void A_run_of_the_program_starts_in_the_language_its_sources_choose(string[] args, string? stored, string logged)
    {
        // Preferences and log both lie in the temporary folder, so the run neither reads nor
        // changes a real player's choice.
        using var dir = new TempFolder();
        // The stored value is inserted as raw JSON: "\"en\"" becomes a string and "7" a number,
        // which lets the last row test a value of the wrong type.
        if (stored != null) File.WriteAllText(dir["prefs.json"], $$"""{ "language": {{stored}}, "lvl": 4 }""");
        var error = new StringWriter();
        // The row's arguments follow the fixed ones, and two frames are enough, as the language is
        // chosen and logged during the start.
        int code = Program.Run(["--headless", "--frames", "2", "--prefs", dir["prefs.json"], "--log", dir["run.log"], .. args], new StringWriter(), error);

        Assert.True(code == Program.ExitOk, error.ToString());
        var lines = File.ReadAllLines(dir["run.log"]).Where(l => l.Contains(Languages.LogPrefix, StringComparison.Ordinal)).ToList();
        // Warnings about rejected values carry the same prefix and come earlier, so the decision
        // is looked for in the last of these lines.
        Assert.EndsWith(Languages.LogPrefix + logged, lines[^1]);
        if (args.Any(a => a.Contains("fr"))) Assert.Contains(lines, l => l.Contains("--language: \"fr\" is not a language", StringComparison.Ordinal));
        if (stored == "7") Assert.Contains(lines, l => l.Contains("the preferences: \"7\" is not a language", StringComparison.Ordinal));
        // Starting in a language is no choice of the player's, and a bad stored value costs nothing else: the file keeps what it had.
        var prefs = PreferenceStore.Open(dir["prefs.json"], new EngineLog { WriteToStandardError = false });
        // With nothing stored beforehand the key must still be absent; otherwise the starting
        // language would count as a preference and outrank the settings on the next run.
        if (stored == null) Assert.False(prefs.HasKey("language"));
        else
        {
            // Turns the value back into the JSON form of the row: an int is printed bare, a string
            // gets its quotes again, so both compare with the same parameter.
            Assert.Equal(stored, prefs.Snapshot()["language"] is int i ? i.ToString() : $"\"{prefs.GetString("language", "")}\"");
            Assert.Equal(4, prefs.GetInt("lvl", 0));
        }
    }

    /// <summary>Every text on screen and on hidden panels, by its object's path.</summary>
    private static Dictionary<string, string> Visible(Runtime engine)
    {
        // A path that occurred twice would silently overwrite the earlier text, so the keys built
        // by Path have to be unique.
        var texts = new Dictionary<string, string>();
        foreach (var root in engine.Roots)
        {
            // Inactive objects are included because a panel opened after a switch must already
            // hold the new language.
            foreach (var t in root.GetComponentsInChildren<Text>(includeInactive: true)) texts[Path(t)] = t.text;
            foreach (var t in root.GetComponentsInChildren<WorldText>(includeInactive: true)) texts[Path(t)] = t.text;
        }
        return texts;

        static string Path(Component c)
        {
            // Walks up from the component to its root and then reverses the names. The sibling
            // index separates children of the same name, and the type at the end separates a Text
            // from a WorldText, as in "A#0/B#2:Text".
            var names = new List<string>();
            for (var at = c.transform; at != null; at = at.parent) names.Add($"{at.gameObject.name}#{at.GetSiblingIndex()}");
            names.Reverse();
            return string.Join('/', names) + ":" + c.GetType().Name;
        }
    }

    /// <summary>The texts that still read as Chinese, leaving out the language row's own name of Chinese and its icon.</summary>
    private static List<string> StillChinese(Runtime engine) =>
        Visible(engine).Where(kv => Chinese().IsMatch(kv.Value) && kv.Value != UIManager.NativeName(GameLanguage.ZhHans) && kv.Value != "文A")
            .Select(kv => $"{kv.Key} = {kv.Value}").ToList();

    /// <summary>
    /// Single throws if the object has no text or more than one, so a changed slider layout fails
    /// here instead of comparing the wrong label.
    /// </summary>
    private static Text OnlyText(Component c) => c.gameObject.GetComponentsInChildren<Text>(includeInactive: true).Single();

    /// <summary>
    /// The texts are recorded before the panel is opened and compared in full after the way back,
    /// so one that changes to English but not back again is caught.
    /// </summary>
    [Fact]
    public void Choosing_english_in_the_settings_panel_rewrites_every_text_in_that_frame_stores_it_and_the_icon_switches_back()
    {
        using var s = new RoundScene();
        var ui = s.Ui;
        var engine = s.T.Engine;
        var chinese = Visible(engine);
        Assert.Equal("水平 1", ui.txts.txt_welcome!.text);
        s.Tap(ui.panels.pnl_menu!.transform.Find("Settings Button")!.gameObject.GetComponent<Image>()!);
        s.Frames(RoundScene.FadeWait);

        s.Tap((Graphic)ui.btn_english!.targetGraphic!);

        // No further frame: the release that chose English has rewritten the screen.
        Assert.Equal(GameLanguage.English, Languages.current);
        // Covers texts not named below, too; the assertions that follow pin the exact wording of
        // some, including those composed with a number.
        Assert.Empty(StillChinese(engine));
        var settings = ui.panels.pnl_settings!.transform;
        Assert.Equal("Settings", settings.Find("Title")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("Language", settings.Find("Language Row")!.Find("Label")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(("Vibration", "Sound"), (OnlyText(ui.slds.sld_vibration!).text, OnlyText(ui.slds.sld_sound!).text));
        Assert.Equal(("Level 1", "Level 1", "Level 1"), (ui.txts.txt_welcome.text, ui.txts.txt_restartStage!.text, ui.txts.txt_continueStage!.text));
        Assert.Equal(("Swipe to start", "Continue?", "Tap to restart"), (ui.txts.swipeText!.text, ui.txts.txt_continueQ!.text, ui.txts.txt_tapToRestart!.text));
        Assert.Equal(("Best", "Best: 0"), (ui.txts.bestLine!.text, ui.txts.txt_allTimeBest0!.text));
        Assert.Equal("Enjoying the game?\n<size=40>(Pick 1-5 stars)</size>", ui.txts.txt_rate!.text);
        Assert.Equal("en", s.Prefs.GetString("language", ""));
        // The knob marks the chosen language by sharing the x position of that language's button.
        Assert.Equal(ui.btn_english.GetComponent<RectTransform>()!.anchoredPosition.X, ui.img_languageKnob!.anchoredPosition.X);

        // Choosing the language already shown keeps it.
        s.Tap((Graphic)ui.btn_english.targetGraphic!);
        Assert.Equal(GameLanguage.English, Languages.current);

        // The row's icon turns to the other language: every text reads as at the start again.
        s.Tap(settings.Find("Language Row")!.Find("Language Button")!.gameObject.GetComponent<Image>()!);
        Assert.Equal(GameLanguage.ZhHans, Languages.current);
        // The dictionaries must agree in paths as well as texts, so this also fails if the switch
        // added, removed or moved a text object.
        Assert.Equal(chinese, Visible(engine));
        Assert.Equal("zh-Hans", s.Prefs.GetString("language", ""));
        Assert.Equal(ui.btn_zhHans!.GetComponent<RectTransform>()!.anchoredPosition.X, ui.img_languageKnob.anchoredPosition.X);
        Assert.False(s.LoggedException);
    }

    /// <summary>
    /// Here no switch happens while the scene exists: the texts must come out in English as the
    /// scene is built.
    /// </summary>
    [Fact]
    public void A_game_scene_built_in_english_shows_no_chinese_text_and_its_knob_on_english()
    {
        // The scene is not loaded by the rig, because the stored choice has to be read first;
        // otherwise it would be built before the language is set.
        using var s = new GameSceneRig(GameSceneRig.Level(30), prefs: p => p.SetString("language", "en"), load: false);
        // Null stands for no command-line option, which leaves the decision to the stored "en".
        Languages.Start(null);
        s.T.Engine.LoadSceneNow(GameScene.Name);
        s.Frames(2);

        Assert.Empty(StillChinese(s.T.Engine));
        Assert.Equal("Level 1", s.Ui.txts.txt_welcome!.text);
        Assert.Equal(s.Ui.btn_english!.GetComponent<RectTransform>()!.anchoredPosition.X, s.Ui.img_languageKnob!.anchoredPosition.X);
    }

    [Fact]
    public void An_ad_stand_in_on_screen_changes_language_with_the_game()
    {
        var host = new DesktopHost();
        AdsManagerInfo.host = host;
        using var t = new TestEngine();
        AdsManagerInfo bridge;
        // The component is created inside a batch, and the run after it lets the bridge start
        // before a video is asked for.
        using (t.Engine.BeginBatch()) bridge = SceneObject.Create("AdsManagerInfo").AddComponent<AdsManagerInfo>();
        t.Run();
        bridge.PlayAdsVideo(() => { });
        t.Run();
        Assert.Equal("激励视频", host.view!.titleText);

        // No run follows the switch, so the title has to change within the call itself.
        Languages.Switch(GameLanguage.English);

        Assert.Equal("Rewarded video", host.view.titleText);
        Assert.Empty(StillChinese(t.Engine));
    }
}
