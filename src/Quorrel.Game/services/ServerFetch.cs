using System.Net;
using System.Text;

namespace Quorrel.Game;

/// <summary>The outcome of one request: the answer text, or why there is none.</summary>
public sealed record FetchResult(string? text, string? error)
{
    public bool succeeded => error == null;
}

/// <summary>
/// Requests to the game's servers. HTTPS with the system's certificate checks; plain HTTP only to a loopback
/// address (a server on this machine, for testing). No redirects are followed, so an answer cannot lead the
/// request elsewhere. Requests time out, and an answer larger than <see cref="MaxAnswerBytes"/> is a failure.
/// The tasks never fault: every failure is an error text.
/// </summary>
public static class ServerFetch
{
    public const int MaxAnswerBytes = 1 << 20;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a request may take, answer included.</summary>
    public static TimeSpan timeout = DefaultTimeout;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxAnswerBytes,
    };

    /// <summary>Why the address cannot be used for a request, or null when it can.</summary>
    public static string? CheckAddress(string url)
    {
        if (string.IsNullOrEmpty(url)) return "no address is set";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return $"\"{url}\" is not an absolute address";
        if (uri.Host.Length > 0 && uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Host.Length > 0 && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return null;
        return $"\"{url}\" must use https (plain http only for a loopback address)";
    }

    /// <summary>A base address with the path appended, without a doubled slash.</summary>
    public static string Combine(string baseUrl, string path) => baseUrl.TrimEnd('/') + path;

    public static Task<FetchResult> PostForm(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        Send(url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(form) });

    /// <param name="limit">How long this request may take; <see cref="timeout"/> when not given.</param>
    public static Task<FetchResult> Get(string url, TimeSpan? limit = null) =>
        Send(url, () => new HttpRequestMessage(HttpMethod.Get, url), limit ?? timeout);

    private static Task<FetchResult> Send(string url, Func<HttpRequestMessage> request, TimeSpan? limit = null)
    {
        if (CheckAddress(url) is { } problem) return Task.FromResult(new FetchResult(null, problem));
        var time = limit ?? timeout;
        return Task.Run(() => SendChecked(url, request, time));
    }

    private static async Task<FetchResult> SendChecked(string url, Func<HttpRequestMessage> makeRequest, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var request = makeRequest();
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new FetchResult(null, $"{url}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > MaxAnswerBytes)
                return TooLarge(url);
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxAnswerBytes) return TooLarge(url);
                buffer.Write(chunk, 0, n);
            }
            // A byte order mark is not part of the text (a level text or JSON would not parse with it).
            string text = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            return new FetchResult(text.StartsWith('\uFEFF') ? text[1..] : text, null);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new FetchResult(null, FormattableString.Invariant($"{url}: no answer within {timeout.TotalSeconds:0.#} s"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or WebException or InvalidOperationException)
        {
            string detail = e.InnerException is { } inner && inner.Message != e.Message ? $"{e.Message} ({inner.Message})" : e.Message;
            return new FetchResult(null, $"{url}: {detail}");
        }
        catch (Exception e)
        {
            // Whatever else goes wrong on the way is a failed request, never an error on the main thread.
            return new FetchResult(null, $"{url}: {e.GetType().Name}: {e.Message}");
        }
    }

    private static FetchResult TooLarge(string url) => new(null, $"{url}: the answer is larger than {MaxAnswerBytes / 1024} KiB");
}
