using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;

namespace Quorrel;

/// <summary>
/// A built level seen from above, in world units (X across, Y toward the finish): the field and its lanes, every
/// object the build made with its footprint and colour, the gates, the finish line and the ball. Everything is
/// read from the objects in the game scene, so the picture shows what the game built, not what the text says.
/// <see cref="StripPainter"/> turns it into pixels.
/// </summary>
public sealed class LevelPicture
{
    public enum PieceKind { Obstacle, Glass, SmallPiece, Hole }

    public enum MotionKind { Flight, Swing, Loop, FigureEight, Spin }

    /// <summary>
    /// How a piece moves once it comes into view: a flight's path is its first stretch from the centre, a swing's
    /// its two ends, a loop's and a figure of eight's the whole closed path. <see cref="Direction"/> is where it
    /// heads first; <see cref="Spin"/> is +1 counter-clockwise, −1 clockwise and 0 for none.
    /// </summary>
    public sealed record Motion(MotionKind Kind, Vector2[] Path, Vector2 Direction, int Spin);

    /// <summary>One built object: its footprint as convex polygons, whose union is its outline.</summary>
    public sealed record Piece(PieceKind Kind, Vector2[][] Polygons, Color Fill, bool Fixed, Vector2 Centre, float Radius, Motion? Motion);

    /// <summary>A colour-swap gate: the friends' colour beyond it (toward the finish) and before it.</summary>
    public sealed record Gate(float Y, Color Beyond, Color Before);

    /// <summary>A flat part of the scenery (the finish line's squares, the landing beyond it).</summary>
    public sealed record Patch(Vector2[] Polygon, Color Colour);

    /// <summary>Where the build stopped: the report, and the line and cell of the text when the build gave them.</summary>
    public sealed record Stop(string Report, int? Line, float? Y, float? LaneX);

    /// <summary>Room beside the field: the single picture keeps a gutter on the left for the row numbers.</summary>
    public readonly record struct Margins(float Left, float Right)
    {
        public static readonly Margins Single = new(1.2f, 0.4f);
        public static readonly Margins Sheet = new(0.3f, 0.3f);
    }

    /// <summary>How far beyond the field and the finish a piece still widens the picture; further out it is cut off.</summary>
    public const float Reach = 3f;

    /// <summary>The picture's ends below the ball's start and beyond the finish line.</summary>
    public const float BelowStart = 1.2f, BeyondFinish = 1.8f;

    public string Name { get; init; } = "";
    public float Left { get; init; }
    public float Right { get; init; }
    public float Bottom { get; init; }
    public float Top { get; init; }
    public float Width => Right - Left;
    public float Height => Top - Bottom;

    public float FieldHalfWidth { get; init; } = GameScene.FieldHalfWidth;
    public float Step { get; init; }
    /// <summary>The centre of every lane of the level, left to right; empty when the build stopped before the layout.</summary>
    public float[] Lanes { get; init; } = [];
    /// <summary>Line of the text (1 the row next to the finish) and the height of its centre, for every row.</summary>
    public (int Line, float Y)[] Rows { get; init; } = [];
    public float? FinishY { get; init; }

    public Color Background { get; init; }
    public Color Floor { get; init; }
    public Patch[] Finish { get; init; } = [];
    public Piece[] Pieces { get; init; } = [];
    public Gate[] Gates { get; init; } = [];
    /// <summary>The ball at its start, in its colour; null for a picture without one.</summary>
    public (Vector2 Centre, float Radius, Color Colour)? Ball { get; init; }
    public Stop? Stopped { get; init; }

    /// <summary>A picture of nothing but a report: a text that could not even be read.</summary>
    public static LevelPicture Unread(string name, string report) => new()
    {
        Name = name,
        Left = -GameScene.FieldHalfWidth - Margins.Sheet.Left,
        Right = GameScene.FieldHalfWidth + Margins.Sheet.Right,
        Bottom = GameScene.BallStart.Y - BelowStart,
        Top = GameScene.BallStart.Y + 8,
        Background = GameMaterials.Background,
        Floor = GameMaterials.Ground,
        Ball = (new Vector2(GameScene.BallStart.X, GameScene.BallStart.Y), GameScene.BallRadius, GameMaterials.Light),
        Stopped = new Stop(report, null, null, null),
    };

    public static LevelPicture Read(LevelSession session, string name, Margins margins)
    {
        var g = session.generator;
        bool laidOut = g.step > 0 && g.data_column_length > 0;
        var materials = g.materials;

        var pieces = new List<Piece>();
        var gates = new List<Gate>();
        var built = g.allObstacles.Where(o => !o.isDestroyed).OrderBy(o => o.transform.GetSiblingIndex());
        foreach (var o in built)
        {
            if (o.GetComponent<ColorSwap>() is { } swap)
            {
                gates.Add(new Gate(o.transform.position.Y, SlotColour(materials, swap.color), SlotColour(materials, 2 - swap.color)));
                continue;
            }
            if (ReadPiece(o, session.TemplateOf(o), g) is { } piece) pieces.Add(piece);
        }

        var lanes = laidOut
            ? Enumerable.Range(1, Math.Max(0, g.data_line_length - 1)).Select(i => g.startPos_x + g.step * (i - g.offset - 1.5f)).ToArray()
            : [];
        var rows = laidOut
            ? Enumerable.Range(1, g.data_column_length - 1).Select(j => (j, g.startPos_y - g.step * (j - 1))).ToArray()
            : [];

        var ball = g.playerController;
        var ballCentre = ball == null ? new Vector2(GameScene.BallStart.X, GameScene.BallStart.Y) : Flat(ball.transform.position);
        var ballColour = ball?.GetComponentInChildren<Renderer>()?.sharedMaterial is { } bm ? Seen(bm) : GameMaterials.Light;

        float? finishY = laidOut && g.finishLine is { isDestroyed: false } line ? line.transform.position.Y : null;
        var finish = finishY == null ? [] : Patches(g.finishLine!);

        // The field, the lanes, the ball's start and the finish, widened for what lies beyond them but not without end.
        float half = GameScene.FieldHalfWidth;
        float left = -half, right = half;
        if (lanes.Length > 0)
        {
            left = MathF.Min(left, lanes[0] - g.step / 2);
            right = MathF.Max(right, lanes[^1] + g.step / 2);
        }
        float bottom = ballCentre.Y - GameScene.BallRadius - BelowStart;
        float top = finishY is { } f ? f + BeyondFinish : rows.Length > 0 ? rows[0].Item2 + 2 : ballCentre.Y + 8;
        float limitLeft = left - Reach, limitRight = right + Reach, limitBottom = bottom - Reach, limitTop = top + Reach;
        foreach (var p in pieces)
        {
            foreach (var polygon in p.Polygons)
            foreach (var v in polygon)
            {
                left = MathF.Max(limitLeft, MathF.Min(left, v.X - 0.1f));
                right = MathF.Min(limitRight, MathF.Max(right, v.X + 0.1f));
                bottom = MathF.Max(limitBottom, MathF.Min(bottom, v.Y - 0.3f));
                top = MathF.Min(limitTop, MathF.Max(top, v.Y + 0.3f));
            }
        }

        return new LevelPicture
        {
            Name = name,
            Left = left - margins.Left,
            Right = right + margins.Right,
            Bottom = bottom,
            Top = top,
            Step = g.step,
            Lanes = lanes,
            Rows = rows,
            FinishY = finishY,
            Background = GameManager.instance?.cameraController?.mainCam?.backgroundColor ?? GameMaterials.Background,
            Floor = g.floorMaterial is { } floor ? Seen(floor) : GameMaterials.Ground,
            Finish = finish,
            Pieces = pieces.ToArray(),
            Gates = gates.ToArray(),
            Ball = (ballCentre, GameScene.BallRadius, ballColour),
            Stopped = session.failureReport is { } report ? StopOf(report, session.failure, g, laidOut, lanes) : null,
        };
    }

    private static Stop StopOf(string report, LevelTextException? failure, LevelGenerator g, bool laidOut, float[] lanes)
    {
        if (failure == null || !laidOut) return new Stop(report, failure?.Row, null, null);
        // A report on the header (the colour offset of a continue) has no row of the field to point at.
        float? y = failure.Row >= 1 ? g.startPos_y - g.step * (failure.Row - 1) : null;
        float? x = y != null && failure.Lane >= 1 && failure.Lane <= lanes.Length ? lanes[failure.Lane - 1] : null;
        return new Stop(report, failure.Row, y, x);
    }

    private static Piece? ReadPiece(SceneObject o, int? template, LevelGenerator g)
    {
        var t = o.transform;
        var centre = Flat(t.position);
        if (template == Templates.HoleIndex)
        {
            // The opening is the bridge and its two ends (or the straight wall of a hole flush with the side).
            var parts = o.GetComponentsInChildren<MeshRenderer>()
                .Where(r => r.mesh != null && r.mesh.vertices.Length >= 3)
                .Select(r => Hull(r.mesh!.vertices.Select(v => Flat(r.transform.TransformPoint(v)))))
                .Where(p => p.Length >= 3).ToArray();
            return parts.Length == 0 ? null : new Piece(PieceKind.Hole, parts, g.holeMaterial is { } h ? Seen(h) : Color.black, true, centre, Extent(parts, centre), null);
        }

        var polygons = Footprint(o);
        if (polygons.Length == 0) return null;
        var fill = o.GetComponent<Renderer>()?.sharedMaterial is { } m ? Seen(m) : Color.gray;
        var kind = o.GetComponent<Glass>() != null ? PieceKind.Glass
            : o.tag == GameTags.Neutral ? PieceKind.SmallPiece
            : PieceKind.Obstacle;
        bool isFixed = o.GetComponent<Rigidbody>() is { isKinematic: true };
        float radius = Extent(polygons, centre);
        return new Piece(kind, polygons, fill, isFixed, centre, radius, MotionOf(o.GetComponent<CustomMotion>(), centre));
    }

    /// <summary>The motion a script will give the piece, in the picture's terms.</summary>
    private static Motion? MotionOf(CustomMotion? m, Vector2 centre)
    {
        if (m == null) return null;
        int spin = m.rot.LengthSquared() < 1e-6f ? 0 : m.rot.Z < 0 ? -1 : 1;
        var amplitude = new Vector2(m.spdVec.X, m.spdVec.Y);
        var across = new Vector2(m.cntrVec.X, m.cntrVec.Y);
        bool moves = amplitude.LengthSquared() > 1e-6f;
        if (Mathf.Approximately(m.bmrg, 0f))
        {
            if (!moves) return spin != 0 ? new Motion(MotionKind.Spin, [centre], Vector2.Zero, spin) : null;
            // A flight's first second, within what reads as an arrow.
            var direction = Vector2.Normalize(amplitude);
            float length = Math.Clamp(amplitude.Length(), 0.7f, 1.8f);
            return new Motion(MotionKind.Flight, [centre, centre + direction * length], direction, spin);
        }
        if (!moves) return spin != 0 ? new Motion(MotionKind.Spin, [centre], Vector2.Zero, spin) : null;
        // The paths as CustomMotion drives them: a = time × bmrg, starting at 0 where the piece stands.
        var heading = Vector2.Normalize(amplitude * MathF.Sign(m.bmrg));
        switch (m.pattern)
        {
            case 1:
            case 2:
                const int samples = 48;
                var path = new Vector2[samples];
                for (int i = 0; i < samples; i++)
                {
                    float a = i * 2 * MathF.PI / samples;
                    path[i] = m.pattern == 1
                        ? centre + amplitude * MathF.Sin(a) + across * (1 - MathF.Cos(a))
                        : centre + amplitude * MathF.Sin(a) + across * (m.bmrg * 0.4f * MathF.Sin(2 * a));
                }
                return new Motion(m.pattern == 1 ? MotionKind.Loop : MotionKind.FigureEight, path, heading, spin);
            default:
                return new Motion(MotionKind.Swing, [centre - amplitude, centre + amplitude], heading, spin);
        }
    }

    /// <summary>
    /// The object's colliders seen from above, each a convex polygon in world X–Y: the footprint of its shape, a U
    /// or an E being the union of its boxes. An object without colliders falls back to its mesh's outline.
    /// </summary>
    public static Vector2[][] Footprint(SceneObject o)
    {
        var world = o.transform.localToWorldMatrix;
        var polygons = new List<Vector2[]>();
        foreach (var c in o.GetComponents<Collider>())
        {
            if (c.isTrigger) continue;
            var hull = Hull(LocalPoints(c).Select(p => Flat(Vector3.Transform(p, world))));
            if (hull.Length >= 3) polygons.Add(hull);
        }
        if (polygons.Count == 0 && o.GetComponent<MeshRenderer>()?.mesh is { vertices.Length: >= 3 } mesh)
        {
            var hull = Hull(mesh.vertices.Select(v => Flat(Vector3.Transform(v, world))));
            if (hull.Length >= 3) polygons.Add(hull);
        }
        return polygons.ToArray();
    }

    private static IEnumerable<Vector3> LocalPoints(Collider c)
    {
        switch (c)
        {
            case BoxCollider b:
                for (int i = 0; i < 8; i++)
                    yield return b.center + b.size * new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
                break;
            case SphereCollider s:
                foreach (var p in SpherePoints(s.center, s.radius)) yield return p;
                break;
            case CapsuleCollider capsule:
            {
                var axis = AxisVector(capsule.direction) * MathF.Max(capsule.height / 2 - capsule.radius, 0);
                foreach (var p in SpherePoints(capsule.center - axis, capsule.radius)) yield return p;
                foreach (var p in SpherePoints(capsule.center + axis, capsule.radius)) yield return p;
                break;
            }
            case CylinderCollider cylinder:
            {
                var axis = AxisVector(cylinder.direction);
                foreach (var p in SpherePoints(cylinder.center, cylinder.radius))
                {
                    // The sphere's points pressed onto the two end discs.
                    var radial = p - cylinder.center - axis * Vector3.Dot(p - cylinder.center, axis);
                    yield return cylinder.center + radial + axis * (cylinder.height / 2);
                    yield return cylinder.center + radial - axis * (cylinder.height / 2);
                }
                break;
            }
            case ConvexCollider convex:
                foreach (var p in convex.points) yield return p;
                break;
        }
    }

    private static Vector3 AxisVector(Axis a) => a switch { Axis.X => Vector3.UnitX, Axis.Y => Vector3.UnitY, _ => Vector3.UnitZ };

    /// <summary>Points round a sphere on its three great circles: enough for the outline of any turn and stretch of it.</summary>
    private static IEnumerable<Vector3> SpherePoints(Vector3 centre, float radius)
    {
        const int n = 24;
        for (int i = 0; i < n; i++)
        {
            float a = i * 2 * MathF.PI / n;
            float cos = MathF.Cos(a) * radius, sin = MathF.Sin(a) * radius;
            yield return centre + new Vector3(cos, sin, 0);
            yield return centre + new Vector3(cos, 0, sin);
            yield return centre + new Vector3(0, cos, sin);
        }
    }

    /// <summary>The finish line's squares and the landing beyond it, as flat triangles of their meshes.</summary>
    private static Patch[] Patches(SceneObject finishLine)
    {
        var patches = new List<Patch>();
        foreach (var r in finishLine.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.mesh is not { } mesh || r.sharedMaterial is not { } material) continue;
            var colour = Seen(material);
            var world = r.transform.localToWorldMatrix;
            var points = mesh.vertices.Select(v => Flat(Vector3.Transform(v, world))).ToArray();
            var tris = mesh.triangles;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector2 a = points[tris[i]], b = points[tris[i + 1]], c = points[tris[i + 2]];
                // The sides of a flat box lie edge-on from above.
                if (MathF.Abs(Cross(b - a, c - a)) < 1e-6f) continue;
                patches.Add(new Patch([a, b, c], colour));
            }
        }
        return patches.ToArray();
    }

    /// <summary>The colour a material shows: a floor-like material tints its main colour with its gradient's start.</summary>
    public static Color Seen(Material m)
    {
        var c = m.color;
        if (m.shader != MaterialShader.Gradient) return c;
        var g = m.GetColor("_Color1");
        return new Color(c.r * g.r, c.g * g.g, c.b * g.b, c.a * g.a);
    }

    private static Color SlotColour(Material[] materials, int slot) =>
        (uint)slot < (uint)materials.Length ? Seen(materials[slot]) : Color.gray;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float Extent(Vector2[][] polygons, Vector2 centre) =>
        polygons.SelectMany(p => p).Select(v => Vector2.Distance(v, centre)).DefaultIfEmpty(0).Max();

    /// <summary>The convex hull, counter-clockwise (monotone chain); fewer than three points when the points lie on a line.</summary>
    public static Vector2[] Hull(IEnumerable<Vector2> points)
    {
        var p = points.Where(v => float.IsFinite(v.X) && float.IsFinite(v.Y)).Distinct()
            .OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        if (p.Length < 3) return p;
        var hull = new Vector2[2 * p.Length];
        int k = 0;
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 1] - hull[k - 2], p[i] - hull[k - 2]) <= 1e-9f) k--;
            hull[k++] = p[i];
        }
        for (int i = p.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 1] - hull[k - 2], p[i] - hull[k - 2]) <= 1e-9f) k--;
            hull[k++] = p[i];
        }
        return hull[..(k - 1)];
    }
}
