using System.Globalization;
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;

namespace Quorrel.Tests.Game.Field;

public class ColorSwapTests
{
    private const int Rows = 40, GateRow = 10;

    private static string Gate => FieldScene.Cell("G", type: 5);

    /// <summary>
    /// A gate in row 10 of 40 and an obstacle in every other row, friends and enemies by turns, on the lanes
    /// beside the ball's way; a pane in row 20 and a friend right behind the gate in the ball's way.
    /// </summary>
    private static FieldScene Field() => new(FieldScene.Level(Rows, (r, lane) =>
        r == GateRow && lane == 4 ? Gate
        : r == GateRow + 1 && lane == 4 ? FieldScene.Cell()
        : r == 20 && lane == 6 ? FieldScene.Cell("W", color: 4, type: 2)
        : r != GateRow && lane == (r % 2 == 0 ? 1 : 7) ? FieldScene.Cell(color: r % 3 == 0 ? 1 : 0)
        : ""));

    private static ColorSwap GateOf(FieldScene f) => f.Row(GateRow).Single(o => o.GetComponent<ColorSwap>() != null).GetComponent<ColorSwap>()!;

    private static Dictionary<SceneObject, string> Tags(FieldScene f) => f.Built.ToDictionary(o => o, o => o.tag);

    private static string Flipped(string tag) => tag switch { "Friend" => "Enemy", "Enemy" => "Friend", _ => tag };

    private static int RowOf(SceneObject o) => int.Parse(o.name, CultureInfo.InvariantCulture);

    [Fact]
    public void The_ball_passing_a_gate_takes_its_colour_and_the_rows_behind_change_sides()
    {
        using var f = Field();
        var gate = GateOf(f);
        var before = Tags(f);
        var slots = f.Builder.materials;
        // The rows beyond the gate were built with the other colour offset: the gate gives the ball that one.
        Assert.Equal(0, gate.color);
        Assert.Equal(2, f.Builder.playerColorIndex);
        var pushed = f.Row(GateRow + 1).Single(o => o.transform.position.X == 0);
        var bar = SceneObject.Create("Bar").AddComponent<Image>();
        f.Gm.uiManager!.imgs.img_bar = bar;
        f.Start();

        f.T.RunUntil(() => gate.isUsedByPlayer, 900);
        f.T.Run(10);

        foreach (var (o, tag) in before)
        {
            if (o == pushed || o == gate.gameObject) continue;
            int row = RowOf(o);
            Assert.Equal(row > GateRow ? Flipped(tag) : tag, o.tag);
        }
        Assert.Equal("Neutral", f.Row(20).Single(o => o.GetComponent<Glass>() != null).tag);
        // The friend the ball pushed ahead of it went through first and joined the gate's row.
        Assert.Equal("Friend", pushed.tag);
        Assert.Equal(GateRow.ToString(CultureInfo.InvariantCulture), pushed.name);
        Assert.Same(slots[0], pushed.GetComponent<Renderer>()!.sharedMaterial);
        Assert.True(pushed.transform.position.Y > gate.transform.position.Y);
        // The ball and the bar take the gate's colour; a shell of the old one fades where the ball was.
        Assert.Equal(0, f.Builder.playerColorIndex);
        Assert.Same(slots[0], f.Ball.GetComponent<Renderer>()!.sharedMaterial);
        Assert.Equal(slots[0].color, bar.color);
        var shell = f.Ball.transform.parent!.gameObject.GetComponentInChildren<ShellFadeOut>()!;
        Assert.Equal(slots[2].color, shell.color);
        Assert.Same(shell.GetComponent<Renderer>()!.sharedMaterial, shell.fractureMat);
        var faded = shell.fractureMat!.color;
        Assert.Equal((slots[2].color.r, slots[2].color.g, slots[2].color.b), (faded.r, faded.g, faded.b));
        Assert.True(shell.alpha < 1);
        Assert.DoesNotContain(f.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_gates_sparkles_take_the_colours_of_slots_2_and_0_in_force_when_it_starts()
    {
        using var f = Field();
        var slots = f.Builder.materials;
        var gate = Objects.Instantiate(f.Builder.obstacles[Templates.GateIndex], new Vector3(0, 30, LevelGenerator.LaneDepth), Quaternion.Identity, f.Builder.transform);
        slots[2].color = new Color(0.1f, 0.2f, 0.3f);
        slots[0].color = new Color(0.4f, 0.5f, 0.6f);
        f.T.Run(1);

        Assert.Equal(slots[2].color, gate.transform.GetChild(0).gameObject.GetComponent<ParticleSystem>()!.startColor);
        Assert.Equal(slots[0].color, gate.transform.GetChild(1).gameObject.GetComponent<ParticleSystem>()!.startColor);
    }

    [Fact]
    public void The_ball_passing_the_same_gate_twice_swaps_once()
    {
        using var f = Field();
        var gate = GateOf(f);
        var before = Tags(f);
        f.Start();

        FieldScene.Enter(gate, f.BallCollider);
        f.T.Run(10);
        FieldScene.Enter(gate, f.BallCollider);
        f.T.Run(10);

        foreach (var (o, tag) in before)
            Assert.Equal(RowOf(o) > GateRow ? Flipped(tag) : tag, o.tag);
        Assert.Single(f.Ball.transform.parent!.gameObject.GetComponentsInChildren<ShellFadeOut>());
    }

    [Fact]
    public void A_pushed_obstacle_becomes_a_friend_of_the_gates_row_and_keeps_that_side_through_the_swap()
    {
        using var f = Field();
        var gate = GateOf(f);
        var enemy = f.Built.First(o => o.tag == "Enemy" && RowOf(o) > GateRow + 5);
        var siblings = f.Builder.transform;

        FieldScene.Enter(gate, enemy.GetComponent<Collider>()!);

        Assert.Equal("Friend", enemy.tag);
        Assert.Equal(GateRow.ToString(CultureInfo.InvariantCulture), enemy.name);
        Assert.Same(f.Builder.materials[gate.color], enemy.GetComponent<Renderer>()!.sharedMaterial);
        // It stands among its new row: right before the gate, ahead of every row behind it.
        int at = enemy.transform.GetSiblingIndex();
        Assert.Same(gate.gameObject, siblings.GetChild(at + 1).gameObject);
        var names = f.Built.Select(RowOf).ToList();
        Assert.Equal(names.OrderBy(n => n), names);

        var before = Tags(f);
        FieldScene.Enter(gate, f.BallCollider);
        f.T.Run(10);
        Assert.Equal("Friend", enemy.tag);
        Assert.All(before.Where(p => RowOf(p.Key) > GateRow), p => Assert.Equal(Flipped(p.Value), p.Key.tag));
    }

    [Theory]
    [InlineData("Neutral")]
    [InlineData("Untagged")]
    [InlineData("Floor")]
    public void Other_objects_pass_a_gate_untouched(string tag)
    {
        using var f = Field();
        var gate = GateOf(f);
        var before = Tags(f);
        var thing = FieldScene.Pebble(new Vector3(0, 0, 3), GameLayers.Obstacle, tag);

        FieldScene.Enter(gate, thing.GetComponent<Collider>()!);
        f.T.Run(10);

        Assert.Equal("Pebble", thing.gameObject.name);
        Assert.Equal(tag, thing.gameObject.tag);
        Assert.Equal(before, Tags(f));
        Assert.False(gate.isUsedByPlayer);
    }

    [Fact]
    public void A_gate_whose_name_is_no_row_reports_it_and_the_ball_keeps_its_colour()
    {
        using var f = Field();
        var gate = GateOf(f);
        gate.name = "x";
        var before = Tags(f);
        var colour = f.Ball.GetComponent<Renderer>()!.sharedMaterial;
        f.Start();

        var e = Assert.Throws<ArgumentException>(() => FieldScene.Enter(gate, f.BallCollider));
        f.T.Run(10);

        Assert.Equal("Invalid conversion: string (\"x\") to int (Current line parameter pass to swap function in csv: 700/x)", e.Message);
        Assert.Equal(before, Tags(f));
        Assert.Same(colour, f.Ball.GetComponent<Renderer>()!.sharedMaterial);
        Assert.Equal(2, f.Builder.playerColorIndex);
        Assert.False(gate.isUsedByPlayer);
        Assert.Null(f.Ball.transform.parent!.gameObject.GetComponentInChildren<ShellFadeOut>());
    }

    [Fact]
    public void A_child_of_the_builder_whose_name_is_no_row_stops_the_swap_with_a_report()
    {
        using var f = Field();
        var before = Tags(f);
        // The search's first probe: the middle child.
        var middle = f.Builder.transform.GetChild((f.Builder.transform.childCount - 1) / 2).gameObject;
        middle.name = "y";

        var routine = f.Builder.StartRoutine(nameof(LevelGenerator.SwapFriendEnemy), GateRow);
        f.T.Run(10);

        Assert.True(routine!.isDone);
        Assert.Contains(f.Log, l => l.Contains("Invalid conversion: string (\"y\") to int (no additional info)", StringComparison.Ordinal));
        Assert.Equal(before, Tags(f));
    }

    [Fact]
    public void The_swap_waits_for_the_end_of_the_frame_after_every_five_probes_or_re_taggings()
    {
        // Rows 1 to 9 beyond the gate; behind it 23 friends in rows 11 to 33, with panes in rows 14 and 22.
        using var f = new FieldScene(FieldScene.Level(Rows, (r, lane) =>
            r == GateRow && lane == 4 ? Gate
            : (r == 14 || r == 22) && lane == 1 ? FieldScene.Cell("W", color: 4, type: 2)
            : r <= 33 && r != GateRow && lane == 2 ? FieldScene.Cell()
            : ""));
        Assert.Equal(35, f.Builder.transform.childCount);
        var behind = f.Built.Where(o => RowOf(o) > GateRow && o.tag != "Neutral").ToList();
        Assert.Equal(23, behind.Count);
        int Swapped() => behind.Count(o => o.tag == "Enemy");

        // Started as a gate starts it: the search runs at once and takes five probes, then the first wait.
        var routine = f.Builder.StartRoutine(nameof(LevelGenerator.SwapFriendEnemy), GateRow)!;
        var counts = new List<int> { Swapped() };
        while (!routine.isDone && counts.Count < 10)
        {
            f.T.Run(1);
            counts.Add(Swapped());
        }

        Assert.Equal(new[] { 0, 5, 10, 15, 20, 23 }, counts);
        Assert.All(f.Built.Where(o => RowOf(o) < GateRow), o => Assert.Equal("Friend", o.tag));
    }

    [Fact]
    public void After_a_continue_the_rows_behind_a_gate_and_the_three_friends_before_the_ball_change_sides()
    {
        // Rows 1 to 3 beyond a gate in row 4, one friend behind it in row 5; the attempt ended in row 5.
        using var f = new FieldScene(FieldScene.Level(7, (r, lane) =>
            r == 4 && lane == 4 ? Gate : r != 4 && lane == 2 ? FieldScene.Cell() : ""));
        LevelGenerator.gameOverLine = 6;
        GameManager.isContinueUsed = true;
        f.Builder.destroyLevel();
        // The teardown completes at the end of the frame that asked for it, as in a round's reset.
        f.T.Engine.ProcessDestroyed();
        f.T.Run(1);
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "-1", "0", "1" }, f.Built.Select(o => o.name));
        var behind = f.Built.Skip(4).ToList();
        Assert.All(behind, o => Assert.Equal("Friend", o.tag));

        // A probe among the friends at the end would take them for rows beyond the gate.
        FieldScene.Enter(f.Row(4).Single().GetComponent<ColorSwap>()!, f.BallCollider);
        f.T.Run(10);

        Assert.All(behind, o => Assert.Equal("Enemy", o.tag));
        Assert.All(f.Built.Take(4), o => Assert.Equal(o.name == "4" ? "Neutral" : "Friend", o.tag));
    }
}
