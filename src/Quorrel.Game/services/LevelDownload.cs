using System.Globalization;

namespace Quorrel.Game;

/// <summary>
/// The level server's side of the level test mode: the address of a level's file and the GET that fetches it,
/// off the main thread, with the rules of every request to the game's servers (<see cref="ServerFetch"/>):
/// HTTPS, plain HTTP only for a loopback host where an author's own `level serve` answers, no redirects, a
/// deadline and a size limit.
/// </summary>
public static class LevelDownload
{
    /// <summary>A level text is a few kilobytes; anything larger than this is not one.</summary>
    public const int MaxBytes = ServerFetch.MaxAnswerBytes;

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

    /// <summary>Starts the GET off the main thread (<see cref="ServerFetch"/>); the task never faults, it reports failures in its result.</summary>
    public static Task<Result> Get(string url, TimeSpan timeout)
    {
        if (Refusal(url) is { } refused) return Task.FromResult(new Result(null, refused));
        return ServerFetch.Get(url, timeout).ContinueWith(
            t => t.IsCompletedSuccessfully ? new Result(t.Result.text, t.Result.error) : new Result(null, t.Exception?.GetBaseException().Message ?? "the download was cancelled"),
            TaskContinuationOptions.ExecuteSynchronously);
    }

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
}
