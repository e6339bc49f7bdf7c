using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Cli;

/// <summary>The player that the round bench puts in front of the game scene, headless on a 540x960 screen.</summary>
public sealed class RoundDriverTests : IDisposable
{
    // A long, clear field with an enemy row far on, so that the ball can sweep for a while.
    private static readonly string Level = "h;1;2;3;c0;5;6;7\n"
        + string.Concat(Enumerable.Range(1, 60).Select(r => r == 5 ? "r5;K|1|2|2|2|0|0|0|0|0|;;;;;;\n" : $"r{r};;;;;;;\n"));

    private readonly GameSceneRig _game = new(Level, width: RoundBench.Width, height: RoundBench.Height);
    private readonly RoundDriver _driver;

    public RoundDriverTests() => _driver = new RoundDriver(_game.T.Engine);

    public void Dispose() => _game.Dispose();

    private static GameManager Gm => GameManager.instance!;
    private static Vector3 BallAt => Gm.levelGenerator!.playerController!.transform.position;

    private void Frame()
    {
        _game.T.Engine.input.BeginFrame();
        _driver.BeforeFrame();
        _game.Run();
        _driver.AfterFrame();
    }

    /// <summary>Runs frames of play; returns the ball's leftmost and rightmost x while the round ran.</summary>
    private (float left, float right) Play(int frames)
    {
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < frames; i++)
        {
            Frame();
            if (!GameManager.isRunning) continue;
            left = MathF.Min(left, BallAt.X);
            right = MathF.Max(right, BallAt.X);
        }
        return (left, right);
    }

    [Fact]
    public void Without_a_start_panel_that_answers_the_driver_starts_the_round_itself_and_sweeps_the_ball_to_both_sides()
    {
        var (left, right) = Play(300);

        Assert.True(_driver.starts >= 1);
        Assert.Contains("by calling startGame", _driver.Summary());
        Assert.True(_driver.framesOfPlay > 200, _driver.Summary());
        Assert.True(left < -0.5f && right > 0.5f, $"the ball stayed between {left} and {right}");
        Assert.True(Gm.uiManager!.fillRate > 0);
        Assert.Contains("no errors logged", _driver.Summary());
    }

    [Fact]
    public void A_start_panel_that_starts_on_a_press_is_used_and_its_press_does_not_keep_the_ball_from_steering()
    {
        // A full-screen panel that takes the press, as a touch panel bound to startGame would.
        var canvas = Ui.CreateCanvas("Canvas");
        var panel = Ui.Create<Image>("Touch", canvas.transform, Vector2.Zero, new Vector2(10000, 10000));
        var handler = panel.gameObject.AddComponent<PointerHandler>();
        handler.onPointerDown.AddListener(_ => Gm.startGame());
        Gm.uiManager!.panels.pnl_touch = panel.gameObject;

        var (left, right) = Play(300);

        Assert.Contains("(1 by a press, 0 by a tap, 0 by calling startGame)", _driver.Summary());
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(left < -0.5f && right > 0.5f, $"the ball stayed between {left} and {right}");
    }

    [Fact]
    public void After_a_game_over_the_driver_declines_the_offer_and_plays_on()
    {
        Play(60);
        int starts = _driver.starts;
        Gm.gameOver(false);

        for (int i = 0; i < 300 && _driver.starts == starts; i++) Frame();

        Assert.Equal(starts + 1, _driver.starts);
        Assert.Contains("1 ended by a game over (1 restarted by declining the offer)", _driver.Summary());
        int played = _driver.framesOfPlay;
        Play(30);
        Assert.Equal(played + 30, _driver.framesOfPlay);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_round_that_cannot_start_again_is_reported_instead_of_waited_for()
    {
        Play(10);
        GameManager.isRunning = false;
        Gm.levelGenerator!.playerController!.gameObject.SetActive(false); // neither at Ready nor in a game over

        var e = Assert.Throws<InvalidOperationException>(() => Play(RoundDriver.MaxIdleFrames + 2));
        Assert.Contains($"has not run for {RoundDriver.MaxIdleFrames} frames", e.Message);
    }
}
