using System.Globalization;
using System.Text;

namespace Quorrel.Game;

/// <summary>
/// The level server's side of the level test mode: the address of a level's file and the GET that fetches it,
/// off the main thread. HTTPS is required, with the platform's certificate checks; plain HTTP is accepted only
/// for a loopback host (127.0.0.1, ::1, localhost), where an author's own `level serve` answers. Redirects are
/// not followed, so a loopback answer cannot send the request elsewhere.
/// </summary>
public static class LevelDownload
{
    /// <summary>A level text is a few kilobytes; anything larger than this is not one.</summary>
    public const int MaxBytes = 1 << 20;

    public const string PathPrefix = "/brelvik/levels/_";
    public const string Extension = ".csv";

    /// <summary>The text of a successful GET, or why there is none.</summary>
    public readonly record struct Result(string? text, string? error)
    {
        public bool ok => error == null;
    }

    /// <summary>
    /// Base address + "/brelvik/levels/_" + the level with at least three digits + ".csv". A slash at the end of
    /// the base is dropped so that the path keeps a single one.
    /// </summary>
    public static string Address(string baseUrl, int level) =>
        baseUrl.Trim().TrimEnd('/') + PathPrefix + level.ToString("000", CultureInfo.InvariantCulture) + Extension;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(1),
    })
    {
        // Each request carries its own deadline, which also covers reading the body.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Starts the GET on the thread pool; the task never faults, it reports failures in its result.</summary>
    public static Task<Result> Get(string url, TimeSpan timeout) => Task.Run(() => Fetch(url, timeout));

    /// <summary>Why <paramref name="url"/> may not be fetched, or null when it may.</summary>
    public static string? Refusal(string url)
    {
        if (url.StartsWith('/')) return "no level server address is set (setting \"levelServer\")";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
            return $"\"{url}\" is not an http or https address";
        if (uri.Scheme == "http" && !uri.IsLoopback)
            return $"plain http is only accepted for a loopback host, not {uri.Host}; use https";
        return null;
    }

    private static async Task<Result> Fetch(string url, TimeSpan timeout)
    {
        if (Refusal(url) is { } refused) return new Result(null, refused);
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            if (!response.IsSuccessStatusCode)
                return new Result(null, $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > MaxBytes)
                return new Result(null, $"the answer is {response.Content.Headers.ContentLength} bytes, more than a level text can be ({MaxBytes})");

            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token);
            var bytes = new MemoryStream();
            var buffer = new byte[16384];
            int n;
            while ((n = await body.ReadAsync(buffer, deadline.Token)) > 0)
            {
                if (bytes.Length + n > MaxBytes)
                    return new Result(null, $"the answer is more than {MaxBytes} bytes, more than a level text can be");
                bytes.Write(buffer, 0, n);
            }
            bytes.Position = 0;
            using var reader = new StreamReader(bytes, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return new Result(await reader.ReadToEndAsync(), null);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return new Result(null, $"no answer within {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            return new Result(null, e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message);
        }
        catch (Exception e)
        {
            // Whatever goes wrong on the way is a failed download, never an error on the main thread.
            return new Result(null, $"{e.GetType().Name}: {e.Message}");
        }
    }
}
