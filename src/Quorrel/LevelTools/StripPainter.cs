using System.Numerics;
using Raylib_cs;
using EColor = Quorrel.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Quorrel;

/// <summary>
/// Paints a <see cref="LevelPicture"/> as one strip, the start at the bottom and the finish at the top, with
/// Raylib's image functions: they run on the CPU, so pictures need no window. The strip is drawn a few times
/// larger and scaled down, which smooths the edges that the image functions leave hard.
/// </summary>
public static class StripPainter
{
    /// <summary>Pixels of the drawing at most, oversampling included; a larger strip is drawn with less of it.</summary>
    private const long MaxDrawnPixels = 32L * 1024 * 1024;

    private static readonly EColor White = new(1, 1, 1);
    private static readonly EColor Accent = new(1f, 0.82f, 0.4f);
    private static readonly EColor Failure = new(1f, 0.09f, 0.27f);
    private static readonly EColor Stone = new(0.66f, 0.69f, 0.71f);

    /// <summary>The size in pixels of the strip of <paramref name="picture"/> at <paramref name="scale"/> pixels a unit.</summary>
    public static (int Width, int Height) Size(LevelPicture picture, double scale) =>
        (Math.Max(1, (int)Math.Round(picture.Width * scale)), Math.Max(1, (int)Math.Round(picture.Height * scale)));

    /// <summary>
    /// The strip as a new image (the caller unloads it). With <paramref name="lettering"/> the row numbers stand in
    /// the gutter and the level's name beyond the finish, where there is room for them.
    /// </summary>
    public static Image Paint(LevelPicture picture, double scale, Lettering? lettering)
    {
        var (width, height) = Size(picture, scale);
        int k = 3;
        while (k > 1 && (long)width * height * k * k > MaxDrawnPixels) k--;
        var canvas = new Canvas(picture, (float)scale, k);
        try
        {
            DrawField(canvas, picture);
            DrawPieces(canvas, picture);
            DrawBall(canvas, picture);
            DrawStop(canvas, picture);
            var image = canvas.image;
            if (k > 1) Raylib.ImageResize(ref image, width, height);
            canvas.image = image;
            if (lettering is { Available: true }) Label(ref image, picture, (float)scale, lettering);
            return image;
        }
        catch
        {
            Raylib.UnloadImage(canvas.image);
            throw;
        }
    }

    private static void DrawField(Canvas c, LevelPicture p)
    {
        var floor = p.Floor;
        float half = p.FieldHalfWidth;
        c.Rect(-half, p.Bottom, half, p.Top, floor);

        if (p.Lanes.Length > 0)
        {
            float step = p.Step;
            // Every other lane a shade lighter, as the game's floor has them, and a faint line between lanes.
            foreach (float x in p.Lanes)
            {
                if (MathF.Abs(MathF.Round(x / step)) % 2 != 0) continue;
                float x0 = MathF.Max(-half, x - step / 2), x1 = MathF.Min(half, x + step / 2);
                if (x1 > x0) c.Rect(x0, p.Bottom, x1, p.Top, Mix(floor, White, 0.035f));
            }
            float top = p.FinishY ?? p.Top;
            for (int i = 0; i <= p.Lanes.Length; i++)
            {
                float x = i < p.Lanes.Length ? p.Lanes[i] - step / 2 : p.Lanes[^1] + step / 2;
                bool onFloor = MathF.Abs(x) <= half + 1e-3f;
                c.Line(new(x, p.Bottom), new(x, top), c.Px(1), Mix(onFloor ? floor : p.Background, White, onFloor ? 0.07f : 0.1f));
            }
            // Every tenth line of the text, so that a report's line can be found.
            foreach (var (line, y) in p.Rows)
            {
                if (line % 10 != 0) continue;
                c.Line(new(-half, y), new(half, y), c.Px(1), Mix(floor, White, 0.05f));
                c.Line(new(-half - 0.28f, y), new(-half, y), c.Px(1.5f), Mix(p.Background, White, 0.45f));
            }
        }

        foreach (var patch in p.Finish) c.Fill(patch.Polygon, patch.Colour);

        foreach (var gate in p.Gates)
        {
            // The band takes the friends' colour on each side: the ball leaves it in the colour beyond.
            const float band = 0.28f;
            c.Rect(-half, gate.Y, half, gate.Y + band, Mix(floor, gate.Beyond, 0.5f));
            c.Rect(-half, gate.Y - band, half, gate.Y, Mix(floor, gate.Before, 0.5f));
            c.Line(new(-half, gate.Y), new(half, gate.Y), MathF.Max(c.Px(1.5f), c.Units(0.06f)), Mix(floor, White, 0.9f));
        }
    }

    private static void DrawPieces(Canvas c, LevelPicture p)
    {
        var floor = p.Floor;
        float thin = MathF.Max(c.Px(1), c.Units(0.035f)) / c.scale;

        foreach (var hole in p.Pieces.Where(x => x.Kind == LevelPicture.PieceKind.Hole))
        {
            foreach (var polygon in hole.Polygons) c.Fill(Dilate(polygon, 1.6f * thin), Mix(floor, White, 0.2f));
            foreach (var polygon in hole.Polygons) c.Fill(polygon, Darker(hole.Fill, floor));
        }

        // Shadows first, so that no piece's shadow falls on another piece.
        var shadow = Mix(floor, new EColor(0, 0, 0), 0.55f);
        var offset = new Vector2(0.06f, -0.07f);
        foreach (var piece in p.Pieces.Where(x => x.Kind is LevelPicture.PieceKind.Obstacle or LevelPicture.PieceKind.SmallPiece))
            foreach (var polygon in piece.Polygons) c.Fill(polygon.Select(v => v + offset).ToArray(), shadow);

        foreach (var piece in p.Pieces)
        {
            switch (piece.Kind)
            {
                case LevelPicture.PieceKind.Glass:
                {
                    var glass = piece.Fill with { a = 1 };
                    foreach (var polygon in piece.Polygons) c.Fill(Dilate(polygon, thin), Mix(glass, White, 0.6f));
                    foreach (var polygon in piece.Polygons) c.Fill(polygon, Mix(floor, glass, 0.68f));
                    break;
                }
                case LevelPicture.PieceKind.SmallPiece:
                {
                    // A square as wide as the piece, and never too small to see.
                    float r = MathF.Max(piece.Radius * 0.75f, MathF.Max(0.07f, c.Px(1.5f) / c.scale));
                    var square = Square(piece.Centre, r);
                    c.Fill(Dilate(square, thin), Mix(Stone, new EColor(0, 0, 0), 0.45f));
                    c.Fill(square, Stone);
                    break;
                }
                case LevelPicture.PieceKind.Obstacle:
                {
                    var fill = piece.Fill with { a = 1 };
                    // A fixed piece wears a heavy dark rim and a pin in its middle.
                    var rim = Mix(fill, new EColor(0, 0, 0), piece.Fixed ? 0.62f : 0.38f);
                    float border = piece.Fixed ? 2.6f * thin : thin;
                    foreach (var polygon in piece.Polygons) c.Fill(Dilate(polygon, border), rim);
                    foreach (var polygon in piece.Polygons) c.Fill(polygon, fill);
                    if (piece.Fixed) c.Disc(piece.Centre, MathF.Max(0.07f, c.Px(1.5f) / c.scale) + MathF.Min(piece.Radius, 1) * 0.08f, rim);
                    break;
                }
            }
        }

        foreach (var piece in p.Pieces)
            if (piece.Motion is { } motion) DrawMotion(c, piece, motion, floor);
    }

    private static void DrawMotion(Canvas c, LevelPicture.Piece piece, LevelPicture.Motion m, EColor floor)
    {
        float line = MathF.Max(c.Px(1.5f), c.Units(0.05f));
        float head = MathF.Max(c.Px(5), c.Units(0.2f)) / c.scale;
        var dark = Mix(floor, new EColor(0, 0, 0), 0.4f);
        // Each mark twice: a dark underlay a little wider, then the mark itself, so that it reads on white and on the floor.
        foreach (var (colour, widen) in new[] { (dark, c.Px(2)), (Accent, 0f) })
        {
            float w = line + widen;
            float h = head + widen / c.scale;
            switch (m.Kind)
            {
                case LevelPicture.MotionKind.Flight:
                    c.Line(m.Path[0], m.Path[1] - m.Direction * h * 0.5f, w, colour);
                    c.Fill(Arrowhead(m.Path[1], m.Direction, h), colour);
                    break;
                case LevelPicture.MotionKind.Swing:
                {
                    var along = Vector2.Normalize(m.Path[1] - m.Path[0]);
                    c.Line(m.Path[0] + along * h * 0.5f, m.Path[1] - along * h * 0.5f, w, colour);
                    c.Fill(Arrowhead(m.Path[1], along, h), colour);
                    c.Fill(Arrowhead(m.Path[0], -along, h), colour);
                    break;
                }
                case LevelPicture.MotionKind.Loop:
                case LevelPicture.MotionKind.FigureEight:
                    for (int i = 0; i < m.Path.Length; i++) c.Line(m.Path[i], m.Path[(i + 1) % m.Path.Length], w * 0.8f, colour);
                    c.Fill(Arrowhead(m.Path[0] + m.Direction * h, m.Direction, h), colour);
                    break;
            }
            if (m.Spin != 0 || m.Kind == LevelPicture.MotionKind.Spin)
            {
                // Three quarters of a ring round the piece, the arrow at its end turning the piece's way.
                float r = MathF.Max(piece.Radius * 0.75f, 0.25f) + 0.12f;
                int sign = m.Spin == 0 ? 1 : m.Spin;
                const int n = 27;
                float start = MathF.PI * 0.25f;
                Vector2 At(int i) => piece.Centre + r * Polar(start + sign * i * 1.5f * MathF.PI / n);
                for (int i = 0; i < n - 2; i++) c.Line(At(i), At(i + 1), w * 0.8f, colour);
                var end = At(n);
                var tangent = Vector2.Normalize(end - At(n - 1));
                c.Fill(Arrowhead(end, tangent, h * 0.85f), colour);
            }
        }
    }

    private static void DrawBall(Canvas c, LevelPicture p)
    {
        if (p.Ball is not var (centre, radius, colour)) return;
        c.Disc(centre, radius + 0.09f, Mix(p.Floor, White, 0.3f));
        c.Disc(centre, radius, colour with { a = 1 });
        c.Disc(centre + new Vector2(-0.11f, 0.11f), radius * 0.25f, Mix(colour with { a = 1 }, White, 0.45f));
    }

    private static void DrawStop(Canvas c, LevelPicture p)
    {
        if (p.Stopped is not { } stop) return;
        float step = p.Step > 0 ? p.Step : 1;
        // Below the row where the build stopped nothing was built: hatched, the row itself in a red band.
        float edge = stop.Y is { } y ? y - step / 2 : p.Top;
        float spacing = 0.55f, slope = 1f;
        for (float x = p.Left - p.Height; x < p.Right; x += spacing)
        {
            var a = new Vector2(x, p.Bottom);
            var b = new Vector2(x + (edge - p.Bottom) * slope, edge);
            c.Line(a, b, c.Px(1.5f), Mix(p.Floor, Failure, 0.45f), clipLeft: p.Left, clipRight: p.Right);
        }
        float bandHeight = stop.Y == null ? 0.3f : step;
        float top = stop.Y is { } row ? row + step / 2 : p.Top;
        float w = MathF.Max(c.Px(2), c.Units(0.07f));
        c.Rect(p.Left, top - w / c.scale, p.Right, top, Failure);
        c.Rect(p.Left, top - bandHeight, p.Right, top - bandHeight + w / c.scale, Failure);
        if (stop.LaneX is { } x0)
        {
            float h = step / 2;
            foreach (var (a, b) in new (Vector2, Vector2)[]
                     {
                         (new(x0 - h, top), new(x0 + h, top)), (new(x0 + h, top), new(x0 + h, top - step)),
                         (new(x0 + h, top - step), new(x0 - h, top - step)), (new(x0 - h, top - step), new(x0 - h, top)),
                     })
                c.Line(a, b, 2 * w, Failure);
        }
    }

    /// <summary>The row numbers in the gutter and the level's name beyond the finish, each where it fits.</summary>
    private static void Label(ref Image image, LevelPicture p, float scale, Lettering lettering)
    {
        int size = (int)Math.Clamp(scale * 0.42f, 9, 15);
        int lineHeight = lettering.LineHeight(size);
        float fieldLeft = (-p.FieldHalfWidth - 0.32f - p.Left) * scale;
        var muted = Colour(Mix(p.Background, White, 0.6f));
        foreach (var (line, y) in p.Rows)
        {
            if (line % 10 != 0) continue;
            string text = line.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int w = lettering.Width(text, size);
            int x = (int)MathF.Round(fieldLeft - w - 2);
            if (x < 1) break;
            lettering.Draw(ref image, text, x, (int)MathF.Round((p.Top - y) * scale - lineHeight / 2f), size, muted);
        }
        if (p.Stopped is { } stop)
        {
            string text = stop.Line switch
            {
                null => "the build stopped before the rows",
                0 => "the build stopped at the header",
                var l => $"the build stopped at line {l}",
            };
            float below = stop.Y is { } y ? y - p.Step / 2 : p.Top - 0.3f;
            int x = (int)MathF.Round((-p.FieldHalfWidth - p.Left) * scale) + 3;
            if (x + lettering.Width(text, size) <= image.Width)
                lettering.Draw(ref image, text, x, (int)MathF.Round((p.Top - below) * scale) + 3, size, Colour(Failure));
        }
        if (p.FinishY is { } finish)
        {
            string name = p.Name;
            float room = (p.Top - finish - 0.25f) * scale;
            int titleSize = (int)Math.Clamp(scale * 0.5f, 10, 18);
            int tw = lettering.Width(name, titleSize);
            if (room >= lettering.LineHeight(titleSize) && tw <= image.Width - 4)
                lettering.Draw(ref image, name, (image.Width - tw) / 2, (int)MathF.Round((room - lettering.LineHeight(titleSize)) / 2),
                    titleSize, Colour(Mix(p.Background, White, 0.85f)));
        }
    }

    private static Vector2[] Arrowhead(Vector2 tip, Vector2 direction, float size)
    {
        var side = new Vector2(-direction.Y, direction.X);
        var back = tip - direction * size;
        return [tip, back + side * size * 0.55f, back - side * size * 0.55f];
    }

    private static Vector2[] Square(Vector2 centre, float r) =>
        [centre + new Vector2(-r, -r), centre + new Vector2(r, -r), centre + new Vector2(r, r), centre + new Vector2(-r, r)];

    private static Vector2 Polar(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    /// <summary>A convex counter-clockwise polygon grown by <paramref name="d"/> on every side, its corners mitred.</summary>
    public static Vector2[] Dilate(Vector2[] polygon, float d)
    {
        int n = polygon.Length;
        var normals = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var e = polygon[(i + 1) % n] - polygon[i];
            float length = e.Length();
            normals[i] = length < 1e-9f ? Vector2.Zero : new Vector2(e.Y, -e.X) / length;
        }
        var grown = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var a = normals[(i + n - 1) % n];
            var b = normals[i];
            // A sharp corner would reach far out; past a point it is cut.
            float denominator = MathF.Max(1 + Vector2.Dot(a, b), 0.3f);
            grown[i] = polygon[i] + (a + b) * (d / denominator);
        }
        return grown;
    }

    /// <summary>Colour <paramref name="a"/> moved toward <paramref name="b"/> by <paramref name="t"/>, opaque.</summary>
    public static EColor Mix(EColor a, EColor b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);

    // An opening must read as darker than the floor round it, whatever the theme.
    private static EColor Darker(EColor hole, EColor floor) =>
        hole.r + hole.g + hole.b < floor.r + floor.g + floor.b ? hole with { a = 1 } : Mix(floor, new EColor(0, 0, 0), 0.7f);

    public static RColor Colour(EColor c) => Desktop.UiPainter.ToRaylib(c);

    /// <summary>The drawing, in world units: it maps the picture onto the oversampled image and fills shapes there.</summary>
    private sealed class Canvas
    {
        private readonly float _left, _top;
        public Image image;

        /// <summary>Pixels of the drawing a world unit.</summary>
        public readonly float scale;
        private readonly int _oversampling;

        public Canvas(LevelPicture p, float scale, int oversampling)
        {
            _oversampling = oversampling;
            this.scale = scale * oversampling;
            _left = p.Left;
            _top = p.Top;
            var (w, h) = Size(p, scale);
            image = Raylib.GenImageColor(w * oversampling, h * oversampling, Colour(p.Background));
        }

        /// <summary>Pixels of the drawing for <paramref name="pixels"/> of the finished strip.</summary>
        public float Px(float pixels) => pixels * _oversampling;

        /// <summary>Pixels of the drawing for a length in world units.</summary>
        public float Units(float units) => units * scale;

        private Vector2 At(Vector2 world) => new((world.X - _left) * scale, (_top - world.Y) * scale);

        public void Rect(float x0, float y0, float x1, float y1, EColor colour)
        {
            var a = At(new Vector2(x0, y1));
            var b = At(new Vector2(x1, y0));
            Raylib.ImageDrawRectangleRec(ref image, new Rectangle(MathF.Round(a.X), MathF.Round(a.Y), MathF.Round(b.X) - MathF.Round(a.X), MathF.Round(b.Y) - MathF.Round(a.Y)), Colour(colour));
        }

        public void Fill(Vector2[] polygon, EColor colour)
        {
            if (polygon.Length < 3) return;
            var points = new Vector2[polygon.Length];
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            for (int i = 0; i < polygon.Length; i++)
            {
                var v = At(polygon[i]);
                points[i] = new Vector2(MathF.Round(v.X), MathF.Round(v.Y));
                minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
                minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
            }
            if (maxX < 0 || maxY < 0 || minX >= image.Width || minY >= image.Height) return;
            Raylib.ImageDrawTriangleFan(ref image, points, Colour(colour));
        }

        public void Disc(Vector2 centre, float radius, EColor colour)
        {
            int n = Math.Clamp((int)(radius * scale), 12, 64);
            Fill(Enumerable.Range(0, n).Select(i => centre + radius * Polar(i * 2 * MathF.PI / n)).ToArray(), colour);
        }

        /// <summary>A stroke <paramref name="width"/> pixels of the drawing wide, with square ends; optionally cut to an x range.</summary>
        public void Line(Vector2 a, Vector2 b, float width, EColor colour, float clipLeft = float.MinValue, float clipRight = float.MaxValue)
        {
            if (!Clip(ref a, ref b, clipLeft, clipRight)) return;
            var d = b - a;
            float length = d.Length();
            if (length < 1e-6f) return;
            var side = new Vector2(-d.Y, d.X) / length * (width / scale / 2);
            var along = d / length * (width / scale / 2);
            Fill([a - along - side, b + along - side, b + along + side, a - along + side], colour);
        }

        private static bool Clip(ref Vector2 a, ref Vector2 b, float left, float right)
        {
            if (a.X > b.X) (a, b) = (b, a);
            if (b.X < left || a.X > right) return false;
            var d = b - a;
            if (a.X < left && d.X > 0) a += d * ((left - a.X) / d.X);
            if (b.X > right && d.X > 0) b -= d * ((b.X - right) / d.X);
            return true;
        }
    }
}
