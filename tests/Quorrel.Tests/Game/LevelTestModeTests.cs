/*
 * Checks how the level test mode swaps the played level for a downloaded one and what stays when a
 * download fails. A typical test sets the server's answer, chooses a level by a direct call or by
 * simulated pointer and key input, and calls Answered, which waits for the download and runs the
 * frames that apply it. The outcome is read from the button's colour, BuildManager.csvText and the
 * builder's data_column_length, which tells the levels apart: 30 is the stored level, 12 is First
 * and 20 is Second. The server address and the mode's text are static, so the setup and clean-up
 * order matters.
 */
using System.Numerics;
using System.Text;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>
/// The level test mode in the scene "Game" in admin mode: its panel, its downloads from a loopback level server
/// (the level server address points there), and the level it plays.
/// </summary>
public sealed class LevelTestModeTests : IDisposable
{
    /// <summary>
    /// The button's colours after a failed and a successful download. Success is also the colour
    /// the scene starts with, so it proves most when it follows Failure.
    /// </summary>
    private static readonly Color Failure = new(0.33f, 0.2f, 0.21f, 1);
    private static readonly Color Success = new(0.3255f, 0.3255f, 0.3255f, 1);

    // Two level texts told apart by their lengths; the first has an enemy in its third row.
    private static readonly string First = RoundScene.Level(12, (row, lane) => row == 3 && lane == 4 ? RoundScene.Enemy : "");
    private static readonly string Second = RoundScene.Level(20);

    /// <summary>
    /// Field initialisers run before the constructor's body, so this keeps the address from before
    /// the scene and the test changed it.
    /// </summary>
    private readonly string _savedBaseUrl = GameConfig.levelServerBaseUrl;
    private readonly LoopbackLevelServer _server = new();
    private readonly RoundScene _s;

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has its own scene and server.
    /// The admRights marker makes the session an admin one.
    /// </summary>
    public LevelTestModeTests()
    {
        // After the scene, whose fresh start puts the settings back to their defaults.
        _s = new RoundScene(prefs: p => p.SetInt("admRights", SaveLoadManager.AdminMarker));
        GameConfig.levelServerBaseUrl = _server.BaseUrl;
    }

    /// <summary>
    /// The scene ends before the server, so no routine is left asking a server that is gone. The
    /// address is static and would otherwise stay changed for other test classes.
    /// </summary>
    public void Dispose()
    {
        _s.Dispose();
        _server.Dispose();
        GameConfig.levelServerBaseUrl = _savedBaseUrl;
    }

    /// <summary>
    /// Looked up at each use, because a scene reload brings a new BuildManager and a kept reference
    /// would point to the destroyed one. It fails when there is none or more than one.
    /// </summary>
    private static BuildManager Build => Assert.Single(Objects.FindObjectsOfType<BuildManager>(), b => !b.isDestroyed);
    private Image ButtonImage => (Image)_s.Ui.btns.btn_buildMode!.targetGraphic!;

    /// <summary>Waits for the running download's answer, then lets the routine apply it.</summary>
    private void Answered()
    {
        // The task is taken first because the routine clears the field when it applies the answer.
        // No frame runs during the wait, so the change to the level happens in the two frames
        // after it. Call this only while a download is under way; otherwise the null check fails.
        var pending = Build.download;
        Assert.NotNull(pending);
        Finished(pending);
        _s.Run(2);
        Assert.Null(Build.download);
    }

    private static LevelDownload.Result Finished(Task<LevelDownload.Result> download)
    {
        // The limit turns a hanging download into a failed test. Wait throws for a faulted task,
        // so the failure cases also check that a failed download ends as a Result and not as an
        // exception.
        Assert.True(download.Wait(TimeSpan.FromSeconds(30)), "the download never ended");
        return download.Result;
    }

    /// <summary>Test mode on with <see cref="First"/> downloaded for level 1 and on the field.</summary>
    private void OnWithFirst()
    {
        // The text must be set before the click, which starts the request. The checks at the end
        // give the tests that build on this a known start: First is kept as the text and 12 rows
        // are on the field.
        _server.text = First;
        Build.BuildButtonOnClick();
        Answered();
        Assert.Equal(First, BuildManager.csvText);
        Assert.Equal(12, _s.Builder.data_column_length);
    }

    private void Press(Graphic g)
    {
        // Aims at the middle of the graphic on the screen, so the press takes the same way as a
        // player's. Pressing and releasing fall into separate frames.
        var r = g.rectTransform.GetScreenRect();
        var at = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        Frame(i => i.PointerDown(at.X, at.Y));
        Frame(i => i.PointerUp());
    }

    private void Type(InputField field, string text)
    {
        // The field must have the focus before text reaches it, and Enter ends the entry in a
        // frame of its own.
        Press(field.targetGraphic!);
        Assert.True(field.isFocused);
        Frame(i => i.TypeText(text));
        Frame(i => i.KeyPress("Enter"));
    }

    private void Frame(Action<InputState> set)
    {
        var input = _s.T.Engine.input;
        // The events go in between BeginFrame and RunFrame, so they belong to this one frame of a
        // sixtieth of a second.
        input.BeginFrame();
        set(input);
        _s.T.Engine.RunFrame(1f / 60);
    }

    /// <summary>
    /// Refused, NoAnswer, NoAddress and PlainHttpElsewhere bring no text at all; the other cases
    /// vary the text, the status or whether a length is announced.
    /// </summary>
    public enum Answer { LevelText, Empty, Blank, Page, PageAfterBlankLine, NotFoundText, TooLarge, TooLargeWithoutLength, LevelTextWithoutLength, Refused, NoAnswer, NoAddress, PlainHttpElsewhere }

    [Theory]
    [InlineData(Answer.LevelText, true)]
    [InlineData(Answer.Empty, false)]
    [InlineData(Answer.Blank, false)]
    [InlineData(Answer.Page, false)]
    [InlineData(Answer.PageAfterBlankLine, false)]
    [InlineData(Answer.NotFoundText, false)]
    [InlineData(Answer.TooLarge, false)]
    [InlineData(Answer.TooLargeWithoutLength, false)]
    [InlineData(Answer.LevelTextWithoutLength, true)]
    [InlineData(Answer.Refused, false)]
    [InlineData(Answer.NoAnswer, false)]
    [InlineData(Answer.NoAddress, false)]
    [InlineData(Answer.PlainHttpElsewhere, false)]
    public void Only_a_level_text_replaces_the_level_every_other_answer_colours_the_button_and_keeps_it(Answer answer, bool plays)
    {
        OnWithFirst();
        var firstObjects = _s.Builder.allObstacles.ToList();
        // The enemy in First provides these objects. With an empty list, the Assert.All checks
        // further down would pass without checking anything.
        Assert.NotEmpty(firstObjects);

        // Each filler row has more than 8 characters, so MaxBytes / 8 of them exceed MaxBytes on
        // their own. Cases not named here leave the text empty.
        _server.text = answer switch
        {
            Answer.LevelText or Answer.LevelTextWithoutLength => Second,
            Answer.Blank => " \n\t\n",
            Answer.Page => "<html><body>502 Bad Gateway</body></html>",
            Answer.PageAfterBlankLine => "\n  <!DOCTYPE html><html></html>",
            Answer.NotFoundText => "not found",
            // Well-formed level rows beyond what a level text can be.
            Answer.TooLarge or Answer.TooLargeWithoutLength => Second + new StringBuilder().Insert(0, "\nr;;;;;;;", LevelDownload.MaxBytes / 8).ToString(),
            _ => "",
        };
        if (answer == Answer.NotFoundText) _server.status = 404;
        // Without an announced length, the size shows only while the text is being read. The short
        // text without a length must still play.
        _server.noLength = answer is Answer.TooLargeWithoutLength or Answer.LevelTextWithoutLength;
        if (answer == Answer.NoAnswer)
        {
            _server.silent = true;
            // Set before the download starts, and short enough to end the silent case long before
            // the 30 seconds that Finished allows.
            Build.downloadTimeout = 0.2f;
        }
        // Changed only now, because OnWithFirst needs the working server for its own download.
        GameConfig.levelServerBaseUrl = answer switch
        {
            Answer.Refused => LoopbackLevelServer.RefusingUrl(),
            Answer.NoAddress => "",
            Answer.PlainHttpElsewhere => "http://levels.example.com",
            _ => _server.BaseUrl,
        };

        Build.ArrowButtonsOnClick(1);
        // The field shows the new number before the answer has arrived.
        Assert.Equal("2", Build.levelNoInput!.text);
        Answered();

        // The chosen level and the mode hold in every case; a failed download takes neither back.
        Assert.Equal(2, SaveLoadManager.getCustomLevel());
        Assert.True(BuildManager.isBuildModeActive);
        if (plays)
        {
            Assert.Equal(Success, ButtonImage.color);
            Assert.Equal(Second, BuildManager.csvText);
            Assert.Equal(20, _s.Builder.data_column_length);
            // Destroyed objects may still be there until a frame has run. The other branch runs
            // one too, so that an unwanted rebuild would show.
            _s.Run();
            Assert.All(firstObjects, o => Assert.False(o.Exists()));
        }
        else
        {
            Assert.Equal(Failure, ButtonImage.color);
            Assert.Equal(First, BuildManager.csvText);
            Assert.Equal(12, _s.Builder.data_column_length);
            _s.Run();
            Assert.All(firstObjects, o => Assert.True(o.Exists()));
            Assert.Contains(_s.Log, l => l.Contains("no level from", StringComparison.Ordinal));
        }
        // A failed download leaves a log line, not an exception.
        Assert.False(_s.LoggedException, string.Join("\n", _s.Log));
    }

    [Fact]
    public void The_button_colour_follows_each_outcome_and_a_second_choice_overrides_one_still_on_its_way()
    {
        Assert.Equal(Success, ButtonImage.color); // the scene's own colour before any download

        _server.text = "";
        Build.BuildButtonOnClick();
        Answered();
        Assert.Equal(Failure, ButtonImage.color);
        // No download has succeeded yet, so there is no earlier text to keep, unlike after
        // OnWithFirst.
        Assert.Null(BuildManager.csvText);

        // The stored level stays on the field, and a reset without any text builds it again.
        Assert.Equal(30, _s.Builder.data_column_length);
        _s.Gm.resetGame(false);
        Assert.Equal(30, _s.Builder.data_column_length);

        _server.text = First;
        Build.SetLevel(1);
        Answered();
        Assert.Equal(Success, ButtonImage.color);
        Assert.Equal(First, BuildManager.csvText);

        // An answer still on its way when another level is chosen is dropped: only the latest choice plays.
        _server.heldPath = "/brelvik/levels/_005.csv";
        // Only the request for level 5 is held, and it gets this text on Release. Level 6 is
        // answered at once with 8 rows, a length no other level here has.
        _server.heldText = Second;
        Build.SetLevel(5);
        // Kept here because choosing level 6 puts a new task into Build.download.
        var stale = Build.download!;
        _server.text = RoundScene.Level(8);
        Build.SetLevel(6);
        Answered();
        _server.Release();
        // The held download itself succeeds, so the 8 rows still there after three more frames
        // show that its answer was dropped and not just lost on the way.
        Assert.True(Finished(stale).ok);
        _s.Run(3);
        Assert.Equal(8, _s.Builder.data_column_length);
        Assert.Equal(RoundScene.Level(8), BuildManager.csvText);
        Assert.Equal(Success, ButtonImage.color);
    }

    [Fact]
    public void The_build_button_shows_the_panel_while_the_mode_is_on_and_the_mode_outlives_a_scene_reload()
    {
        // Stored before the mode goes on, so the 3 in the panel must come from the saved custom
        // level.
        SaveLoadManager.setCustomLevel(3);
        Assert.True(_s.Ui.buildButton!.activeInHierarchy);
        var panel = Build.buildPanel!;
        Assert.False(panel.activeSelf);

        _server.text = First;
        // Pressed through the pointer and not by calling the handler, which also checks that the
        // button is wired to it.
        Press(ButtonImage);
        Assert.True(BuildManager.isBuildModeActive);
        Assert.True(panel.activeInHierarchy);
        Assert.Equal("3", Build.levelNoInput!.text);
        Answered();
        Assert.Equal(12, _s.Builder.data_column_length);
        Assert.Equal(GameConfig.applicationVersion, Build.appVersionText!.text);

        // The admin restart reloads the scene: the panel is open again on the downloaded level.
        _s.Gm.RestartButtonOnClick();
        _s.Run(2);
        Assert.True(Build.buildPanel!.activeInHierarchy);
        // Nothing waits for a download here: the mode and its text are static, so they outlive the
        // objects of the old scene.
        Assert.Equal(12, _s.Builder.data_column_length);
        Assert.Equal("3", Build.levelNoInput!.text);
        Assert.True(Build.prevLevelButton!.interactable);

        // Off again: the panel hides and the stored level comes back with the download.
        Press((Image)GameManager.instance!.uiManager!.btns.btn_buildMode!.targetGraphic!);
        Assert.False(BuildManager.isBuildModeActive);
        Assert.False(Build.buildPanel!.activeSelf);
        Answered();
        Assert.Equal(30, _s.Builder.data_column_length);
    }

    [Fact]
    public void Switched_off_while_the_server_is_gone_the_test_level_stays_until_the_next_reset()
    {
        OnWithFirst();
        GameConfig.levelServerBaseUrl = LoopbackLevelServer.RefusingUrl();
        Build.BuildButtonOnClick();
        Answered();
        // The mode goes off whatever the download brings; only the level on the field depends on
        // the answer.
        Assert.False(BuildManager.isBuildModeActive);
        Assert.Equal(Failure, ButtonImage.color);
        Assert.Equal(12, _s.Builder.data_column_length);

        // With the mode off, a reset builds the stored level of 30 rows, although no download has
        // brought it back.
        _s.Gm.resetGame(false);
        Assert.Equal(30, _s.Builder.data_column_length);
    }

    /// <summary>
    /// The file name pads the number to three digits and keeps longer ones whole: 7 asks for _007
    /// and 1234 for _1234. A typed number is raised to 1 but not cut to 999, the limit of the
    /// arrows.
    /// </summary>
    [Theory]
    [InlineData("0", "1", "/brelvik/levels/_001.csv")]
    [InlineData("-5", "1", "/brelvik/levels/_001.csv")]
    [InlineData("7", "7", "/brelvik/levels/_007.csv")]
    [InlineData("42", "42", "/brelvik/levels/_042.csv")]
    [InlineData("1234", "1234", "/brelvik/levels/_1234.csv")]
    public void A_typed_level_number_below_1_becomes_1_and_downloads_that_file(string typed, string shown, string path)
    {
        OnWithFirst();
        _server.text = Second;
        var field = Build.levelNoInput!;
        // Emptied so that the field holds just the typed characters.
        field.text = "";
        Type(field, typed);
        Answered();
        Assert.Equal(shown, field.text);
        Assert.Equal(int.Parse(shown), SaveLoadManager.getCustomLevel());
        // The last path counts, because OnWithFirst has already made a request.
        Assert.Equal(path, _server.paths.Last());
        Assert.Equal(20, _s.Builder.data_column_length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("7x")]
    [InlineData("3.5")]
    public void An_entry_that_is_not_a_whole_number_changes_nothing(string typed)
    {
        OnWithFirst();
        // Counted after the set-up download, so the same number at the end means that neither
        // entry sent a request.
        int requests = _server.paths.Count;
        Build.levelNoInput!.text = "";
        Type(Build.levelNoInput, typed);
        Type(Build.camSpeedInput!, typed);
        _s.Run(2);
        Assert.Equal(1, SaveLoadManager.getCustomLevel());
        Assert.Equal(1.0f, _s.Gm.buildModeCamSpeed);
        Assert.Null(Build.download);
        Assert.Equal(requests, _server.paths.Count);
        // Each of the two fields logs one message for a bad entry, which makes 2. An empty entry
        // is passed over without a message.
        Assert.Equal(typed.Length == 0 ? 0 : 2, _s.LogCount("Invalid conversion"));
        Assert.Equal(12, _s.Builder.data_column_length);
    }

    /// <summary>
    /// Next is open below 999 and previous above 1. A typed 1500 is accepted, but from there the
    /// only way is back.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(998, true, true)]
    [InlineData(999, false, true)]
    [InlineData(1500, false, true)]
    public void The_arrows_keep_the_level_from_1_to_999_and_wait_for_each_download(int level, bool next, bool prev)
    {
        // The arrows must open again after a success and after a failure. The mode has not been
        // switched on here; entering a number starts a download all the same, even when it repeats
        // the current level.
        foreach (var outcome in new[] { First, "" })
        {
            _server.text = outcome;
            Build.OnLevelNoInput(level.ToString());
            Assert.False(Build.nextLevelButton!.interactable);
            Assert.False(Build.prevLevelButton!.interactable);
            Answered();
            Assert.Equal((next, prev), (Build.nextLevelButton.interactable, Build.prevLevelButton.interactable));
        }
    }

    [Fact]
    public void The_arrow_buttons_step_the_level_and_stop_at_the_limits()
    {
        // No text is set for the server, since the arrows open again after either outcome.
        Build.BuildButtonOnClick();
        Answered();
        var next = Build.nextLevelButton!;
        var prev = Build.prevLevelButton!;
        Assert.False(prev.interactable);

        // Holding this answer leaves time for a second press during the download. Had that press
        // counted, the level would be 3.
        _server.heldPath = "/brelvik/levels/_002.csv";
        Press(next.targetGraphic!);
        Assert.Equal("2", Build.levelNoInput!.text);
        Press(next.targetGraphic!); // still waiting for the answer: the press does nothing
        _server.Release();
        Answered();
        Assert.Equal(2, SaveLoadManager.getCustomLevel());
        Press(prev.targetGraphic!);
        Answered();
        Press(prev.targetGraphic!);
        // At level 1 the press starts no download, so Answered would fail for want of one; two
        // frames are run instead. The same goes for the press at 999 below.
        _s.Run(2);
        Assert.Equal((1, "1"), (SaveLoadManager.getCustomLevel(), Build.levelNoInput.text));

        Build.OnLevelNoInput("998");
        Answered();
        Press(next.targetGraphic!);
        Answered();
        Press(next.targetGraphic!);
        _s.Run(2);
        Assert.Equal((999, "999"), (SaveLoadManager.getCustomLevel(), Build.levelNoInput.text));
    }

    /// <summary>
    /// The typed number is raised to at least 1 and divided by 100: 250 gives 2.5, and −40 becomes
    /// 1 and gives 0.01. Of these speeds the round takes 0.11 as it is but replaces 0.05 and 0.01
    /// by 1, while the stored speed stays unchanged.
    /// </summary>
    [Theory]
    [InlineData("250", "250", 2.5f, 2.5f)]
    [InlineData("11", "11", 0.11f, 0.11f)]
    [InlineData("5", "5", 0.05f, 1.0f)] // too slow to play: the round takes speed 1
    [InlineData("0", "1", 0.01f, 1.0f)]
    [InlineData("-40", "1", 0.01f, 1.0f)]
    public void The_camera_speed_field_holds_hundredths_of_the_test_speed(string typed, string shown, float testSpeed, float f)
    {
        OnWithFirst();
        var field = Build.camSpeedInput!;
        Type(field, typed);
        Assert.Equal(shown, field.text);
        Assert.Equal(testSpeed, _s.Gm.buildModeCamSpeed, 5);

        // The speed must be entered before this call, which gives the camera rig its velocity from
        // it.
        _s.Gm.startGame();
        Assert.Equal(CameraController.speed * f * 0.02f, _s.RigBody.velocity.Y, 4);
    }

    [Fact]
    public void The_panel_answers_error_for_sensitivity_completes_the_level_and_tests_ads()
    {
        OnWithFirst();
        var sensitivity = Build.sensitivityInput!;
        // A proper whole number, so the error does not come from the format of the entry.
        Type(sensitivity, "35");
        Assert.Equal("error", sensitivity.text);

        var buttons = Build.buildPanel!.GetComponentsInChildren<Button>();
        // Finds a button by the text it shows. Single throws when the label is missing or appears
        // twice.
        Button Labelled(string label) => buttons.Single(b => b.GetComponentsInChildren<Text>().Any(t => t.text == label));

        // The labels read "ad 0" and "ad 1"; with the ad manager present, both presses must pass
        // without an exception.
        Press(Labelled("广告 0").targetGraphic!);
        Press(Labelled("广告 1").targetGraphic!);
        Assert.False(_s.LoggedException);

        int level = SaveLoadManager.getLevel();
        Press(Labelled("下一关").targetGraphic!);
        Assert.Equal(1, _s.LogCount("游戏胜利---------------"));
        // The saved level is not checked right after the win but two seconds later, which gives
        // the end of the round time to run.
        _s.Run(2 * RoundScene.Second);
        Assert.Equal(level + 1, SaveLoadManager.getLevel());
        // The next level of the test mode is the downloaded one again.
        Assert.Equal(12, _s.Builder.data_column_length);

        // Without the ad flow the ad tests fail, and only that press ends.
        AdManager.instance = null;
        Press(Labelled("广告 0").targetGraphic!);
        // The engine logs the handler's exception and does not let it leave the frame; otherwise
        // Press itself would throw here.
        Assert.Contains(_s.Log, l => l.Contains(nameof(NullReferenceException), StringComparison.Ordinal));
        Assert.True(Build.buildPanel.activeInHierarchy);
    }

    [Fact]
    public void A_level_from_level_serve_plays_as_soon_as_it_is_chosen()
    {
        // Declared before the server and so disposed after it: the folder outlasts the server that
        // reads from it.
        using var dir = new TempFolder();
        File.WriteAllText(dir["_004.txt"], First);
        using var server = new global::Quorrel.LevelServer(dir.Root, 0, TextWriter.Null);
        GameConfig.levelServerBaseUrl = server.BaseUrl;
        // One step of the arrow leads from 3 to 4, the only level in the folder, so the first
        // download fails and the second succeeds.
        SaveLoadManager.setCustomLevel(3);

        Build.BuildButtonOnClick();
        Answered();
        Assert.Equal(Failure, ButtonImage.color); // no _003 in the folder

        Build.ArrowButtonsOnClick(1);
        Answered();
        Assert.Equal(Success, ButtonImage.color);
        Assert.Equal(12, _s.Builder.data_column_length);

        // The author edits the text and asks again.
        File.WriteAllText(dir["_004.txt"], Second);
        // Choosing the same level again sends a new request, and the 20 rows show that the edited
        // file was read and no earlier answer reused.
        Build.SetLevel(4);
        Answered();
        Assert.Equal(20, _s.Builder.data_column_length);
        _s.Gm.startGame();
        _s.Run(10);
        Assert.True(GameManager.isRunning);
    }
}
