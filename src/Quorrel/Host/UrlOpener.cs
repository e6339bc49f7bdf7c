using System.ComponentModel;
using System.Diagnostics;
using Quorrel.Engine;

namespace Quorrel;

/// <summary>
/// Hands a URL to the desktop's handler (xdg-open on Linux and the BSDs, open on macOS, explorer on Windows) as one
/// argument of a process started without a shell, so no character of the URL is ever interpreted. Only web and
/// mail addresses are opened; the store's own scheme "market://details?id=..." becomes the store's web page.
/// The handler gets no input and its output is discarded (standard output may carry the host's protocol). A
/// missing handler or a refused URL is a log line, never a failure.
/// </summary>
public sealed class UrlOpener(EngineLog log, Func<ProcessStartInfo, Process?>? start = null)
{
    public const string StoreWebPage = "https://play.google.com/store/apps/details?id=";

    private readonly Func<ProcessStartInfo, Process?> _start = start ?? Process.Start;

    /// <summary>The handler's program for this system.</summary>
    public static string Handler =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>The URL to hand over, or null with the reason why it is refused.</summary>
    public static string? Prepare(string url, out string? refused)
    {
        refused = null;
        if (string.IsNullOrEmpty(url) || url.Any(char.IsControl) || url.Any(char.IsWhiteSpace))
        {
            refused = "it is empty or holds spaces or control characters";
            return null;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            refused = "it is not an absolute URL";
            return null;
        }
        switch (uri.Scheme)
        {
            case "http" or "https" when uri.Host.Length > 0:
            case "mailto":
                return url;
            case "market" when uri.Host == "details" && uri.Query.StartsWith("?id=", StringComparison.Ordinal) && uri.Query.Length > 4:
                return StoreWebPage + uri.Query[4..];
            default:
                refused = $"the scheme \"{uri.Scheme}\" is not opened here";
                return null;
        }
    }

    public void Open(string url)
    {
        if (Prepare(url, out string? refused) is not { } target)
        {
            log.Warning($"The URL \"{url}\" is not opened: {refused}.");
            return;
        }
        var psi = new ProcessStartInfo(Handler)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(target);
        try
        {
            var process = _start(psi);
            if (process == null)
            {
                log.Warning($"{Handler} did not start for {target}.");
                return;
            }
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try { process.StandardInput.Close(); } catch (IOException) { }
            // Kept until the handler ends, so that its output keeps draining.
            process.Exited += (_, _) => process.Dispose();
            process.EnableRaisingEvents = true;
            log.Info($"Opened {target} with {Handler}.");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"The URL {target} cannot be opened: {Handler} is not available ({e.Message}).");
        }
    }
}
