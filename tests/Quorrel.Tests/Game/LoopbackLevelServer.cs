using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorrel.Tests.Game;

/// <summary>
/// A level server on 127.0.0.1 whose answer the test chooses, down to a body too large or no answer at all.
/// It records the path of every request.
/// </summary>
public sealed class LoopbackLevelServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackLevelServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public int status = 200;
    public byte[] body = [];
    /// <summary>Holds every connection open without a word, until disposed.</summary>
    public bool silent;

    public string text { set => body = Encoding.UTF8.GetBytes(value); }

    /// <summary>A request for this path waits for <see cref="Release"/>, then gets <see cref="heldText"/>.</summary>
    public string? heldPath;
    public string heldText = "";
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => _release.TrySetResult();

    /// <summary>Sends no Content-Length: the body runs until the connection closes.</summary>
    public bool noLength;

    public ConcurrentQueue<string> paths { get; } = new();

    /// <summary>An address on which nothing listens: connections to it are refused.</summary>
    public static string RefusingUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
    }

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var seen = new StringBuilder();
            var buffer = new byte[4096];
            while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                seen.Append(Encoding.Latin1.GetString(buffer, 0, n));
            }
            string path = seen.ToString().Split(' ')[1];
            paths.Enqueue(path);
            if (silent)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            int code = status;
            byte[] content = body;
            if (path == heldPath)
            {
                await _release.Task.WaitAsync(_stop.Token);
                (code, content) = (200, Encoding.UTF8.GetBytes(heldText));
            }
            string length = noLength ? "" : $"Content-Length: {content.Length}\r\n";
            string head = $"HTTP/1.1 {code} Status\r\nContent-Type: text/plain\r\n{length}Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            await stream.WriteAsync(content, _stop.Token);
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
