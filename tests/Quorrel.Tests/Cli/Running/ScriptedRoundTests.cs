using System.Numerics;
using System.Text.Json.Nodes;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Cli;

/// <summary>
/// The scripted runs kept in scripts/, replayed as a player would run them: the program headless with a fixture
/// level, an input script and a state dump at a chosen frame.
/// </summary>
public sealed class ScriptedRoundTests : IDisposable
{
    private static readonly string Scripts = Path.Combine(AppContext.BaseDirectory, "scripts");
    private readonly TempFolder _dir = new();

    public ScriptedRoundTests() => ClassState.ResetForNewRun();

    public void Dispose()
    {
        ClassState.ResetForNewRun();
        _dir.Dispose();
    }

    /// <summary>
    /// Runs the level with the script (and any lines added to it) for that many frames in the game scene (the
    /// scripts count their frames from its start), from fresh preferences, with <paramref name="host"/> as the
    /// host application when given (else the program's own), and returns the dump.
    /// </summary>
    private JsonNode Play(string level, string script, int frames, string extra = "", IGameHost? host = null)
    {
        string scriptFile = Path.Combine(Scripts, script + ".txt");
        if (extra.Length > 0) scriptFile = _dir.Write("script.txt", File.ReadAllText(scriptFile) + extra);
        string dump = _dir[$"{level}-{frames}.json"];
        File.Delete(_dir["prefs.json"]);
        ClassState.ResetForNewRun();
        var error = new StringWriter();
        int code = Program.Run(
            ["--headless", "--scene", "Game", "--level", Path.Combine(Scripts, "levels", level + ".txt"), "--script", scriptFile, "--frames", frames.ToString(),
             "--prefs", _dir["prefs.json"], "--log", _dir["run.log"], "--dump-state", dump],
            new StringWriter(), error, host: host);
        Assert.True(code == 0, error.ToString());
        var state = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.DoesNotContain(Log(state), l => l.Contains("Exception", StringComparison.Ordinal));
        return state;
    }

    private static JsonNode Round(JsonNode dump) => dump["round"]!;

    private static IEnumerable<string> Log(JsonNode dump) => dump["log"]!.AsArray().Select(l => (string)l!);

    private static Vector3 Ball(JsonNode dump)
    {
        var p = Round(dump)["position"]!.AsArray().Select(v => (float)v!).ToArray();
        return new Vector3(p[0], p[1], p[2]);
    }

    private static (bool open, float? alpha) Panel(JsonNode dump, string name)
    {
        var panel = Round(dump)["panels"]!.AsArray().Single(p => (string)p!["name"]! == name)!;
        return ((bool)panel["open"]!, (float?)panel["alpha"]);
    }

    private static IEnumerable<JsonNode> Obstacles(JsonNode dump, string row) =>
        dump["objects"]!.AsArray().Where(o => (string)o!["path"]! == "LevelGenerator/" + row).Select(o => o!);

    [Fact]
    public void A_touch_starts_the_round_and_the_finger_steers_the_ball_left_then_right()
    {
        var left = Play("open-field", "steer", 72);
        var right = Play("open-field", "steer", 190);

        Assert.True((bool)Round(left)["isRunning"]!);
        Assert.True(Ball(left).X < -0.5f, $"after the sweep to the left the ball is at {Ball(left)}");
        Assert.True(Ball(right).X > Ball(left).X + 1f, $"after the sweep to the right the ball is at {Ball(right)}");
        // Ahead of the rig's 4.59 units a second, as a held finger gives.
        Assert.True(Ball(right).Y > -1 + 4.59f * 178 / 60f);
        Assert.False(Panel(right, "pnl_touch").open);
    }

    private static JsonNode Object(JsonNode dump, string path) =>
        dump["objects"]!.AsArray().Single(o => (string)o!["path"]! == path)!;

    /// <summary>Frames of the desktop host's interstitial after a game over or a finish, in which the game stands still.</summary>
    private const int Interstitial = 2 * 60;

    [Fact]
    public void An_enemy_bursts_the_ball_the_offer_counts_down_and_the_round_resets()
    {
        var offer = Play("enemy-ahead", "hold", 260 + Interstitial + 30);
        Assert.False((bool)Round(offer)["isRunning"]!);
        Assert.Equal(0.2f, (float)Round(offer)["timeScale"]!, 3);
        Assert.Single(Log(offer), l => l.EndsWith(GameManager.GameOverLog, StringComparison.Ordinal));
        Assert.False((bool)Object(offer, "Ball Start/Ball")["active"]!);
        Assert.True((bool)Object(offer, "Ball Start/Fractured Ball")["active"]!);
        Assert.Equal((true, 0.9f), Panel(offer, "pnl_continue"));

        // Ten real seconds of countdown and 0.2 more, then a fresh round waits at the start.
        var reset = Play("enemy-ahead", "hold", 260 + Interstitial + 60 * 11);
        Assert.False((bool)Round(reset)["isRunning"]!);
        Assert.False((bool)Round(reset)["isContinueUsed"]!);
        Assert.Equal(1f, (float)Round(reset)["timeScale"]!);
        Assert.Equal(new Vector3(0, -1, 3.68f), Ball(reset), new Vector3Comparer(0.01f));
        Assert.True((bool)Object(reset, "Ball Start/Ball")["active"]!);
        Assert.DoesNotContain(reset["objects"]!.AsArray(), o => (string)o!["path"]! == "Ball Start/Fractured Ball");
        Assert.False(Panel(reset, "pnl_continue").open);
        Assert.True(Panel(reset, "pnl_touch").open);
    }

    [Theory]
    [InlineData("hole-ahead", "hold", 300, "HolePlayer")]
    [InlineData("open-field", "border", 150, "Player")]
    public void A_fall_into_a_hole_or_off_the_side_ends_the_round_with_the_shrink(string level, string script, int frames, string layer)
    {
        var dump = Play(level, script, frames);

        Assert.False((bool)Round(dump)["isRunning"]!);
        Assert.Equal(layer, (string)Round(dump)["layer"]!);
        Assert.Single(Log(dump), l => l.EndsWith(GameManager.GameOverLog, StringComparison.Ordinal));
        // The ball shrinks away instead of bursting.
        var ball = Object(dump, "Ball Start/Ball");
        Assert.True((bool)ball["active"]!);
        Assert.True((float)ball["scale"]![0]! < 1f);
        if (script == "border") Assert.True(Math.Abs(Ball(dump).X) > 3.85f, $"the ball left the field at {Ball(dump)}");
    }

    [Fact]
    public void The_ball_breaks_the_pane_in_its_way_and_runs_on()
    {
        var before = Play("pane-ahead", "hold", 60);
        var after = Play("pane-ahead", "hold", 200);

        Assert.NotNull(Object(before, "LevelGenerator/21")["components"]!.AsArray().SingleOrDefault(c => (string)c! == "Glass"));
        Assert.True((bool)Round(after)["isRunning"]!);
        // The pane's place holds its broken copy, in pieces, under the pane's row.
        var broken = Object(after, "LevelGenerator/21");
        Assert.DoesNotContain(broken["components"]!.AsArray(), c => (string)c! == "Glass");
        Assert.Contains(after["objects"]!.AsArray(), o => ((string)o!["path"]!).StartsWith("LevelGenerator/21/Piece", StringComparison.Ordinal));
    }

    [Fact]
    public void Passing_a_gate_gives_the_ball_its_colour_and_swaps_the_rows_behind_it()
    {
        var before = Play("gate-ahead", "hold", 60);
        var after = Play("gate-ahead", "hold", 260);

        Assert.Equal(2, (int)Round(before)["colorIndex"]!);
        Assert.Equal(0, (int)Round(after)["colorIndex"]!);
        Assert.True((bool)Round(after)["isRunning"]!);
        // Row 26 lies behind the gate: its friend on the left became an enemy, its enemy on the right a friend.
        string TagAt(JsonNode dump, string row, bool left) =>
            (string)Obstacles(dump, row).Single(o => ((float)o["position"]![0]! < 0) == left)["tag"]!;
        Assert.Equal(("Friend", "Enemy"), (TagAt(before, "26", true), TagAt(before, "26", false)));
        Assert.Equal(("Enemy", "Friend"), (TagAt(after, "26", true), TagAt(after, "26", false)));
        // Row 14 lies beyond it and keeps its tags.
        Assert.Equal(("Friend", "Enemy"), (TagAt(after, "14", true), TagAt(after, "14", false)));
    }

    [Fact]
    public void Reaching_the_finish_completes_the_level_and_readies_the_next()
    {
        var complete = Play("short", "hold", 325 + Interstitial);
        Assert.Equal((true, 0.6f), Panel(complete, "pnl_levelComp"));
        Assert.Contains(Log(complete), l => l.EndsWith(GameManager.LevelCompleteLog, StringComparison.Ordinal));

        var next = Play("short", "hold", 460 + Interstitial);
        Assert.Equal(2, (int)Round(next)["level"]!);
        Assert.Equal(2, (int)next["prefs"]!["lvl"]!);
        Assert.True((int)next["prefs"]!["highscore"]! > 0);
        Assert.True(Panel(next, "pnl_touch").open);
        Assert.Equal(new Vector3(0, -1, 3.68f), Ball(next), new Vector3Comparer(0.01f));
    }

    /// <summary>A host that pays out every rewarded video at once, answering from a thread of its own.</summary>
    private sealed class PayingHost : IGameHost
    {
        private IHostListener? _listener;
        public List<string> commands { get; } = new();

        public void setListener(IHostListener listener) => _listener = listener;

        public void receiveGameMessage(string message)
        {
            commands.Add(message);
            if (message != """{"cmd":"6"}""") return;
            var answer = new Thread(() => _listener!.sendToGame("""{"cmd":"8","flag":"1"}"""));
            answer.Start();
            answer.Join();
        }
    }

    [Fact]
    public void A_paid_out_continue_rebuilds_the_level_from_the_game_over_row_with_three_friends_in_front()
    {
        // After the burst: lift the finger and press the continue button once the offer is open.
        const string pressContinue = "240 up\n300 down 540 590\n302 up\n";
        var host = new PayingHost();
        var dump = Play("enemy-ahead", "hold", 360, pressContinue, host);

        Assert.Contains("""{"cmd":"6"}""", host.commands);
        Assert.True((bool)Round(dump)["isContinueUsed"]!);
        Assert.False((bool)Round(dump)["isRunning"]!);
        Assert.True(Panel(dump, "pnl_touch").open);
        foreach (var name in new[] { "-1", "0", "1" })
            Assert.Equal("Friend", (string)Obstacles(dump, name).Single()["tag"]!);
        // The score of the attempt is carried into the continued one.
        Assert.True((int)dump["prefs"]!["highscore"]! > 0);
    }

    private static bool AdShown(JsonNode dump) =>
        dump["objects"]!.AsArray().Any(o => (string)o!["path"]! == "Desktop Host/Ad" && (bool)o["active"]!);

    private static int LogCount(JsonNode dump, string text) => Log(dump).Count(l => l.EndsWith(text, StringComparison.Ordinal));

    [Fact]
    public void The_desktop_host_plays_its_stand_ins_swallows_presses_under_them_and_its_payout_continues_the_round()
    {
        // The interstitial at the end of the flash covers the offer for two seconds: the press under it is lost.
        // The press after it asks for the rewarded video, five seconds long, which then pays out.
        const string presses = "240 up\n330 down 540 590\n332 up\n400 down 540 590\n402 up\n";
        var interstitial = Play("enemy-ahead", "hold", 330, presses);
        var video = Play("enemy-ahead", "hold", 450, presses);
        var continued = Play("enemy-ahead", "hold", 760, presses);

        Assert.True(AdShown(interstitial));
        Assert.Equal(1, LogCount(interstitial, "host: {\"cmd\":\"7\"}"));
        Assert.True(AdShown(video));
        Assert.Equal(1, LogCount(video, "==============" + "{\"cmd\":\"9\",\"flag\":\"1\"}"));
        Assert.Equal(1, LogCount(video, AdManager.RewardedLog));
        Assert.False((bool)Round(video)["isContinueUsed"]!);
        Assert.True(Panel(video, "pnl_continue").open);

        Assert.False(AdShown(continued));
        Assert.Equal(1, LogCount(continued, AdManager.RewardedLog));
        Assert.Equal(1, LogCount(continued, "==============" + "{\"cmd\":\"8\",\"flag\":\"1\"}"));
        Assert.True((bool)Round(continued)["isContinueUsed"]!);
        Assert.True(Panel(continued, "pnl_touch").open);
        foreach (var name in new[] { "-1", "0", "1" })
            Assert.Equal("Friend", (string)Obstacles(continued, name).Single()["tag"]!);
    }

    /// <summary>Level builds so far: each logs its game-over row, its rows and the best line.</summary>
    private static int Builds(JsonNode dump) => Log(dump).Count(l => l.Contains("     best ", StringComparison.Ordinal));

    [Fact]
    public void A_continue_pressed_in_the_offers_last_seconds_is_not_lost_while_the_video_plays()
    {
        // The offer opens after the flash and the interstitial, at about frame 380, and would run out about ten
        // seconds later. Continue is pressed with under two seconds left; the five-second video stands the game
        // still, the offer's countdown with it, so the payout continues the round, in a single reset.
        const string lastSecond = "240 up\n880 down 540 590\n882 up\n";
        var paused = Play("enemy-ahead", "hold", 1000, lastSecond);
        var continued = Play("enemy-ahead", "hold", 1300, lastSecond);

        Assert.True(AdShown(paused));
        Assert.True(Panel(paused, "pnl_continue").open);
        Assert.Equal(1, Builds(paused));

        Assert.False(AdShown(continued));
        Assert.True((bool)Round(continued)["isContinueUsed"]!);
        Assert.Equal(2, Builds(continued));
        foreach (var name in new[] { "-1", "0", "1" })
            Assert.Equal("Friend", (string)Obstacles(continued, name).Single()["tag"]!);
    }

    [Fact]
    public void With_no_fill_the_desktop_host_shows_nothing_and_the_offer_runs_out()
    {
        string? saved = Environment.GetEnvironmentVariable("QUORREL_HOST_NO_FILL");
        Environment.SetEnvironmentVariable("QUORREL_HOST_NO_FILL", "1");
        try
        {
            var dump = Play("enemy-ahead", "hold", 260 + 60 * 11, "240 up\n300 down 540 590\n302 up\n");

            Assert.False(AdShown(dump));
            Assert.Equal(1, LogCount(dump, AdManager.RewardedLog));
            Assert.Equal(1, LogCount(dump, "==============" + "{\"cmd\":\"8\",\"flag\":\"0\"}"));
            Assert.Equal(1, LogCount(dump, "==============" + "{\"cmd\":\"9\",\"flag\":\"0\"}"));
            Assert.False((bool)Round(dump)["isContinueUsed"]!);
            Assert.True(Panel(dump, "pnl_touch").open);
            Assert.Equal(new Vector3(0, -1, 3.68f), Ball(dump), new Vector3Comparer(0.01f));
        }
        finally { Environment.SetEnvironmentVariable("QUORREL_HOST_NO_FILL", saved); }
    }

    [Fact]
    public async Task The_same_script_gives_the_same_run_down_to_every_obstacle_from_one_process_to_the_next()
    {
        // The heaviest starter level: blocks of parts, obstacles of several colliders, motion, holes. Two
        // processes, since what varies between runs varies between processes (hash codes, for one).
        string level = Path.Combine(AppContext.BaseDirectory, "assets", "Levels", "_704.txt");
        async Task<JsonNode> Run(string name)
        {
            var psi = new System.Diagnostics.ProcessStartInfo(Support.Dotnet.HostPath())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quorrel.dll"), "--headless", "--scene", "Game", "--level", level,
                         "--script", Path.Combine(Scripts, "steer.txt"), "--frames", "240", "--prefs", _dir[name + ".prefs.json"],
                         "--log", _dir[name + ".log"], "--dump-state", _dir[name] })
                psi.ArgumentList.Add(a);
            psi.Environment["XDG_CONFIG_HOME"] = _dir.Root;
            psi.Environment["XDG_STATE_HOME"] = _dir.Root;
            using var process = System.Diagnostics.Process.Start(psi)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
            Assert.True(process.ExitCode == 0, await errors);
            await output;
            return JsonNode.Parse(File.ReadAllText(_dir[name]))!;
        }

        var runs = await Task.WhenAll(Run("first.json"), Run("second.json"));

        string Poses(JsonNode dump) => string.Join("\n", dump["objects"]!.AsArray().Select(o => $"{o!["path"]} {o["position"]!.ToJsonString()}"));
        Assert.Equal(Poses(runs[0]), Poses(runs[1]));
        Assert.True((float)Round(runs[0])["score"]! > 0);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
