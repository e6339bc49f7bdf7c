/*
 * Drives the rating prompt through real presses and typing, and checks what it shows, saves and
 * opens. The Rig builds a RoundScene, replaces the URL opener with a list and the device data with
 * fixed values, then opens the prompt and waits for its fade. A test taps a star and the rate
 * button: four or more stars lead to the store URL, fewer to the feedback form, whose submit
 * button sends a mail URL. The opener is a static shared between tests, so the Rig puts it back on
 * disposal. The last two tests need no Rig, as they call static conversions directly.
 */
using System.Globalization;
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel.Tests.Game;

/// <summary>
/// The rating prompt of the scene "Game" opened as a round reset opens it, and driven by presses and typing:
/// the star row, the way to the store or to the feedback form, and the mail that the form sends.
/// </summary>
public sealed class RatingPromptTests
{
    /// <summary>
    /// Frames to run after opening or closing the panel before its final state is checked.
    /// </summary>
    private static readonly int Fade = RoundScene.FadeWait;

    /// <summary>
    /// Fixed values make the mail body the same on every machine, and the spaces and the slash show
    /// that these parts are escaped too.
    /// </summary>
    private sealed class FixedDevice : IDeviceInfo
    {
        public string deviceModel => "Pixel 7";
        public string operatingSystem => "Android OS 14 / API-34";
        public string systemLanguage => "ChineseSimplified";
    }

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so this holds the real opener
        /// before it is replaced.
        /// </summary>
        private readonly Action<string> _opener = GameConfig.openUrl;

        public Rig()
        {
            S = new RoundScene();
            // URLs are collected here instead of being opened, so a test can check both that one
            // was requested and which.
            GameConfig.openUrl = Opened.Add;
            Rate.deviceInfo = new FixedDevice();
            Rate.Rate();
            // Waits for the panel to finish fading in before the test starts to press.
            Frames(Fade);
        }

        public RoundScene S { get; }
        public List<string> Opened { get; } = new();
        public RateManager Rate => S.Gm.rateManager!;
        public UIManager Ui => S.Ui;
        public Button RateButton => Ui.btns.btn_rate!;
        public Button Submit => Ui.btns.btn_submit!;
        public InputField Review => Ui.inps.inp_review!;
        public Image Background => Ui.panels.pnl_rate!.GetComponent<Image>()!;
        /// <summary>
        /// Counts from 0, so tapping Star(i) chooses i + 1 stars.
        /// </summary>
        public Image Star(int i) => Rate.starHolder!.GetChild(i).gameObject.GetComponent<Image>()!;

        public bool Filled(int i) => SameHue(Star(i).color, Rate.filledStar);
        public bool Empty(int i) => SameHue(Star(i).color, Rate.emptyStar);
        /// <summary>
        /// Alpha is left out, so a star's state can be read whatever its transparency.
        /// </summary>
        private static bool SameHue(Color a, Color b) => (a.r, a.g, a.b) == (b.r, b.g, b.b);

        /// <summary>Which half of the panel shows: the star question, the form, or a mix (a fault).</summary>
        public string Half()
        {
            var question = new Component[] { Ui.txts.txt_rate!, RateButton };
            var form = new Component[] { Ui.txts.txt_review!, Review, Submit };
            bool q = question.All(c => c.gameObject.activeSelf) && form.All(c => !c.gameObject.activeSelf);
            bool f = form.All(c => c.gameObject.activeSelf) && question.All(c => !c.gameObject.activeSelf);
            return q ? "question" : f ? "form" : "mixed";
        }

        public void Frame(Action<InputState>? set = null) => S.Frame(set);
        public void Frames(int n) => S.Frames(n);
        public void Tap(Graphic g) => S.Tap(g);

        /// <summary>
        /// Presses the image on the control's own object, so the press goes the same way as a
        /// player's would.
        /// </summary>
        public void Tap(Component control) => Tap(control.GetComponent<Image>()!);

        /// <summary>Stars, then the rate button: the feedback form when fewer than four.</summary>
        public void ToForm(int stars)
        {
            // Only 1 to 3 stars are valid here, since four or more would open the store and fail
            // the check below.
            Tap(Star(stars - 1));
            Tap(RateButton);
            Assert.Equal("form", Half());
        }

        public void Type(string text) => Frame(s => s.TypeText(text));

        public void Dispose()
        {
            GameConfig.openUrl = _opener;
            S.Dispose();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Tapping_a_star_fills_it_and_those_before_it_empties_the_rest_and_lets_the_player_rate(int stars)
    {
        using var rig = new Rig();
        // Chosen five first, so that emptying is seen too.
        rig.Tap(rig.Star(4));
        // Made unusable again after the first tap, so that the second tap has to enable it.
        rig.RateButton.interactable = false;

        rig.Tap(rig.Star(stars - 1));

        for (int i = 0; i < 5; i++) Assert.True(i < stars ? rig.Filled(i) : rig.Empty(i), $"star {i} after tapping star {stars - 1}");
        // Colours are compared without alpha above, so full opacity is checked separately.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(1f, rig.Star(i).color.a));
        Assert.Equal(stars, rig.Rate.selectedStars);
        Assert.True(rig.RateButton.IsInteractable());
        Assert.Empty(rig.Opened);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    public void Fewer_than_four_stars_turn_the_prompt_into_an_empty_feedback_form_and_more_open_the_store(int stars, int status)
    {
        using var rig = new Rig();
        // Old text that the form must have cleared by the time it opens.
        rig.Review.text = "left over";
        rig.Tap(rig.Star(stars - 1));

        rig.Tap(rig.RateButton);
        rig.Frames(Fade);

        // The status is 1 once the player goes to the store and stays 0 on the way to the form.
        Assert.Equal(status, SaveLoadManager.getRateStatus());
        if (stars < 4)
        {
            Assert.Equal("form", rig.Half());
            Assert.Equal("", rig.Review.text);
            Assert.True(rig.Review.placeholderShown);
            Assert.False(rig.Submit.interactable);
            Assert.False(rig.RateButton.interactable);
            Assert.Equal(0.9f, rig.Background.color.a, 3);
            Assert.Empty(rig.Opened);
        }
        else
        {
            Assert.Equal("market://details?id=" + GameConfig.applicationId, Assert.Single(rig.Opened));
            // A disabled background with alpha 0 is how a closed panel is recognised. It must also
            // be back on the star question for the next time it opens.
            Assert.Equal((false, 0f), (rig.Background.enabled, rig.Background.color.a));
            Assert.Equal("question", rig.Half());
        }
    }

    [Fact]
    public void Typing_one_character_makes_the_submit_button_usable_and_deleting_it_makes_it_unusable_again()
    {
        using var rig = new Rig();
        rig.ToForm(2);

        // The field must have the focus before typing, as the keys go to the focused field.
        rig.Tap(rig.Review);
        Assert.True(rig.Review.isFocused);
        rig.Type("x");
        Assert.Equal(("x", true), (rig.Review.text, rig.Submit.IsInteractable()));
        rig.Frame(s => s.KeyPress("Backspace"));
        Assert.Equal(("", false), (rig.Review.text, rig.Submit.interactable));

        // A tap on the unusable submit button only ends the editing.
        rig.Tap(rig.Submit);
        Assert.Empty(rig.Opened);
        Assert.Equal("form", rig.Half());
    }

    /// <summary>
    /// A space becomes %20 while a plus becomes %2b, so the two stay distinct. Each Chinese
    /// character becomes its three UTF-8 bytes. The signs &amp;, = and ? are escaped because they
    /// would otherwise be read as part of the URL's own structure.
    /// </summary>
    public static TheoryData<string, string> Reviews => new()
    {
        { "Too hard+slow", "Too%20hard%2bslow" },
        { "关卡 3", "%e5%85%b3%e5%8d%a1%203" },
        { "a&b=c?", "a%26b%3dc%3f" },
    };

    [Theory]
    [MemberData(nameof(Reviews))]
    public void Submitting_sends_the_review_and_the_machine_by_mail_and_puts_the_star_question_back(string typed, string escaped)
    {
        using var rig = new Rig();
        rig.ToForm(3);
        rig.Tap(rig.Review);
        rig.Type(typed);

        rig.Tap(rig.Submit);
        rig.Frames(Fade);

        // This block opens with a line break and ends each entry with one. The two breaks before
        // it in the expected URL follow the review.
        const string device = "%0aPixel%207%0aAndroid%20OS%2014%20%2f%20API-34%0aChineseSimplified%0av1.1.0%0a";
        Assert.Equal("mailto:" + GameConfig.supportMail + "?subject=Quorrel%20Support%20Mail&body=" + escaped + "%0a%0a" + device,
            Assert.Single(rig.Opened));
        Assert.Equal(typed, rig.Rate.enteredReview);
        // Sending feedback does not count as rating, so the status stays 0.
        Assert.Equal(0, SaveLoadManager.getRateStatus());
        Assert.Equal("question", rig.Half());
        Assert.Equal((false, 0f), (rig.Background.enabled, rig.Background.color.a));
    }

    /// <summary>
    /// The two breaks after the empty review and the one that opens the device block make three.
    /// </summary>
    [Fact]
    public void A_mail_with_no_review_begins_with_three_line_breaks()
    {
        using var rig = new Rig();

        rig.Rate.SendMail();

        string url = Assert.Single(rig.Opened);
        Assert.StartsWith("mailto:" + GameConfig.supportMail + "?subject=Quorrel%20Support%20Mail&body=%0a%0a%0aPixel%207%0a", url);
        Assert.EndsWith("%0av" + GameConfig.applicationVersion + "%0a", url);
    }

    [Fact]
    public void The_close_control_leaves_the_form_counting_the_player_as_one_who_rates()
    {
        using var rig = new Rig();
        rig.ToForm(1);
        Assert.Equal(0, SaveLoadManager.getRateStatus());
        // Inactive objects are searched too, and Single fails if there is not exactly one button
        // of that name.
        var close = rig.Ui.panels.pnl_rate!.GetComponentsInChildren<Button>(true).Single(b => b.name == "Close Button");

        rig.Tap(close);
        rig.Frames(Fade);

        // Closing changes the status from 0 to 1, unlike submitting the form, which leaves it at
        // 0.
        Assert.Equal(1, SaveLoadManager.getRateStatus());
        Assert.Equal("question", rig.Half());
        Assert.Equal((false, 0f), (rig.Background.enabled, rig.Background.color.a));
        Assert.Empty(rig.Opened);
        // Closed, the panel passes presses to the field again.
        rig.Frame(s => s.PointerDown(540, 960));
        Assert.True(GameManager.isRunning);
    }

    /// <summary>
    /// The digit is read at index 8, right after the eight letters of "btn_star". The first name
    /// has another character there, and the others are too short to have one.
    /// </summary>
    [Theory]
    [InlineData("btn_starX")]
    [InlineData("btn_star")]
    [InlineData("star")]
    [InlineData("")]
    public void A_star_button_without_a_digit_at_the_ninth_character_fails_to_parse_and_changes_nothing(string name)
    {
        using var rig = new Rig();
        rig.Tap(rig.Star(1));
        // Turned off so that a failed tap that still enabled it would be noticed.
        rig.RateButton.interactable = false;
        var star = rig.Rate.starHolder!.GetChild(3).gameObject;
        star.name = name;

        // Called directly, the error reaches the caller. It must be raised before the stars, the
        // count or the button change, so the two stars chosen earlier remain.
        var e = Assert.Throws<FormatException>(() => rig.Rate.OnClickStarButton(star.GetComponent<Button>()!));

        Assert.Contains("\"" + name + "\"", e.Message);
        Assert.Equal(2, rig.Rate.selectedStars);
        Assert.Equal(new[] { true, true, false, false, false }, Enumerable.Range(0, 5).Select(rig.Filled));
        Assert.False(rig.RateButton.interactable);

        // Through a press the failure is logged and the game goes on.
        rig.Tap(star.GetComponent<Image>()!);
        Assert.Contains(rig.S.Log, l => l.Contains("FormatException", StringComparison.Ordinal));
        Assert.Equal(2, rig.Rate.selectedStars);
    }

    /// <summary>
    /// Letters, digits and - _ . * ( ) ~ stay as they are. The rest becomes the hex of its UTF-8
    /// bytes, so the emoji, two chars in the string, gives one run of four bytes. A percent sign is
    /// escaped as well: "%20" turns into "%2520", so a text must be escaped only once.
    /// </summary>
    [Theory]
    [InlineData("Quorrel Support Mail", "Quorrel%20Support%20Mail")]
    [InlineData("a\nb", "a%0ab")]
    [InlineData("\r\t\0", "%0d%09%00")]
    [InlineData("1+1", "1%2b1")]
    [InlineData("+ +", "%2b%20%2b")]
    [InlineData("中", "%e4%b8%ad")]
    [InlineData("é😀", "%c3%a9%f0%9f%98%80")]
    [InlineData("\u007f~", "%7f~")]
    [InlineData("AZaz09-_.*()~", "AZaz09-_.*()~")]
    [InlineData("", "")]
    [InlineData("@&;:<>", "%40%26%3b%3a%3c%3e")]
    [InlineData("=?\"'/\\", "%3d%3f%22%27%2f%5c")]
    [InlineData("!#%$,", "%21%23%25%24%2c")]
    [InlineData("{}|^[]`", "%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("%20", "%2520")]
    public void A_text_for_a_mail_url_escapes_spaces_controls_non_ascii_and_url_characters_in_lowercase(string text, string escaped)
    {
        Assert.Equal(escaped, RateManager.MyEscapeURL(text));
    }

    /// <summary>
    /// The region counts only for Chinese, where TW and Hant give the traditional form and CN, SG
    /// and Hans the simplified one. Some languages share a wider name, as Croatian does with
    /// SerboCroatian, and one that is not listed gives "Unknown" rather than an error.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("en", "English")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-SG", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("hr-HR", "SerboCroatian")]
    [InlineData("de-CH", "German")]
    [InlineData("sw-KE", "Unknown")]
    [InlineData("", "Unknown")] // the invariant culture: no language set
    public void The_desktop_names_the_interface_language_as_the_language_list_spells_it(string culture, string name)
    {
        Assert.Equal(name, DesktopDeviceInfo.LanguageName(CultureInfo.GetCultureInfo(culture)));
    }
}
