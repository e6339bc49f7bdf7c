using System.Globalization;
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game.Scenes;

namespace Quorrel.Game;

// Laying the level out and building its rows, cell by cell.
public sealed partial class LevelGenerator
{
    /// <summary>Shape index with no letter: the stretched form of template 0, used for a cell of uneven scale.</summary>
    public const int StretchedBox = 13;

    /// <summary>Depth of a lane position before a cell's displacement.</summary>
    public const float LaneDepth = 3.5f;

    /// <summary>Furthest a small neutral piece may stand from the centre line.</summary>
    public const float SmallPieceLimit = 3.905f;

    /// <summary>What a cell's object is (field <see cref="ShapeField.ObjectType"/>); a number not named here makes a plain obstacle.</summary>
    private enum ObjectType
    {
        Plain = 0,
        Fixed = 1,
        Pane = 2,
        SmallPiece = 4,
        Gate = 5,
        Hole = 6,
    }

    /// <summary>Positions of the fields of a cell's shape part, as a level text writes them.</summary>
    private static class ShapeField
    {
        public const int Letter = 0, Color = 1, ScaleX = 2, ScaleY = 3, ScaleZ = 4, Rotation = 5,
            ShiftX = 6, ShiftY = 7, ShiftZ = 8, ObjectType = 9, Pattern = 10;
        public const int Count = 11;
    }

    /// <summary>Positions of the fields of a cell's motion part, after its "@".</summary>
    private static class MotionField
    {
        public const int EntryTime = 0, Direction = 1, Elevation = 2, Speed = 3, Friction = 4, Boomerang = 5,
            SpinX = 6, SpinY = 7, SpinZ = 8;
        public const int Count = 9;
    }

    /// <summary>The character of a cluster pattern that leaves its place free.</summary>
    private const char FreePlace = '4';

    /// <summary>Material slot of the glass parts of a cluster, whatever their pattern says.</summary>
    private const int ClusterGlassSlot = 4;

    // Row names are shared by every object of a row and by every build.
    private static string[] _rowNames = [];

    private bool _rowLabelChecked;

    /// <summary>Lays the level out, places the finish line and platform, reads the colour offset and builds the rows.</summary>
    public void createObstacles(string[,] data)
    {
        // The rows are read from the field by their row number.
        this.data = data;
        float w = screen_width;
        int rows = data.GetLength(0), columns = data.GetLength(1);
        float lanes = regularCount;
        data_line_length = columns - 1;
        total_width = w * 0.125f * 7;
        data_column_length = rows;
        obs_width = total_width / lanes;
        gap_width = (w - total_width) / lanes;
        offset = (columns - 1 - regularCount) / 2;
        step = gap_width + obs_width;
        startPos_x = step * 0.5f - step * (regularCount / 2);
        bool isContinue = GameManager.isContinueUsed;
        startPos_y = isContinue ? camHeight + step * (gameOverLine + 2) : camHeight + rows * step;
        placeFinishLine();
        AdjustPlatform();
        data_line_length = columns;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{gameOverLine}     {rows}     best {bestHeight}"));
        if (!isContinue) gameOverLine = rows;
        try { colorSwapDif = ExtensionMethods.CharToInt(data[0, ColorOffsetCell], 1, "Initial colorSwapDif in CSV: " + levelNumber); }
        catch (ArgumentException e) { throw Placed(e, 0, ColorOffsetCell, "colorSwapDif"); }

        var ui = GameManager.Instance.uiManager;
        float markerWidth = screen_width * 0.5f;
        _rowLabelChecked = false;
        EnsureRowNames(Math.Max(rows, gameOverLine));
        for (int i = 1; i < gameOverLine; i++)
        {
            if (isContinue && i >= rows) continue;
            CheckRowLabel(data);
            CreateObstaclesOnALine(i);
            if (ui == null) continue;
            float y = startPos_y - (i - 0.5f) * step;
            if (i == rows / 4) ui.set75LineHeight(y, markerWidth);
            else if (i == 2 * rows / 4) ui.set50LineHeight(y, markerWidth);
            else if (i == 3 * rows / 4) ui.set25LineHeight(y, markerWidth);
            if (bestHeight > 0 && i == rows - 1 - bestHeight) ui.setBestLineHeight(y, playerColor, markerWidth);
        }

        if (!isContinue) return;
        Log.Info("CREATING FOR CONTINUE");
        for (int k = -1; k <= 1; k++)
        {
            float q = columns % 2 == 1 ? 4 - k : 4 - k - 1.5f;
            var position = new Vector3(startPos_x + step * q, startPos_y - (gameOverLine + 1) * step - 1, 0);
            var friend = Objects.Instantiate(obstacles[0], position, Quaternion.Identity, transform);
            allObstacles.Add(friend);
            friend.name = k.ToString(CultureInfo.InvariantCulture);
            // The colour the rows end on (gates flip it) may be one the theme lacks: a fault of the header's cell.
            if ((uint)colorSwapDif >= (uint)materials.Length)
                throw new LevelTextException($"Invalid colour offset {colorSwapDif} for the continue obstacles of CSV: {levelNumber}: the level builder has {materials.Length} materials.",
                    0, ColorOffsetCell, "colorSwapDif");
            RendererOf(friend).sharedMaterial = materials[colorSwapDif];
            friend.tag = GameTags.Friend;
        }
    }

    /// <summary>Builds every obstacle cell of row <paramref name="j"/>, left to right.</summary>
    public void CreateObstaclesOnALine(int j)
    {
        int columns = data.GetLength(1);
        EnsureRowNames(j + 1);
        // The fields are read in place: a level has thousands of cells and none needs its own strings.
        Span<Range> parts = stackalloc Range[2];
        Span<Range> f = stackalloc Range[ShapeField.Count];
        for (int index = 1; index < columns; index++)
        {
            string cell = data[j, index];
            if (cell.Length == 0) continue;
            int partCount = Cut(cell, 0..cell.Length, '@', parts);
            int fieldCount = Cut(cell, parts[0], '|', f);
            var letter = cell.AsSpan(f[ShapeField.Letter]);
            if (CreatesNothing(cell, f, fieldCount)) continue;
            if (fieldCount < ShapeField.Count)
                throw new LevelTextException($"Invalid level cell \"{cell}\" of L: {index} C: {j} in CSV: {levelNumber}: its shape part has {fieldCount} fields, it needs {ShapeField.Count}.",
                    j, index, "cell");

            var objectType = (ObjectType)Int(cell, f[ShapeField.ObjectType], "objectType", index, j);
            var pattern = f[ShapeField.Pattern];
            int patternLength = pattern.GetOffsetAndLength(cell.Length).Length;
            int r = (int)MathF.Sqrt(patternLength + 0.1f);
            int shape = ShapeIndex(letter);
            int colorIndex = Int(cell, f[ShapeField.Color], "colorIndex", index, j);
            int o = colorSwapDif;
            var scale = new Vector3(Size(cell, f[ShapeField.ScaleX], "scale.x", index, j), Size(cell, f[ShapeField.ScaleY], "scale.y", index, j),
                Size(cell, f[ShapeField.ScaleZ], "scale.z", index, j));
            if (shape == 0 && (!Mathf.Approximately(scale.X, scale.Y) || !Mathf.Approximately(scale.X, scale.Z))) shape = StretchedBox;
            int rotation = Int(cell, f[ShapeField.Rotation], null, index, j);
            var displacement = new Vector3(
                step * (Shift(cell, f[ShapeField.ShiftX], "displacement.x", index, j) / 10f),
                step * (Shift(cell, f[ShapeField.ShiftY], "displacement.y", index, j) / 10f),
                step * (Shift(cell, f[ShapeField.ShiftZ], "displacement.z", index, j) / -10f));
            var lane = new Vector3(startPos_x + step * (index - offset - 1.5f), startPos_y - step * (j - 1), LaneDepth);
            Range? motion = partCount >= 2 ? parts[1] : null;

            if (r < 2) BuildSingle(cell, j, index, shape, objectType, colorIndex, o, scale, rotation, lane + displacement, motion);
            else BuildCluster(cell, j, index, shape, objectType, r, pattern, scale, rotation, lane, displacement, motion);
        }
    }

    // An empty letter or the colour -1 leaves the lane free, whatever the other fields hold.
    private static bool CreatesNothing(string cell, ReadOnlySpan<Range> f, int fieldCount) =>
        cell.AsSpan(f[ShapeField.Letter]).Length == 0 || (fieldCount > ShapeField.Color && cell.AsSpan(f[ShapeField.Color]).SequenceEqual("-1"));

    /// <summary>Index into <see cref="obstacles"/> of a shape letter; any other text is 0.</summary>
    public int getShapeIndex(string s) => ShapeIndex(s);

    private static int ShapeIndex(ReadOnlySpan<char> s) => s switch
    {
        "K" => 0, "C" => 1, "D" => 2, "U" => 3, "S" => 4, "H" => 5, "X" => 6, "A" => 7, "W" => 8,
        "Z" => 9, "Q" => 10, "G" => 11, "P" => 12, "L" => 14, "R" => 15, "E" => 16,
        _ => 0,
    };

    private void BuildSingle(string cell, int j, int lane, int shape, ObjectType objectType, int colorIndex, int o, Vector3 scale, int rotation,
        Vector3 position, Range? motion)
    {
        var obj = Create(shape, position, j, lane);
        int m = colorIndex + o;
        obj.tag = m % 2 == 0 ? GameTags.Friend : GameTags.Enemy;
        switch (objectType)
        {
            case ObjectType.Fixed:
                PartOf<Rigidbody>(obj, shape, j, lane).isKinematic = true;
                break;
            case ObjectType.Pane:
                obj.AddComponent<Glass>().glassType = shape;
                obj.tag = GameTags.Neutral;
                m = colorIndex;
                break;
            case ObjectType.SmallPiece:
                scale /= 8f;
                obj.tag = GameTags.Neutral;
                m = colorIndex;
                obj.transform.SetPositionX(Math.Clamp(position.X, -SmallPieceLimit, SmallPieceLimit));
                break;
            case ObjectType.Gate:
                var gate = obj.GetComponent<ColorSwap>()
                    ?? throw new LevelTextException($"Invalid gate of L: {lane} C: {j} in CSV: {levelNumber}: object type {(int)ObjectType.Gate} needs the gate's shape, template {shape} has no ColorSwap.",
                        j, lane, "objectType");
                gate.color = colorSwapDif;
                colorSwapDif = 2 - colorSwapDif;
                obj.tag = GameTags.Neutral;
                return;
            case ObjectType.Hole:
                var hole = obj.GetComponent<Hole>()
                    ?? throw new LevelTextException($"Invalid hole of L: {lane} C: {j} in CSV: {levelNumber}: object type {(int)ObjectType.Hole} needs the hole's shape, template {shape} has no Hole.",
                        j, lane, "objectType");
                hole.SetAppearance(scale, obj.transform.position, rotation);
                obj.tag = GameTags.Neutral;
                return;
        }
        Finish(obj, shape, m, rotation, scale, j, lane);
        if (motion is { } part) AddMotion(obj, cell, part, j, lane);
    }

    private void BuildCluster(string cell, int j, int lane, int shape, ObjectType objectType, int r, Range pattern, Vector3 scale, int rotation,
        Vector3 lanePosition, Vector3 displacement, Range? motion)
    {
        // Each part takes the block's scale shared among r places across.
        var partScale = scale / r;
        float c = (r - 1) * 0.5f;
        var (first, length) = pattern.GetOffsetAndLength(cell.Length);
        for (int k = 0; k < length; k++)
        {
            char ch = cell[first + k];
            if (ch == FreePlace) continue;
            int colorIndex = CharInt(cell, first + k, lane, j);
            int m = colorIndex + colorSwapDif;
            var position = new Vector3(
                lanePosition.X + step * ((k % r) - c) / r,
                lanePosition.Y - step * ((k / r) - c) / r,
                LaneDepth) + displacement;
            var part = Create(shape, position, j, lane);
            part.tag = m % 2 == 0 ? GameTags.Friend : GameTags.Enemy;
            if (objectType == ObjectType.Fixed) PartOf<Rigidbody>(part, shape, j, lane).isKinematic = true;
            else if (objectType == ObjectType.Pane)
            {
                part.AddComponent<Glass>().glassType = shape;
                m = ClusterGlassSlot;
            }
            Finish(part, shape, m, rotation, partScale, j, lane);
            if (motion is { } p) AddMotion(part, cell, p, j, lane);
        }
    }

    private SceneObject Create(int shape, Vector3 position, int j, int lane)
    {
        if ((uint)shape >= (uint)obstacles.Length)
            throw new LevelTextException($"Invalid shape index {shape} of L: {lane} C: {j} in CSV: {levelNumber}: the level builder has {obstacles.Length} obstacle templates.",
                j, lane, "shape");
        var obj = Objects.Instantiate(obstacles[shape], position, transform.rotation, transform);
        allObstacles.Add(obj);
        obj.name = _rowNames[j];
        return obj;
    }

    // Material, turn, size and weight, as every plain object and cluster part gets them.
    private void Finish(SceneObject obj, int shape, int m, int rotation, Vector3 scale, int j, int lane)
    {
        if ((uint)m >= (uint)materials.Length)
            throw new LevelTextException($"Invalid material slot {m} of L: {lane} C: {j} in CSV: {levelNumber}: the level builder has {materials.Length} materials.",
                j, lane, "colorIndex");
        var renderer = PartOf<Renderer>(obj, shape, j, lane);
        var body = PartOf<Rigidbody>(obj, shape, j, lane);
        float length = scale.Length();
        // Checked before the body takes it: a body flat in one direction has no volume for its collider to enclose,
        // and one that stays on the field after the report must still be one the physics can step.
        if (!(scale.X > 0 && scale.Y > 0 && scale.Z > 0) || !float.IsFinite(length))
            throw new LevelTextException(string.Create(CultureInfo.InvariantCulture,
                $"Invalid scale ({scale.X}, {scale.Y}, {scale.Z}) of L: {lane} C: {j} in CSV: {levelNumber}: an obstacle needs a size in every direction."), j, lane, "scale");
        renderer.sharedMaterial = materials[m];
        obj.transform.Rotate(new Vector3(0, 0, rotation));
        obj.transform.localScale = scale;
        body.mass *= length;
    }

    private void AddMotion(SceneObject obj, string cell, Range part, int j, int lane)
    {
        Span<Range> g = stackalloc Range[MotionField.Count];
        int count = Cut(cell, part, '|', g);
        if (count < MotionField.Count)
            throw new LevelTextException($"Invalid motion part \"{cell[part].Trim()}\" of L: {lane} C: {j} in CSV: {levelNumber}: it has {count} fields, it needs {MotionField.Count}.",
                j, lane, "motion");
        float entryTime;
        try { entryTime = cell[g[MotionField.EntryTime]].ToFloat(Describe("entryTime", lane, j)); }
        catch (ArgumentException e) { throw Placed(e, j, lane, "entryTime"); }
        int directionXY = Int(cell, g[MotionField.Direction], "directionXY", lane, j);
        int directionZ = Int(cell, g[MotionField.Elevation], "directionZ", lane, j);
        int speed = Bounded(cell, g[MotionField.Speed], "speed", lane, j, -MaxMotion, MaxMotion);
        int friction = Bounded(cell, g[MotionField.Friction], "friction", lane, j, 0, MaxFriction);
        int boomerang = Bounded(cell, g[MotionField.Boomerang], "boomerang", lane, j, -MaxMotion, MaxMotion);
        var angular = new Vector3(Spin(cell, g[MotionField.SpinX], "angularVelocity.x", lane, j), Spin(cell, g[MotionField.SpinY], "angularVelocity.y", lane, j),
            Spin(cell, g[MotionField.SpinZ], "angularVelocity.z", lane, j));
        var mover = obj.AddComponent<CustomMotion>();
        mover.setDelay(entryTime);
        mover.setSpeedVector(speed, directionXY, directionZ);
        mover.setAngularVelocity(angular);
        mover.setBoomerangOrFriction(boomerang, friction);
    }

    /// <summary>
    /// Cuts part of <paramref name="s"/> at <paramref name="separator"/> as <see cref="ExtensionMethods.TrimSplit"/>
    /// does (pieces trimmed, empty ones kept) and returns the number of pieces; the first ones go to <paramref name="into"/>.
    /// </summary>
    private static int Cut(string s, Range range, char separator, Span<Range> into)
    {
        var (start, length) = range.GetOffsetAndLength(s.Length);
        int end = start + length, count = 0, pieceStart = start;
        for (int i = start; i <= end; i++)
        {
            if (i < end && s[i] != separator) continue;
            if (count < into.Length)
            {
                int a = pieceStart, b = i;
                while (a < b && char.IsWhiteSpace(s[a])) a++;
                while (b > a && char.IsWhiteSpace(s[b - 1])) b--;
                into[count] = a..b;
            }
            count++;
            pieceStart = i + 1;
        }
        return count;
    }

    // The first obstacle row's label must be a letter and a whole number; nothing else reads it.
    private void CheckRowLabel(string[,] data)
    {
        if (_rowLabelChecked) return;
        string label = data[1, 0];
        string rest = label.Length < 2 ? "" : label[1..];
        if (rest.Length == 0 || !ExtensionMethods.TryToInt(rest, out _))
            throw new LevelTextException($"Invalid row label \"{label}\" in CSV: {levelNumber}: after its first character it must hold a whole number.", 1, 0, "label");
        _rowLabelChecked = true;
    }

    private Material Slot(int slot, string place)
    {
        if ((uint)slot >= (uint)materials.Length)
            throw new ArgumentException($"Invalid material slot {slot} of {place}: the level builder has {materials.Length} materials.");
        return materials[slot];
    }

    private static Renderer RendererOf(SceneObject obj) =>
        obj.GetComponent<Renderer>() ?? throw new InvalidOperationException($"The obstacle template of '{obj.name}' has no renderer.");

    // A shape whose template is not an obstacle (the hole's, the gate's) used for an obstacle is the text's fault.
    private T PartOf<T>(SceneObject obj, int shape, int j, int lane) where T : Component =>
        obj.GetComponent<T>() ?? throw new LevelTextException(
            $"Invalid shape of L: {lane} C: {j} in CSV: {levelNumber}: template {shape} ({obstacles[shape].name}) has no {typeof(T).Name}, it cannot be this kind of obstacle.",
            j, lane, "shape");

    // The description, and the field's own string, are made only for the text that fails.
    private int Int(string cell, Range field, string? name, int lane, int row) =>
        ExtensionMethods.TryToInt(cell.AsSpan(field), out int value) ? value : IntReport(cell, field, name, lane, row);

    private int IntReport(string cell, Range field, string? name, int lane, int row)
    {
        try { return cell[field].ToInt(Describe(name, lane, row)); }
        catch (ArgumentException e) { throw Placed(e, row, lane, name ?? "rotation"); }
    }

    private int Size(string cell, Range field, string name, int lane, int row) => Bounded(cell, field, name, lane, row, 0, MaxScale);

    private int Shift(string cell, Range field, string name, int lane, int row) =>
        Bounded(cell, field, name, lane, row, -MaxDisplacement, MaxDisplacement);

    private int Spin(string cell, Range field, string name, int lane, int row) => Bounded(cell, field, name, lane, row, -MaxMotion, MaxMotion);

    private int CharInt(string cell, int index, int lane, int row)
    {
        char ch = cell[index];
        if (ch is >= '0' and <= '9') return ch - '0';
        try { return ExtensionMethods.CharToInt(cell, index, Describe("colorIndex", lane, row)); }
        catch (ArgumentException e) { throw Placed(e, row, lane, "colorIndex"); }
    }

    // A conversion's report, as it words it, carrying the place it is about.
    private static LevelTextException Placed(ArgumentException e, int row, int lane, string field) =>
        e as LevelTextException ?? new LevelTextException(e.Message, row, lane, field, e);

    private string Describe(string? field, int lane, int row) =>
        field == null ? "no additional info" : string.Create(CultureInfo.InvariantCulture, $"{field} of L: {lane} C: {row} in CSV: {levelNumber}");

    private static void EnsureRowNames(int count)
    {
        if (_rowNames.Length >= count) return;
        var names = new string[Math.Max(count, _rowNames.Length * 2)];
        for (int i = 0; i < names.Length; i++) names[i] = i < _rowNames.Length ? _rowNames[i] : i.ToString(CultureInfo.InvariantCulture);
        _rowNames = names;
    }
}
