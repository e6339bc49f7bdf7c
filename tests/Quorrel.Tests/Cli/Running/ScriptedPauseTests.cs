/*
 * Plays one steering script on one level in three headless runs that differ only in their length
 * and in the presses of P added to the script, then compares their dumps. Play deletes the
 * preferences and resets the class-level state before each run, because the ball's positions can
 * be compared only when the runs start alike.
 */
using System.Text.Json.Nodes;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Cli;

/// <summary>The key P in an input script, headless, as a player's hand would press it during a round.</summary>
public sealed class ScriptedPauseTests : IDisposable
{
    private static readonly string Scripts = Path.Combine(AppContext.BaseDirectory, "scripts");
    private readonly TempFolder _dir = new();

    public ScriptedPauseTests() => ClassState.ResetForNewRun();

    public void Dispose()
    {
        ClassState.ResetForNewRun();
        _dir.Dispose();
    }

    /// <summary>The round of the steering script with lines added, headless for that many frames; its dump.</summary>
    private JsonNode Play(int frames, string extra)
    {
        string script = _dir.Write("script.txt", File.ReadAllText(Path.Combine(Scripts, "steer.txt")) + extra);
        // Named after the number of frames, so runs within one test need different lengths to keep
        // their dumps apart.
        string dump = _dir[$"{frames}.json"];
        File.Delete(_dir["prefs.json"]);
        ClassState.ResetForNewRun();
        var error = new StringWriter();
        int code = Program.Run(
            ["--headless", "--scene", "Game", "--level", Path.Combine(Scripts, "levels", "open-field.txt"), "--script", script,
             "--frames", frames.ToString(), "--prefs", _dir["prefs.json"], "--log", _dir["run.log"], "--dump-state", dump],
            new StringWriter(), error);
        Assert.True(code == 0, error.ToString());
        return JsonNode.Parse(File.ReadAllText(dump))!;
    }

    /// <summary>
    /// Compared as JSON text, so the paused ball must not have moved by even the last digit.
    /// </summary>
    private static string Ball(JsonNode dump) => dump["round"]!["position"]!.ToJsonString();

    private static bool OverlayShown(JsonNode dump) =>
        (bool)dump["objects"]!.AsArray().Single(o => (string)o!["path"]! == "Pause/Dim")!["active"]!;

    /// <summary>
    /// Frames count from 0, so 101 frames end just after frame 100, on which P is pressed in the
    /// other runs. The paused run goes on to 160 frames yet must show the same ball and game time.
    /// In the third run the second press on frame 160 leaves 40 frames to move on.
    /// </summary>
    [Fact]
    public void P_in_a_script_holds_the_round_where_it_was_and_P_again_lets_it_go_on()
    {
        var before = Play(101, "");
        var paused = Play(160, "100 key P\n");
        var resumed = Play(200, "100 key P\n160 key P\n");

        Assert.Equal("None", (string)before["round"]!["paused"]!);
        Assert.Equal("Hand", (string)paused["round"]!["paused"]!);
        Assert.True((bool)paused["round"]!["isRunning"]!);
        Assert.Equal(Ball(before), Ball(paused));
        Assert.Equal((double)before["time"]!, (double)paused["time"]!, 6);
        Assert.True(OverlayShown(paused));

        Assert.Equal("None", (string)resumed["round"]!["paused"]!);
        Assert.False(OverlayShown(resumed));
        Assert.True((float)resumed["round"]!["position"]![1]! > (float)paused["round"]!["position"]![1]! + 1f);
    }
}
