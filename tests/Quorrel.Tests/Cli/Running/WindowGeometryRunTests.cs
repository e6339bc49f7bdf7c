/*
 * Stores window geometry in a preferences file, runs the program for three frames in each of three
 * ways that give the player no window, and then checks the dumped log and the stored values.
 */
using System.Text.Json.Nodes;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Cli;

/// <summary>Runs without a window of the player's own leave the window's remembered geometry alone.</summary>
public sealed class WindowGeometryRunTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Runs => new() { "headless", "headless with a script", "no display" };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_without_the_players_window_neither_reads_nor_writes_the_geometry(string run)
    {
        // The width is text and the fullscreen flag is set, which gives code that reads the
        // geometry something to log; a rewrite would show in the width or in X.
        const string prefs = """{ "windowX": 5000, "windowY": 10, "windowWidth": "wide", "windowHeight": 960, "windowFullscreen": 1 }""";
        File.WriteAllText(_dir["prefs.json"], prefs);
        string script = _dir.Write("input.txt", "0 down 540 960\n2 up\n");
        string[] args = ["--prefs", _dir["prefs.json"], "--log", _dir["q.log"], "--dump-state", _dir["state.json"], "--frames", "3", "--scene", "Sandbox"];
        args = run switch
        {
            "headless" => [.. args, "--headless"],
            "headless with a script" => [.. args, "--headless", "--script", script],
            _ => args,
        };

        // The last argument stands in for the display check: it returns the reason there is no
        // display, and is null for the headless runs. That case must still end with code 0.
        int code = Program.Run(args, new StringWriter(), new StringWriter(), run == "no display" ? () => "no display in this test" : null);

        Assert.Equal(0, code);
        var log = JsonNode.Parse(File.ReadAllText(_dir["state.json"]))!["log"]!.AsArray().Select(l => (string)l!).ToList();
        Assert.DoesNotContain(log, l => l.Contains("window geometry", StringComparison.Ordinal) || l.Contains("Fullscreen", StringComparison.Ordinal));
        var stored = JsonNode.Parse(File.ReadAllText(_dir["prefs.json"]))!;
        Assert.Equal("wide", (string)stored["windowWidth"]!);
        Assert.Equal(5000, (int)stored["windowX"]!);
    }
}
