using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// The level builder: turns the saved level number into a level on the field. It picks the level file from the
/// level order, finds the text for this device, cuts it into a grid of cells and builds every row, then fits the
/// finish line, the floor and the ball's colour to it. Every object it creates is its child, named with its row
/// number, and listed in <see cref="allObstacles"/>, which the next teardown destroys.
/// </summary>
public sealed partial class LevelGenerator : Behaviour
{
    /// <summary>Obstacle templates by shape index 0 to 16.</summary>
    public Template[] obstacles = [];
    /// <summary>The broken counterpart of each obstacle template, same index.</summary>
    public Template[] fracturedObstacles = [];
    public PlayerController? playerController;
    public SceneObject? finishLine;
    /// <summary>Row of the last game over plus one; a full build sets it to the row count, a continue build reads it.</summary>
    public static int gameOverLine;
    /// <summary>Level file number of the level on the field, as the order names it or as the fallback found it.</summary>
    public string levelNumber = "";
    /// <summary>Rows of the level grid, header included.</summary>
    public int data_column_length;
    /// <summary>Best progress on the current level, in rows.</summary>
    public int bestHeight;
    /// <summary>Material slot of the ball's colour.</summary>
    public int playerColorIndex;
    public float gap_width;
    public string[,] data = new string[0, 0];
    public string[] levelOrder = [];
    /// <summary>0 to 3 the obstacle colours, 4 glass parts of clusters, 5 the platform.</summary>
    public Material[] materials = [];
    public Material? floorMaterial;
    public Material? holeMaterial;
    /// <summary>Surface materials for moving obstacles: 0 while scripted, 1 once the script was dropped.</summary>
    public PhysicMaterial[] physMats = [];
    public List<SceneObject> allObstacles = new();
    public List<Color> themeColors = new();
    public float startPos_x;
    /// <summary>Distance between neighbouring lanes and between neighbouring rows.</summary>
    public float step;
    public float total_width;
    /// <summary>Width of the camera's view in world units.</summary>
    public float screen_width;
    /// <summary>Height of row 1, the far end of the level.</summary>
    public float startPos_y;
    public float obs_width;
    /// <summary>Half the height of the camera's view in world units.</summary>
    public float camHeight;
    public int data_line_length;
    /// <summary>Level number for which the theme was last drawn.</summary>
    public int currentLevel;
    /// <summary>Column shift that centres levels wider than the view.</summary>
    public int offset;
    /// <summary>Lanes across the view.</summary>
    public int regularCount = 7;
    /// <summary>Colour offset added to a cell's colour index; every gate flips it for the cells built after it.</summary>
    public int colorSwapDif;
    public string currentTheme = "";
    /// <summary>The ball's colour as the last build set it.</summary>
    public Color playerColor = Color.white;

    /// <summary>
    /// The report of the last build that stopped on its level text, or null after a build that ran to its end (also
    /// one where another file stood in). Shown on the screen in admin mode.
    /// </summary>
    public LevelTextException? buildFailure;

    /// <summary>The level text that the last build read.</summary>
    public string? levelText;
    /// <summary>The name under Levels/ of the stored text the last build read ("_700", "l700"); null for a downloaded one.</summary>
    public string? levelTextName;

    // The level, the order's entry and the file that the last full build of it played.
    private (int level, string entry, string file)? _played;

    /// <summary>Number of obstacle templates a scene must give.</summary>
    public const int ObstacleCount = 17;

    /// <summary>Material slots a scene must give.</summary>
    public const int MaterialCount = 6;

    protected override void Start()
    {
        var cam = MainCamera();
        camHeight = cam.orthographicSize;
        screen_width = (camHeight + camHeight) * cam.aspect;
        SortLevels();
        if (BuildLevel(atSceneStart: true)) GameManager.Instance.FirstLaunchProcess();
    }

    /// <summary>Reads the level order once; it holds for the scene's life.</summary>
    public void SortLevels() => levelOrder = SaveLoadManager.getLevelOrder().TrimSplit(',');

    /// <summary>Builds the level for the saved level number: a full build, or a continue build after a continue.</summary>
    public void CreateLevel() => BuildLevel();

    /// <summary>Destroys every object of the level on the field (at the end of the frame) and builds the level again at once.</summary>
    public void destroyLevel()
    {
        var old = allObstacles;
        for (int i = 0; i < old.Count; i++)
            if (old[i].Exists()) Objects.Destroy(old[i]);
        CreateLevel();
    }

    /// <summary>
    /// False when there is no level text at all. A text that cannot be built raises its report where it fails,
    /// leaving what was built by then in <see cref="allObstacles"/> and the report in <see cref="buildFailure"/> for
    /// the screen, in the level test mode, in admin mode, or when no other file can stand in. In ordinary play another
    /// file of 700 to 738 stands in for it, as for a missing one, so that a player never meets an empty field.
    /// </summary>
    private bool BuildLevel(bool atSceneStart = false)
    {
        GameManager.watcher?.LevelBuilding(this, atSceneStart);
        // A level plays alike whatever was played before it in this engine.
        Physics.Renew();
        Time.Restart();
        int level = SaveLoadManager.getLevel();
        allObstacles = new List<SceneObject>(Math.Max(16, allObstacles.Count));
        buildFailure = null;
        if (levelOrder.Length == 0) SortLevels();
        // A saved level below 1 would index before the start of the order; it wraps round like any other.
        int n = levelOrder.Length;
        string entry = levelOrder[(int)(((long)level - 1) % n + n) % n];
        string requested = entry.Length == 0 ? "700" : entry;
        levelNumber = requested;
        // A continue goes on with the file its attempt played, also where a random file stood in for the entry.
        if (GameManager.isContinueUsed && _played is { } played && played.level == level && played.entry == requested)
            levelNumber = played.file;
        GameManager.Instance.uiManager?.setLevelTexts(level);

        string? standIn = null;
        List<string>? failed = null;
        while (true)
        {
            try
            {
                levelText = standIn;
                var grid = standIn == null ? getTextData(levelNumber) : CutGrid(standIn, levelNumber);
                if (grid == null) return false;
                BuildGrid(grid);
                _played = (level, requested, levelNumber);
                if (levelText != null) GameManager.watcher?.LevelBuilt(this, levelText);
                return true;
            }
            catch (LevelTextException e)
            {
                buildFailure = e;
                if (BuildManager.isBuildModeActive || SaveLoadManager.isAdmin()) throw;
                string bad = levelNumber;
                (failed ??= new List<string>()).Add(bad);
                standIn = DrawFallback(failed);
                // With no file to stand in, the build stops where the report says, as in the test mode.
                if (standIn == null) throw;
                buildFailure = null;
                Log.Error($"Level file {bad} cannot be built, level file {levelNumber} stands in for it: {e.Message}");
                foreach (var o in allObstacles)
                    if (o.Exists()) Objects.Destroy(o);
                allObstacles = new List<SceneObject>();
            }
        }
    }

    private void BuildGrid(string[,] grid)
    {
        data = grid;
        CheckSceneValues();
        using (Runtime.Current.BeginBatch())
        {
            ParseColors();
            createObstacles(data);
            setPlayerColor();
        }
        if (GameManager.Instance.uiManager is { } ui)
            ui.percentage = (int)(bestHeight * 100f / data_column_length + 0.001f);
    }

    private Camera MainCamera() =>
        GameManager.Instance.cameraController?.mainCam
        ?? throw new InvalidOperationException("The scene's GameManager has no cameraController with a mainCam.");

    // Scene values the build cannot do without; a scene that lacks one says which.
    private void CheckSceneValues()
    {
        if (obstacles.Length < ObstacleCount)
            throw new InvalidOperationException($"The level builder has {obstacles.Length} obstacle templates; it needs {ObstacleCount}.");
        if (materials.Length < MaterialCount)
            throw new InvalidOperationException($"The level builder has {materials.Length} materials; it needs {MaterialCount}.");
        if (finishLine == null) throw new InvalidOperationException("The level builder has no finishLine set in the scene.");
        if (floorMaterial == null) throw new InvalidOperationException("The level builder has no floorMaterial set in the scene.");
        if (holeMaterial == null) throw new InvalidOperationException("The level builder has no holeMaterial set in the scene.");
        if (playerController == null) throw new InvalidOperationException("The level builder has no playerController set in the scene.");
    }
}
