using Quorrel.Desktop;

namespace Quorrel.Tests.Desktop;

/// <summary>
/// Round numbers instead of a font: a CJK character is one em wide, anything else half an em; a line is one
/// em high, 0.8 of it above the baseline. At size 10: 水 is 10 px, "a" 5 px.
/// </summary>
internal sealed class FixedMetrics : IGlyphMetrics
{
    public LineMetrics Line(int sizePx) => new(0.8f * sizePx, 0.2f * sizePx);

    public float Advance(int codepoint, int sizePx) => LineBreaking.IsCjk(codepoint) ? sizePx : sizePx / 2f;

    public static TextLayout Layout(string text, float maxWidth = 0, float size = 10, float lineSpacing = 1) =>
        TextLayout.Build(new FixedMetrics(), [new TextSpan(text, size)], maxWidth, lineSpacing);

    /// <summary>The lines as text joined by '|', line breaks left out: "ab|cd".</summary>
    public static string Lines(TextLayout layout) =>
        string.Join("|", layout.Lines.Select(l =>
            string.Concat(l.Glyphs.Where(g => g.Codepoint != '\n').Select(g => char.ConvertFromUtf32(g.Codepoint)))));
}

/// <summary>Files of the repository that tests read: the committed font and the texts it must cover.</summary>
internal static class RepoFiles
{
    public static string Root { get; } = FindRoot();

    public static string FontPath => Path.Combine(Root, "assets", "fonts", "QuorrelSans-Bold.otf");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quorrel.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (with Quorrel.sln) is not above the test binaries");
    }
}
