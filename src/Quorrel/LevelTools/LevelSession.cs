using System.Text.RegularExpressions;
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel;

/// <summary>How a level text is built for the tools: the screen the game sees, the random seed and the build kind.</summary>
public sealed record LevelBuildOptions
{
    public PixelSize Screen { get; init; } = new(1080, 1920);
    public int Seed { get; init; }
    /// <summary>A continue build whose attempt ended with this game-over line; null for a full build.</summary>
    public int? ContinueLine { get; init; }
    /// <summary>The best progress in rows that the build sees; null leaves the builder's own value.</summary>
    public int? BestHeight { get; init; }
}

/// <summary>
/// A level text built in the game scene, the way the level test mode builds a downloaded text: the text goes
/// into <see cref="BuildManager.csvText"/> with the test mode on, and the level order names the level after its
/// file, so that failure reports say which text they are about. The class-level state of the game that this
/// touches is put back on <see cref="Dispose"/>; preferences stay in memory.
/// </summary>
public sealed partial class LevelSession : IDisposable
{
    public const string SceneName = "Game";

    private readonly GameStatics _saved;
    private readonly List<string> _log = new();
    private readonly Dictionary<SceneObject, int> _templateOf = new(ReferenceEqualityComparer.Instance);
    private bool _capturing = true;
    private bool _disposed;

    public Runtime engine { get; }
    public LevelGenerator generator { get; }
    public string levelName { get; }

    /// <summary>The first line of every message logged from the scene load through the build.</summary>
    public IReadOnlyList<string> buildLog => _log;

    /// <summary>The failure report that stopped the build, or null when the build ran to its end.</summary>
    public string? failureReport { get; private set; }

    private LevelSession(Runtime engine, LevelGenerator generator, string levelName, GameStatics saved)
    {
        this.engine = engine;
        this.generator = generator;
        this.levelName = levelName;
        _saved = saved;
        engine.log.LineWritten += Capture;
    }

    /// <summary>
    /// Starts an engine with the game scene and builds <paramref name="text"/> in it. With
    /// <paramref name="recordTemplates"/> the obstacle templates are wrapped so that <see cref="TemplateOf"/> can
    /// tell which one made each object. Throws <see cref="InvalidOperationException"/> when the scene has no level
    /// builder; a failure report of the text itself does not throw, it ends up in <see cref="failureReport"/>.
    /// </summary>
    public static LevelSession Build(string text, string levelName, LevelBuildOptions options, bool recordTemplates = true)
    {
        var saved = GameStatics.Take();
        Runtime? engine = null;
        try
        {
            // The run-long services of an earlier engine would keep the new scene from making its own.
            AdManager.instance = null;
            AdsManagerInfo.Instance = null;
            QualityController.instance = null;
            BuildManager.isBuildModeActive = true;
            BuildManager.csvText = text;
            GameManager.isRunning = false;
            GameManager.isContinueUsed = options.ContinueLine != null;
            LevelGenerator.gameOverLine = options.ContinueLine ?? 0;

            engine = new Runtime(new RuntimeOptions
            {
                ScreenWidth = options.Screen.Width,
                ScreenHeight = options.Screen.Height,
                Seed = options.Seed,
                LogToStandardError = false,
            });
            // The order's only entry names the text; the test mode then builds csvText under that name.
            SaveLoadManager.setLevelOrder(levelName);
            GameSetup.RegisterScenes(engine);
            if (!engine.HasScene(SceneName)) throw new InvalidOperationException($"The program has no scene \"{SceneName}\".");

            var lines = new List<string>();
            void Early(string line) => lines.Add(line);
            engine.log.LineWritten += Early;
            engine.LoadSceneNow(SceneName);
            engine.log.LineWritten -= Early;

            var generator = Objects.FindObjectsOfType<LevelGenerator>().FirstOrDefault()
                ?? throw new InvalidOperationException($"The scene \"{SceneName}\" has no level builder.");
            var session = new LevelSession(engine, generator, levelName, saved);
            foreach (var line in lines) session.Capture(line);
            if (recordTemplates) session.WrapTemplates();
            if (options.BestHeight is { } best) generator.bestHeight = best;
            // A frame of no time: the scene starts (the rig, then the build) and nothing moves yet.
            engine.RunFrame(0);
            session._capturing = false;
            return session;
        }
        catch
        {
            engine?.Dispose();
            saved.Restore();
            throw;
        }
    }

    /// <summary>The failure report that stopped the build with its place in the text, when the text was at fault.</summary>
    public LevelTextException? failure => generator.buildFailure;

    /// <summary>The obstacle template index that made <paramref name="o"/>, when templates were recorded.</summary>
    public int? TemplateOf(SceneObject o) => _templateOf.TryGetValue(o, out int i) ? i : null;

    /// <summary>A level name for a level file: "_700.txt" and "l700.txt" are level 700, other files keep their name.</summary>
    public static string LevelNameOf(string file)
    {
        string stem = Path.GetFileNameWithoutExtension(file);
        if (stem.Length > 1 && stem[0] is '_' or 'l' && stem[1..].All(char.IsAsciiDigit)) stem = stem[1..];
        // The order is cut at commas; a name must stay one entry.
        stem = stem.Replace(',', '_').Trim();
        return stem.Length == 0 ? "level" : stem;
    }

    /// <summary>
    /// The level number at which the player first meets level file <paramref name="level"/> ("704") in the game's
    /// level order, which sets the speed it plays at; 1 for a file outside the order.
    /// </summary>
    public static int PlaceInOrder(string level)
    {
        int i = Array.IndexOf(SaveLoadManager.DefaultLevelOrder.Split(','), level);
        return i < 0 ? 1 : i + 1;
    }

    private void WrapTemplates()
    {
        var templates = generator.obstacles;
        var wrapped = new Template[templates.Length];
        for (int i = 0; i < templates.Length; i++)
        {
            var original = templates[i];
            int index = i;
            wrapped[i] = original == null ? original! : new Template(original.name, () =>
            {
                var o = Objects.Instantiate(original);
                _templateOf[o] = index;
                return o;
            });
        }
        generator.obstacles = wrapped;
    }

    private void Capture(string message)
    {
        if (!_capturing) return;
        int newline = message.IndexOfAny(['\r', '\n']);
        string line = newline < 0 ? message : message[..newline];
        _log.Add(line);
        if (failureReport == null && BuilderFailure().Match(line) is { Success: true } m) failureReport = m.Groups["report"].Value;
    }

    // How the frame loop reports an exception that ended one of the level builder's callbacks.
    [GeneratedRegex(@"^\w+ in LevelGenerator\.\w+ on '[^']*': (?<report>.*)$")]
    private static partial Regex BuilderFailure();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        engine.log.LineWritten -= Capture;
        try { engine.Dispose(); }
        finally { _saved.Restore(); }
    }

    /// <summary>The game's class-level state that a build reads or writes.</summary>
    private readonly record struct GameStatics(
        bool buildMode, string? csvText, bool continueUsed, bool running, int gameOverLine, float maxY, GameManager? instance,
        AdManager? ads, AdsManagerInfo? bridge, QualityController? probe)
    {
        public static GameStatics Take() => new(BuildManager.isBuildModeActive, BuildManager.csvText, GameManager.isContinueUsed,
            GameManager.isRunning, LevelGenerator.gameOverLine, UIManager.max_Y, GameManager.instance,
            AdManager.instance, AdsManagerInfo.Instance, QualityController.instance);

        public void Restore()
        {
            BuildManager.isBuildModeActive = buildMode;
            BuildManager.csvText = csvText;
            GameManager.isContinueUsed = continueUsed;
            GameManager.isRunning = running;
            LevelGenerator.gameOverLine = gameOverLine;
            UIManager.max_Y = maxY;
            GameManager.instance = instance;
            AdManager.instance = ads;
            AdsManagerInfo.Instance = bridge;
            QualityController.instance = probe;
        }
    }
}
