/*
 * Checks the "round" object of the state dump in two ways. Whole runs go through Program.Run and
 * read the dump file back; the finer tests drive a GameSceneRig frame by frame and build the dump
 * in memory with RoundOf, comparing it with the live game objects. Those objects are reached
 * through the static GameManager.instance, so Gm, Ui and Ball can be used only after LoadGame. The
 * same static state outlives a run, which is why it is reset around each test and why one test
 * checks that a leftover manager is not dumped.
 */
using System.Text.Json.Nodes;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Cli;

/// <summary>The state dump's "round" section, from whole program runs and from a game scene driven frame by frame.</summary>
public sealed class RoundSectionTests : IDisposable
{
    // Seven lanes, the ball's colour offset 1, a friend and an enemy on the outer lanes and a clear middle, so
    // that a ball left to follow the view rolls on.
    private static readonly string Level = GameSceneRig.Level(21, (row, lane) => (row, lane) switch
    {
        (1, 1) => GameSceneRig.Cell(color: 0),
        (1, 7) or (20, 1) => GameSceneRig.Cell(color: 1),
        _ => "",
    }, colorOffset: 1);

    /// <summary>
    /// The panels in the order in which the dump lists them; the tests compare the sequence and not
    /// just the set.
    /// </summary>
    private static readonly string[] PanelNames =
        ["pnl_menu", "pnl_restart", "pnl_continue", "pnl_rate", "pnl_gameEnd", "pnl_inGame", "pnl_settings", "pnl_touch", "pnl_levelComp"];

    private readonly TempFolder _dir = new();
    /// <summary>
    /// Set only by LoadGame and null in the tests that run the whole program, hence the conditional
    /// call in Dispose.
    /// </summary>
    private GameSceneRig? _game;

    public RoundSectionTests() => ClassState.ResetForNewRun();

    public void Dispose()
    {
        // The rig goes first, while the class-level state its scene uses is still in place; the
        // reset comes last.
        _game?.Dispose();
        _dir.Dispose();
        ClassState.ResetForNewRun();
    }

    /// <summary>The game scene on the level above, its first frame run (the rig sets up, the level is built).</summary>
    private TestEngine LoadGame()
    {
        _game = new GameSceneRig(Level, width: 540, height: 960);
        _game.Run();
        return _game.T;
    }

    /// <summary>
    /// Builds a complete dump from the engine's present state and takes one section from it. No
    /// frame runs in between, so its values can be compared exactly with the live objects.
    /// </summary>
    private static JsonObject RoundOf(TestEngine t) => (JsonObject)GameSetup.CreateStateDump().Build(t.Engine)["round"]!;

    /// <summary>
    /// Numbers are read back as float, the type the game holds them in, so that positions can be
    /// compared without a tolerance.
    /// </summary>
    private static float[] Floats(JsonNode? node) => node!.AsArray().Select(v => (float)v!).ToArray();

    /// <summary>
    /// Looked up again on each use and not cached, so these three follow the current instance; they
    /// fail if the manager, the interface or the ball is missing.
    /// </summary>
    private static GameManager Gm => GameManager.instance!;
    private static UIManager Ui => Gm.uiManager!;
    private static PlayerController Ball => Gm.levelGenerator!.playerController!;

    [Fact]
    public void A_headless_run_of_the_game_dumps_the_round_with_the_saved_level_cycle_and_score()
    {
        // The level test mode builds the given text whatever level the saved state names.
        BuildManager.isBuildModeActive = true;
        BuildManager.csvText = Level;
        File.WriteAllText(_dir["prefs.json"], """{ "lvl": 7, "levelCycle": 2, "highscore": 12 }""");
        var error = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "Game", "--frames", "30", "--screen", "540x960", "--prefs", _dir["prefs.json"], "--log", _dir["q.log"],
            "--dump-state", _dir["state.json"]], new StringWriter(), error);

        Assert.True(code == 0, error.ToString());
        var dump = JsonNode.Parse(File.ReadAllText(_dir["state.json"]))!;
        var round = dump["round"]!;
        Assert.Equal(7, (int)round["level"]!);
        Assert.Equal(2, (int)round["levelCycle"]!);
        Assert.False((bool)round["isRunning"]!);
        Assert.False((bool)round["isContinueUsed"]!);
        // No round has started yet, and until then the score is the saved highscore of 12.
        Assert.Equal(12f, (float)round["score"]!);
        Assert.Equal(0f, (float)round["fillRate"]!);
        Assert.Equal(0f, (float)round["alreadyFilled"]!);
        Assert.Equal(1f, (float)round["timeScale"]!);
        // The index comes from the level's colour offset, which is 1 in the text above.
        Assert.Equal(1, (int)round["colorIndex"]!);
        Assert.Equal("Player", (string)round["layer"]!);
        Assert.Equal(PlayerController.PlayMass, (float)round["mass"]!);
        // The ball's world position, as the objects section has it.
        var ball = dump["objects"]!.AsArray().Single(o => (string)o!["path"]! == "Ball Start/Ball")!;
        Assert.Equal(Floats(ball["position"]), Floats(round["position"]));
        Assert.Equal(PanelNames, round["panels"]!.AsArray().Select(p => (string)p!["name"]!));
        Assert.DoesNotContain(dump["log"]!.AsArray(), l => ((string)l!).Contains("State dump section", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the game scene and then another scene in one process, with no reset in between on
    /// purpose: the static GameManager.instance stays set, so the dump must not take it as proof
    /// that a game is present.
    /// </summary>
    [Theory]
    [InlineData("Sandbox")]
    [InlineData("Showcase")]
    public void Without_a_game_scene_the_round_is_null_even_after_a_game_ran_in_the_process(string scene)
    {
        var files = new[] { "--headless", "--frames", "3", "--prefs", _dir["prefs.json"], "--log", _dir["q.log"] };
        Assert.Equal(0, Program.Run([.. files, "--scene", "Game", "--dump-state", _dir["game.json"]], new StringWriter(), new StringWriter()));
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(_dir["game.json"]))!["round"]);
        // The game's class-level round manager still names the first run's.
        Assert.NotNull(GameManager.instance);

        var error = new StringWriter();
        int code = Program.Run([.. files, "--scene", scene, "--dump-state", _dir["other.json"]], new StringWriter(), error);

        Assert.True(code == 0, error.ToString());
        var dump = (JsonObject)JsonNode.Parse(File.ReadAllText(_dir["other.json"]))!;
        // The indexer gives null both for an absent key and for a null value, so the key's
        // presence has to be checked separately.
        Assert.True(dump.ContainsKey("round"));
        Assert.Null(dump["round"]);
        Assert.DoesNotContain(dump["log"]!.AsArray(), l => ((string)l!).Contains("State dump section", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the section at four moments, ready, running, game over and continued, with frames run
    /// before each so that the change has taken effect.
    /// </summary>
    [Fact]
    public void The_section_follows_a_round_through_its_start_a_game_over_and_a_continue()
    {
        var t = LoadGame();
        var ready = RoundOf(t);
        Assert.False((bool)ready["isRunning"]!);
        // Kept for two later checks: that the ball rolled away from here, and that a continue puts
        // it back on exactly this spot.
        var start = Floats(ready["position"]);

        Gm.startGame();
        t.Run(120);
        var running = RoundOf(t);
        Assert.True((bool)running["isRunning"]!);
        Assert.Equal(Gm.score, (float)running["score"]!);
        Assert.True(Gm.score > 0);
        Assert.Equal(Ui.fillRate, (float)running["fillRate"]!);
        Assert.True(Ui.fillRate > 0);
        var position = Floats(running["position"]);
        Assert.Equal(Ball.transform.position.Y, position[1]);
        Assert.True(position[1] > start[1] + 1, $"the ball stayed near its start: {position[1]}");

        Gm.gameOver(false);
        t.Run();
        var over = RoundOf(t);
        Assert.False((bool)over["isRunning"]!);
        Assert.Equal(UIManager.SlowTimeScale, (float)over["timeScale"]!);
        // Read before the reset, because the continued round must carry this value on as the part
        // already filled.
        float reached = Ui.fillRate;

        // With true the reset is a continue: the round is marked as having used it, time runs at
        // full speed again and the ball returns to its start.
        Gm.resetGame(true);
        t.Run();
        var continued = RoundOf(t);
        Assert.True((bool)continued["isContinueUsed"]!);
        Assert.Equal(reached, (float)continued["alreadyFilled"]!);
        Assert.Equal(1f, (float)continued["timeScale"]!);
        Assert.Equal(1, (int)continued["colorIndex"]!);
        Assert.Equal(start, Floats(continued["position"]));
    }

    /// <summary>
    /// Builds panels of its own in every state the dump has to tell apart: opened, closed, without
    /// a background image, with only the image disabled, destroyed, and not given at all.
    /// </summary>
    [Fact]
    public void A_panel_is_open_while_its_background_is_enabled_and_the_touch_panel_while_its_object_is_active()
    {
        var t = LoadGame();
        // Without a background the object has no Image at all, which is not the same as having one
        // that is disabled.
        SceneObject Panel(string name, float alpha, bool background = true)
        {
            var o = SceneObject.Create(name);
            if (background) o.AddComponent<Image>().color = new Color(1, 1, 1, alpha);
            return o;
        }
        var menu = Panel("Menu", 0);
        var restart = Panel("Restart", 0.9f);
        var touch = Panel("Touch", 0);
        var gone = Panel("Gone", 1);
        // A fresh record: members the scene might give are left out.
        Ui.panels = new UIManager.Panels
        {
            pnl_menu = menu,
            pnl_restart = restart,
            pnl_settings = Panel("Settings", 0, background: false),
            pnl_touch = touch,
            pnl_rate = gone,
        };
        // Both panels start opposite to where they should end, the menu at alpha 0 and the restart
        // panel at 0.9, so the values checked below must come from these two calls.
        Ui.setActivePanel(menu, true, 0.6f);
        Ui.setActivePanel(restart, false, 1f);
        touch.GetComponent<Image>()!.enabled = false;
        Objects.Destroy(gone);
        // The fades need frames to reach their final alpha, so the dump is taken only after this
        // wait.
        t.Run(GameSceneRig.FadeWait);

        var panels = RoundOf(t)["panels"]!.AsArray().ToDictionary(p => (string)p!["name"]!, p => p!);
        Assert.Equal(PanelNames, panels.Keys);
        Assert.True((bool)panels["pnl_menu"]["open"]!);
        Assert.Equal(0.6f, (float)panels["pnl_menu"]["alpha"]!, 4);
        Assert.False((bool)panels["pnl_restart"]["open"]!);
        Assert.Equal(0f, (float)panels["pnl_restart"]["alpha"]!);
        // A panel that exists without an image is closed and has no alpha. A panel that is missing
        // or destroyed, checked further down, has null for "open" as well.
        Assert.False((bool)panels["pnl_settings"]["open"]!);
        Assert.Null(panels["pnl_settings"]["alpha"]);
        // The touch panel counts by its object, not its image.
        Assert.True((bool)panels["pnl_touch"]["open"]!);
        foreach (var missing in new[] { "pnl_rate", "pnl_continue", "pnl_levelComp" })
        {
            Assert.Null(panels[missing]["open"]);
            Assert.Null(panels[missing]["alpha"]);
        }

        // Starting the round deactivates the touch panel's object, and the section must follow.
        Gm.startGame();
        t.Run();
        Assert.False((bool)RoundOf(t)["panels"]!.AsArray().Single(p => (string)p!["name"]! == "pnl_touch")!["open"]!);
    }

    /// <summary>
    /// The references are cut after the level has loaded, and no frame runs before the dump, so
    /// only the dump code meets the nulls. What depends on the ball or the interface becomes null;
    /// the level and the colour index are still given.
    /// </summary>
    [Fact]
    public void A_scene_without_its_ball_or_interface_still_gives_the_rest_of_the_round()
    {
        var t = LoadGame();
        Gm.levelGenerator!.playerController = null;
        Gm.uiManager = null;

        var round = RoundOf(t);

        Assert.Equal(1, (int)round["level"]!);
        Assert.Null(round["position"]);
        Assert.Null(round["layer"]);
        Assert.Null(round["mass"]);
        Assert.Null(round["fillRate"]);
        Assert.Null(round["panels"]);
        Assert.Equal(1, (int)round["colorIndex"]!);
        Assert.DoesNotContain(t.LogLines, l => l.Contains("State dump section", StringComparison.Ordinal));
    }
}
