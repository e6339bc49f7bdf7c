using System.Diagnostics;
using System.IO.Pipes;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Support;
using Xunit.Abstractions;

namespace Quorrel.Tests.Cli;

/// <summary>The host reached through standard input and output: in this process, and with the program as a real child.</summary>
public sealed class StdioHostTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly ITestOutputHelper _output;

    public StdioHostTests(ITestOutputHelper output)
    {
        _output = output;
        ClassState.ResetForNewRun();
    }

    public void Dispose()
    {
        ClassState.ResetForNewRun();
        _dir.Dispose();
    }

    private sealed class Listener : IHostListener
    {
        public List<string> messages { get; } = new();
        public void sendToGame(string message) { lock (messages) messages.Add(message); }
    }

    /// <summary>Feeds the input to a host, waits for the reader to reach its end, and returns what the listener got.</summary>
    private static (List<string> answers, List<string> log) Read(string input)
    {
        using var log = new EngineLog { WriteToStandardError = false };
        using var ended = new ManualResetEventSlim();
        var lines = new List<string>();
        log.LineWritten += l =>
        {
            lock (lines) lines.Add(l);
            if (l.Contains("the input has ended", StringComparison.Ordinal)) ended.Set();
        };
        var host = new StdioHost(new StringReader(input), new StringWriter(), log);
        var listener = new Listener();
        host.setListener(listener);
        Assert.True(ended.Wait(TimeSpan.FromSeconds(30)), "the reader did not reach the end of the input");
        lock (lines) return (listener.messages, lines.ToList());
    }

    [Fact]
    public void Each_line_of_input_is_one_answer_blank_and_overlong_lines_are_dropped()
    {
        string tooLong = new('x', StdioHost.MaxLineLength + 1);
        var (answers, log) = Read("""{"cmd":"8","flag":"1"}""" + "\r\n\n   \n" + tooLong + "\n" + """{"cmd":"9","flag":"0"}""" + "\n{\"cmd\":\"9\"}");

        Assert.Equal(["""{"cmd":"8","flag":"1"}""", """{"cmd":"9","flag":"0"}""", """{"cmd":"9"}"""], answers);
        Assert.Single(log, l => l.Contains("longer than", StringComparison.Ordinal));
    }

    [Fact]
    public void Commands_are_written_one_a_line_and_a_closed_output_drops_them_with_one_log_line()
    {
        using var log = new EngineLog { WriteToStandardError = false };
        var output = new StringWriter();
        var host = new StdioHost(new StringReader(""), output, log);
        host.receiveGameMessage("""{"cmd":"6"}""");
        host.receiveGameMessage("""{"cmd":"7"}""");
        Assert.Equal("{\"cmd\":\"6\"}\n{\"cmd\":\"7\"}\n", output.ToString());

        output.Dispose();
        host.receiveGameMessage("""{"cmd":"6"}""");
        host.receiveGameMessage("""{"cmd":"7"}""");
        Assert.Single(log.Recent, l => l.Contains("the output is closed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The program headless with the stdio host, as a wrapper runs it: this test reads the game's commands from the
    /// child's output and answers on its input, as an ad host would (a garbled line first). The round is lost on
    /// an enemy, the continue is pressed, the paid-out video continues it; the output holds nothing but commands.
    /// </summary>
    [Fact]
    public async Task A_wrapper_program_is_the_host_over_standard_input_and_output()
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Quorrel.dll");
        string scripts = Path.Combine(AppContext.BaseDirectory, "scripts");
        string script = _dir.Write("script.txt", "10 down 540 600\n240 up\n270 down 540 590\n272 up\n");
        var psi = new ProcessStartInfo(Support.Dotnet.HostPath())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { program, "--headless", "--scene", "Game", "--host", "stdio", "--level", Path.Combine(scripts, "levels", "enemy-ahead.txt"),
                     "--script", script, "--frames", "340", "--prefs", _dir["prefs.json"], "--log", _dir["run.log"], "--dump-state", _dir["state.json"] })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = _dir["config"];
        psi.Environment["XDG_STATE_HOME"] = _dir["state"];

        using var child = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        var stderr = new StringBuilder();
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        var commands = new List<string>();
        try
        {
            while (await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120)) is { } line)
            {
                commands.Add(line);
                if (line == """{"cmd":"2","exit":"0"}""") await Answer(child, "this is no JSON");
                if (line == """{"cmd":"7"}""") await Answer(child, """{"cmd":"9","flag":"1"}""");
                if (line == """{"cmd":"6"}""") await Answer(child, """{"cmd":"8","flag":"1"}""");
            }
            Assert.True(child.WaitForExit(120_000), "the program did not end");
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }

        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}; stderr: {stderr}");
        Assert.Equal(["""{"cmd":"2","exit":"0"}""", """{"cmd":"7"}""", """{"cmd":"6"}"""], commands);
        foreach (var c in commands) Assert.All(JsonNode.Parse(c)!.AsObject(), m => Assert.Equal(JsonValueKind.String, m.Value!.GetValueKind()));
        var dump = JsonNode.Parse(File.ReadAllText(_dir["state.json"]))!;
        Assert.True((bool)dump["round"]!["isContinueUsed"]!, $"stderr: {stderr}");
        var log = File.ReadAllText(_dir["run.log"]);
        Assert.Contains("==============this is no JSON", log);
        Assert.Contains("""=============={"cmd":"8","flag":"1"}""", log);
    }

    [Fact]
    public void A_byte_order_mark_at_the_start_of_the_input_is_no_part_of_the_first_answer()
    {
        var (answers, _) = Read("\uFEFF{\"cmd\":\"8\",\"flag\":\"1\"}\n\uFEFF{\"cmd\":\"9\"}\n");

        // Only the first: further on, the mark is what the host sent, and the bridge finds the answer garbled.
        Assert.Equal(["""{"cmd":"8","flag":"1"}""", "\uFEFF{\"cmd\":\"9\"}"], answers);
    }

    /// <summary>
    /// Ten thousand generated lines (<see cref="HostLineGenerator"/>) reach a game scene that plays rounds, through
    /// the stdio host's reader on a real pipe, in bursts from one line to floods of two thousand, with frames run
    /// after each burst until every line of it was handled. Before most bursts the game has asked for a video,
    /// and the burst holds one answer that pays it out among the garbage: that one takes effect, once, and garbage
    /// never pays. The rounds go on, no answer ends in an error report, and the saved progress is all on the disk.
    /// </summary>
    [Fact]
    public void Ten_thousand_host_lines_of_garbage_floods_and_answers_leave_the_game_playing_its_progress_saved_and_each_answer_in_effect()
    {
        var pipe = new AnonymousPipeServerStream(PipeDirection.Out);
        var readEnd = new AnonymousPipeClientStream(PipeDirection.In, pipe.ClientSafePipeHandle);
        try
        {
            FloodAndCheck(pipe, readEnd);
        }
        finally
        {
            // The write end first, so that the reader meets the end of its input: the read end of a pipe does not
            // close under a read in progress.
            pipe.Dispose();
            readEnd.Dispose();
        }
    }

    private void FloodAndCheck(AnonymousPipeServerStream pipe, AnonymousPipeClientStream readEnd)
    {
        const int Lines = 10_000;
        const string Saved = """
            {"lvl": 25, "atb": 500, "highscore": 0, "levelCycle": 2, "highEnd": 1, "sound": 1, "vibration": 0,
             "order": "700,701", "admRights": 41, "dataLevel": 7}
            """;
        string prefsFile = _dir.Write("prefs.json", Saved);
        var before = PreferenceStore.Open(prefsFile, new EngineLog { WriteToStandardError = false }).Snapshot();
        var random = new Random(20240506);
        var lines = new HostLineGenerator(1);

        var output = new StringWriter();
        var t = new TestEngine(new RuntimeOptions { PrefsPath = prefsFile });
        var engine = t.Engine;
        var host = new CountingHost(new StdioHost(new StreamReader(readEnd, new UTF8Encoding(false)), output, engine.log));
        AdsManagerInfo.host = host;
        engine.resources.OverrideTexts("Levels/", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scripts", "levels", "open-field.txt")));
        GameSetup.RegisterScenes(engine);
        engine.LoadSceneNow(GameScene.Name);
        // From here on, a line that starts so is the listener's copy of an answer.
        int handled = 0, dropped = 0, errorReports = 0, longestLine = 0;
        string? controlled = null;
        bool ended = false;
        engine.log.LineWritten += l =>
        {
            longestLine = Math.Max(longestLine, l.Length);
            if (l.Any(char.IsControl)) controlled ??= l;
            if (l.StartsWith(AdsManagerInfo.ReceiveErrorLog, StringComparison.Ordinal)) return; // the answer null
            if (l.StartsWith("==============", StringComparison.Ordinal)) handled++;
            else if (l.Contains("longer than", StringComparison.Ordinal)) Interlocked.Increment(ref dropped);
            else if (l.Contains("the input has ended", StringComparison.Ordinal)) Volatile.Write(ref ended, true);
            else if (l.Contains("Exception in ", StringComparison.Ordinal)) errorReports++;
        };
        var driver = new RoundDriver(engine);
        var bridge = AdsManagerInfo.Instance!;
        int frames = 0, longestWait = 0;

        void Frame()
        {
            engine.input.BeginFrame();
            driver.BeforeFrame();
            engine.RunFrame(TestEngine.Frame);
            driver.AfterFrame();
            frames++;
        }
        int Commands() => output.ToString().Count(c => c == '\n');

        int written = 0, expectHandled = 0, expectDropped = 0, paid = 0, asked = 0, superseded = 0, bursts = 0;
        var bytes = new List<byte>();
        while (written < Lines)
        {
            int size = Math.Min(Lines - written, random.Next(25) == 0 ? 500 + random.Next(1500) : 1 + random.Next(40));
            int payAt = random.Next(4) > 0 ? random.Next(size) : -1;
            int paidBefore = paid, commandsBefore = Commands();
            if (payAt >= 0)
            {
                bridge.PlayAdsVideo(() => paid++);
                asked++;
            }
            bytes.Clear();
            for (int i = 0; i < size; i++)
            {
                byte[] line = i == payAt ? Encoding.UTF8.GetBytes(HostLineGenerator.Paying[random.Next(HostLineGenerator.Paying.Length)]) : lines.Garbage();
                string read = new UTF8Encoding(false, false).GetString(line);
                if (read.Length > StdioHost.MaxLineLength) expectDropped++;
                else if (read.TrimEnd('\r').Trim().Length > 0) expectHandled++;
                bytes.AddRange(line);
                bytes.Add((byte)'\n');
            }
            pipe.Write(bytes.ToArray());
            pipe.Flush();
            written += size;
            bursts++;

            // Frames run while answers wait for the main thread; while the reader is still at work, the test waits
            // for it (a loaded machine may keep it from running for a while) instead of playing on without them.
            int waited = 0;
            var sinceBurst = Stopwatch.StartNew();
            while (handled < expectHandled || Volatile.Read(ref dropped) < expectDropped)
            {
                Assert.True(sinceBurst.Elapsed < TimeSpan.FromMinutes(1),
                    $"burst {bursts}: {handled} of {expectHandled} lines handled, {dropped} of {expectDropped} dropped after {waited} frames");
                if (host.delivered > handled) { Frame(); waited++; }
                else Thread.Sleep(1);
            }
            longestWait = Math.Max(longestWait, waited);
            // Play goes on between the host's bursts too.
            for (int i = random.Next(12); i > 0; i--) Frame();
            Assert.True(handled == expectHandled, $"burst {bursts}: {handled} lines handled, {expectHandled} sent");

            // The game may itself have asked the host for something since (an interstitial after a game over):
            // its callback then replaced this one, and the answer paid out that.
            bool replaced = Commands() > commandsBefore + (payAt >= 0 ? 1 : 0);
            if (replaced && payAt >= 0) superseded++;
            int gained = paid - paidBefore;
            if (payAt < 0) Assert.True(gained == 0, $"burst {bursts} of garbage only paid out");
            else if (replaced) Assert.InRange(gained, 0, 1);
            else Assert.True(gained == 1, $"burst {bursts}: its answer paid out {gained} times");
        }

        pipe.Dispose();
        for (int i = 0; !Volatile.Read(ref ended); i++)
        {
            Assert.True(i < 600, "the host's reader did not reach the end of its input");
            Frame();
        }
        for (int i = 0; i < 60; i++) Frame();
        var last = engine.prefs.Snapshot();
        int framesOfPlay = driver.framesOfPlay, starts = driver.starts;
        t.Dispose();

        _output.WriteLine($"{framesOfPlay} frames of play; {written} lines in {bursts} bursts over {frames} frames (the longest burst took {longestWait} frames): {handled} handled, " +
                          $"{dropped} too long; {asked} videos asked for, {paid} paid out, {superseded} answers went to a callback of the game's own; {driver.Summary()}");
        Assert.Equal(expectDropped, dropped);
        Assert.Equal(0, errorReports);
        // What the host sent cannot break the log's lines, steer the terminal that shows them or fill the disk.
        Assert.Null(controlled);
        Assert.InRange(longestLine, 0, 2 * ExActivityListener.LoggedLength);
        Assert.True(asked - superseded > asked / 2, $"{superseded} of {asked} answers found the game's own callback");
        // The game played on throughout.
        Assert.True(framesOfPlay > frames / 3 && starts >= 2, $"{framesOfPlay} of {frames} frames of play; {driver.Summary()}");
        // Nothing saved is lost: the settings stand, the progress went only forward, and the file holds all of it.
        var reopened = PreferenceStore.Open(prefsFile, new EngineLog { WriteToStandardError = false }).Snapshot();
        Assert.Equal(last.OrderBy(p => p.Key, StringComparer.Ordinal), reopened.OrderBy(p => p.Key, StringComparer.Ordinal));
        foreach (var key in new[] { "sound", "vibration", "order", "admRights", "highEnd", "levelCycle", "dataLevel" })
            Assert.Equal(before[key], reopened[key]);
        Assert.True((int)reopened["lvl"] >= 25 && (int)reopened["atb"] >= 500, $"lvl {reopened["lvl"]}, atb {reopened["atb"]}");
        Assert.Empty(Directory.GetFiles(_dir.Root, "prefs.json.corrupt-*"));
    }

    /// <summary>Passes everything through, counting the answers the host hands to the game's listener.</summary>
    private sealed class CountingHost(IGameHost inner) : IGameHost
    {
        private int _delivered;
        public int delivered => Volatile.Read(ref _delivered);

        public void setListener(IHostListener listener) => inner.setListener(new Counting(this, listener));
        public void receiveGameMessage(string message) => inner.receiveGameMessage(message);

        private sealed class Counting(CountingHost host, IHostListener listener) : IHostListener
        {
            public void sendToGame(string message)
            {
                listener.sendToGame(message);
                Interlocked.Increment(ref host._delivered);
            }
        }
    }

    private static async Task Answer(Process child, string line)
    {
        await child.StandardInput.WriteAsync(line + "\n");
        await child.StandardInput.FlushAsync();
    }
}
