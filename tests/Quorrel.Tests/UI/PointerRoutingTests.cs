/*
 * Checks who receives a pointer press: an interface element, chosen by canvas order and then
 * hierarchy, or the game behind the interface. Tests place controls on a UiRig, send presses,
 * moves and releases, and compare the collected clicks or handler events with what rig.game
 * recorded. That record holds one string a frame: DH when a press starts, H while it is held, U on
 * release, DU for a tap within one frame, and an empty one when the game saw nothing.
 */
using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Tests.UI;

public class PointerRoutingTests
{
    [Fact]
    public void The_topmost_element_takes_the_press_by_canvas_order_then_hierarchy_order()
    {
        using var rig = new UiRig(); // 1080 x 1920: canvas units are pixels
        var clicks = new List<string>();
        Button Make(string name, Transform parent, float x)
        {
            var b = rig.Control<Button>(name, x, 0, 200, 200, parent);
            b.onClick.AddListener(() => clicks.Add(name));
            return b;
        }
        // On the low canvas: a panel with a child button, and a later sibling over both.
        var panel = Make("panel", rig.root, 0);
        Make("child", panel.transform, 0);
        Make("later", rig.root, 100);
        // A second canvas created first but sorting higher covers the right part of everything.
        var top = Ui.CreateCanvas("Top", sortingOrder: 5);
        // Moving the canvas to the front of the hierarchy leaves the sorting order as the only
        // reason for it to win.
        top.transform.SetAsFirstSibling();
        Make("top", top.transform, 150);
        rig.Frame();

        // The buttons span 0 to 200 (panel and child), 100 to 300 (later) and 150 to 350 (top). So
        // 50 meets only panel and child, 120 also meets later, and from 170 on top covers the
        // rest.
        foreach (var x in new[] { 50f, 120f, 170f, 300f })
        {
            rig.Down(x, 50);
            rig.Up();
        }

        Assert.Equal(new[] { "child", "later", "top", "top" }, clicks);
    }

    /// <summary>
    /// The test compares only with "sibling index"; another name added here would run the
    /// DontDestroyOnLoad branch.
    /// </summary>
    public static TheoryData<string> Reorders => new() { "sibling index", "kept across loads" };

    [Theory]
    [MemberData(nameof(Reorders))]
    public void Canvases_of_one_order_are_hit_in_their_hierarchy_order_after_it_changes(string how)
    {
        using var rig = new UiRig();
        var clicks = new List<string>();
        var first = Ui.CreateCanvas("First", sortingOrder: 3);
        var second = Ui.CreateCanvas("Second", sortingOrder: 3);
        foreach (var c in new[] { first, second })
            rig.Control<Button>(c.name + " button", 0, 0, 200, 200, c.transform).onClick.AddListener(() => clicks.Add(c.name));
        // This tap uses the order before it changes, when the canvas created later is on top. The
        // second tap then shows that the change takes effect even after the order has been used.
        rig.Tap(50, 50);

        // Kept objects come before the scene's in the hierarchy, so the later canvas moves below the other.
        if (how == "sibling index") second.transform.SetAsFirstSibling();
        else SceneManager.DontDestroyOnLoad(second.gameObject);
        rig.Tap(50, 50);

        Assert.Equal(new[] { "Second", "First" }, clicks);
    }

    /// <summary>
    /// Each name needs a case in the switch below. Without one the cover stays in place and takes
    /// the taps, and the test fails.
    /// </summary>
    public static TheoryData<string> Hidden => new() { "disabled", "inactive", "alpha 0", "not a target", "canvas off", "canvas inactive" };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void A_hidden_element_takes_no_press_and_the_press_reaches_what_is_below(string how)
    {
        using var rig = new UiRig();
        var below = rig.Control<Button>("below", 0, 0, 400, 400);
        int belowClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        var overlay = Ui.CreateCanvas("Overlay", 1);
        var cover = rig.Control<Button>("cover", 0, 0, 1080, 1920, overlay.transform);
        int coverClicks = 0;
        cover.onClick.AddListener(() => coverClicks++);
        var image = cover.GetComponent<Image>()!;
        switch (how)
        {
            case "disabled": image.enabled = false; break;
            case "inactive": cover.gameObject.SetActive(false); break;
            case "alpha 0": image.color = image.color with { a = 0 }; break;
            case "not a target": image.raycastTarget = false; break;
            case "canvas off": overlay.enabled = false; break;
            case "canvas inactive": overlay.gameObject.SetActive(false); break;
        }
        rig.Frame();

        rig.Tap(100, 100);      // lands on the button below
        rig.Tap(800, 1500);     // lands on nothing: the game gets it

        Assert.Equal(0, coverClicks);
        Assert.Equal(1, belowClicks);
        // The second tap is outside the lower button, which ends at 400, so with the cover hidden
        // nothing of the interface is in its way.
        Assert.Equal("DU", rig.game.last);
    }

    /// <summary>
    /// Who owns a press is settled where it starts and holds until its release, whatever the
    /// pointer passes over in between.
    /// </summary>
    [Fact]
    public void A_taken_press_stays_hidden_from_the_game_until_after_its_release_and_a_missed_press_reaches_it()
    {
        using var rig = new UiRig();
        rig.Box("panel background", 0, 0, 500, 500); // no control: the image alone swallows presses

        rig.Down(100, 100);
        rig.Move(900, 1500); // dragging off the panel keeps the press the interface's
        // A further press event while the pointer is already held, now off the panel, must not
        // count as a new press for the game.
        rig.Frame(s => s.PointerDown(900, 1500));
        rig.Up();
        // The press still counts as taken in the frame of the release; otherwise the game would
        // see a release without a press. It is given up one frame later.
        Assert.True(rig.engine.ui.pressTaken);
        rig.Frame();
        Assert.False(rig.engine.ui.pressTaken);

        rig.Down(900, 1500); // starts outside the panel: the game's, also over the panel
        rig.Move(100, 100);
        rig.Up();

        // Five silent frames for the taken press, the last being the extra frame after its
        // release, then three for the game's own press.
        Assert.Equal(new[] { "", "", "", "", "", "DH", "H", "U" }, rig.game.frames.TakeLast(8));
    }

    /// <summary>
    /// The handler gets both events either way; consumesPress decides only whether the game sees
    /// the press as well.
    /// </summary>
    [Fact]
    public void A_pointer_handler_gets_down_and_up_and_passes_the_press_on_only_when_it_does_not_consume_it()
    {
        using var rig = new UiRig();
        var touch = rig.Box("touch", 0, 0, 1080, 1920).gameObject.AddComponent<PointerHandler>();
        var seen = new List<string>();
        touch.onPointerDown.AddListener(p => seen.Add($"down {p.X},{p.Y}"));
        touch.onPointerUp.AddListener(p => seen.Add($"up {p.X},{p.Y}"));

        rig.Down(10, 20);
        rig.Move(30, 40);
        rig.Up();
        touch.consumesPress = false;
        rig.Down(50, 60);
        rig.Up();

        // The first release reports (30, 40), where the pointer was let go, not where it went
        // down.
        Assert.Equal(new[] { "down 10,20", "up 30,40", "down 50,60", "up 50,60" }, seen);
        Assert.Equal(new[] { "", "", "", "DH", "U" }, rig.game.frames.TakeLast(5));
    }

    /// <summary>
    /// The button that took the press is remembered while the pointer is away: isPressed drops, but
    /// coming back before the release still makes a click. A press that began elsewhere cannot
    /// become a click by ending on a button.
    /// </summary>
    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_same_interactable_button()
    {
        using var rig = new UiRig();
        var a = rig.Control<Button>("a", 0, 0, 200, 200);
        var b = rig.Control<Button>("b", 300, 0, 200, 200);
        var clicks = new List<string>();
        a.onClick.AddListener(() => clicks.Add("a"));
        b.onClick.AddListener(() => clicks.Add("b"));

        rig.Down(50, 50); Assert.True(a.isPressed); rig.Up();            // click a
        rig.Down(50, 50); rig.Move(350, 50); Assert.False(a.isPressed); rig.Up(); // released on b: nothing
        rig.Down(350, 50); rig.Move(50, 50); rig.Move(350, 50); rig.Up(); // left and came back: click b
        rig.Down(700, 50); rig.Move(50, 50); rig.Up();                    // from nowhere onto a: nothing
        rig.Tap(50, 50);                                                  // press and release in one frame: click a
        a.interactable = false;
        rig.Frame();
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f), a.tint);
        rig.Tap(50, 50);                                                  // swallowed: no click, no game press
        // A press that got through to the game would have left DU here, so the disabled button
        // still blocks what is behind it.
        Assert.Equal("", rig.game.last);

        Assert.Equal(new[] { "a", "b", "a" }, clicks);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_other_listeners_still_run()
    {
        using var rig = new UiRig();
        var button = rig.Control<Button>("b", 0, 0, 200, 200);
        int ran = 0;
        button.onClick.AddListener(() => ran++);
        // The throwing listener stands between two counting ones, so a count of 2 proves that the
        // one after it ran as well.
        button.onClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.onClick.AddListener(() => ran++);

        rig.Tap(10, 10);
        rig.Frame();

        Assert.Equal(2, ran);
        Assert.Contains(rig.test.LogLines, l => l.Contains("listener broke"));
    }
}
