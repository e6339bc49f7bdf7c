/*
 * Drives an InputField with taps, typed text and keys, and checks its text, caret, focus and
 * events. The nested fixture puts the field, with its label and placeholder, and a separate button
 * on a UiRig, and collects what onValueChanged and onEndEdit pass on. Tests focus the field before
 * typing, since it ignores text without focus, and then compare the collected lists with the
 * field's state.
 */
using Quorrel.Engine;

namespace Quorrel.Tests.UI;

public class InputFieldTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly UiRig rig = new();
        public readonly InputField field;
        public readonly Text label;
        public readonly Text placeholder;
        /// <summary>
        /// The listeners add one entry per event, so a test can check how often and in what order
        /// events came, not just the final text.
        /// </summary>
        public readonly List<string> changes = new(), ends = new();

        public Fixture()
        {
            field = rig.Control<InputField>("field", 0, 0, 600, 100);
            label = Ui.Create<Text>("text", field.transform);
            label.rectTransform.Stretch();
            placeholder = Ui.Create<Text>("placeholder", field.transform);
            placeholder.rectTransform.Stretch();
            placeholder.text = "写点什么";
            field.textComponent = label;
            field.placeholder = placeholder;
            field.onValueChanged.AddListener(changes.Add);
            field.onEndEdit.AddListener(ends.Add);
            rig.Control<Button>("elsewhere", 700, 0, 100, 100);
        }

        /// <summary>
        /// The field covers (0, 0) to (600, 100), so this lands inside it and well clear of the
        /// other button, which starts at x = 700.
        /// </summary>
        public void Focus() => rig.Tap(10, 10);
        public void Dispose() => rig.Dispose();
    }

    /// <summary>
    /// The caret decides each result: Home puts 很 in front, End and Backspace remove 玩, Left and
    /// Delete remove 好. After "ab" the caret is at 3; Left makes it 2, and Backspace removes the a
    /// before it, leaving the caret at 1.
    /// </summary>
    [Fact]
    public void Typed_text_goes_in_at_the_caret_and_the_keys_edit_and_move_it()
    {
        using var f = new Fixture();
        f.rig.Type("ignored"); // not focused yet
        f.Focus();
        Assert.True(f.field.isFocused);

        f.rig.Type("好玩");
        f.rig.Key("Home");
        f.rig.Type("很");
        f.rig.Key("End");
        f.rig.Key("Backspace");
        f.rig.Key("Left");
        f.rig.Key("Delete");
        f.rig.Type("ab");
        f.rig.Key("Left");
        f.rig.Key("Backspace");

        Assert.Equal("很b", f.field.text);
        Assert.Equal(1, f.field.caretPosition);
        Assert.Equal("很b", f.label.text);
        // Moving the caret and typing without focus add no entry, and "ab" typed in one go adds a
        // single one.
        Assert.Equal(new[] { "好玩", "很好玩", "很好", "很", "很ab", "很b" }, f.changes);
        Assert.Empty(f.ends);
    }

    /// <summary>
    /// Lengths, the limit and caret positions count UTF-16 units, of which an emoji takes two.
    /// </summary>
    [Fact]
    public void Surrogate_pairs_are_never_split_and_the_limit_holds()
    {
        using var f = new Fixture();
        f.field.characterLimit = 5;
        f.Focus();

        f.rig.Type("a😀b😀c"); // 1 + 2 + 1 = 4 units fit; the second emoji would make 6
        // The c would still fit as the fifth unit, but it is dropped too: input stops at the first
        // character that does not fit.
        Assert.Equal("a😀b", f.field.text);
        f.rig.Key("Left");
        f.rig.Key("Left");    // over the emoji in one step
        Assert.Equal(1, f.field.caretPosition);
        f.rig.Key("Delete");  // removes the whole pair
        Assert.Equal("ab", f.field.text);
        f.rig.Key("End");
        f.rig.Type("😀😀");    // room for one pair only
        // The text is now "ab" and one emoji. The first Backspace takes the whole pair, the second
        // the b.
        f.rig.Key("Backspace");
        f.rig.Key("Backspace");
        Assert.Equal("a", f.field.text);

        f.field.text = "xyz😀";  // 5 units: fits
        f.field.characterLimit = 4; // cutting would split the pair: it goes whole
        Assert.Equal("xyz", f.field.text);
        // A caret set beyond the end is clamped to the length of the text.
        f.field.caretPosition = 99;
        Assert.Equal(3, f.field.caretPosition);
    }

    [Fact]
    public void Editing_ends_once_on_enter_a_press_elsewhere_or_losing_interactability()
    {
        using var f = new Fixture();

        f.Focus(); f.rig.Type("1"); f.rig.Key("Enter");
        f.rig.Key("Enter");            // not focused any more: nothing
        f.Focus(); f.rig.Type("2");
        f.Focus();                     // pressing the field again keeps editing
        f.rig.Tap(750, 50);            // a press on another control
        f.Focus(); f.rig.Tap(900, 1500); // a press that only the game gets
        f.Focus(); f.field.interactable = false; f.rig.Frame();
        f.rig.Type("3");               // not focused: ignored
        f.Focus();                     // not interactable: no focus
        f.field.interactable = true;
        f.Focus(); f.field.enabled = false; f.rig.Frame();

        // One entry for each ending: Enter, the other button, the tap on empty screen,
        // interactable off and enabled off. The repeated "12" shows that the event comes even if
        // nothing was typed since the last focus.
        Assert.Equal(new[] { "1", "12", "12", "12", "12" }, f.ends);
        Assert.Equal("12", f.field.text);
        Assert.False(f.field.isFocused);
        Assert.Null(f.rig.engine.ui.focusedField);
    }

    [Fact]
    public void The_placeholder_is_drawn_only_while_the_text_is_empty_and_the_caret_blinks_in_real_time()
    {
        using var f = new Fixture();
        bool PlaceholderDrawn() => f.rig.engine.ui.BuildDrawList().Any(i => i.graphic == f.placeholder);
        Assert.True(PlaceholderDrawn());

        f.Focus();
        f.rig.Type("x");
        Assert.False(PlaceholderDrawn());
        Assert.True(f.field.caretVisible);
        Assert.Equal(1, f.rig.engine.ui.BuildDrawList().Single(i => i.graphic == f.label).caret);

        Time.timeScale = 0; // real time still moves the blink
        var phases = new List<bool>();
        for (int i = 0; i < 60; i++) { f.rig.Frame(); phases.Add(f.field.caretVisible); }
        // Only the presence of both phases is checked, not the frame of a change, so the test does
        // not fix the exact rhythm of the blink.
        Assert.Contains(false, phases);
        Assert.Contains(true, phases);

        f.rig.Key("Backspace");
        Assert.True(PlaceholderDrawn());
    }
}
