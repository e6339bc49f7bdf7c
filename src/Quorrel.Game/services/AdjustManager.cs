using System.Globalization;
using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>An event for the tracking service: only its token.</summary>
public sealed record TrackedEvent(string token);

/// <summary>The event-tracking service client: the game only tracks events.</summary>
public interface ITrackingClient
{
    void trackEvent(TrackedEvent trackedEvent);
}

/// <summary>Stands in for a tracking client until one is configured: it logs each event.</summary>
public sealed class LoggingTrackingClient : ITrackingClient
{
    public List<TrackedEvent> tracked { get; } = new();

    public void trackEvent(TrackedEvent trackedEvent)
    {
        tracked.Add(trackedEvent);
        Log.Info("tracked event " + trackedEvent.token);
    }
}

/// <summary>Turns the game's named events into tracked events; only names with a token are sent.</summary>
public sealed class AdjustManager : Behaviour
{
    /// <summary>The client events go to; the program replaces it at start.</summary>
    public static ITrackingClient client = new LoggingTrackingClient();

    public static void LogEvent(string str)
    {
        string token = GetToken(str);
        if (token.Length == 0) return;
        client.trackEvent(new TrackedEvent(token));
    }

    /// <summary>The event's token, or empty. Level events ("lvl" and a number) are recognised and never sent.</summary>
    private static string GetToken(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (str.Length < 3) throw new ArgumentException($"An event name has at least three characters: \"{str}\".", nameof(str));
        if (str[..3] == "lvl")
        {
            _ = int.Parse(str[3..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            return "";
        }
        foreach (var (name, token) in GameConfig.eventTokens)
            if (str == name) return token;
        return "";
    }
}
