/*
 * Checks the tests made before a window or sound is opened; each returns null if it may go ahead,
 * or else the reason why not. Environment variables, existing sockets and sound devices come in as
 * delegates, so the results do not depend on the machine running the tests.
 */
using Quorrel.Desktop;
using Quorrel.Desktop.Audio;

namespace Quorrel.Tests.Desktop;

public sealed class PlatformChecksTests
{
    [Theory]
    [InlineData(true, null, null, "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)")]
    [InlineData(true, "", "", "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)")]
    [InlineData(true, ":0", null, null)]
    [InlineData(true, null, "wayland-0", null)]
    [InlineData(false, null, null, null)]   // other desktops always have one
    public void A_window_needs_an_X_or_Wayland_display_on_Linux(bool linux, string? display, string? wayland, string? why)
    {
        // A variable that is not set is stored as null, which is also what GetValueOrDefault gives
        // for a name not in the dictionary.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(why, DisplayCheck.WhyNoDisplay(n => env.GetValueOrDefault(n), linux));
    }

    [Theory]
    // Linux, PULSE_SERVER, XDG_RUNTIME_DIR, existing sockets, /dev/snd entries -> sound may open
    [InlineData(true, null, null, "", "", false)]
    [InlineData(true, null, null, "", "controlC0 timer", false)]
    [InlineData(true, null, null, "", "controlC0 pcmC0D0p", true)]
    [InlineData(true, "tcp:host", null, "", "", true)]
    [InlineData(true, null, "/run/user/1", "/run/user/1/pulse/native", "", true)]
    [InlineData(true, null, "/run/user/1", "/run/user/1/pipewire-0", "", true)]
    [InlineData(true, null, "/run/user/1", "/run/user/2/pulse/native", "", false)]
    [InlineData(false, null, null, "", "", true)]
    public void Sound_is_tried_only_where_a_card_or_a_sound_server_is(bool linux, string? pulse, string? runtime, string sockets, string cards, bool tried)
    {
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = pulse, ["XDG_RUNTIME_DIR"] = runtime };
        // Dropping empty entries turns "" into an empty set, not one holding an empty path.
        var existing = sockets.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // A control or timer device alone is not enough; a pcm entry is. PULSE_SERVER is accepted
        // with no socket present, while a socket counts only under the given runtime directory.
        string? why = SoundCheck.WhyNoSound(linux, n => env.GetValueOrDefault(n), existing.Contains,
            () => cards.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(tried, why == null);
    }
}
