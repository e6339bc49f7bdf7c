using System.ComponentModel;
using System.Diagnostics;

namespace Quorrel;

/// <summary>The program started again as a child process of itself, with other arguments.</summary>
public static class SelfProcess
{
    /// <summary>The program and the arguments before the child's own, in place of this program's.</summary>
    internal static (string Program, string[] Leading)? Override { get; set; }

    /// <summary>
    /// How a child ended: its exit code, or that it ran out of time, or why it did not start; and its standard output
    /// when it was asked to be kept.
    /// </summary>
    public sealed record Outcome(int? ExitCode, bool TimedOut, string? StartFailure, string? Reason, TimeSpan Elapsed, string? Output = null);

    /// <summary>
    /// The program as it was started: the apphost (bin/.../Quorrel) on its own; under the dotnet host
    /// (`dotnet Quorrel.dll`, a test host) that host with the assembly first.
    /// </summary>
    public static (string Program, string[] Leading) Command()
    {
        if (Override is { } chosen) return chosen;
        string? self = Environment.ProcessPath;
        string assembly = typeof(SelfProcess).Assembly.Location;
        // A single-file program has no assembly path: the process is the program.
        if (self != null && (assembly.Length == 0 || Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(assembly))) return (self, []);
        return (DotnetHost(), [assembly]);
    }

    /// <summary>The dotnet host that runs this process, else the one the SDK names, else the one on the PATH.</summary>
    public static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>
    /// Runs the program with <paramref name="args"/>, its output thrown away unless <paramref name="keepOutput"/>, and
    /// stops it with everything it started once it has run for <paramref name="limit"/>. <paramref name="tick"/> hears
    /// the time it has run, now and then.
    /// </summary>
    public static async Task<Outcome> RunAsync(IReadOnlyList<string> args, TimeSpan limit, Action<TimeSpan>? tick = null, bool keepOutput = false)
    {
        var (program, leading) = Command();
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in leading.Concat(args)) start.ArgumentList.Add(a);

        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        try { process.Start(); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return new Outcome(null, false, $"{program}: {e.Message}", null, clock.Elapsed);
        }
        process.StandardInput.Close();
        var kept = keepOutput ? process.StandardOutput.ReadToEndAsync() : null;
        var output = kept ?? process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        var errors = process.StandardError.ReadToEndAsync();
        var exited = process.WaitForExitAsync();

        bool timedOut = false;
        while (!exited.IsCompleted)
        {
            var left = limit - clock.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                timedOut = true;
                try { process.Kill(entireProcessTree: true); }
                catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
                break;
            }
            await Task.WhenAny(exited, Task.Delay(left < Tick ? left : Tick));
            tick?.Invoke(clock.Elapsed);
        }
        // A killed child's pipes close with it; a grandchild that kept them open is not waited for long.
        var ended = Task.WhenAll(exited, output, errors);
        await Task.WhenAny(ended, Task.Delay(Grace));
        string? reason = errors.IsCompletedSuccessfully ? ReasonIn(errors.Result) : null;
        int? code = exited.IsCompletedSuccessfully && process.HasExited ? process.ExitCode : null;
        return new Outcome(code, timedOut, null, reason, clock.Elapsed, kept is { IsCompletedSuccessfully: true } ? kept.Result : null);
    }

    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(250), Grace = TimeSpan.FromSeconds(5);

    /// <summary>The line of a child's standard error that says what went wrong: its own message, or the runtime's.</summary>
    private static string? ReasonIn(string errors)
    {
        var lines = errors.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        string? line = lines.FirstOrDefault(l => l.StartsWith("quorrel:", StringComparison.Ordinal) || l.StartsWith("Unhandled exception", StringComparison.Ordinal))
            ?? lines.LastOrDefault();
        const int Longest = 300;
        return line == null ? null : line.Length <= Longest ? line : line[..Longest] + "...";
    }
}
