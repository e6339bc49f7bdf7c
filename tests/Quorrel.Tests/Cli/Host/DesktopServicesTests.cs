/*
 * Checks the services the desktop program hands to the game: a file that collects tracked events,
 * the opener for web and mail addresses, and the paths of the user's files. Failures are expected
 * to show up as lines in the engine log and not as exceptions, so most tests read _log.Recent
 * after the call. The clock and the process start are passed in as delegates, which keeps times
 * fixed and starts no real handler.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Cli;

/// <summary>What the program gives the game on the desktop: the event file, the URL opener, the user's places.</summary>
public sealed class DesktopServicesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly EngineLog _log = new() { WriteToStandardError = false };

    /// <summary>
    /// AdjustManager.client is static, so state is reset before each test as well as after it;
    /// otherwise a client writing to a deleted folder could carry over.
    /// </summary>
    public DesktopServicesTests() => ClassState.ResetForNewRun();

    public void Dispose()
    {
        _log.Dispose();
        ClassState.ResetForNewRun();
        _dir.Dispose();
    }

    // Event tracking.

    [Fact]
    public void Each_tracked_event_is_appended_as_one_json_line_with_its_time_and_token()
    {
        string file = Path.Combine(_dir["state"], "quorrel", "events.jsonl");
        var at = new DateTime(2024, 5, 6, 7, 8, 9, 10, DateTimeKind.Utc);
        // The delegate reads the variable and not a copy, so moving "at" forward later also moves
        // the client's clock.
        AdjustManager.client = new FileTrackingClient(file, _log, () => at);

        // Three events share the first time, yet one line carries it: a name without a token
        // writes nothing, and names are matched by case. The empty log at the end shows that such
        // names are not reported either.
        AdjustManager.LogEvent("rewarded-click");
        AdjustManager.LogEvent("lvl12");
        AdjustManager.LogEvent("Rewarded-click");
        at = at.AddSeconds(1);
        AdjustManager.LogEvent("interstitial-click");

        Assert.Equal(
            [
                """{"time":"2024-05-06T07:08:09.010Z","token":"yd2gxa"}""",
                """{"time":"2024-05-06T07:08:10.010Z","token":"m5ltqc"}""",
            ],
            File.ReadAllLines(file));
        Assert.Empty(_log.Recent);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_the_game_goes_on()
    {
        // A plain file stands where the path needs a folder, so both writes fail; the second must
        // not add another log line.
        File.WriteAllText(_dir["blocker"], "a file where a folder should be");
        var client = new FileTrackingClient(Path.Combine(_dir["blocker"], "events.jsonl"), _log);

        client.trackEvent(new TrackedEvent("yd2gxa"));
        client.trackEvent(new TrackedEvent("m5ltqc"));

        Assert.Single(_log.Recent, l => l.StartsWith("tracked events cannot be written", StringComparison.Ordinal));

        // With no path at all the client still accepts events and says why nothing is kept.
        var nowhere = new FileTrackingClient(null, _log);
        nowhere.trackEvent(new TrackedEvent("yd2gxa"));
        Assert.Single(_log.Recent, l => l.Contains("no state directory", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/state", "/config", "/home/u", "/state/quorrel/events.jsonl", "/config/quorrel/appsettings.json")]
    [InlineData(null, null, "/home/u", "/home/u/.local/state/quorrel/events.jsonl", "/home/u/.config/quorrel/appsettings.json")]
    [InlineData("relative", "relative", "/home/u", "/home/u/.local/state/quorrel/events.jsonl", "/home/u/.config/quorrel/appsettings.json")]
    [InlineData(null, null, "", null, null)]
    public void The_event_file_lives_in_the_state_directory_and_the_users_settings_in_the_configuration_directory(
        string? state, string? config, string home, string? events, string? settings)
    {
        // The expected paths are in Unix form, so nothing is asserted on Windows.
        if (OperatingSystem.IsWindows()) return;
        string? Environment(string name) => name switch { "XDG_STATE_HOME" => state, "XDG_CONFIG_HOME" => config, _ => null };
        Assert.Equal(events, UserPaths.EventsFile(Environment, home));
        Assert.Equal(settings, UserPaths.SettingsFile(Environment, home));
    }

    // The URL opener.

    [Theory]
    [InlineData("https://example.com/a?b=c&d=e", "https://example.com/a?b=c&d=e")]
    [InlineData("http://example.com/$(reboot)`id`;x|y", "http://example.com/$(reboot)`id`;x|y")]
    [InlineData("mailto:support@quorrel.invalid?subject=Quorrel%20Support%20Mail&body=%e4%bd%a0", "mailto:support@quorrel.invalid?subject=Quorrel%20Support%20Mail&body=%e4%bd%a0")]
    [InlineData("market://details?id=com.vornix.pellmorr", UrlOpener.StoreWebPage + "com.vornix.pellmorr")]
    [InlineData("https://example.com/a b", null)]
    [InlineData("https://example.com/\nrm", null)]
    [InlineData("", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("-e", null)]
    [InlineData("--help", null)]
    [InlineData("market://search?q=x", null)]
    [InlineData("market://details?id=", null)]
    public void Only_web_and_mail_addresses_are_handed_over(string url, string? handed)
    {
        Assert.Equal(handed, UrlOpener.Prepare(url, out _));
    }

    [Fact]
    public void The_url_goes_to_the_handler_as_one_argument_without_a_shell()
    {
        var started = new List<ProcessStartInfo>();
        // Records what would be started and returns null, so no process runs.
        var opener = new UrlOpener(_log, psi => { started.Add(psi); return null; });
        const string url = "https://example.com/?q=a&b=$(id)";

        opener.Open(url);
        opener.Open("file:///etc/passwd");

        // Open was called twice; a single start proves that the file address was turned down
        // before the starter was reached.
        var psi = Assert.Single(started);
        Assert.Equal(UrlOpener.Handler, psi.FileName);
        // ArgumentList passes the address as one argument, with no quoting to get right. The
        // stream redirection checked below requires UseShellExecute to be false.
        Assert.Equal([url], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
        Assert.False(psi.UseShellExecute);
        Assert.True(psi.RedirectStandardInput && psi.RedirectStandardOutput);
        Assert.Single(_log.Recent, l => l.Contains("\"file:///etc/passwd\" is not opened", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_handler_is_a_log_line()
    {
        // Process.Start throws this exception type when the program is not found. Open has to
        // catch it, since an exception escaping here would fail the test before the log is read.
        var opener = new UrlOpener(_log, _ => throw new Win32Exception(2, "No such file or directory"));

        opener.Open("https://example.com");

        Assert.Single(_log.Recent, l => l.Contains("cannot be opened", StringComparison.Ordinal) && l.Contains(UrlOpener.Handler, StringComparison.Ordinal));
    }
}
