using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>Receives the host application's answers, as JSON texts. The host may call it from any thread.</summary>
public interface IHostListener
{
    void sendToGame(string message);
}

/// <summary>The application around the game that shows the ads: it takes JSON commands and answers through a listener.</summary>
public interface IGameHost
{
    /// <summary>Keeps the listener; later answers go to it.</summary>
    void setListener(IHostListener listener);

    /// <summary>Carries out one command, a compact JSON object of strings.</summary>
    void receiveGameMessage(string message);
}

/// <summary>Stands in for a host that shows nothing: it logs each command and never answers.</summary>
public sealed class LoggingHost : IGameHost
{
    public IHostListener? listener { get; private set; }

    /// <summary>The commands received, oldest first.</summary>
    public List<string> commands { get; } = new();

    public void setListener(IHostListener listener) => this.listener = listener;

    public void receiveGameMessage(string message)
    {
        commands.Add(message);
        Log.Info("host: " + message);
    }
}

/// <summary>
/// The listener registered with the host: logs each answer and hands it to the bridge on the main thread, since
/// the callbacks it runs change the round and the interface. An answer the bridge cannot read is one log line and
/// changes nothing.
/// </summary>
public sealed class ExActivityListener(Runtime engine) : IHostListener
{
    public const string Where = "ExActivityListener.sendToGame";
    /// <summary>How much of an answer the log shows; the host may send up to a line of 64 KiB.</summary>
    public const int LoggedLength = 1000;

    public void sendToGame(string message)
    {
        engine.Post(() =>
        {
            Log.Info("==============" + ForLog(message));
            if (AdsManagerInfo.Instance is not { } bridge) return;
            try { bridge.ReceiveJavaMessage(message); }
            catch (Exception e) when (e is System.Text.Json.JsonException or FormatException)
            {
                // Garbage from the host is its fault, not the game's: a line without a stack trace.
                Log.Warning($"{Where}: the host's answer cannot be read and changes nothing ({e.GetType().Name}: {ForLog(e.Message)})");
            }
        }, Where);
    }

    /// <summary>
    /// The answer as the log shows it: on one line, escaped as every log line is (so that a host's text cannot
    /// steer the terminal that shows it), and cut short after <see cref="LoggedLength"/>.
    /// </summary>
    public static string ForLog(string message)
    {
        string shown = LogText.Escape(message, keepLayout: false);
        if (shown.Length <= LoggedLength) return shown;
        int cut = char.IsHighSurrogate(shown[LoggedLength - 1]) ? LoggedLength - 1 : LoggedLength;
        return shown[..cut] + $"... ({message.Length} characters)";
    }
}
