using System.Globalization;
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel;

/// <summary>The pointer and the held keys at one moment.</summary>
internal readonly record struct InputSnapshot(System.Numerics.Vector3 position, bool held, string[] keys)
{
    public static readonly InputSnapshot Empty = new(default, false, []);

    public static InputSnapshot Of(InputState input) => new(input.pointerPosition, input.pointerHeld,
        input.keysHeld.Count == 0 ? [] : input.keysHeld.Order(StringComparer.Ordinal).ToArray());
}

/// <summary>
/// Records every attempt's input as the game sees it and keeps each level file's fastest completion as its best run.
/// An attempt runs from one level build to the next. Its build reseeds the random source from the launch seed and the
/// attempt's number, and the end of the build's frame reseeds once more. The recording begins with the build's frame
/// when the scene's start built the level (the frame's input is still to come), else with the frame after it, from the
/// clocks and the input as they stand then:
/// each running frame's input changes (a paused frame's are carried to the next running one) and its frame time
/// where it is not 1/60 s. Only an attempt that starts the level afresh and completes it without a game over counts
/// (a continue builds from the game-over row, so it is never a whole run).
/// </summary>
public sealed class BestRunRecorder : IRoundWatcher, IFrameObserver, IDisposable
{
    private readonly Runtime _engine;
    private readonly string _stateDirectory;
    private readonly int _launchSeed;
    private int _attempts;
    private Attempt? _attempt;

    private sealed class Attempt
    {
        public int seed;
        public bool counts = true, buildFrame = true, fromBuildFrame, started;
        public string levelFile = "", levelText = "", hash = "", theme = "";
        public int level, cycle, highEnd, score;
        public float speed;
        public PixelSize screen;
        public ClockReading clock;
        public double startTime;
        public int frames;
        public readonly List<string> lines = new();
    }

    public BestRunRecorder(Runtime engine, string stateDirectory, int launchSeed)
    {
        _engine = engine;
        _stateDirectory = stateDirectory;
        _launchSeed = launchSeed;
        engine.input.journalKept = true;
        engine.frameObserver = this;
        GameManager.watcher = this;
    }

    // The running frame under way: the clocks before it and the input changes that led into it; and the input as the
    // last running frame left it.
    private ClockReading _frameClock;
    private List<InputEvent> _frameEvents = new();
    private float _frameTime;
    private InputSnapshot _left = InputSnapshot.Empty;

    /// <summary>The seed the current attempt's build took.</summary>
    public int? attemptSeed => _attempt?.seed;

    public void LevelBuilding(LevelGenerator builder, bool atSceneStart)
    {
        int seed = SeedChoice.ForAttempt(_launchSeed, ++_attempts);
        _engine.Reseed(seed);
        var a = _attempt = new Attempt { seed = seed, counts = !GameManager.isContinueUsed && !BuildManager.isBuildModeActive };
        if (!atSceneStart) return;
        // The frame's input has not reached the round yet: the recording begins with this frame, from the state before it.
        a.fromBuildFrame = true;
        a.clock = _frameClock;
        Carry(a, _left);
        Record(a, _frameEvents, _frameTime);
    }

    public void LevelBuilt(LevelGenerator builder, string text)
    {
        if (_attempt is not { } a) return;
        a.levelFile = builder.levelNumber;
        a.highEnd = SaveLoadManager.getHighEndDevice();
        a.score = SaveLoadManager.getHighScore();
        a.theme = builder.currentTheme;
        a.hash = BestRun.Hash(text);
        // The text must be a stored one, else a replay could not find it.
        a.levelText = builder.levelTextName ?? "";
        if (a.levelText.Length == 0 || a.levelFile.Any(c => !char.IsAsciiLetterOrDigit(c))) a.counts = false;
    }

    public void FrameStarting(float realDeltaTime, bool paused)
    {
        if (paused) return;
        _frameClock = _engine.clock.Read();
        _frameEvents = _engine.input.TakeJournal();
        _frameTime = realDeltaTime;
        if (_attempt is not { buildFrame: false, counts: true } a) return;
        if (_engine.screen.width != a.screen.Width || _engine.screen.height != a.screen.Height) a.counts = false;
        Record(a, _frameEvents, realDeltaTime);
    }

    private static void Record(Attempt a, List<InputEvent> events, float realDeltaTime)
    {
        foreach (var e in events)
        {
            if (InputScript.Line(a.frames, e) is { } line) a.lines.Add(line);
            // Text a line cannot carry (the space that Space types) only reaches a focused input field, which
            // play does not have.
            else if (e.kind != InputEventKind.Type) a.counts = false;
        }
        if (realDeltaTime != HeadlessRunner.FrameTime) a.lines.Add(InputScript.FrameTimeLine(a.frames, realDeltaTime));
        a.frames++;
    }

    /// <summary>Lines that put a fresh input where <paramref name="state"/> stands, without its edges.</summary>
    private static void Carry(Attempt a, InputSnapshot state)
    {
        int before = a.lines.Count;
        void Add(InputEvent e)
        {
            if (InputScript.Line(a.frames, e) is { } line) a.lines.Add(line);
            else a.counts = false;
        }
        if (state.position.X != 0 || state.position.Y != 0) Add(new InputEvent(InputEventKind.Move, state.position.X, state.position.Y));
        if (state.held) Add(new InputEvent(InputEventKind.Down, state.position.X, state.position.Y));
        foreach (var key in state.keys) Add(new InputEvent(InputEventKind.Hold, text: key));
        if (a.lines.Count > before) Add(new InputEvent(InputEventKind.Resume));
    }

    public void FrameEnded(bool paused)
    {
        if (paused) return;
        _left = InputSnapshot.Of(_engine.input);
        if (_attempt is not { buildFrame: true } a) return;
        a.buildFrame = false;
        a.screen = new PixelSize(_engine.screen.width, _engine.screen.height);
        _engine.Reseed(SeedChoice.ForRound(a.seed));
        if (a.fromBuildFrame) return;
        // The build came from what this frame did: the recording begins with the next frame, from the input as it stands.
        a.clock = _engine.clock.Read();
        Carry(a, _left);
    }

    public void RoundStarted()
    {
        if (_attempt is not { } a) return;
        a.started = true;
        a.startTime = _engine.clock.now;
        // The speed comes from these at the start (a first launch sets the cycle after its first build).
        a.level = SaveLoadManager.getLevel();
        a.cycle = SaveLoadManager.getLevelCycle();
        a.speed = GameManager.instance?.SpeedFactor() ?? 0;
    }

    public void RoundLost()
    {
        if (_attempt is { } a) a.counts = false;
    }

    public double? LevelCompleted()
    {
        if (_attempt is not { } a) return null;
        _attempt = null;
        string path = BestRun.PathOf(_stateDirectory, a.levelFile);
        var stored = a.levelFile.Length == 0 ? null : BestRun.TryLoad(path, _engine.log);
        // A run for another version or another text cannot be played any more: it is no best to beat.
        double? best = stored is { } s && s.Version == GameConfig.applicationVersion && s.LevelHash == a.hash ? s.GameTime : null;
        if (!a.counts || !a.started || a.buildFrame) return best;
        double time = _engine.clock.now - a.startTime;
        if (best is { } b && time >= b) return best;

        var run = new BestRun
        {
            Version = GameConfig.applicationVersion,
            LevelFile = a.levelFile,
            LevelText = a.levelText,
            LevelHash = a.hash,
            Level = a.level,
            LevelCycle = a.cycle,
            HighEnd = a.highEnd,
            Score = a.score,
            Theme = a.theme,
            Speed = a.speed,
            Screen = a.screen,
            Seed = a.seed,
            Clock = a.clock,
            GameTime = time,
            FinishFrame = a.frames - 1,
            FromBuildFrame = a.fromBuildFrame,
            Lines = a.lines,
        };
        try
        {
            AtomicFile.WriteAllText(path, run.ToText());
            _engine.log.Info(string.Create(CultureInfo.InvariantCulture,
                $"A new best run of level file {a.levelFile}: {time:0.00} s{(best is { } old ? $" (was {old:0.00} s)" : "")}, written to {path}."));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.log.Error($"The best run {path} cannot be written: {e.Message}");
        }
        return time;
    }

    public void Dispose()
    {
        if (GameManager.watcher == this) GameManager.watcher = null;
        if (_engine.frameObserver == this) _engine.frameObserver = null;
        _engine.input.journalKept = false;
    }
}
