/*
 * Checks how Raylib's keys, mouse, touches and typed code points become the engine's input. Most
 * tests hand plain values to one function of InputMapping and compare the answer, so no window is
 * needed. Two tests drive an InputState over several frames instead: BeginFrame opens each frame
 * and drops the last one's edges, then Apply or ApplyPointer brings in the new state. Both steps
 * must run in that order, or a press would be cleared before it could be read.
 */
using System.Numerics;
using Quorrel.Desktop.Input;
using Quorrel.Engine;
using Raylib_cs;

namespace Quorrel.Tests.Desktop;

public sealed class InputMappingTests
{
    /// <summary>
    /// Both Enter keys answer to one name, so game code need not tell them apart. A key the engine
    /// has no name for gives null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Escape, "Escape")]
    [InlineData(KeyboardKey.Backspace, "Backspace")]
    [InlineData(KeyboardKey.Delete, "Delete")]
    [InlineData(KeyboardKey.Enter, "Enter")]
    [InlineData(KeyboardKey.KpEnter, "Enter")]
    [InlineData(KeyboardKey.Left, "Left")]
    [InlineData(KeyboardKey.Down, "Down")]
    [InlineData(KeyboardKey.Home, "Home")]
    [InlineData(KeyboardKey.End, "End")]
    [InlineData(KeyboardKey.Space, "Space")]
    [InlineData(KeyboardKey.Tab, "Tab")]
    [InlineData(KeyboardKey.A, "A")]
    [InlineData(KeyboardKey.Z, "Z")]
    [InlineData(KeyboardKey.F1, null)]
    [InlineData(KeyboardKey.LeftShift, null)]
    public void Keys_get_the_engines_names(KeyboardKey key, string? name)
    {
        Assert.Equal(name, InputMapping.KeyName(key));
    }

    [Fact]
    public void Every_name_is_heard_once_with_all_its_keys()
    {
        var names = InputMapping.Keys.Select(k => k.name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // The sum is pinned to the table, so adding or removing a name in InputMapping.Keys means
        // changing it here too.
        Assert.Equal(12 + 26, names.Count);
        // Single also fails if "Enter" is missing or listed twice, and the comparison of the keys
        // depends on their order.
        Assert.Equal([KeyboardKey.Enter, KeyboardKey.KpEnter], InputMapping.Keys.Single(k => k.name == "Enter").keys);
    }

    [Theory]
    // name, pressed, repeated, down, was held -> transition
    [InlineData("Space", true, false, true, false, KeyTransition.Down)]
    [InlineData("Space", true, false, false, false, KeyTransition.Tap)]          // down and up between two polls
    [InlineData("Space", false, false, true, true, KeyTransition.None)]          // held
    [InlineData("Space", false, true, true, true, KeyTransition.None)]           // only editing keys repeat
    [InlineData("Backspace", false, true, true, true, KeyTransition.Repeat)]
    [InlineData("Left", false, true, true, true, KeyTransition.Repeat)]
    [InlineData("Delete", false, true, true, true, KeyTransition.Repeat)]
    [InlineData("Space", true, false, true, true, KeyTransition.Repeat)]         // released and pressed again between polls
    [InlineData("Space", true, false, false, true, KeyTransition.Tap)]
    [InlineData("Space", false, false, false, true, KeyTransition.Up)]
    [InlineData("Space", false, false, false, false, KeyTransition.None)]
    [InlineData("Enter", false, false, true, false, KeyTransition.Down)]         // held when the window got focus
    public void A_keys_transition_follows_from_the_window_and_the_engines_last_view(string name, bool pressed, bool repeated, bool down, bool wasHeld, KeyTransition expected)
    {
        // A press outranks the rest: with the key now up it is a Tap, even if it was held before;
        // with the key down it is Down, or Repeat if the engine already saw it held. Without a
        // press, a repeat counts for editing keys, and otherwise down is compared with wasHeld:
        // true against false gives Down, false against true gives Up, equal values give None.
        Assert.Equal(expected, InputMapping.Decide(name, pressed, repeated, down, wasHeld));
    }

    [Fact]
    public void Transitions_reach_the_input_state_as_presses_holds_and_releases()
    {
        var input = new InputState();

        input.BeginFrame();
        InputMapping.Apply(input, "Backspace", KeyTransition.Down);
        Assert.True(input.GetKeyDown("Backspace"));

        input.BeginFrame();
        // None leaves the key held; it is BeginFrame that ended the down edge of the frame before.
        InputMapping.Apply(input, "Backspace", KeyTransition.None);
        Assert.False(input.GetKeyDown("Backspace"));
        Assert.True(input.GetKey("Backspace"));

        input.BeginFrame();
        // A repeat raises GetKeyDown again with no release in between, so code that acts on key
        // down also acts on auto-repeat.
        InputMapping.Apply(input, "Backspace", KeyTransition.Repeat);
        Assert.True(input.GetKeyDown("Backspace"));
        Assert.True(input.GetKey("Backspace"));

        input.BeginFrame();
        InputMapping.Apply(input, "Backspace", KeyTransition.Up);
        Assert.False(input.GetKey("Backspace"));

        input.BeginFrame();
        InputMapping.Apply(input, "Escape", KeyTransition.Tap);
        Assert.True(input.GetKeyDown("Escape"));
        // No Up is applied after the Tap: the tap brings its own release, so the key is no longer
        // held once the next frame begins.
        input.BeginFrame();
        Assert.False(input.GetKey("Escape"));
    }

    [Theory]
    // window point, window size, render size -> screen pixels from the bottom left
    [InlineData(0, 0, 540, 960, 540, 960, 0, 960)]
    [InlineData(540, 960, 540, 960, 540, 960, 540, 0)]
    [InlineData(100, 200, 540, 960, 540, 960, 100, 760)]
    [InlineData(100, 200, 540, 960, 1080, 1920, 200, 1520)]                   // a framebuffer twice the window (high DPI)
    [InlineData(10, 10, 0, 0, 540, 960, 10, 950)]                              // no window size: taken as is
    public void The_pointer_is_flipped_to_a_bottom_left_origin_in_render_pixels(float x, float y, float ww, float wh, int rw, int rh, float ex, float ey)
    {
        // Each axis is scaled by render size over window size before y is flipped. For (100, 200)
        // in a 540 x 960 window rendered at 1080 x 1920, x is 100 * 2 = 200 and y is 1920 - 200 *
        // 2 = 1520. A window size of zero skips the scaling, which avoids a division by zero, but
        // the flip remains: 960 - 10 = 950.
        Assert.Equal(new Vector2(ex, ey), InputMapping.ToScreenPixels(new Vector2(x, y), new Vector2(ww, wh), rw, rh));
    }

    [Theory]
    // left, another button, touches -> held, at the touch (else at the mouse)
    [InlineData(false, false, 0, false, false)]
    [InlineData(true, false, 0, true, false)]
    [InlineData(true, false, 1, true, false)]     // the left button mirrored as a touch
    [InlineData(false, false, 1, true, true)]     // a touch screen
    [InlineData(false, true, 1, false, false)]    // the right button mirrored as a touch does not steer
    [InlineData(false, true, 0, false, false)]
    public void The_primary_pointer_is_the_left_button_or_a_touch(bool left, bool other, int touches, bool held, bool atTouch)
    {
        // The two points differ so that the result shows which one was used.
        var mouse = new Vector2(1, 2);
        var touch = new Vector2(3, 4);
        // A touch counts only while no other button is down, and the left button takes the mouse's
        // point even when a touch is reported as well. With nothing held, the mouse's point is
        // still returned.
        Assert.Equal((held, atTouch ? touch : mouse), InputMapping.PrimaryPointer(left, other, touches, mouse, touch));
    }

    [Fact]
    public void The_pointer_goes_down_moves_and_goes_up_once_each()
    {
        var input = new InputState();

        input.BeginFrame();
        // The position follows the pointer even while nothing is pressed.
        InputMapping.ApplyPointer(input, false, new Vector2(5, 6));
        Assert.False(input.pointerHeld);
        Assert.Equal(new Vector3(5, 6, 0), input.pointerPosition);

        input.BeginFrame();
        InputMapping.ApplyPointer(input, true, new Vector2(10, 20));
        Assert.True(input.pointerWentDown);
        Assert.Equal(new Vector3(10, 20, 0), input.pointerPosition);

        input.BeginFrame();
        // ApplyPointer is told only whether the pointer is held; the edge comes from the change
        // since the last frame, so a second held frame is no new press.
        InputMapping.ApplyPointer(input, true, new Vector2(30, 40));
        Assert.False(input.pointerWentDown);
        Assert.True(input.pointerHeld);
        Assert.Equal(new Vector3(30, 40, 0), input.pointerPosition);

        input.BeginFrame();
        InputMapping.ApplyPointer(input, false, new Vector2(35, 45));
        Assert.True(input.pointerWentUp);
        Assert.False(input.pointerHeld);
        Assert.Equal(new Vector3(35, 45, 0), input.pointerPosition);

        input.BeginFrame();
        // One NaN coordinate discards the whole point, the valid y of 1 included, yet the press
        // itself still counts.
        InputMapping.ApplyPointer(input, true, new Vector2(float.NaN, 1));
        Assert.True(input.pointerWentDown);
        Assert.Equal(new Vector3(35, 45, 0), input.pointerPosition); // a point that is not one keeps the last
    }

    [Theory]
    [InlineData(0x41, "A")]
    [InlineData(0xE9, "é")]
    [InlineData(0x4E2D, "中")]
    [InlineData(0x1F600, "\U0001F600")]       // beyond 16 bits: a surrogate pair
    [InlineData(0xD800, null)]                // a lone surrogate is not a character
    [InlineData(0x110000, null)]
    [InlineData(-1, null)]
    public void Typed_code_points_become_UTF16_text(int codepoint, string? text)
    {
        // Code points end at 0x10FFFF, so 0x110000 is the first one too large. It, negative
        // numbers and lone surrogates give null, not a replacement character.
        Assert.Equal(text, InputMapping.TypedText(codepoint));
    }
}
