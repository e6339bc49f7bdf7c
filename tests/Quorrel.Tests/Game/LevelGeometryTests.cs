/*
 * Measures what a finished build leaves in the scene: the height of finish line and floor, the
 * colours of ball, bar, best marker and materials, the drawn theme and the level texts. Build
 * prepares a LevelRig, loads it and hands it to the test, which disposes it. Tests that need
 * another build change a preference, a file or a static field first and then call destroyLevel,
 * which rebuilds from the values it finds.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Engine;

namespace Quorrel.Tests.Game;

public class LevelGeometryTests
{
    /// <summary>
    /// The same text is stored as 700 and 701, so levels 1 and 2 of the default order give the same
    /// grid. A level whose own file is not stored falls back to one of these two, which lets tests
    /// use any level number.
    /// </summary>
    private static LevelRig Build(string text, int level = 1)
    {
        var rig = new LevelRig();
        rig.Prefs.SetInt("lvl", level);
        rig.WriteLevel("_700", text);
        rig.WriteLevel("_701", text);
        return rig.Load();
    }

    [Fact]
    public void The_finish_line_platform_and_bar_follow_the_far_end_of_a_full_build()
    {
        using var rig = Build(LevelRig.Level(40, 8));
        // The height is 1920 / 1080 * 3.75 plus 7.5 / 7 for each of the 40 rows: 6.6667 + 42.8571
        // = 49.5238. The finish line stands 4 above it, max_Y 3 above it, and _Height is its whole
        // part plus 2, so 51.
        Assert.Equal(49.5238f, rig.Gen.startPos_y, 3);
        Assert.Equal(53.5238f, rig.FinishLine.transform.position.Y, 3);
        Assert.Equal(0f, rig.FinishLine.transform.position.X);
        // The finish line lies flat in its parent, which stands 1 unit deep.
        Assert.Equal(0f, rig.FinishLine.transform.localPosition.Z);
        Assert.Equal(1f, rig.FinishLine.transform.position.Z, 5);
        Assert.Equal(52.5238f, UIManager.max_Y, 3);
        Assert.Equal(51, rig.Floor.GetInt("_Height"));
        Assert.Equal(51, rig.Materials[5].GetInt("_Height"));
    }

    [Fact]
    public void A_continue_build_moves_the_finish_line_and_height_with_the_game_over_row()
    {
        using var rig = Build(LevelRig.Level(40, 8));
        LevelGenerator.gameOverLine = 26;
        GameManager.isContinueUsed = true;
        rig.Gen.destroyLevel();
        // After a game over in row 26 the height counts 28 rows instead of 40: 6.6667 + 30 =
        // 36.6667. The offsets of 4, 3 and 2 stay those of a full build.
        float startY = 1920f / 1080 * 3.75f + 7.5f / 7 * 28;
        Assert.Equal(startY, rig.Gen.startPos_y, 3);
        Assert.Equal(startY + 4, rig.FinishLine.transform.position.Y, 3);
        Assert.Equal(startY + 3, UIManager.max_Y, 3);
        Assert.Equal((int)startY + 2, rig.Floor.GetInt("_Height"));
        Assert.Contains("26     40     best 0", rig.Log);
    }

    /// <summary>
    /// The offset picks both a material for the ball and an entry of themeColors for the bar, and
    /// these need not match in colour: in the tint test below, material 2 is red while theme colour
    /// 2 is #2E294E.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "#FFFFFF")]
    [InlineData(2, 2, "#2E294E")]
    public void The_ball_takes_the_slot_of_the_offset_it_starts_at_and_the_bar_the_theme_colour_there(int offset, int slot, string bar)
    {
        using var rig = Build(LevelRig.Level(5, 8, colorOffset: offset));
        Assert.Equal(slot, rig.Gen.playerColorIndex);
        Assert.Same(rig.Materials[slot], rig.Ball.GetComponent<Renderer>()!.sharedMaterial);
        Assert.Equal(bar.ToColor(), rig.Gen.playerColor);
        Assert.Equal(bar.ToColor(), rig.Ui.imgs.img_bar!.color);
    }

    [Fact]
    public void The_best_marker_wears_the_ball_colour_of_the_build_before()
    {
        using var rig = Build(LevelRig.Level(40, 8, colorOffset: 2));
        rig.WriteLevel("_700", LevelRig.Level(40, 8, colorOffset: 0));
        // The marker is coloured before playerColor is set for the new build. It therefore keeps
        // #2E294E from offset 2, while playerColor has already become white from offset 0.
        rig.Gen.bestHeight = 5;
        rig.Gen.destroyLevel();
        Assert.Equal("#2E294E".ToColor(), rig.Ui.txts.bestLine!.color);
        Assert.Equal(Color.white, rig.Gen.playerColor);
    }

    [Fact]
    public void The_theme_tints_the_shared_materials_and_the_background()
    {
        // Even lanes get colour 0 and odd lanes colour 1, so both white objects tagged Friend and
        // red ones are on the field for the last check.
        using var rig = Build(LevelRig.Level(5, 8, (r, lane) => LevelRig.Cell(color: lane % 2)));
        var white = "#FFFFFF".ToColor();
        var red = "#FF3714".ToColor();
        Assert.Equal(new[] { white, red, red, white }, rig.Materials.Take(4).Select(m => m.color));
        foreach (var m in new[] { rig.Floor, rig.HoleMaterial, rig.Materials[5] })
        {
            Assert.Equal("#11191B".ToColor(), m.GetColor("_Color1"));
            Assert.Equal("#11191B".ToColor(), m.GetColor("_Color2"));
        }
        Assert.Equal("#2E294E".ToColor(), rig.Cam.backgroundColor);
        Assert.Equal(new[] { white, red, "#2E294E".ToColor(), "#11191B".ToColor() }, rig.Gen.themeColors);
        // Everything on the field shares the tinted materials.
        Assert.All(rig.Built, o => Assert.Equal(o.tag == "Friend" ? white : red, o.GetComponent<Renderer>()!.sharedMaterial!.color));
    }

    /// <summary>
    /// currentLevel remembers the level the theme was drawn for, and a new draw happens only when
    /// the saved level differs. Ten rebuilds of level 1 must therefore keep the identifier, while
    /// 28 different levels must produce more than one.
    /// </summary>
    [Fact]
    public void The_theme_identifier_is_drawn_once_per_level_number()
    {
        using var rig = Build(LevelRig.Level(3, 8), level: 1);
        Assert.Equal(1, rig.Gen.currentLevel);
        string first = rig.Gen.currentTheme;
        Assert.Contains(first, new[] { "01", "02", "03", "04", "05" });
        for (int i = 0; i < 10; i++)
        {
            rig.Gen.destroyLevel();
            Assert.Equal(first, rig.Gen.currentTheme);
        }

        var drawn = new HashSet<string>();
        for (int level = 2; level < 30; level++)
        {
            rig.Prefs.SetInt("lvl", level);
            rig.Gen.destroyLevel();
            Assert.Equal(level, rig.Gen.currentLevel);
            drawn.Add(rig.Gen.currentTheme);
        }
        Assert.True(drawn.Count > 1);
    }

    [Fact]
    public void The_level_button_moves_the_saved_level_on_without_a_rebuild()
    {
        using var rig = Build(LevelRig.Level(3, 8));
        var before = rig.Built.ToList();
        rig.Gen.OnLevelButtonClick();
        rig.Gen.OnLevelButtonClick();
        Assert.Equal(3, SaveLoadManager.getLevel());
        Assert.Equal(before, rig.Built);
        // The saved level is now 3, which picks the third entry, 702. SortLevels is called after
        // the preference changes and before the rebuild, so that levelOrder holds the new order.
        rig.Prefs.SetString("order", "700,701,702");
        rig.Gen.SortLevels();
        rig.WriteLevel("_702", LevelRig.Level(6, 8));
        rig.Gen.destroyLevel();
        Assert.Equal("702", rig.Gen.levelNumber);
    }

    [Fact]
    public void The_level_texts_show_the_level_and_the_next()
    {
        // Files 700 and 701 are the only ones stored, so the 7 in the texts can come only from the
        // saved level, not from a file number.
        using var rig = Build(LevelRig.Level(3, 8), level: 7);
        var t = rig.Ui.txts;
        Assert.Equal("7", t.txt_lvlStart!.text);
        Assert.Equal("8", t.txt_lvlEnd!.text);
        Assert.Equal("水平 7", t.txt_welcome!.text);
        Assert.Equal("水平 7", t.txt_continueStage!.text);
        Assert.Equal("水平 7", t.txt_restartStage!.text);
        Asserts.Near(new Vector3(0, rig.Cam.orthographicSize - 2, 0), t.txt_welcome.transform.position);
    }
}
