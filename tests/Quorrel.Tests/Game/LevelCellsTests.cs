/*
 * Builds small levels from text and checks what the generator makes of them: places, shapes,
 * colour slots, tags, masses, motion and error reports. A test writes a level into a LevelRig,
 * loads it and inspects the built objects; tests of best scores and continues load first, change
 * the state and call destroyLevel, which builds the rows again. Row 0 is the header and column 0
 * the row label, so 40 lines by 8 columns give 39 rows of seven lanes. Expected positions are
 * derived from Step and CamHeight.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Engine;

namespace Quorrel.Tests.Game;

public class LevelCellsTests
{
    /// <summary>
    /// One lane with its gap: the view is 7.5 units wide and holds seven lanes, so about 1.0714.
    /// Rows are the same distance apart.
    /// </summary>
    private const float Step = 7.5f / 7;
    /// <summary>
    /// Half the height of the view: its half width of 3.75 times the screen's 16:9 shape, about
    /// 6.6667.
    /// </summary>
    private const float CamHeight = 1920f / 1080 * 3.75f;

    /// <summary>
    /// Writes the text as level 700, the number the reports name, and loads it. The caller owns the
    /// returned rig and has to dispose of it.
    /// </summary>
    private static LevelRig Build(string text)
    {
        var rig = new LevelRig();
        rig.WriteLevel("_700", text);
        return rig.Load();
    }

    /// <summary>
    /// The numbers hang together: seven widths of 0.9375 make 6.5625, the remaining 0.9375 of the
    /// 7.5 is shared as seven gaps of 0.133929, and a width plus a gap is the step. The start
    /// height is CamHeight plus 40 steps, 6.6667 + 42.8571 = 49.5238.
    /// </summary>
    [Fact]
    public void The_layout_follows_the_view_on_a_1080_by_1920_screen()
    {
        using var rig = Build(LevelRig.Level(40, 8));
        var g = rig.Gen;
        Assert.Equal(6.5625f, g.total_width, 4);
        Assert.Equal(0.9375f, g.obs_width, 4);
        Assert.Equal(0.133929f, g.gap_width, 5);
        Assert.Equal(1.071429f, g.step, 5);
        Assert.Equal(-2.678571f, g.startPos_x, 5);
        Assert.Equal(49.5238f, g.startPos_y, 3);
        Assert.Equal(8, g.data_line_length);
        Assert.Equal(40, g.data_column_length);
        Assert.Equal(40, LevelGenerator.gameOverLine);
        Assert.Contains("0     40     best 0", rig.Log);
    }

    /// <summary>
    /// The offset is half the columns beyond eight, rounded down. Eleven columns give ten lanes and
    /// offset 1, so they run from -4 to 5 and reach one lane further on the right; twelve give
    /// offset 2 and run evenly from -5 to 5.
    /// </summary>
    [Theory]
    [InlineData(8, 0, -3)]
    [InlineData(10, 1, -4)]
    [InlineData(11, 1, -4)]
    [InlineData(12, 2, -5)]
    public void Lanes_are_centred_on_the_view_and_wider_levels_spill_over_both_sides(int columns, int offset, int firstLane)
    {
        using var rig = Build(LevelRig.Level(3, columns, (r, lane) => LevelRig.Cell()));
        Assert.Equal(offset, rig.Gen.offset);
        var xs = rig.Row(1).Select(o => o.transform.position.X).ToArray();
        // One object fewer than there are columns, as the first column is the row label.
        Assert.Equal(columns - 1, xs.Length);
        for (int i = 0; i < xs.Length; i++) Assert.Equal((firstLane + i) * Step, xs[i], 4);
    }

    /// <summary>
    /// Row i lies at CamHeight + (41 - i) steps: row 1 at 40 steps, furthest from the start, and
    /// row 39 at 2. The rows are built in that order, which the names show.
    /// </summary>
    [Fact]
    public void Rows_run_from_the_far_end_down_to_the_start_and_markers_sit_at_their_rows()
    {
        using var rig = new LevelRig();
        rig.WriteLevel("_700", LevelRig.Level(40, 8, (r, lane) => lane == 4 ? LevelRig.Cell() : ""));
        rig.Load();
        // Best height and percentage are set after the load and take effect in the rebuild that
        // destroyLevel makes.
        rig.Gen.bestHeight = 5;
        rig.Ui.percentage = 49;
        rig.Gen.destroyLevel();

        Assert.Equal(CamHeight + 40 * Step, rig.Row(1)[0].transform.position.Y, 3);
        Assert.Equal(CamHeight + 2 * Step, rig.Row(39)[0].transform.position.Y, 3);
        var names = rig.Built.Select(o => int.Parse(o.name)).ToArray();
        Assert.Equal(Enumerable.Range(1, 39), names);

        // Markers lie half a step below the cells of their row, since row i itself is at
        // startPos_y - (i - 1) steps.
        float RowCentre(int i) => rig.Gen.startPos_y - (i - 0.5f) * Step;
        var t = rig.Ui.txts;
        // The 75 % marker belongs to row 10 of 40 because rows count down towards the finish: a
        // quarter of the way is still ahead there.
        Assert.Equal(RowCentre(10), t.line75!.transform.position.Y, 3);
        Assert.Equal(RowCentre(30), t.line25!.transform.position.Y, 3);
        Assert.Equal(RowCentre(34), t.bestLine!.transform.position.Y, 3);
        Assert.Equal(3.75f - 0.05f, t.bestLine.transform.position.X, 3);
        Assert.True(t.line25.gameObject.activeSelf && t.line75.gameObject.activeSelf && t.bestLine.gameObject.activeSelf);
        // The stored percentage of 49 puts the best line onto the 50 % marker, which gives way.
        Assert.False(t.line50!.gameObject.activeSelf);
        Assert.Equal(RowCentre(20), t.line50.transform.position.Y, 3);
        Assert.Equal("最好", t.bestLine.text);
        // The percentage is worked out anew from the best height, 5 of 40 = 12.5, cut to 12. The
        // markers above were still judged by the old 49.
        Assert.Equal(12, rig.Ui.percentage);
    }

    [Fact]
    public void A_continue_rebuilds_the_rows_ahead_of_the_game_over_and_puts_three_friends_before_the_ball()
    {
        using var rig = new LevelRig();
        rig.WriteLevel("_700", LevelRig.Level(40, 8, (r, lane) => lane == 2 ? LevelRig.Cell(color: 1) : ""));
        rig.Load();
        // Has to follow the load, because a fresh build sets the line to the level's length.
        LevelGenerator.gameOverLine = 26;
        GameManager.isContinueUsed = true;
        rig.Gen.destroyLevel();

        var built = rig.Built;
        Assert.Equal(new[] { "-1", "0", "1" }, built.TakeLast(3).Select(o => o.name));
        Assert.Equal(Enumerable.Range(1, 25), built.SkipLast(3).Select(o => int.Parse(o.name)));
        Assert.Equal(CamHeight + 4 * Step, rig.Row(25)[0].transform.position.Y, 3);
        // The line survives the rebuild; a normal build would have put 40 there.
        Assert.Equal(26, LevelGenerator.gameOverLine);
        Assert.Contains("CREATING FOR CONTINUE", rig.Log);
        // The friends run from right to left while their names rise: "-1" is at +1 step and "1" at
        // -1 step.
        float[] xs = [Step, 0, -Step];
        for (int k = 0; k < 3; k++)
        {
            // The friends are the last three objects built, so counting from the end finds them
            // however many rows precede them.
            var friend = built[^(3 - k)];
            Asserts.Near(new Vector3(xs[k], CamHeight + Step - 1, 0), friend.transform.position);
            Assert.Equal("Friend", friend.tag);
            Assert.Equal(0, rig.SlotOf(friend));
            Assert.Equal(0, LevelRig.ShapeOf(friend));
        }
    }

    /// <summary>
    /// Nine columns leave eight lanes and no middle one. The places 1, 0 and -1 become 2.5, 1.5 and
    /// 0.5 steps. The cells are empty, so the friends are the only objects built.
    /// </summary>
    [Fact]
    public void An_odd_number_of_columns_shifts_the_continue_friends_by_a_lane_and_a_half()
    {
        using var rig = new LevelRig();
        rig.WriteLevel("_700", LevelRig.Level(10, 9));
        rig.Load();
        LevelGenerator.gameOverLine = 5;
        GameManager.isContinueUsed = true;
        rig.Gen.destroyLevel();
        var xs = rig.Built.Select(o => o.transform.position.X).ToArray();
        Assert.Equal(new[] { 2.5f * Step, 1.5f * Step, 0.5f * Step }, xs, new FloatNear());
    }

    /// <summary>
    /// Case does not matter, and "KK" is read as its first letter. A K with three equal sides takes
    /// template 0; as soon as one side differs it takes 13.
    /// </summary>
    [Theory]
    [InlineData("K", 2, 2, 2, 0)]
    [InlineData("K", 2, 1, 1, 13)]
    [InlineData("K", 2, 2, 3, 13)]
    [InlineData("k", 2, 2, 2, 0)]
    [InlineData("k", 2, 1, 1, 13)]
    [InlineData("C", 2, 1, 1, 1)]
    [InlineData("E", 1, 1, 1, 16)]
    [InlineData("L", 1, 1, 1, 14)]
    [InlineData("KK", 3, 1, 1, 13)]
    public void The_shape_letter_picks_the_template_and_an_uneven_box_is_the_stretched_one(string letter, int sx, int sy, int sz, int shape)
    {
        using var rig = Build(LevelRig.Level(2, 8, (r, lane) => lane == 1 ? LevelRig.Cell(letter, sx: sx, sy: sy, sz: sz) : ""));
        var o = Assert.Single(rig.Built);
        Assert.Equal(shape, LevelRig.ShapeOf(o));
        Assert.Equal(new Vector3(sx, sy, sz), o.transform.localScale);
        // The mass is the length of the scale vector: a 2 by 1 by 1 box weighs the root of 6,
        // about 2.449.
        Assert.Equal(new Vector3(sx, sy, sz).Length(), o.GetComponent<Rigidbody>()!.mass, 4);
    }

    /// <summary>
    /// Displacements count in tenths of a step. Lane 3 is one step left of the middle and dx 5
    /// moves it half a step back; dy -10 lowers it by one step; dz 20 is subtracted from the depth
    /// of 3.5 as two steps.
    /// </summary>
    [Fact]
    public void A_plain_cell_gets_its_place_turn_colour_and_tag()
    {
        using var rig = Build(LevelRig.Level(2, 8, (r, lane) => lane == 3 ? LevelRig.Cell(color: 1, rotation: 90, dx: 5, dy: -10, dz: 20) : "", colorOffset: 2));
        var o = Assert.Single(rig.Built);
        Asserts.Near(new Vector3(-1 * Step + 0.5f * Step, rig.Gen.startPos_y - Step, 3.5f - 2 * Step), o.transform.position);
        Asserts.SameRotation(Rotation.Euler(0, 0, 90), o.transform.rotation);
        // Colour 1 plus the level's offset of 2. The tag follows the colour alone, so the object
        // is an enemy under either offset.
        Assert.Equal(3, rig.SlotOf(o));
        Assert.Equal("Enemy", o.tag);
        Assert.False(o.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal("1", o.name);
        Assert.Same(rig.Gen.transform, o.transform.parent);
    }

    /// <summary>
    /// Types 0, 1 and 3 add the colour offset to the slot, types 2 and 4 do not: with offset 2,
    /// colour 0 lands in slot 2 as type 3 but in slot 0 as type 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "Friend", 0)]
    [InlineData(0, 1, 2, "Enemy", 3)]
    [InlineData(1, 1, 0, "Enemy", 1)]
    [InlineData(2, 1, 2, "Neutral", 1)]
    [InlineData(3, 0, 2, "Friend", 2)]
    [InlineData(4, 0, 2, "Neutral", 0)]
    public void Object_types_fix_glaze_or_shrink_an_obstacle(int type, int color, int offset, string tag, int slot)
    {
        using var rig = Build(LevelRig.Level(2, 8, (r, lane) => lane == 2 ? LevelRig.Cell("D", color, 4, 4, 4, type: type) : "", offset));
        var o = Assert.Single(rig.Built);
        Assert.Equal(tag, o.tag);
        Assert.Equal(slot, rig.SlotOf(o));
        Assert.Equal(type == 1, o.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(type == 2 ? 2 : (int?)null, o.GetComponent<Glass>()?.glassType);
        // Type 4 ignores the size in the cell. The mass follows the size actually used, 0.5 times
        // the root of 3, about 0.866, and not the 4 of the cell.
        float size = type == 4 ? 0.5f : 4f;
        Assert.Equal(new Vector3(size), o.transform.localScale);
        Assert.Equal(new Vector3(size).Length(), o.GetComponent<Rigidbody>()!.mass, 4);
    }

    /// <summary>
    /// Lanes 1 and 11 of a twelve-column level lie 5 steps from the middle, about 5.357, and are
    /// brought in to 3.905; the middle lane stays at 0.
    /// </summary>
    [Theory]
    [InlineData(1, -3.905f)]
    [InlineData(6, 0)]
    [InlineData(11, 3.905f)]
    public void A_small_piece_far_outside_the_view_is_pulled_to_its_edge(int lane, float x)
    {
        using var rig = Build(LevelRig.Level(2, 12, (r, l) => l == lane ? LevelRig.Cell(type: 4) : ""));
        Assert.Equal(x, Assert.Single(rig.Built).transform.position.X, 4);
    }

    /// <summary>
    /// The gate stands in lane 4 of row 10, between the two coloured lanes. Cells are built row by
    /// row and from left to right, so its own row is split: lane 2 keeps offset 0 and lane 6
    /// already gets 2.
    /// </summary>
    [Fact]
    public void A_gate_flips_the_colour_offset_for_every_cell_built_after_it()
    {
        using var rig = Build(LevelRig.Level(40, 8, (r, lane) =>
            r == 10 && lane == 4 ? LevelRig.Cell("G", type: 5) : lane is 2 or 6 ? LevelRig.Cell(color: lane == 2 ? 0 : 1) : ""));
        var gate = rig.Built.Single(o => o.GetComponent<ColorSwap>() != null);
        Assert.Equal("10", gate.name);
        // The gate carries the offset that was valid before it, which is the one for the rows
        // beyond it.
        Assert.Equal(0, gate.GetComponent<ColorSwap>()!.color);
        Assert.Equal("Neutral", gate.tag);
        Assert.Equal(Vector3.One, gate.transform.localScale);

        foreach (var o in rig.Built.Where(o => o != gate))
        {
            int row = int.Parse(o.name);
            // Beyond the gate means built before it: the rows further from the start, and the left
            // cell of the gate's own row.
            bool beyondGate = row < 10 || (row == 10 && o.transform.position.X < 0);
            int colour = o.transform.position.X < 0 ? 0 : 1;
            Assert.Equal(colour + (beyondGate ? 0 : 2), rig.SlotOf(o));
            Assert.Equal(colour == 0 ? "Friend" : "Enemy", o.tag);
        }
        // The ball starts at the end of the level built last, so it takes the offset left over
        // after the final row, here 2, together with that material.
        Assert.Equal(2, rig.Gen.colorSwapDif);
        Assert.Equal(2, rig.Gen.playerColorIndex);
        Assert.Same(rig.Materials[2], rig.Ball.GetComponent<Renderer>()!.sharedMaterial);
    }

    /// <summary>
    /// Lane 5 with dx 7 is at 1.7 steps, about 1.821, only 0.272 past the limit, so it returns to
    /// 1.549. Lanes 6 and 2 are 2 steps out, about 2.143 and so 0.594 past it, and go to 2.349 on
    /// their own side.
    /// </summary>
    [Theory]
    [InlineData(5, 7, 1.549f, null)]
    [InlineData(6, 0, 2.349f, "Right")]
    [InlineData(2, 0, -2.349f, "Left")]
    public void A_hole_is_shaped_from_its_cell_and_keeps_the_template_material(int lane, int dx, float x, string? wall)
    {
        // A 3 by 1 hole: within 0.4 of its limit 1.549 it is pulled in, further out it is pushed flush with the side.
        using var rig = Build(LevelRig.Level(2, 8, (r, l) => l == lane ? LevelRig.Cell("P", 1, 40, 10, 1, dx: dx, type: 6) : ""));
        var hole = Assert.Single(rig.Built);
        Assert.Equal("Neutral", hole.tag);
        Assert.Null(hole.GetComponent<Renderer>()!.sharedMaterial);
        Assert.Equal(x, hole.transform.position.X, 3);
        Assert.Equal(Vector3.One, hole.transform.localScale);
        foreach (var side in new[] { "Left", "Right" })
        {
            // A hole flush with the side closes that end with a straight wall in place of the half
            // circle; a hole inside the field keeps both half circles.
            Assert.Equal(side == wall, hole.transform.Find(side + " Wall")!.gameObject.activeSelf);
            Assert.Equal(side != wall, hole.transform.Find(side + " Half Circle")!.gameObject.activeSelf);
        }
        Asserts.Near(new Vector3(4.12f, 0.8f, 0.8f), hole.transform.Find("Layer Changer")!.localScale);
        // The Hole component is gone after one run, while the shaped object itself stays.
        rig.T.Run(1);
        Assert.Null(hole.GetComponent<Hole>());
    }

    /// <summary>
    /// A pattern of four characters makes a 2 by 2 block read from the upper left, a quarter step
    /// to each side of the lane's place. The 4 at the end builds nothing, so the lower right stays
    /// empty and three parts remain.
    /// </summary>
    [Fact]
    public void A_cluster_shares_the_block_among_its_parts_and_a_four_leaves_a_place_free()
    {
        using var rig = Build(LevelRig.Level(2, 8, (r, lane) => lane == 4 ? LevelRig.Cell(color: 0, rotation: 45, pattern: "0104") : ""));
        var parts = rig.Built;
        Assert.Equal(3, parts.Count);
        var lanePosition = new Vector3(0, rig.Gen.startPos_y, 3.5f);
        Vector3[] offsets = [new(-0.25f, 0.25f, 0), new(0.25f, 0.25f, 0), new(-0.25f, -0.25f, 0)];
        for (int k = 0; k < 3; k++)
        {
            Asserts.Near(lanePosition + offsets[k] * Step, parts[k].transform.position);
            Assert.Equal(Vector3.One, parts[k].transform.localScale);
            Assert.Equal(MathF.Sqrt(3), parts[k].GetComponent<Rigidbody>()!.mass, 4);
            Assert.Equal("1", parts[k].name);
            // The cell's turn of 45 degrees is given to each part, but the block's places are not
            // turned with it, as the offsets above show.
            Asserts.SameRotation(Rotation.Euler(0, 0, 45), parts[k].transform.rotation);
        }
        Assert.Equal(new[] { "Friend", "Enemy", "Friend" }, parts.Select(p => p.tag));
        Assert.Equal(new[] { 0, 1, 0 }, parts.Select(rig.SlotOf));
    }

    /// <summary>
    /// Fewer than four characters are no block and build one object at full size. From four on,
    /// each character is a part unless it is a 4, so eight fours build nothing.
    /// </summary>
    [Theory]
    [InlineData("010", 1)]
    [InlineData("012301230", 9)]
    [InlineData("44444444", 0)]
    [InlineData("01010", 5)]
    public void The_pattern_length_decides_between_one_object_and_a_block(string pattern, int count)
    {
        using var rig = Build(LevelRig.Level(2, 8, (r, lane) => lane == 4 ? LevelRig.Cell(sx: 3, sy: 3, sz: 3, pattern: pattern) : "", colorOffset: 2));
        var parts = rig.Built;
        Assert.Equal(count, parts.Count);
        if (pattern.Length < 4) Assert.Equal(new Vector3(3), parts[0].transform.localScale);
        else if (count > 0) Assert.All(parts, p => Asserts.Near(new Vector3(3f / (int)MathF.Sqrt(pattern.Length + 0.1f)), p.transform.localScale));
        // Each digit is added to the colour offset of 2, so 0 to 3 become the slots 2 to 5.
        if (pattern == "012301230")
            Assert.Equal(new[] { 2, 3, 4, 5, 2, 3, 4, 5, 2 }, parts.Select(rig.SlotOf));
        if (pattern == "01010")
            // The fifth character lies below the 2 × 2 block, in its first column.
            Asserts.Near(new Vector3(-0.25f * Step, rig.Gen.startPos_y - 0.75f * Step, 3.5f), parts[4].transform.position);
    }

    /// <summary>
    /// A single glass object is neutral, but in a cluster the digit still decides the tag. The
    /// glass slot replaces the colour slot for both digits.
    /// </summary>
    [Fact]
    public void Glass_parts_of_a_cluster_keep_their_tags_and_take_the_glass_slot()
    {
        using var rig = Build(LevelRig.Level(2, 8, (r, lane) => lane == 4 ? LevelRig.Cell("S", type: 2, pattern: "1100") : ""));
        Assert.All(rig.Built, p => Assert.Equal(4, rig.SlotOf(p)));
        Assert.All(rig.Built, p => Assert.Equal(4, p.GetComponent<Glass>()!.glassType));
        Assert.Equal(new[] { "Enemy", "Enemy", "Friend", "Friend" }, rig.Built.Select(p => p.tag));
    }

    /// <summary>
    /// Lanes 1 and 4 give one mover each and the cluster in lane 2 gives four; lane 3 has no motion
    /// part. That makes seven objects with a gap at index 5. A second "@" part, as in lane 4, is
    /// not read.
    /// </summary>
    [Fact]
    public void Motion_values_reach_every_moving_object_and_each_cluster_part_moves_on_its_own()
    {
        string motion = "@15|90|0|10|0|40|6|0|12";
        using var rig = Build(LevelRig.Level(2, 8, (r, lane) =>
            lane == 1 ? LevelRig.Cell() + motion : lane == 2 ? LevelRig.Cell(pattern: "0000") + motion : lane == 3 ? LevelRig.Cell() : lane == 4 ? LevelRig.Cell() + motion + "@ignored" : ""));
        Assert.DoesNotContain(rig.Log, l => l.Contains("Exception", StringComparison.Ordinal));
        var movers = rig.Built.Select(o => o.GetComponent<CustomMotion>()).ToList();
        Assert.Equal(7, movers.Count);
        Assert.Null(movers[5]);
        var distinct = movers.Where(m => m != null).Distinct().ToList();
        // Six different components prove that the cluster's parts do not share one.
        Assert.Equal(6, distinct.Count);
        foreach (var m in distinct)
        {
            // The fields are scaled on reading: an entry time of 15 becomes a delay of 1.5, and
            // the last field, 12, becomes a turn of 2 about z.
            Assert.Equal(1.5f, m!.delay, 5);
            Asserts.Near(new Vector3(0, 0.83f, 0), m.spdVec);
            Asserts.Near(new Vector3(1, 0, 2), m.rot);
            Assert.Equal(2f, m.bmrg);
            Assert.Equal(0, m.pattern);
            Assert.Same(rig.PhysMats[0], m.GetComponent<Collider>()!.sharedMaterial);
        }
    }

    /// <summary>
    /// An empty letter or the colour -1 ends the reading of a cell at once. The x fields would be
    /// reported if they were parsed, and the short "K|-1" would fail the count of 11 fields.
    /// </summary>
    [Theory]
    [InlineData("|x|1|1|1|1|1|1|1|1|1")]
    [InlineData("K|-1|x|x|x|x|x|x|x|x|x@x")]
    [InlineData("K|-1")]
    [InlineData("")]
    public void Empty_and_cancelled_cells_create_nothing_and_report_nothing(string cell)
    {
        using var rig = Build(LevelRig.Level(2, 8, (r, lane) => lane == 2 ? cell : ""));
        Assert.Empty(rig.Built);
        Assert.DoesNotContain(rig.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// The number is what the bad cell itself leaves behind: 0 if it fails before its object
    /// exists, 1 if it fails later, as with motion, material slot or scale. In "0x04" the first
    /// part is built before the x is met. Row 2, lane 3 is reported as L: 3 C: 2, since lines count
    /// from one including the header and lanes from zero.
    /// </summary>
    public static TheoryData<string, string, int> Reports => new()
    {
        { "K|0|2|2|2|0|0|0|0|x|", "Invalid conversion: string (\"x\") to int (objectType of L: 3 C: 2 in CSV: 700)", 0 },
        { "K|y|2|2|2|0|0|0|0|0|", "Invalid conversion: string (\"y\") to int (colorIndex of L: 3 C: 2 in CSV: 700)", 0 },
        { "K|0|2|1.5|2|0|0|0|0|0|", "Invalid conversion: string (\"1.5\") to int (scale.y of L: 3 C: 2 in CSV: 700)", 0 },
        { "K|0|2|2|2|r|0|0|0|0|", "Invalid conversion: string (\"r\") to int (no additional info)", 0 },
        { "K|0|2|2|2|0|0|0|z|0|", "Invalid conversion: string (\"z\") to int (displacement.z of L: 3 C: 2 in CSV: 700)", 0 },
        { "K|0|2|2|2|0|0|0|0|0|0x04", "Invalid conversion: char ('x') to int (colorIndex of L: 3 C: 2 in CSV: 700)", 1 },
        { "K|0|2|2|2|0|0|0|0|0|@e|0|0|0|0|0|0|0|0", "Invalid conversion: string (\"e\") to int (entryTime of L: 3 C: 2 in CSV: 700)", 1 },
        { "K|0|2|2|2|0|0|0|0|0|@1|0|0|fast|0|0|0|0|0", "Invalid conversion: string (\"fast\") to int (speed of L: 3 C: 2 in CSV: 700)", 1 },
        { "K|0|2|2|2|0|0|0|0|0|@1|0|0|0|0|0|0|0|a", "Invalid conversion: string (\"a\") to int (angularVelocity.z of L: 3 C: 2 in CSV: 700)", 1 },
        { "K|0|2|2|2", "Invalid level cell \"K|0|2|2|2\" of L: 3 C: 2 in CSV: 700: its shape part has 5 fields, it needs 11", 0 },
        { "K|0|2|2|2|0|0|0|0|0|@1|2", "Invalid motion part \"1|2\" of L: 3 C: 2 in CSV: 700: it has 2 fields, it needs 9", 1 },
        { "K|0|2|2|2|0|0|0|0|0|@", "Invalid motion part \"\" of L: 3 C: 2 in CSV: 700: it has 1 fields, it needs 9", 1 },
        { "K|6|2|2|2|0|0|0|0|0|", "Invalid material slot 6 of L: 3 C: 2 in CSV: 700", 1 },
        { "K|0|0|0|0|0|0|0|0|0|", "Invalid scale (0, 0, 0) of L: 3 C: 2 in CSV: 700", 1 },
    };

    /// <summary>
    /// The bad cell stands in the middle of row 2 with good cells on both sides and in the next
    /// row, so the count shows exactly where the build stopped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reports))]
    public void A_bad_field_stops_the_build_at_its_cell_with_a_report_naming_the_place(string cell, string report, int keptInCell)
    {
        using var rig = Build(LevelRig.Level(4, 8, (r, lane) => r == 1 || (r == 2 && lane < 3) ? LevelRig.Cell(color: 1) : r == 2 && lane == 3 ? cell : LevelRig.Cell()));
        Assert.Contains(rig.Log, l => l.Contains(report, StringComparison.Ordinal));
        // Row 1 and the two cells before the bad one stay until the next teardown; nothing after it is built.
        Assert.Equal(7 + 2 + keptInCell, rig.Built.Count);
        // The generator's own list must match the objects present, so that the next teardown finds
        // the remains of the broken build.
        Assert.Equal(rig.Built, rig.Gen.allObstacles);
        // The ball's material and the level cycle are untouched, which shows that the steps after
        // the last row were not reached.
        Assert.Null(rig.Ball.GetComponent<Renderer>()!.sharedMaterial);
        Assert.Equal(-1, SaveLoadManager.getLevelCycle());
    }

    /// <summary>
    /// The digit after the letter in the fifth header field is the starting colour offset. In the
    /// label cases the cell behind the label is valid, so the empty result shows that the label is
    /// checked before its row is built.
    /// </summary>
    [Theory]
    [InlineData("h;h;h;h;oX;h;h;h", "Invalid conversion: char ('X') to int (Initial colorSwapDif in CSV: 700)")]
    [InlineData("h;h;h;h;o2;h;h;h\nL;K|0|2|2|2|0|0|0|0|0|", "Invalid row label \"L\" in CSV: 700")]
    [InlineData("h;h;h;h;o2;h;h;h\nLx;K|0|2|2|2|0|0|0|0|0|", "Invalid row label \"Lx\" in CSV: 700")]
    public void A_bad_header_digit_or_first_row_label_stops_the_build_before_any_row(string text, string report)
    {
        using var rig = Build(text);
        Assert.Contains(rig.Log, l => l.Contains(report, StringComparison.Ordinal));
        Assert.Empty(rig.Built);
    }

    /// <summary>
    /// Compares positions with a small tolerance, as they come from float sums that need not match
    /// to the last bit.
    /// </summary>
    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Near values can hash differently although Equals accepts them, so one constant hash
        /// keeps the two methods consistent.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
