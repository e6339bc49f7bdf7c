using Quorrel.Engine;

namespace Quorrel.Tests.UI;

/// <summary>Tab, Shift+Tab, the pad's D-pad and Enter on the interface's controls, in an engine driven frame by frame.</summary>
public sealed class KeyFocusTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly List<string> _clicks = new();

    // As in the game's scene, where Enter and Space also press the key finger.
    public KeyFocusTests() => _rig.input.keyFinger.enabled = true;

    public void Dispose() => _rig.Dispose();

    private Button Make(string name, float x, float y = 0, Transform? parent = null)
    {
        var b = _rig.Control<Button>(name, x, y, 200, 200, parent);
        b.onClick.AddListener(() => _clicks.Add(name));
        return b;
    }

    private string? Focused => _rig.engine.ui.keyFocus?.name;

    private void Tab(bool back = false) => _rig.Frame(s =>
    {
        if (back) s.KeyDown("Shift");
        else s.KeyUp("Shift");
        s.KeyPress("Tab");
    });

    [Fact]
    public void Tab_and_the_pad_walk_the_reachable_controls_in_order_and_round_the_ends()
    {
        Make("a", 0);
        Make("b", 300);
        Make("off", 600).interactable = false;
        Make("gone", 900).gameObject.SetActive(false);
        var faded = Make("faded", 0, 300);
        faded.GetComponent<Image>()!.color = Color.white with { a = 0 };
        // Under a later image that takes presses: a press could not reach it, so neither can the keys.
        Make("covered", 300, 300);
        _rig.Box("cover", 250, 250, 300, 300);
        var slider = _rig.Control<Slider>("switch", 0, 600, 200, 100);
        slider.wholeNumbers = true;
        _rig.Frame();

        var seen = new List<string?>();
        for (int i = 0; i < 4; i++) { Tab(); seen.Add(Focused); }
        Tab(back: true); seen.Add(Focused);
        Tab(back: true); seen.Add(Focused);
        _rig.Frame(s => s.KeyUp("Shift"));
        _rig.Frame(s => s.SetGamepad(new GamepadState { down = true })); seen.Add(Focused);
        _rig.Frame(s => s.SetGamepad(new GamepadState { up = true })); seen.Add(Focused);

        Assert.Equal(new[] { "a", "b", "switch", "a", "switch", "b", "switch", "b" }, seen);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Enter_and_the_south_button_press_the_focused_control_and_not_the_field_behind_it()
    {
        Make("a", 0);
        Make("b", 300);
        var slider = _rig.Control<Slider>("switch", 0, 600, 200, 100);
        slider.wholeNumbers = true;
        _rig.Frame();

        Tab();
        _rig.Key("Enter");
        Tab();
        _rig.Frame(s => s.SetGamepad(new GamepadState { south = true }));
        _rig.Frame(s => s.SetGamepad(default));
        Tab();
        _rig.Key("Enter");

        Assert.Equal(new[] { "a", "b" }, _clicks);
        Assert.Equal(1f, slider.value);
        // None of those presses reached the game as a pointer press.
        Assert.DoesNotContain(_rig.game.frames, f => f.Length > 0);
        Assert.False(_rig.input.pointerHeld);
    }

    [Fact]
    public void A_press_or_the_control_becoming_unreachable_takes_the_focus_away_and_space_is_the_fingers()
    {
        var a = Make("a", 0);
        Make("b", 300);
        _rig.Frame();

        Tab();
        _rig.Tap(900, 1500);
        Assert.Null(Focused);

        Tab();
        a.interactable = false;
        _rig.Frame();
        Assert.Null(Focused);
        _rig.Key("Enter");
        Assert.Empty(_clicks);

        // A panel opened over the focused control.
        Tab();
        Assert.Equal("b", Focused);
        var panel = _rig.Box("panel", 0, 0, 1080, 1920);
        _rig.Frame();
        Assert.Null(Focused);

        // Space presses the finger even while a control has the focus, and the press takes the focus.
        panel.gameObject.SetActive(false);
        _rig.engine.ui.MoveKeyFocus(1);
        Assert.Equal("b", Focused);
        _rig.Frame(s => s.KeyDown("Space"));
        Assert.Equal(("DH", (string?)null), (_rig.game.last, Focused));
    }

    [Fact]
    public void Tabbing_onto_a_text_field_edits_it_with_its_own_keys_and_tabbing_away_ends_the_editing()
    {
        Make("before", 0);
        var field = _rig.Control<InputField>("field", 300, 0, 400, 200);
        Make("after", 800);
        var ends = new List<string>();
        field.onEndEdit.AddListener(ends.Add);
        _rig.Frame();

        Tab();
        Tab();
        Assert.True(field.isFocused);
        // Letters, space and Enter are the field's: no button is pressed, the finger does not move or press.
        _rig.Frame(s => { s.TypeText("a d"); s.KeyDown("A"); s.KeyDown("D"); s.KeyDown("Space"); });
        _rig.Frame(s => { s.KeyUp("A"); s.KeyUp("D"); s.KeyUp("Space"); s.KeyPress("Enter"); });
        Assert.Equal(("a d", false, "a d"), (field.text, field.isFocused, string.Join("|", ends)));
        Assert.Empty(_clicks);
        Assert.False(_rig.input.pointerHeld);

        // Enter on the focused field edits it again; Tab leaves it for the next control.
        _rig.Key("Enter");
        Assert.True(field.isFocused);
        Tab();
        Assert.Equal((false, "after", 2), (field.isFocused, Focused, ends.Count));
        _rig.Key("Enter");
        Assert.Equal(new[] { "after" }, _clicks);
    }

    [Fact]
    public void The_focus_outline_is_the_controls_rectangle_or_its_target_where_the_control_is_a_whole_panel()
    {
        Make("small", 100, 100);
        var panel = _rig.Control<Button>("panel", 0, 0, 1080, 1920);
        var ring = _rig.Box("ring", 400, 800, 300, 300, panel.transform);
        ring.cornerRadius = 150;
        panel.targetGraphic = ring;
        _rig.Frame();

        Assert.Null(_rig.engine.ui.KeyFocusOutline());
        Tab();
        Assert.Equal(("panel", new Rect(400, 800, 300, 300), 150f), (Focused, _rig.engine.ui.KeyFocusOutline()!.Value.rect, _rig.engine.ui.KeyFocusOutline()!.Value.radius));
    }
}
