using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel;

/// <summary>
/// Plays rounds of the game scene like a player who never stops: at Ready it touches the screen to start, while
/// the round runs it holds the pointer and sweeps it left and right, and after a game over it declines the offer
/// and starts again. Set the input with <see cref="BeforeFrame"/> before each frame and call
/// <see cref="AfterFrame"/> after it.
///
/// The start is tried the way a player makes it: a press, then a tap; when neither starts the round (a scene
/// without a start touch panel that answers) it calls <see cref="GameManager.startGame"/> itself, and
/// <see cref="Summary"/> says how each round started.
/// </summary>
public sealed class RoundDriver
{
    /// <summary>Seconds of one sweep of the pointer from one side and back.</summary>
    public const float SweepSeconds = 2.4f;
    /// <summary>How far the pointer sweeps from the middle, as a share of the screen's width.</summary>
    public const float SweepWidth = 0.25f;
    /// <summary>Height of the finger, as a share of the screen's height from the bottom.</summary>
    public const float FingerHeight = 0.3f;
    /// <summary>Frames without play after which the round counts as stuck.</summary>
    public const int MaxIdleFrames = 900;

    private enum Start { None, Pressed, Tapped, Called }

    private readonly Runtime _engine;
    private Start _start;
    private bool _wasRunning, _offerUp;
    private int _idle, _ends, _byPress, _byTap, _byCall, _completions, _restarts, _errors;
    private float _bestProgress;
    private string? _firstError;

    public RoundDriver(Runtime engine)
    {
        _engine = engine;
        engine.log.LineWritten += OnLine;
    }

    /// <summary>Frames that ended with the round running.</summary>
    public int framesOfPlay { get; private set; }

    public int starts => _byPress + _byTap + _byCall;

    /// <summary>Rounds that started only because the driver called <see cref="GameManager.startGame"/> itself.</summary>
    public int startsByCall => _byCall;

    /// <summary>Rounds that ended, by a game over or by completing the level.</summary>
    public int ends => _ends;

    /// <summary>Lines of the log that reported an exception.</summary>
    public int errorsLogged => _errors;

    /// <summary>Sets this frame's pointer, and starts or restarts the round when it waits.</summary>
    public void BeforeFrame()
    {
        var input = _engine.input;
        var gm = GameManager.instance ?? throw new InvalidOperationException("The game scene has no round manager.");
        float w = _engine.screen.width, h = _engine.screen.height;

        if (GameManager.isRunning)
        {
            if (!_wasRunning) CountStart();
            _idle = 0;
            // A press that the interface holds never reaches the ball: let go and press again.
            if (_engine.ui.pressTaken)
            {
                input.PointerUp();
                return;
            }
            float t = framesOfPlay * RoundBench.FrameTime;
            float x = w / 2 + SweepWidth * w * MathF.Sin(2 * MathF.PI * t / SweepSeconds);
            if (input.pointerHeld) input.PointerMove(x, FingerHeight * h);
            else input.PointerDown(x, FingerHeight * h);
            return;
        }

        if (_wasRunning)
        {
            _wasRunning = false;
            _ends++;
        }
        if (++_idle > MaxIdleFrames)
            throw new InvalidOperationException($"The round has not run for {MaxIdleFrames} frames; the last start attempt was {_start}.");

        if (IsReady(gm))
        {
            switch (_start)
            {
                case Start.None when input.pointerHeld:
                    input.PointerUp();
                    break;
                case Start.None:
                    input.PointerDown(w / 2, FingerHeight * h);
                    _start = Start.Pressed;
                    break;
                case Start.Pressed:
                    input.PointerUp();
                    _start = Start.Tapped;
                    break;
                default:
                    gm.startGame();
                    _start = Start.Called;
                    break;
            }
            return;
        }

        _start = Start.None;
        if (input.pointerHeld) input.PointerUp();
        if (_offerUp && gm.uiManager is { } ui)
        {
            // What declining the offer (or letting its countdown run out) does: close the offer and reset.
            _offerUp = false;
            ui.closeContinuePanel(false);
            _restarts++;
        }
    }

    public void AfterFrame()
    {
        if (!GameManager.isRunning) return;
        framesOfPlay++;
        if (GameManager.instance?.uiManager is { } ui && ui.fillRate > _bestProgress) _bestProgress = ui.fillRate;
    }

    /// <summary>One line: how the rounds started and ended, the best progress and any error the game logged.</summary>
    public string Summary()
    {
        int deaths = _ends - _completions;
        string errors = _errors == 0 ? "no errors logged" : $"{_errors} errors logged, the first: {_firstError}";
        return $"play: {starts} rounds started ({_byPress} by a press, {_byTap} by a tap, {_byCall} by calling startGame), "
            + $"{deaths} ended by a game over ({_restarts} restarted by declining the offer), {_completions} by completing the level; "
            + $"best progress {_bestProgress * 100:F0} %; {errors}";
    }

    // Ready: the ball is back at its start and steerable, and the round waits for its touch.
    private static bool IsReady(GameManager gm) =>
        gm.levelGenerator?.playerController is { isDestroyed: false } ball
        && ball.gameObject.activeInHierarchy
        && ball.touchController is { enabled: true };

    private void CountStart()
    {
        _wasRunning = true;
        switch (_start)
        {
            case Start.Pressed: _byPress++; break;
            case Start.Tapped: _byTap++; break;
            default: _byCall++; break;
        }
        _start = Start.None;
    }

    private void OnLine(string line)
    {
        if (line.Contains(GameManager.GameOverLog, StringComparison.Ordinal)) _offerUp = true;
        else if (line.Contains(GameManager.LevelCompleteLog, StringComparison.Ordinal)) _completions++;
        else if (line.Contains("Exception", StringComparison.Ordinal))
        {
            _errors++;
            int end = line.IndexOfAny(['\r', '\n']);
            _firstError ??= end < 0 ? line : line[..end];
        }
    }
}
