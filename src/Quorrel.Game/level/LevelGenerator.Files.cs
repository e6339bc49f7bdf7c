using System.Globalization;
using Quorrel.Engine;

namespace Quorrel.Game;

// Level texts: finding the one for this device, with its fallbacks, and cutting it into the grid.
public sealed partial class LevelGenerator
{
    /// <summary>The high-end texts numbered from here to <see cref="LastFallbackLevel"/> stand in for a missing one.</summary>
    public const int FirstFallbackLevel = 700;
    public const int LastFallbackLevel = 738;

    /// <summary>The header cell whose second character is the colour offset at the level's far end.</summary>
    public const int ColorOffsetCell = 4;

    /// <summary>Cells the header row needs, up to the colour offset's.</summary>
    public const int HeaderCells = ColorOffsetCell + 1;

    /// <summary>
    /// The level grid of level file <paramref name="level"/>: the downloaded text while the test mode is on,
    /// else the stored text for this device. Null, with an error line in the log, when there is no text at all.
    /// </summary>
    public string[,]? getTextData(string level)
    {
        string? text;
        levelTextName = null;
        if (BuildManager.isBuildModeActive && BuildManager.csvText != null) text = BuildManager.csvText;
        else
        {
            if (BuildManager.isBuildModeActive)
                Log.Warning($"Level test mode is on but no level text was downloaded yet; building level {level} from the stored texts.");
            text = GetLevelFromResources(level);
        }
        levelText = text;
        return text == null ? null : CutGrid(text, levelNumber);
    }

    /// <summary>
    /// The stored text of level file <paramref name="levelNo"/> for this device: the low-end variant falls back to
    /// the high-end one, and a missing high-end text to a random one of 700 to 738 (<see cref="levelNumber"/> then
    /// names it). Each of those is tried at most once; when none exists the result is null and the log says so.
    /// </summary>
    public string? GetLevelFromResources(string levelNo)
    {
        string prefix = SaveLoadManager.getHighEndDevice() == 0 ? "l" : "_";
        string? text = Resources.LoadText("Levels/" + prefix + levelNo);
        if (text != null)
        {
            levelTextName = prefix + levelNo;
            return text;
        }
        if (prefix == "l" && Resources.LoadText("Levels/_" + levelNo) is { } highEnd)
        {
            levelTextName = "_" + levelNo;
            return highEnd;
        }
        text = DrawFallback(null);
        if (text == null)
            Log.Error($"No level text for level file {levelNo}, and none of Levels/_{FirstFallbackLevel} to Levels/_{LastFallbackLevel} exists to stand in; the level is not built.");
        return text;
    }

    /// <summary>
    /// A random existing high-end text of <see cref="FirstFallbackLevel"/> to <see cref="LastFallbackLevel"/>, other
    /// than those in <paramref name="exclude"/>; <see cref="levelNumber"/> then names it. Null when there is none.
    /// </summary>
    private string? DrawFallback(IReadOnlyCollection<string>? exclude)
    {
        // A shuffled list of the fallback numbers: the first that exists is a uniform draw among those that exist.
        int count = LastFallbackLevel - FirstFallbackLevel + 1;
        var candidates = new int[count];
        for (int i = 0; i < count; i++) candidates[i] = FirstFallbackLevel + i;
        for (int left = count; left > 0; left--)
        {
            int pick = Rand.Range(0, left);
            int n = candidates[pick];
            candidates[pick] = candidates[left - 1];
            string name = n.ToString("000", CultureInfo.InvariantCulture);
            if (exclude != null && exclude.Contains(name)) continue;
            string? text = Resources.LoadText("Levels/_" + name);
            if (text == null) continue;
            levelNumber = name;
            levelTextName = "_" + name;
            return text;
        }
        return null;
    }

    /// <summary>
    /// Cuts a level text into rows at line feeds and cells at ";", everything trimmed. The header row fixes the
    /// number of columns; a shorter row reads as empty cells, a longer one loses the cells beyond. A text beyond
    /// the limits of a level (its size, rows, lanes, cluster patterns or objects) is refused before it is cut.
    /// </summary>
    public static string[,] CutGrid(string text, string levelNumber)
    {
        CheckTextSize(text, levelNumber);
        var lines = text.TrimSplit('\n');
        var header = lines[0].TrimSplit(';');
        if (header.Length < HeaderCells)
            throw new LevelTextException($"Invalid level text: the header row of CSV: {levelNumber} has {header.Length} cells, it needs at least {HeaderCells}.",
                0, -1, "header");
        if (header[ColorOffsetCell].Length < 2)
            throw new LevelTextException($"Invalid level text: header cell {ColorOffsetCell} (\"{header[ColorOffsetCell]}\") of CSV: {levelNumber} needs at least two characters, the second the initial colour offset.",
                0, ColorOffsetCell, "header");
        int rows = lines.Length, columns = header.Length;
        var grid = new string[rows, columns];
        for (int c = 0; c < columns; c++) grid[0, c] = header[c];
        for (int r = 1; r < rows; r++)
        {
            // Cells beyond the header's width are never read: they stay in the last piece, uncut.
            var cells = lines[r].Split(';', columns + 1);
            int have = Math.Min(cells.Length, columns);
            for (int c = 0; c < have; c++) grid[r, c] = cells[c].Trim();
            for (int c = have; c < columns; c++) grid[r, c] = "";
        }
        CheckObjectCount(grid, levelNumber);
        return grid;
    }
}
