using System.Globalization;

namespace Quorrel.Engine;

/// <summary>A stretch of text drawn at one font size.</summary>
public readonly record struct RichTextRun(string text, int size);

/// <summary>
/// The size markup of interface texts: <c>&lt;size=N&gt;</c> (N a whole number from 1 to 1000, no spaces, lower
/// case) starts a part at size N, <c>&lt;/size&gt;</c> ends the innermost one. Anything else that looks like a tag is
/// text: unknown or malformed tags, and a <c>&lt;/size&gt;</c> with no open size. A size left open runs to the end.
/// </summary>
public static class RichText
{
    private const string Close = "</size>";
    private const string OpenPrefix = "<size=";

    /// <summary>
    /// The runs of the text, in order, without empty runs; neighbouring runs of the same size are joined.
    /// Line breaks stay inside the runs. An empty text has no runs.
    /// </summary>
    public static IReadOnlyList<RichTextRun> Parse(string text, int baseSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        var runs = new List<RichTextRun>();
        var sizes = new Stack<int>();
        var current = new System.Text.StringBuilder();
        int size = baseSize;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0 && sizes.Count > 0)
                {
                    Flush();
                    size = sizes.Pop();
                    i += Close.Length;
                    continue;
                }
                if (TryOpen(text, i, out int n, out int end))
                {
                    Flush();
                    sizes.Push(size);
                    size = n;
                    i = end;
                    continue;
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (current.Length == 0) return;
            string s = current.ToString();
            current.Clear();
            if (runs.Count > 0 && runs[^1].size == size) runs[^1] = new RichTextRun(runs[^1].text + s, size);
            else runs.Add(new RichTextRun(s, size));
        }
    }

    /// <summary>The runs of a text with or without markup: without, the whole text is one run.</summary>
    public static IReadOnlyList<RichTextRun> Runs(string text, int baseSize, bool richText) =>
        richText ? Parse(text, baseSize)
        : text.Length == 0 ? Array.Empty<RichTextRun>() : new[] { new RichTextRun(text, baseSize) };

    private static bool TryOpen(string text, int at, out int size, out int end)
    {
        size = 0;
        end = 0;
        if (string.CompareOrdinal(text, at, OpenPrefix, 0, OpenPrefix.Length) != 0) return false;
        int digits = at + OpenPrefix.Length, j = digits;
        while (j < text.Length && j - digits < 5 && text[j] is >= '0' and <= '9') j++;
        if (j == digits || j >= text.Length || text[j] != '>') return false;
        if (!int.TryParse(text.AsSpan(digits, j - digits), NumberStyles.None, CultureInfo.InvariantCulture, out size)) return false;
        if (size is < 1 or > 1000) return false;
        end = j + 1;
        return true;
    }
}
