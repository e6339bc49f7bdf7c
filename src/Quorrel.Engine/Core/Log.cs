using System.Globalization;
using System.Text;

namespace Quorrel.Engine;

/// <summary>
/// The engine's log: every line goes to standard error (when enabled), to the log file (when one is set) and
/// into a short in-memory history that the state dump shows.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly Queue<string> _recent = new();
    private readonly object _gate = new();
    private StreamWriter? _file;

    public int RecentCapacity { get; set; } = 200;
    public bool WriteToStandardError { get; set; } = true;

    /// <summary>Raised for every line (message only), on the thread that logged it.</summary>
    public event Action<string>? LineWritten;

    /// <summary>Appends to this file from now on; a file that cannot be opened is reported once and skipped.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // An encoder that replaces instead of throwing: the line is escaped already, and a log never fails a caller.
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite),
                new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Info($"Log file {path} cannot be opened: {e.Message}");
        }
    }

    public IReadOnlyList<string> Recent { get { lock (_gate) return _recent.ToArray(); } }

    public void Info(string message) => Write("info", message);
    public void Warning(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    /// <summary>Logs an exception that ended a callback or routine, with its message and where it came from.</summary>
    public void Exception(Exception e, string where) =>
        Write("error", $"{e.GetType().Name} in {where}: {e.Message}{Environment.NewLine}{e.StackTrace}");

    /// <summary>Writes one entry; never throws, whatever the message holds (see <see cref="LogText.Escape(string)"/>).</summary>
    private void Write(string level, string message)
    {
        message = LogText.Escape(message ?? "");
        lock (_gate)
        {
            _recent.Enqueue(message);
            while (_recent.Count > RecentCapacity) _recent.Dequeue();
            string stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            string line = $"{stamp} [{level}] {message}";
            if (WriteToStandardError)
            {
                try { Console.Error.WriteLine(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { WriteToStandardError = false; }
            }
            // A file that fails once (a full disk, a removed medium) is given up; the other outlets go on.
            try { _file?.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or ArgumentException or UnauthorizedAccessException) { _file = null; }
        }
        LineWritten?.Invoke(message);
    }

    public void Dispose()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}

/// <summary>The current engine's log, as game code writes to it.</summary>
public static class Log
{
    public static void Info(string message) => Runtime.Current.log.Info(message);
    public static void Warning(string message) => Runtime.Current.log.Warning(message);
    public static void Error(string message) => Runtime.Current.log.Error(message);
}
