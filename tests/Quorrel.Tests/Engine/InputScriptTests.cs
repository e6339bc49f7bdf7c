/*
 * Checks how InputState turns pointer, key and text calls into held states and one-frame edges,
 * and how InputScript parses script lines and replays them into such a state. No engine is
 * involved: a test plays the frame loop itself, calling BeginFrame to forget the last frame's
 * edges, then making the input calls or Apply, then reading the state. Reading after the next
 * BeginFrame would miss the edges. The malformed scripts check that Parse fails with the right
 * line number.
 */
using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Tests.Engine;

public class InputScriptTests
{
    [Fact]
    public void The_pointer_goes_down_is_held_and_goes_up_with_one_edge_each()
    {
        var s = new InputState();

        s.BeginFrame();
        s.PointerDown(10, 20);
        Assert.True(s.pointerWentDown);
        Assert.True(s.pointerHeld);
        Assert.False(s.pointerWentUp);
        Assert.Equal(new Vector3(10, 20, 0), s.pointerPosition);

        s.BeginFrame();
        // A second down without an up between is no new press: the pointer stays held and no edge
        // appears.
        s.PointerDown(11, 21);
        s.PointerMove(30, 40);
        Assert.False(s.pointerWentDown);
        Assert.True(s.pointerHeld);
        Assert.Equal(new Vector3(30, 40, 0), s.pointerPosition);

        s.BeginFrame();
        s.PointerUp();
        Assert.True(s.pointerWentUp);
        Assert.False(s.pointerHeld);
        Assert.False(s.pointerWentDown);

        s.BeginFrame();
        // An up with nothing held gives no edge and leaves the position at the last move.
        s.PointerUp();
        Assert.False(s.pointerWentUp);
        Assert.Equal(new Vector3(30, 40, 0), s.pointerPosition);
    }

    [Fact]
    public void A_tap_within_one_frame_shows_both_edges()
    {
        var s = new InputState();

        s.BeginFrame();
        s.PointerDown(5, 5);
        s.PointerUp();

        Assert.True(s.pointerWentDown);
        Assert.True(s.pointerWentUp);
        Assert.False(s.pointerHeld);
    }

    [Fact]
    public void Keys_are_pressed_for_one_frame_or_held_until_released()
    {
        var s = new InputState();

        s.BeginFrame();
        s.KeyPress("Escape");
        s.KeyDown("Space");
        // Key names match whatever their case: the key was pressed as "Escape" and is asked for as
        // "escape".
        Assert.True(s.GetKeyDown("escape"));
        Assert.True(s.GetKey("Escape"));
        Assert.True(s.GetKeyDown("Space"));

        s.BeginFrame();
        // Repeating KeyDown on a key still held must not report it as newly down, while GetKey
        // stays true.
        s.KeyDown("Space");
        Assert.False(s.GetKeyDown("Escape"));
        Assert.False(s.GetKey("Escape"));
        Assert.False(s.GetKeyDown("Space"));
        Assert.True(s.GetKey("Space"));

        s.BeginFrame();
        s.KeyUp("Space");
        Assert.False(s.GetKey("Space"));
    }

    [Fact]
    public void A_script_replays_its_events_frame_by_frame_in_file_order()
    {
        // Mixes CRLF and LF endings, blank and tab-only lines, leading spaces and a trailing
        // comment, none of which may disturb the events.
        const string text = "# a tap, a drag and a key\r\n" +
                            "\r\n" +
                            "0 down 100 200\r\n" +
                            "  2 move 150.5 250   # dragging\r\n" +
                            "3 up\n" +
                            "5 down 1 2\n" +
                            "5 up\n" +
                            "\t\n" +
                            "7 key Escape\n";
        var script = InputScript.Parse(text);
        var s = new InputState();
        var seen = new List<string>();

        // Frames without events, such as 1, 4 and 6, are run too, so that BeginFrame clears the
        // edges of the frame before.
        for (int frame = 0; frame <= script.LastFrame; frame++)
        {
            s.BeginFrame();
            script.Apply(frame, s);
            seen.Add($"{frame}:{(s.pointerWentDown ? "D" : "")}{(s.pointerHeld ? "H" : "")}{(s.pointerWentUp ? "U" : "")}" +
                     $"{(s.GetKeyDown("Escape") ? "K" : "")}@{s.pointerPosition.X},{s.pointerPosition.Y}");
        }

        Assert.Equal(7, script.LastFrame);
        // Frame 5 shows D and U without H because its down is applied before its up. In the other
        // order the up would do nothing and the pointer would stay held.
        Assert.Equal(new[]
        {
            "0:DH@100,200", "1:H@100,200", "2:H@150.5,250", "3:U@150.5,250", "4:@150.5,250",
            "5:DU@1,2", "6:@1,2", "7:K@1,2",
        }, seen);
    }

    [Fact]
    public void An_empty_script_has_no_events()
    {
        var script = InputScript.Parse("# nothing\n\n");

        // With -1, a loop that runs up to and including LastFrame, like the one above, does not
        // run at all.
        Assert.Equal(-1, script.LastFrame);
    }

    [Theory]
    [InlineData("0 down 1", 1)]
    [InlineData("0 down 1 2 3", 1)]
    [InlineData("# comment\n\n3 jump 1 2", 3)]
    [InlineData("x up", 1)]
    [InlineData("-1 up", 1)]
    [InlineData("1.5 up", 1)]
    [InlineData("1 up\n2 down a 3", 2)]
    [InlineData("1 up\n2 move 1 NaN", 2)]
    [InlineData("1 up now", 1)]
    [InlineData("1 key", 1)]
    [InlineData("1 key a b", 1)]
    [InlineData("1", 1)]
    [InlineData("1 up\r\n2 up\r\n\r\n4 hop\r\n", 4)]
    public void A_malformed_line_is_reported_with_its_number(string text, int line)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));

        Assert.Contains($"line {line}:", e.Message);
    }
}

public class TypedTextTests
{
    [Fact]
    public void A_type_line_types_the_rest_of_its_line_for_one_frame_without_control_characters()
    {
        var script = InputScript.Parse("2 type 你好, world  # comment\n3 key Backspace\n");
        var s = new InputState();
        for (int frame = 0; frame < 4; frame++)
        {
            s.BeginFrame();
            script.Apply(frame, s);
            // The text keeps its inner space and comma but loses the blanks before the comment.
            // The Backspace key in frame 3 adds no text.
            Assert.Equal(frame == 2 ? "你好, world" : "", s.inputString);
        }

        s.BeginFrame();
        s.TypeText("a\bb\u0007\n");
        // Control characters are dropped, not carried out: the \b does not erase the "a" before
        // it.
        Assert.Equal("ab", s.inputString);
    }
}
