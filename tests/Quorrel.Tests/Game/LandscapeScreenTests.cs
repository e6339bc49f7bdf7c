using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>The scene "Game" on a landscape screen plays in a portrait column that reads as the portrait screen does.</summary>
public sealed class LandscapeScreenTests
{
    private static readonly string Level = GameSceneRig.Level(5, (row, lane) => row == 1 && lane is 1 or 7 ? GameSceneRig.Cell(color: lane == 1 ? 0 : 1) : "");

    private static UIManager Ui => GameManager.instance!.uiManager!;

    public static TheoryData<string> Panels => new() { "menu", "continue", "restart", "levelComp", "gameEnd", "rate", "settings" };

    /// <summary>What is drawn, each rectangle as fractions of the column, after the panel has opened.</summary>
    private static List<(string name, Rect at)> Drawn(int width, int height, string panel)
    {
        using var s = new GameSceneRig(Level, width, height);
        s.Frames(3);
        GameInterfaceTests.Open(panel);
        s.Frames(3 * GameSceneRig.Second);
        var column = s.T.Engine.screen.column;
        return s.T.Engine.ui.BuildDrawList()
            .Select(d => (d.graphic.name, new Rect((d.screenRect.x - column.x) / column.width, d.screenRect.y / column.height,
                d.screenRect.width / column.width, d.screenRect.height / column.height)))
            .ToList();
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Each_panel_lies_in_the_column_as_it_lies_on_the_portrait_screen(string panel)
    {
        var portrait = Drawn(1080, 1920, panel);
        var landscape = Drawn(1920, 1080, panel);

        Assert.Equal(portrait.Select(p => p.name), landscape.Select(l => l.name));
        for (int i = 0; i < portrait.Count; i++)
        {
            var (name, p) = portrait[i];
            var l = landscape[i].at;
            // The column is a pixel off the exact shape at most, and the canvas that much shorter.
            foreach (var (a, b) in new[] { (p.x, l.x), (p.y, l.y), (p.width, l.width), (p.height, l.height) })
                Assert.True(MathF.Abs(a - b) < 0.003f, $"{panel}: {name} at {l} in the column, {p} on the portrait screen");
        }
    }

    [Fact]
    public void The_field_is_as_wide_as_on_the_portrait_screen_and_the_settings_button_takes_the_press_where_it_is_drawn()
    {
        float portraitView, portraitWidth;
        using (var s = new GameSceneRig(Level))
        {
            s.Frames(3);
            portraitView = Camera.main!.orthographicSize;
            portraitWidth = GameManager.instance!.levelGenerator!.screen_width;
        }

        using var rig = new GameSceneRig(Level, 1920, 1080);
        rig.Frames(3);
        // The column is whole pixels, a fraction of a pixel off the exact portrait shape.
        Assert.Equal(portraitView, Camera.main!.orthographicSize, portraitView * 0.002f);
        Assert.Equal(portraitWidth, GameManager.instance!.levelGenerator!.screen_width, 2);
        var barrier = GameManager.instance.cameraController!.bottomLimit!.position;
        Assert.Equal(0, barrier.X, 3);

        // Beside the column there is no interface, not even the sheet that starts the round.
        var column = rig.T.Engine.screen.column;
        float scale = column.width / 1080;
        rig.Frame(s => s.PointerDown(column.x / 2, column.yMax - 112 * scale));
        Assert.False(rig.T.Engine.ui.pressTaken);
        rig.Frame(s => s.PointerUp());
        Assert.False(GameManager.isRunning);

        // The button's place on the portrait screen (96 and 112 pixels in from the top right), in the column.
        var at = new Vector2(column.xMax - 96 * scale, column.yMax - 112 * scale);
        rig.Frame(s => s.PointerDown(at.X, at.Y));
        Assert.Equal("Settings Button", Assert.IsType<Button>(rig.T.Engine.ui.pressTarget).name);
        rig.Frame(s => s.PointerUp());
        rig.Frames(GameSceneRig.FadeWait);
        Assert.True(Ui.panels.pnl_settings!.GetComponent<Image>()!.enabled);
        Assert.False(GameManager.isRunning);
    }
}
