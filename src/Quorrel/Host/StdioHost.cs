using System.Text;
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel;

/// <summary>
/// A host outside the program, reached through standard input and output: each command of the game is one line
/// on the output, each line read from the input is an answer handed to the listener. Any wrapper program can so
/// play the host. The input is read on a background thread; a line longer than <see cref="MaxLineLength"/> is
/// dropped with a log line, and a byte order mark at the start of the input is skipped. When the output is
/// closed, commands are dropped with a log line.
/// </summary>
public sealed class StdioHost(TextReader input, TextWriter output, EngineLog log) : IGameHost
{
    public const int MaxLineLength = 64 * 1024;
    public const string LogPrefix = "stdio host: ";

    private readonly object _gate = new();
    private IHostListener? _listener;
    private Thread? _reader;
    private bool _outputClosed;

    public void setListener(IHostListener listener)
    {
        lock (_gate)
        {
            _listener = listener;
            if (_reader != null) return;
            _reader = new Thread(ReadAnswers) { IsBackground = true, Name = "stdio host" };
        }
        _reader.Start();
    }

    public void receiveGameMessage(string message)
    {
        lock (_gate)
        {
            if (_outputClosed) return;
            try
            {
                output.Write(message);
                output.Write('\n');
                output.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                _outputClosed = true;
                log.Warning(LogPrefix + "the output is closed; commands are dropped from now on (" + e.Message + ")");
            }
        }
    }

    private void ReadAnswers()
    {
        var line = new StringBuilder();
        bool tooLong = false, first = true;
        try
        {
            while (true)
            {
                int c = input.Read();
                if (c == -1) break;
                if (first)
                {
                    first = false;
                    // A byte order mark that a host's runtime writes first is no part of its first answer.
                    if (c == '\uFEFF') continue;
                }
                if (c == '\n')
                {
                    if (tooLong) log.Warning(LogPrefix + $"an answer longer than {MaxLineLength} characters was dropped");
                    else Deliver(line.ToString());
                    line.Clear();
                    tooLong = false;
                }
                else if (!tooLong)
                {
                    line.Append((char)c);
                    if (line.Length > MaxLineLength) { tooLong = true; line.Clear(); }
                }
            }
            if (line.Length > 0 && !tooLong) Deliver(line.ToString());
            log.Info(LogPrefix + "the input has ended; no more answers");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            log.Warning(LogPrefix + "the input cannot be read: " + e.Message);
        }
    }

    private void Deliver(string line)
    {
        line = line.TrimEnd('\r');
        if (line.Trim().Length == 0) return;
        IHostListener? listener;
        lock (_gate) listener = _listener;
        listener?.sendToGame(line);
    }
}
