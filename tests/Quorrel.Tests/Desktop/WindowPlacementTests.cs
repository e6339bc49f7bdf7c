/*
 * Exercises WindowPlacement, which remembers a window's geometry in the preferences, against a
 * window and monitors held in plain fields. A test wraps a FakeWindowPlacement in a
 * WindowPlacement, changes the fake directly or through ToggleFullscreen, then lets changes settle
 * with Update or forces them out with Save, and checks what WindowPlacement.Read returns. Other
 * tests go the opposite way, from stored or given geometry to the window through Restore, or spoil
 * a stored value and expect one reason. The preference store and the log are shared within a test;
 * xunit creates the class anew for each case, so none sees another's values.
 */
using Quorrel.Desktop;
using Quorrel.Engine;
using Raylib_cs;

namespace Quorrel.Tests.Desktop;

/// <summary>A window and its monitors as a window system keeps them; borderless fullscreen covers the window's monitor and comes back.</summary>
internal sealed class FakeWindowPlacement(params MonitorArea[] monitors) : IWindowPlacementBackend
{
    /// <summary>
    /// In this initializer the name means the constructor parameter, which is copied into a list;
    /// in the methods below it means this field.
    /// </summary>
    public readonly List<MonitorArea> monitors = [.. monitors];
    public int x = 370, y = 32, width = 540, height = 960;
    /// <summary>
    /// The rectangle to come back to. Null doubles as the windowed state, so there is no separate
    /// flag to keep in step.
    /// </summary>
    private (int x, int y, int w, int h)? _before;

    public IReadOnlyList<MonitorArea> Monitors() => monitors;

    public int CurrentMonitor()
    {
        // The window belongs to the monitor that holds its centre: at (2100, 200) with size 800 x
        // 1000 the centre is (2500, 700), which lies on the right monitor, index 1.
        int cx = x + width / 2, cy = y + height / 2;
        // Right and bottom edges are exclusive, so a centre at x = 1920 counts for the right
        // monitor and not for both.
        int i = monitors.FindIndex(m => cx >= m.X && cx < m.X + m.Width && cy >= m.Y && cy < m.Y + m.Height);
        // FindIndex gives -1 when the centre is on no monitor; the first monitor then stands in,
        // so the result is a valid index as long as there is a monitor.
        return Math.Max(0, i);
    }

    public (int X, int Y) Position() => (x, y);
    public (int Width, int Height) Size() => (width, height);
    public bool IsBorderless() => _before != null;
    public void Move(int toX, int toY) => (x, y) = (toX, toY);
    public void Resize(int w, int h) => (width, height) = (w, h);

    public void ToggleBorderless()
    {
        // The second toggle puts the saved rectangle back as it was, whatever monitor was covered.
        if (_before is { } b)
        {
            (x, y, width, height) = b;
            _before = null;
            return;
        }
        // Saved before the fields are overwritten with the monitor's area, or there would be no
        // window to return to.
        _before = (x, y, width, height);
        var m = monitors[CurrentMonitor()];
        (x, y, width, height) = (m.X, m.Y, m.Width, m.Height);
    }
}

public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// Side by side they span x from 0 to 4480, with the right one taller. The expected numbers of
    /// the tests depend on these sizes.
    /// </summary>
    private static readonly MonitorArea Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 2560, 1440);

    private readonly EngineLog _log = new() { WriteToStandardError = false };
    private readonly PreferenceStore _prefs;

    public WindowPlacementTests() => _prefs = PreferenceStore.InMemory(_log);

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Runs one update more than SettleFrames by default, which is what it takes for a change to be
    /// written; exactly SettleFrames is still one too few, as the first test checks.
    /// </summary>
    private static void Settle(WindowPlacement p, int frames = WindowPlacement.SettleFrames + 1)
    {
        for (int i = 0; i < frames; i++) p.Update();
    }

    /// <summary>
    /// Writes all five keys, so that a test which then spoils one of them knows that it is the only
    /// thing wrong.
    /// </summary>
    private void Store(int x, int y, int w, int h, int full)
    {
        _prefs.SetInt(WindowPlacement.KeyX, x);
        _prefs.SetInt(WindowPlacement.KeyY, y);
        _prefs.SetInt(WindowPlacement.KeyWidth, w);
        _prefs.SetInt(WindowPlacement.KeyHeight, h);
        _prefs.SetInt(WindowPlacement.KeyFullscreen, full);
    }

    /// <summary>
    /// Two fakes over the same preference store act as two launches: what the first placement wrote
    /// is all the second knows.
    /// </summary>
    [Fact]
    public void A_moved_window_and_fullscreen_are_stored_once_settled_and_the_next_launch_opens_that_way()
    {
        var window = new FakeWindowPlacement(Left, Right);
        var placement = new WindowPlacement(window, _prefs, _log);
        Settle(placement);
        Assert.False(_prefs.HasKey(WindowPlacement.KeyX)); // nothing changed, nothing written

        // Dragged onto the right monitor and made larger: stored only once it stays put.
        window.Move(2100, 200);
        window.Resize(800, 1000);
        // One update short of settled, so the store must still be empty; the single Update after
        // the check tips it over.
        Settle(placement, WindowPlacement.SettleFrames);
        Assert.False(_prefs.HasKey(WindowPlacement.KeyX));
        placement.Update();
        Assert.Equal(new WindowGeometry(2100, 200, 800, 1000, false), WindowPlacement.Read(_prefs, out _));

        // Fullscreen covers the right monitor; the store keeps the window to come back to.
        placement.ToggleFullscreen();
        Assert.Equal((1920, 0, 2560, 1440), (window.x, window.y, window.width, window.height));
        Settle(placement);
        // The stored rectangle is still the window's own, not the 2560 x 1440 it covers now; only
        // the fullscreen flag has changed.
        Assert.Equal(new WindowGeometry(2100, 200, 800, 1000, true), WindowPlacement.Read(_prefs, out _));
        Assert.Contains("Fullscreen on monitor 1.", _log.Recent);

        // The next launch: the window opens at the default place, then goes where it was, fullscreen.
        var next = new FakeWindowPlacement(Left, Right);
        var stored = WindowPlacement.Read(_prefs, out var why);
        Assert.Null(why);
        new WindowPlacement(next, _prefs, _log).Restore(stored!.Value, 540, 960);
        Assert.True(next.IsBorderless());
        Assert.Equal((1920, 0, 2560, 1440), (next.x, next.y, next.width, next.height));
        // Toggling the fake directly brings out the rectangle it saved, which shows that Restore
        // placed and sized the window before it went borderless.
        next.ToggleBorderless();
        Assert.Equal((2100, 200, 800, 1000), (next.x, next.y, next.width, next.height));
    }

    [Fact]
    public void A_change_that_has_not_settled_is_stored_at_exit_and_back_from_fullscreen_is_stored_as_a_window()
    {
        var window = new FakeWindowPlacement(Left);
        var placement = new WindowPlacement(window, _prefs, _log);
        placement.ToggleFullscreen();
        placement.Update();
        placement.Save();
        // The numbers are the fake's starting rectangle: fullscreen was entered without moving it,
        // and Save did not wait for the change to settle.
        Assert.Equal(new WindowGeometry(370, 32, 540, 960, true), WindowPlacement.Read(_prefs, out _));

        placement.ToggleFullscreen();
        window.Move(10, 20);
        placement.Update();
        placement.Save();
        Assert.Equal(new WindowGeometry(10, 20, 540, 960, false), WindowPlacement.Read(_prefs, out _));
        Assert.Contains("Back to the window.", _log.Recent);
    }

    /// <summary>
    /// A window that cannot be shown where it was keeps its size if a monitor can hold it: 600 x
    /// 900 is centred at (660, 90). A width of 2600 exceeds even the 2560 of the right monitor, so
    /// the default 540 x 960 is used, centred at (690, 60). The sliver case starts at x = 4460,
    /// which leaves 20 pixels before the desktop ends at 4480.
    /// </summary>
    public static TheoryData<string, int[], int[], bool> Restores => new()
    {
        // stored x, y, width, height -> window x, y, width, height, on the two monitors side by side; whether a
        // line says what was ignored. The default centre is that of the left monitor, where the window opened.
        { "on the second monitor", [2000, 100, 600, 900], [2000, 100, 600, 900], false },
        { "as large as the first monitor", [0, 0, 1920, 1080], [0, 0, 1920, 1080], false },
        { "partly off the desktop, enough of it shown", [1800, 900, 540, 960], [1800, 900, 540, 960], false },
        { "on a monitor unplugged since", [5000, 100, 600, 900], [(1920 - 600) / 2, (1080 - 900) / 2, 600, 900], true },
        { "a sliver shown only", [4460, 100, 600, 900], [(1920 - 600) / 2, (1080 - 900) / 2, 600, 900], true },
        { "above the desktop", [100, -2000, 600, 900], [(1920 - 600) / 2, (1080 - 900) / 2, 600, 900], true },
        { "larger than every monitor", [0, 0, 2600, 900], [(1920 - 540) / 2, (1080 - 960) / 2, 540, 960], true },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void A_restored_window_goes_where_a_monitor_shows_it_else_to_the_default_centre_or_size(string why, int[] stored, int[] expected, bool said)
    {
        var window = new FakeWindowPlacement(Left, Right);
        var placement = new WindowPlacement(window, _prefs, _log);

        placement.Restore(new WindowGeometry(stored[0], stored[1], stored[2], stored[3], false), 540, 960);

        Assert.True((expected[0], expected[1], expected[2], expected[3]) == (window.x, window.y, window.width, window.height),
            $"{why}: at {window.x},{window.y} {window.width}x{window.height}");
        // The log was empty before Restore, so the count also shows that a plain restore says
        // nothing and a corrected one says it in a single line.
        Assert.Equal(said ? 1 : 0, _log.Recent.Count);
        Assert.False(window.IsBorderless());
        // What the window took counts as stored: an unchanged run writes nothing.
        placement.Save();
        // This holds for the corrected cases too: falling back to the centre or the default size
        // is not itself a change to be stored.
        Assert.False(_prefs.HasKey(WindowPlacement.KeyX));
    }

    /// <summary>
    /// Each case spoils one key of the valid 370, 32, 540, 960, 0 that the test stores first, so
    /// the reason can quote the untouched partner as well, as in 0x960.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>, string> Broken => new()
    {
        { "no width", p => p.SetInt(WindowPlacement.KeyWidth, 0), "the size 0x960 is no window's" },
        { "a negative height", p => p.SetInt(WindowPlacement.KeyHeight, -960), "the size 540x-960 is no window's" },
        { "a huge width", p => p.SetInt(WindowPlacement.KeyWidth, int.MaxValue), "the size 2147483647x960 is no window's" },
        { "a far position", p => p.SetInt(WindowPlacement.KeyX, int.MinValue + 1), "the position -2147483647,32 is off any desktop" },
        { "a fullscreen of 2", p => p.SetInt(WindowPlacement.KeyFullscreen, 2), "\"windowFullscreen\" is 2, neither 0 nor 1" },
        { "a text", p => p.SetString(WindowPlacement.KeyY, "32"), "\"windowY\" is not a number" },
        { "a key missing", p => p.DeleteKey(WindowPlacement.KeyHeight), "\"windowHeight\" is missing" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_or_absurd_stored_value_is_ignored_with_one_reason(string what, Action<PreferenceStore> spoil, string reason)
    {
        Store(370, 32, 540, 960, 0);
        spoil(_prefs);

        Assert.Null(WindowPlacement.Read(_prefs, out var why));
        Assert.True($"The remembered window geometry is ignored: {reason}." == why, $"{what}: {why}");
    }

    [Fact]
    public void A_store_without_any_geometry_is_no_complaint()
    {
        // An unrelated key shows that the silence depends on the geometry keys being absent, not
        // on an empty store. One geometry key missing among the others does give a reason.
        _prefs.SetInt("best", 5);
        Assert.Null(WindowPlacement.Read(_prefs, out var why));
        Assert.Null(why);
    }

    /// <summary>
    /// Enter needs an Alt that is held, and Alt going down by itself asks for nothing.
    /// </summary>
    public static TheoryData<KeyboardKey[], KeyboardKey[], bool> Keys => new()
    {
        // went down this frame, held -> fullscreen asked
        { [KeyboardKey.F11], [], true },
        { [KeyboardKey.Enter], [KeyboardKey.LeftAlt], true },
        { [KeyboardKey.KpEnter], [KeyboardKey.RightAlt], true },
        { [KeyboardKey.Enter], [], false },
        { [KeyboardKey.LeftAlt], [KeyboardKey.LeftAlt], false },
        { [KeyboardKey.F10], [], false },
    };

    /// <summary>
    /// FullscreenAsked takes two key predicates, so the arrays' Contains can serve as the keyboard
    /// and no window is needed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void F11_and_Alt_Enter_ask_for_fullscreen(KeyboardKey[] wentDown, KeyboardKey[] held, bool asked) =>
        Assert.Equal(asked, WindowPlacement.FullscreenAsked(wentDown.Contains, held.Contains));
}
