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
/// the callbacks it runs change the round and the interface.
/// </summary>
public sealed class ExActivityListener(Engine.Engine engine) : IHostListener
{
    public void sendToGame(string message)
    {
        engine.Post(() =>
        {
            Log.Info("==============" + message);
            if (AdsManagerInfo.Instance is { } bridge) bridge.ReceiveJavaMessage(message);
        }, "ExActivityListener.sendToGame");
    }
}
