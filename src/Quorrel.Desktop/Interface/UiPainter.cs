using System.Numerics;
using Quorrel.Desktop.Rendering;
using Quorrel.Engine;
using Raylib_cs;
using EColor = Quorrel.Engine.Color;
using RColor = Raylib_cs.Color;
using Image = Quorrel.Engine.Image;

namespace Quorrel.Desktop;

/// <summary>
/// Draws the interface over the scene: world texts first (they belong to the field), then the canvases' draw
/// list (images, texts, input carets) in the interface's order, then this frame's immediate-mode labels on top.
/// What is visible and in which order is the interface model's decision; this only turns it into pixels.
/// </summary>
public sealed class UiPainter(TextPainter text) : IOverlayPainter, IDisposable
{
    private const int CacheLimit = 512;
    private readonly Dictionary<LayoutKey, TextLayout> _layouts = new();

    /// <summary>The game's font, among the assets.</summary>
    public const string FontAsset = "fonts/QuorrelSans-Bold.otf";

    public TextPainter Text { get; } = text;

    /// <summary>A painter with the game's font from the engine's assets; a missing font is logged and drawn with a fallback.</summary>
    public static UiPainter WithGameFont(Runtime engine) =>
        new(new TextPainter(engine.resources.FindFile(FontAsset) ?? Path.Combine(engine.resources.Root, FontAsset), m => engine.log.Error(m)));

    /// <summary>Frees the font's textures; the window's renderer calls it for the painters it owns.</summary>
    public void Dispose()
    {
        _layouts.Clear();
        Text.Dispose();
    }

    public void Paint(Runtime engine)
    {
        int screenHeight = engine.screen.height;
        foreach (var w in engine.ui.BuildWorldTextList()) DrawWorldText(w, screenHeight);
        foreach (var item in engine.ui.BuildDrawList())
        {
            var rect = ToRaylib(item.screenRect, screenHeight);
            switch (item.graphic)
            {
                case Image img: DrawImage(img, rect, item.color, item.scale); break;
                case Text t: DrawText(t, rect, item.color, item.scale, item.caret); break;
            }
        }
        if (engine.ui.KeyFocusOutline() is { } focus) DrawKeyFocus(focus.rect, focus.radius, screenHeight);
        foreach (var label in engine.ui.guiLabels) DrawLabel(label, screenHeight);
    }

    /// <summary>
    /// The key focus: a white ring around the control with a dark ring outside it, so that it shows on light
    /// and dark controls alike; it scales with the screen as the interface does.
    /// </summary>
    private static void DrawKeyFocus(Rect screenRect, float radius, int screenHeight)
    {
        float unit = MathF.Max(2f, screenHeight / 320f);
        var inner = ToRaylib(screenRect, screenHeight);
        Ring(Grow(inner, unit), radius + unit, unit * 1.6f, new RColor(255, 255, 255, 255));
        Ring(Grow(inner, unit * 2.6f), radius + unit * 2.6f, unit, new RColor(16, 18, 32, 220));
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static void Ring(Rectangle r, float radius, float thickness, RColor c)
    {
        float shortSide = MathF.Min(r.Width, r.Height);
        float roundness = shortSide > 0 ? Math.Clamp(2 * radius / shortSide, 0, 1) : 0;
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, RoundSegments(radius), thickness, c);
    }

    /// <summary>Screen pixels with the origin at the bottom left to a window rectangle with the origin at the top left.</summary>
    public static Rectangle ToRaylib(Rect r, int screenHeight) => new(r.x, screenHeight - r.y - r.height, r.width, r.height);

    public static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    public static (HAlign h, VAlign v) Align(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (HAlign.Left, VAlign.Top),
        TextAnchor.UpperCenter => (HAlign.Center, VAlign.Top),
        TextAnchor.UpperRight => (HAlign.Right, VAlign.Top),
        TextAnchor.MiddleLeft => (HAlign.Left, VAlign.Middle),
        TextAnchor.MiddleCenter => (HAlign.Center, VAlign.Middle),
        TextAnchor.MiddleRight => (HAlign.Right, VAlign.Middle),
        TextAnchor.LowerLeft => (HAlign.Left, VAlign.Bottom),
        TextAnchor.LowerCenter => (HAlign.Center, VAlign.Bottom),
        _ => (HAlign.Right, VAlign.Bottom),
    };

    // Images.

    private static void DrawImage(Image img, Rectangle r, EColor color, float scale)
    {
        var c = ToRaylib(color);
        float radius = MathF.Min(img.cornerRadius * scale, MathF.Min(r.Width, r.Height) / 2);
        var outline = OutlinePoints(img, r);
        if (img.type == ImageType.Filled && img.fillAmount < 1)
        {
            if (img.fillMethod == FillMethod.Radial360)
            {
                if (outline == null) { DrawRadial(img, r, radius, c); return; }
            }
            else
            {
                var part = FillPart(img, r);
                Raylib.BeginScissorMode((int)MathF.Floor(part.X), (int)MathF.Floor(part.Y), (int)MathF.Ceiling(part.Width), (int)MathF.Ceiling(part.Height));
                DrawShape(r, radius, outline, c);
                Raylib.EndScissorMode();
                return;
            }
        }
        DrawShape(r, radius, outline, c);
    }

    /// <summary>An image's outline in window pixels (y down), or null when it draws its rectangle.</summary>
    public static Vector2[]? OutlinePoints(Image img, Rectangle r)
    {
        if (img.outline is not { Count: >= 3 } o) return null;
        var points = new Vector2[o.Count];
        for (int i = 0; i < o.Count; i++) points[i] = new Vector2(r.X + o[i].X * r.Width, r.Y + (1 - o[i].Y) * r.Height);
        return points;
    }

    /// <summary>A fan of triangles from the mean of the corners, each turned counter-clockwise on screen as Raylib draws them.</summary>
    private static void DrawOutline(Vector2[] points, RColor c)
    {
        var centre = Vector2.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Length;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            float cross = (a.X - centre.X) * (b.Y - centre.Y) - (a.Y - centre.Y) * (b.X - centre.X);
            if (cross < 0) Raylib.DrawTriangle(centre, a, b, c);
            else if (cross > 0) Raylib.DrawTriangle(centre, b, a, c);
        }
    }

    /// <summary>The filled part of a bar: from the left (origin 0) or the right, from the bottom (origin 0) or the top.</summary>
    public static Rectangle FillPart(Image img, Rectangle r)
    {
        float f = img.fillAmount;
        if (img.fillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * f;
            return img.fillOrigin == 1 ? new Rectangle(r.X + r.Width - w, r.Y, w, r.Height) : new Rectangle(r.X, r.Y, w, r.Height);
        }
        float h = r.Height * f;
        return img.fillOrigin == 1 ? new Rectangle(r.X, r.Y, r.Width, h) : new Rectangle(r.X, r.Y + r.Height - h, r.Width, h);
    }

    private static void DrawShape(Rectangle r, float radius, Vector2[]? outline, RColor c)
    {
        if (outline != null) { DrawOutline(outline, c); return; }
        if (radius < 0.75f) { Raylib.DrawRectangleRec(r, c); return; }
        float shortSide = MathF.Min(r.Width, r.Height);
        Raylib.DrawRectangleRounded(r, Math.Clamp(2 * radius / shortSide, 0, 1), RoundSegments(radius), c);
    }

    private static int RoundSegments(float radius) => Math.Clamp((int)(radius / 2), 6, 32);

    /// <summary>
    /// A pie from the origin side (0 bottom, 1 right, 2 top, 3 left), clockwise or not. A round image is a circle
    /// sector; any other is a sector of its circumscribed circle cut to its rectangle.
    /// </summary>
    private static void DrawRadial(Image img, Rectangle r, float radius, RColor c)
    {
        if (img.fillAmount <= 0) return;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float start = img.fillOrigin switch { 1 => 0f, 2 => -90f, 3 => 180f, _ => 90f };
        float sweep = 360f * img.fillAmount;
        // Raylib's angles turn clockwise on screen, since y grows downward.
        float from = img.fillClockwise ? start : start - sweep, to = img.fillClockwise ? start + sweep : start;
        bool round = radius >= MathF.Min(r.Width, r.Height) / 2 - 0.5f && MathF.Abs(r.Width - r.Height) < 1;
        int segments = Math.Clamp((int)(sweep / 4), 8, 90);
        if (round)
        {
            Raylib.DrawCircleSector(centre, r.Width / 2, from, to, segments, c);
            return;
        }
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        Raylib.DrawCircleSector(centre, MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2 + 1, from, to, segments, c);
        Raylib.EndScissorMode();
    }

    // Texts.

    private void DrawText(Text t, Rectangle r, EColor color, float scale, int caret)
    {
        var layout = LayoutOf(t.GetRuns(), scale, t.wrap ? r.Width : 0, t.lineSpacing);
        var (h, v) = Align(t.alignment);
        var c = ToRaylib(color);
        Text.Draw(layout, r, h, v, c);
        if (t.bold) Text.Draw(layout, r with { X = r.X + MathF.Max(1, scale) }, h, v, c);
        if (caret >= 0)
        {
            var at = Text.CaretPosition(layout, Math.Min(caret, layout.Length), r, h, v);
            float height = at.Height > 0 ? at.Height : t.fontSize * scale;
            Raylib.DrawRectangleRec(new Rectangle(at.X, at.Y, MathF.Max(2, 3 * scale), height), c);
        }
    }

    private void DrawWorldText(WorldTextDrawItem w, int screenHeight)
    {
        var layout = LayoutOf(w.text.GetRuns(), w.fontSize / w.text.fontSize, 0, 1);
        var (h, v) = Align(w.text.anchor);
        Text.Draw(layout, new Rectangle(w.screenPosition.X, screenHeight - w.screenPosition.Y, 0, 0), h, v, ToRaylib(w.color));
    }

    private void DrawLabel(GuiLabel l, int screenHeight)
    {
        int size = l.fontSize > 0 ? l.fontSize : Math.Max(12, screenHeight / 60);
        var layout = LayoutOf([new RichTextRun(l.text, size)], 1, l.position.width, 1);
        var (h, v) = Align(l.alignment);
        Text.Draw(layout, new Rectangle(l.position.x, l.position.y, l.position.width, l.position.height), h, v, ToRaylib(l.textColor));
    }

    /// <summary>Layouts are kept while their text and size stay the same, so a still interface lays out nothing per frame.</summary>
    private TextLayout LayoutOf(IReadOnlyList<RichTextRun> runs, float scale, float maxWidth, float lineSpacing)
    {
        var key = new LayoutKey(Concat(runs), runs.Count == 1 ? runs[0].size : Hash(runs), scale, MathF.Round(maxWidth), lineSpacing);
        if (_layouts.TryGetValue(key, out var layout)) return layout;
        if (_layouts.Count >= CacheLimit) _layouts.Clear();
        var spans = new TextSpan[runs.Count];
        for (int i = 0; i < runs.Count; i++) spans[i] = new TextSpan(runs[i].text, runs[i].size * scale);
        return _layouts[key] = Text.Layout(spans, maxWidth, lineSpacing);
    }

    private static string Concat(IReadOnlyList<RichTextRun> runs) =>
        runs.Count == 1 ? runs[0].text : string.Join("\u0001", runs.Select(r => r.text));

    private static int Hash(IReadOnlyList<RichTextRun> runs)
    {
        var h = new HashCode();
        foreach (var r in runs) h.Add(r.size);
        return h.ToHashCode();
    }

    private readonly record struct LayoutKey(string text, int sizes, float scale, float maxWidth, float lineSpacing);
}
