using System.Globalization;
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel;

/// <summary>
/// Plays a stored best run back: the scene "Game" at the recorded level on the recorded text, with preferences in
/// memory that hold the recorded level state. Frame 0 is the level's build, with the recorded seed; the clocks are put
/// where the recording began (before frame 0 or after it, as the recording began) and the random source reseeded as
/// the recorded attempt was, and each frame plays its recorded frame's input with its frame time. Afterwards <see cref="Verdict"/> says whether the finish came as recorded.
/// </summary>
public sealed class BestRunReplay : IRoundWatcher, IFrameObserver, IDisposable
{
    private readonly Runtime _engine;
    private readonly InputScript _script;
    private int _frame = -1;
    private bool _built;
    private double _startTime;
    private bool _started, _lost;
    private float? _speed;

    public BestRun Run { get; }

    /// <summary>The frame of this replay (0 the build) in which the finish was reached, and the game time; null before it.</summary>
    public (int frame, double gameTime)? Finish { get; private set; }

    private BestRunReplay(Runtime engine, BestRun run, string levelText)
    {
        _engine = engine;
        Run = run;
        _script = InputScript.Parse(string.Join('\n', run.Lines));
        engine.prefs.SetInt(SaveLoadManager.LevelKey, run.Level);
        SaveLoadManager.setLevelCycle(run.LevelCycle);
        SaveLoadManager.setHighEndDevice(run.HighEnd);
        SaveLoadManager.setHighScore(run.Score);
        engine.resources.OverrideTexts("Levels/", levelText);
        engine.frameObserver = this;
        GameManager.watcher = this;
    }

    /// <summary>
    /// Reads the best run of level file <paramref name="levelFile"/> and sets the engine up to play it. False, with one
    /// line that says why, for a missing or malformed file (with its line), a run recorded by another version of the game,
    /// and a run whose level text has changed since.
    /// </summary>
    public static bool TryOpen(Runtime engine, string levelFile, string? stateDirectory, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out BestRunReplay? replay,
        out string why)
    {
        replay = null;
        why = "";
        if (stateDirectory == null)
        {
            why = "there is no state directory (no home directory and no XDG_STATE_HOME) to keep best runs in";
            return false;
        }
        string path = BestRun.PathOf(stateDirectory, levelFile);
        BestRun run;
        try
        {
            if (!File.Exists(path))
            {
                why = $"no best run of level file {levelFile} is stored ({path} does not exist)";
                return false;
            }
            run = BestRun.Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"{path} cannot be read: {e.Message}";
            return false;
        }
        catch (FormatException e)
        {
            why = e.Message;
            return false;
        }
        if (run.LevelFile != levelFile)
        {
            why = $"{path} holds a run of level file {run.LevelFile}, not {levelFile}";
            return false;
        }
        if (run.Version != GameConfig.applicationVersion)
        {
            why = $"{path} was recorded by version {run.Version} of the game, this is version {GameConfig.applicationVersion}: it does not play";
            return false;
        }
        string? text = engine.resources.LoadText("Levels/" + run.LevelText);
        if (text == null)
        {
            why = $"{path} was recorded on the level text Levels/{run.LevelText}, which is missing";
            return false;
        }
        if (BestRun.Hash(text) != run.LevelHash)
        {
            why = $"{path} was recorded on another level text than Levels/{run.LevelText} holds now (its SHA-256 differs): it does not play";
            return false;
        }
        replay = new BestRunReplay(engine, run, text);
        return true;
    }

    /// <summary>The scene a replay plays in.</summary>
    public static string Scene => Game.Scenes.GameScene.Name;

    // Replay frame 0 builds the level; a recording that begins after the build's frame plays from replay frame 1.
    private int Offset => Run.FromBuildFrame ? 0 : 1;

    /// <summary>Frames the replay runs when the command line does not say: the recorded frames and a second of the panel.</summary>
    public int DefaultFrames => Offset + Math.Max(_script.LastFrame, Run.FinishFrame) + 1 + 60;

    /// <summary>The input of replay frame <paramref name="frame"/>.</summary>
    public void Apply(int frame, InputState input)
    {
        // The recording left the paused frames out: up to the finish a replay never pauses, also where its input
        // holds the key that paused the recorded attempt.
        if (Finish == null) _engine.ReleasePause(PauseReason.Ad | PauseReason.Focus | PauseReason.Hand);
        // The recording holds the pointer as the key finger moved it: the keys it holds must not move it again.
        input.keyFinger.enabled = false;
        if (frame >= Offset) _script.Apply(frame - Offset, input);
    }

    public float FrameTime(int frame) => frame >= Offset && _script.FrameTime(frame - Offset) is { } t ? t : HeadlessRunner.FrameTime;

    public void LevelBuilding(LevelGenerator builder, bool atSceneStart)
    {
        if (_built) return;
        _engine.Reseed(Run.Seed);
        // The theme is drawn once per level number: the recorded attempt may have kept an earlier draw.
        builder.currentLevel = Run.Level;
        builder.currentTheme = Run.Theme;
    }

    public void LevelBuilt(LevelGenerator builder, string text) => _built = true;

    public void FrameStarting(float realDeltaTime, bool paused)
    {
        if (++_frame == 0 && Run.FromBuildFrame) _engine.clock.Restore(Run.Clock);
    }

    public void FrameEnded(bool paused)
    {
        if (_frame != 0) return;
        if (!Run.FromBuildFrame) _engine.clock.Restore(Run.Clock);
        _engine.Reseed(SeedChoice.ForRound(Run.Seed));
    }

    public void RoundStarted()
    {
        if (Finish != null) return;
        _started = true;
        _startTime = _engine.clock.now;
        _speed = GameManager.instance?.SpeedFactor();
    }

    public void RoundLost()
    {
        if (Finish == null) _lost = true;
    }

    public double? LevelCompleted()
    {
        if (Finish == null && _started) Finish = (_frame, _engine.clock.now - _startTime);
        return Run.GameTime;
    }

    /// <summary>Null when the finish came at the recorded frame and game time, else what happened instead.</summary>
    public string? Verdict()
    {
        int expected = Run.FinishFrame + Offset;
        if (_speed is { } speed && Run.Speed != 0 && speed != Run.Speed)
            return string.Create(CultureInfo.InvariantCulture, $"the round ran at speed {speed:R}, recorded at {Run.Speed:R}");
        if (Finish is not { } f)
            return _lost ? "the ball was lost before the finish" : "the finish was not reached";
        if (f.frame != expected || f.gameTime != Run.GameTime)
            return string.Create(CultureInfo.InvariantCulture,
                $"the finish came at frame {f.frame} after {f.gameTime:R} s, recorded at frame {expected} after {Run.GameTime:R} s");
        return null;
    }

    public void Dispose()
    {
        if (GameManager.watcher == this) GameManager.watcher = null;
        if (_engine.frameObserver == this) _engine.frameObserver = null;
    }
}
