using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Quorrel.Game;

namespace Quorrel;

/// <summary>
/// `level serve DIR`: a level server for the level test mode on the author's own machine. It listens on
/// 127.0.0.1 only and answers GET /brelvik/levels/_NNN.csv (three or more digits) with DIR/_NNN.txt, or
/// DIR/_NNN.csv when there is no such .txt. Nothing else is served: a path of any other form, a missing file,
/// a file whose real path lies outside DIR's, or anything but a regular file gets 404. Each request is logged
/// with its answer, the client's text escaped.
/// </summary>
public sealed partial class LevelServer : IDisposable
{
    public const int DefaultPort = 8700;

    /// <summary>A request line and headers longer than this are not a level request.</summary>
    private const int MaxRequestBytes = 8192;

    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener;
    private readonly TextWriter _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private readonly object _logLock = new();

    /// <summary>The folder as given, made absolute; its real path is looked up at each request.</summary>
    private readonly string _root;

    public string Folder { get; }
    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts serving <paramref name="folder"/>; port 0 takes a free one. Throws a <see cref="SocketException"/> when the port is taken.</summary>
    public LevelServer(string folder, int port, TextWriter log)
    {
        Folder = Path.GetFullPath(folder);
        _root = FolderFile.Absolute(folder);
        _log = log;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
    }

    [GeneratedRegex(@"^/brelvik/levels/_([0-9]{3,10})\.csv$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelPath();

    /// <summary>
    /// The file of <paramref name="folder"/> that answers the request path, or null. The name is built from the
    /// path's digits alone; the file is served only when it is a regular file whose real path lies inside the
    /// folder's real path (see <see cref="FolderFile"/>).
    /// </summary>
    public static string? FileFor(string folder, string path)
    {
        string? name = NameFor(FolderFile.Absolute(folder), path);
        return name == null ? null : Path.Combine(Path.GetFullPath(folder), name);
    }

    /// <summary>The file name that answers the request path, once it has passed the checks; null otherwise.</summary>
    private static string? NameFor(string root, string path)
    {
        var match = LevelPath().Match(path);
        if (!match.Success) return null;
        foreach (var extension in new[] { ".txt", ".csv" })
        {
            string name = "_" + match.Groups[1].Value + extension;
            string file = Path.Join(root, name);
            if (!File.Exists(file)) continue;
            return FolderFile.Check(root, file) != null ? name : null;
        }
        return null;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { if (_stop.IsCancellationRequested) return; continue; }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using var _ = client;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(ReadTimeout);
        var stream = client.GetStream();
        string? requestLine;
        try { requestLine = await ReadRequest(stream, timeout.Token); }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { return; }
        if (requestLine == null)
        {
            Log("?", "(unreadable request)", 400, null);
            await Send(stream, 400, "Bad Request", null, head: false, timeout.Token);
            return;
        }

        var parts = requestLine.Split(' ');
        string method = parts[0];
        string target = parts.Length > 1 ? parts[1] : "";
        string path = target.Split('?', 2)[0];
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/", StringComparison.Ordinal))
        {
            Log(method, target, 400, null);
            await Send(stream, 400, "Bad Request", null, head: false, timeout.Token);
            return;
        }
        if (method is not ("GET" or "HEAD"))
        {
            Log(method, target, 405, null);
            await Send(stream, 405, "Method Not Allowed", null, head: false, timeout.Token);
            return;
        }

        string? name = NameFor(_root, path);
        byte[]? body = null;
        if (name != null)
        {
            try { body = await FolderFile.ReadAsync(_root, Path.Join(_root, name), timeout.Token); }
            catch (OperationCanceledException) { return; }
        }
        if (name == null || body == null)
        {
            Log(method, target, 404, null);
            await Send(stream, 404, "Not Found", null, method == "HEAD", timeout.Token);
            return;
        }
        Log(method, target, 200, $"{name}, {body.Length} bytes");
        await Send(stream, 200, "OK", body, method == "HEAD", timeout.Token);
    }

    /// <summary>The request line, once the headers have been read to their blank line; null when there is none.</summary>
    private static async Task<string?> ReadRequest(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxRequestBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length), token);
            if (n == 0) break;
            length += n;
            string seen = Encoding.Latin1.GetString(buffer, 0, length);
            int end = seen.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) end = seen.IndexOf("\n\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                string line = seen[..seen.IndexOf('\n')].TrimEnd('\r');
                return line.Length == 0 ? null : line;
            }
        }
        return null;
    }

    private static async Task Send(NetworkStream stream, int status, string reason, byte[]? body, bool head, CancellationToken token)
    {
        byte[] content = body ?? Encoding.UTF8.GetBytes(reason.ToLowerInvariant() + "\n");
        string headers =
            $"HTTP/1.1 {status} {reason}\r\n" +
            "Content-Type: text/plain; charset=utf-8\r\n" +
            $"Content-Length: {content.Length}\r\n" +
            "Cache-Control: no-store\r\n" +
            "Connection: close\r\n\r\n";
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(headers), token);
            if (!head) await stream.WriteAsync(content, token);
            await stream.FlushAsync(token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { }
    }

    /// <summary>Written before the answer goes out, so that a client that has its answer finds the line logged.</summary>
    private void Log(string method, string target, int status, string? detail)
    {
        string line = $"{Printable(method)} {Printable(target)} -> {status}{(detail == null ? "" : " (" + Printable(detail) + ")")}";
        lock (_logLock)
            _log.WriteLine($"{DateTime.Now:HH:mm:ss} {line}");
    }

    /// <summary>
    /// The client's text as it may stand in the log: printable ASCII as it is, a backslash as \\, every other
    /// character as \xHH (up to U+00FF, which is every byte of a request) or \uHHHH. No control character, line
    /// break or bidi override reaches the terminal, and the escapes read back to exactly what came. Past
    /// <paramref name="limit"/> characters the rest is left out and counted.
    /// </summary>
    public static string Printable(string text, int limit = 200)
    {
        var shown = new StringBuilder();
        foreach (char c in text.AsSpan(0, Math.Min(text.Length, limit)))
        {
            if (c == '\\') shown.Append(@"\\");
            else if (c is >= ' ' and <= '~') shown.Append(c);
            else if (c <= '\u00ff') shown.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}");
            else shown.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
        }
        if (text.Length > limit) shown.Append(CultureInfo.InvariantCulture, $"...({text.Length - limit} more)");
        return shown.ToString();
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }

    // The verb.

    /// <summary>Runs `level serve DIR [--port N]` until <paramref name="stop"/> fires (Ctrl+C from the command line).</summary>
    public static int Run(string folder, int port, TextWriter output, TextWriter error, CancellationToken stop, Action<LevelServer>? listening = null)
    {
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"quorrel: level serve: there is no folder {folder}");
            return LevelTools.ExitUsage;
        }

        LevelServer server;
        try { server = new LevelServer(folder, port, output); }
        catch (SocketException e)
        {
            error.WriteLine($"quorrel: level serve: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return LevelTools.ExitFailed;
        }
        using (server)
        {
            output.WriteLine($"Serving the level texts of {server.Folder} at {server.BaseUrl}{LevelDownload.PathPrefix}NNN{LevelDownload.Extension}");
            output.WriteLine($"  (from _NNN.txt, else _NNN.csv; set the level server to {server.BaseUrl}). Ctrl+C stops.");
            output.Flush();
            listening?.Invoke(server);
            stop.WaitHandle.WaitOne();
        }
        output.WriteLine("Stopped.");
        return LevelTools.ExitOk;
    }

    /// <summary>The command line's run: Ctrl+C ends it normally.</summary>
    public static int RunUntilInterrupted(string folder, int port, TextWriter output, TextWriter error)
    {
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler handler = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += handler;
        try { return Run(folder, port, output, error, stop.Token); }
        finally { Console.CancelKeyPress -= handler; }
    }
}
