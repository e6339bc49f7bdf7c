using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel;

/// <summary>
/// The desktop's event-tracking client: appends each event as one JSON line, {"time": UTC time, "token": token},
/// to a file. A file that cannot be written is reported once in the log; the game goes on without it.
/// </summary>
public sealed class FileTrackingClient(string? file, EngineLog log, Func<DateTime>? clock = null) : ITrackingClient
{
    private readonly Func<DateTime> _clock = clock ?? (() => DateTime.UtcNow);
    private bool _reported;

    public string? file { get; } = file;

    public void trackEvent(TrackedEvent trackedEvent)
    {
        if (file == null)
        {
            Report("there is no state directory to keep tracked events in");
            return;
        }
        var line = new JsonObject
        {
            ["time"] = _clock().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["token"] = trackedEvent.token,
        }.ToJsonString() + "\n";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            // One write of the whole line in append mode: lines of two running games never interleave.
            using var stream = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(Encoding.UTF8.GetBytes(line));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Report($"tracked events cannot be written to {file}: {e.Message}");
        }
    }

    private void Report(string problem)
    {
        if (_reported) return;
        _reported = true;
        log.Warning(problem);
    }
}
