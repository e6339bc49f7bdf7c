/*
 * Checks the host that exchanges JSON lines with the game over text streams. Two tests run it in
 * this process with string readers and writers: Read feeds it input and collects what its listener
 * receives, and the other sends commands out. The last test starts the program as a child and
 * plays the host itself, reading commands from the child's output and replying through Answer. It
 * then compares the commands, the state dump and the log file the child leaves behind.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel.Tests.Cli;

/// <summary>The host reached through standard input and output: in this process, and with the program as a real child.</summary>
public sealed class StdioHostTests : IDisposable
{
    private readonly TempFolder _dir = new();

    /// <summary>
    /// Reset here and again in Dispose, so that state left by an earlier test does not reach this
    /// one, nor this one's the next.
    /// </summary>
    public StdioHostTests() => ClassState.ResetForNewRun();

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
        // Subscribed before the host exists, so the line that reports the end of the input cannot
        // be missed; that line is the signal that the answers are in.
        log.LineWritten += l =>
        {
            lock (lines) lines.Add(l);
            if (l.Contains("the input has ended", StringComparison.Ordinal)) ended.Set();
        };
        var host = new StdioHost(new StringReader(input), new StringWriter(), log);
        var listener = new Listener();
        host.setListener(listener);
        // The limit turns a reader that hangs into a failed test instead of a stuck run.
        Assert.True(ended.Wait(TimeSpan.FromSeconds(30)), "the reader did not reach the end of the input");
        // Copied under the lock because the handler may still be adding lines from another thread.
        lock (lines) return (listener.messages, lines.ToList());
    }

    [Fact]
    public void Each_line_of_input_is_one_answer_blank_and_overlong_lines_are_dropped()
    {
        // One character over the limit, the shortest line that must be dropped.
        string tooLong = new('x', StdioHost.MaxLineLength + 1);
        // Six lines go in: an answer ending in a carriage return, an empty one, one of spaces, the
        // overlong one, an answer, and an answer with no line end. Three come out, the first
        // without its carriage return.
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
        // The line end is a bare \n on every platform, not the system's own.
        Assert.Equal("{\"cmd\":\"6\"}\n{\"cmd\":\"7\"}\n", output.ToString());

        // A disposed StringWriter throws on writing, as a closed pipe would. Neither call below
        // may let that escape, and the second must not log again.
        output.Dispose();
        host.receiveGameMessage("""{"cmd":"6"}""");
        host.receiveGameMessage("""{"cmd":"7"}""");
        Assert.Single(log.Recent, l => l.Contains("the output is closed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Tries the path in DOTNET_HOST_PATH if that file exists, then this process if it is dotnet
    /// itself, and otherwise leaves the name to be found on the search path. A test runner with an
    /// executable of its own falls through to the last.
    /// </summary>
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        return "dotnet";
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
        // The finger starts the round at frame 10 and lifts at 240; the press at 270 is the one on
        // the continue button, and the run of 340 frames leaves room for the payout.
        string script = _dir.Write("script.txt", "10 down 540 600\n240 up\n270 down 540 590\n272 up\n");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { program, "--headless", "--scene", "Game", "--host", "stdio", "--level", Path.Combine(scripts, "levels", "enemy-ahead.txt"),
                     "--script", script, "--frames", "340", "--prefs", _dir["prefs.json"], "--log", _dir["run.log"], "--dump-state", _dir["state.json"] })
            psi.ArgumentList.Add(a);
        // Keeps the child's configuration and state inside the temporary folder, away from the
        // user's own.
        psi.Environment["XDG_CONFIG_HOME"] = _dir["config"];
        psi.Environment["XDG_STATE_HOME"] = _dir["state"];

        using var child = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        var stderr = new StringBuilder();
        // Drained in the background, since a child blocked on a full error pipe would never
        // finish. The handler runs on another thread, hence the lock.
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        var commands = new List<string>();
        try
        {
            // A null line means the child closed its output, which ends the loop. The 120 seconds
            // apply to each line, not to the whole run.
            while (await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120)) is { } line)
            {
                commands.Add(line);
                if (line == """{"cmd":"2","exit":"0"}""") await Answer(child, "this is no JSON");
                if (line == """{"cmd":"7"}""") await Answer(child, """{"cmd":"9","flag":"1"}""");
                if (line == """{"cmd":"6"}""") await Answer(child, """{"cmd":"8","flag":"1"}""");
            }
            // Closed output does not yet mean an ended process, and ExitCode below throws while
            // the child still runs.
            Assert.True(child.WaitForExit(120_000), "the program did not end");
        }
        finally
        {
            // Reached with a live child only after a timeout or another failure, which must not
            // leave it running.
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }

        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}; stderr: {stderr}");
        // Compares the whole list, so a stray line on standard output, or a command sent twice,
        // fails the test.
        Assert.Equal(["""{"cmd":"2","exit":"0"}""", """{"cmd":"7"}""", """{"cmd":"6"}"""], commands);
        // Member values are strings throughout, numbers and flags included, as in "7" and "0".
        foreach (var c in commands) Assert.All(JsonNode.Parse(c)!.AsObject(), m => Assert.Equal(JsonValueKind.String, m.Value!.GetValueKind()));
        var dump = JsonNode.Parse(File.ReadAllText(_dir["state.json"]))!;
        Assert.True((bool)dump["round"]!["isContinueUsed"]!, $"stderr: {stderr}");
        var log = File.ReadAllText(_dir["run.log"]);
        // The garbled line is logged as it was received, and the payout after it still took
        // effect.
        Assert.Contains("==============this is no JSON", log);
        Assert.Contains("""=============={"cmd":"8","flag":"1"}""", log);
    }

    private static async Task Answer(Process child, string line)
    {
        // Ends the line explicitly, because the host takes one line as one answer, and flushes so
        // that it reaches the child while the round is still running.
        await child.StandardInput.WriteAsync(line + "\n");
        await child.StandardInput.FlushAsync();
    }
}
