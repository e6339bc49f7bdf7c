using System.Globalization;

namespace Quorrel.Game;

// How much a level text may ask for. Every limit lies well beyond what a designed level uses (the starter levels
// have at most 150 lines of 10 cells, blocks of 9 and a few hundred objects; the build bench's heavy level 200 rows
// and 2,000 objects), and each is checked before anything is built, so that a text beyond one fails at once instead
// of taking the memory or the frame time of the game.
public sealed partial class LevelGenerator
{
    /// <summary>Characters of a whole level text.</summary>
    public const int MaxTextLength = 256 * 1024;

    /// <summary>Lines of a level text, the header included.</summary>
    public const int MaxRows = 2000;

    /// <summary>Cells of the header row: the label and 31 lanes, twelve steps beyond the view on each side.</summary>
    public const int MaxColumns = 32;

    /// <summary>Characters of one cluster pattern: a block of 8 × 8.</summary>
    public const int MaxClusterCharacters = 64;

    /// <summary>Objects one level builds, cluster parts counted one by one.</summary>
    public const int MaxObjects = 2500;

    // The numbers of a cell that size or move a body. Sizes in the text are whole numbers (2 fills a lane; holes
    // count in tenths), displacements tenths of a step; beyond these a body leaves any field the physics can hold.
    internal const int MaxScale = 100;
    internal const int MaxDisplacement = 1000;
    // Motion: speed and spin in their units (83 units a second, 166 radians a second), the path's pace; a negative
    // drag would make a flight speed up without end.
    internal const int MaxMotion = 1000;
    internal const int MaxFriction = 1000;

    /// <summary>
    /// Refuses a text beyond <see cref="MaxTextLength"/>, <see cref="MaxRows"/> or <see cref="MaxColumns"/> before it
    /// is cut; only counts characters, nothing is allocated.
    /// </summary>
    private static void CheckTextSize(string text, string levelNumber)
    {
        if (text.Length > MaxTextLength)
        {
            int row = text.AsSpan(0, MaxTextLength).TrimStart().Count('\n');
            throw new LevelTextException(string.Create(CultureInfo.InvariantCulture,
                $"Invalid level text: CSV: {levelNumber} has {text.Length:N0} characters, a level holds at most {MaxTextLength:N0} (passed in row {row})."),
                row, -1, "text");
        }
        var trimmed = text.AsSpan().Trim();
        int lines = trimmed.Count('\n') + 1;
        if (lines > MaxRows)
            throw new LevelTextException(string.Create(CultureInfo.InvariantCulture,
                $"Invalid level text: CSV: {levelNumber} has {lines:N0} rows, a level has at most {MaxRows:N0} (the header included)."),
                MaxRows, -1, "rows");
        int end = trimmed.IndexOf('\n');
        var header = end < 0 ? trimmed : trimmed[..end];
        int cells = header.Count(';') + 1;
        if (cells > MaxColumns)
            throw new LevelTextException(string.Create(CultureInfo.InvariantCulture,
                $"Invalid level text: the header row of CSV: {levelNumber} has {cells:N0} cells, a level has at most {MaxColumns}."),
                0, -1, "header");
    }

    /// <summary>
    /// Refuses a grid whose cluster patterns or objects go beyond the limits, reading only the fields that decide
    /// what a cell creates (its letter, its colour index and its pattern), as the build would.
    /// </summary>
    private static void CheckObjectCount(string[,] grid, string levelNumber)
    {
        int rows = grid.GetLength(0), columns = grid.GetLength(1), objects = 0;
        Span<Range> parts = stackalloc Range[2];
        Span<Range> f = stackalloc Range[ShapeField.Count];
        for (int j = 1; j < rows; j++)
        {
            for (int lane = 1; lane < columns; lane++)
            {
                string cell = grid[j, lane];
                if (cell.Length == 0) continue;
                Cut(cell, 0..cell.Length, '@', parts);
                int fieldCount = Cut(cell, parts[0], '|', f);
                if (CreatesNothing(cell, f, fieldCount)) continue;
                var pattern = fieldCount >= ShapeField.Count ? cell.AsSpan(f[ShapeField.Pattern]) : default;
                if (pattern.Length > MaxClusterCharacters)
                    throw new LevelTextException(string.Create(CultureInfo.InvariantCulture,
                        $"Invalid cluster pattern of L: {lane} C: {j} in CSV: {levelNumber}: it has {pattern.Length:N0} characters, a cluster holds at most {MaxClusterCharacters}."),
                        j, lane, "cluster pattern");
                int r = (int)MathF.Sqrt(pattern.Length + 0.1f);
                objects += r < 2 ? 1 : pattern.Length - pattern.Count(FreePlace);
                if (objects > MaxObjects)
                    throw new LevelTextException(string.Create(CultureInfo.InvariantCulture,
                        $"Invalid level text: CSV: {levelNumber} builds more than {MaxObjects:N0} objects, a level builds at most that many (passed at L: {lane} C: {j})."),
                        j, lane, "objects");
            }
        }
    }

    // A whole number of the cell that must lie within its bounds; its report names the field as a conversion's does.
    private int Bounded(string cell, Range field, string name, int lane, int row, int min, int max)
    {
        int value = Int(cell, field, name, lane, row);
        if (value >= min && value <= max) return value;
        throw new LevelTextException(string.Create(CultureInfo.InvariantCulture,
            $"Invalid value {value} of {Describe(name, lane, row)}: it must lie between {min} and {max}."), row, lane, name);
    }
}
