using System.Globalization;
using System.Text;

namespace Quorrel.Engine;

/// <summary>
/// Makes any text safe for one log line: what a terminal or an encoder would act on is written as an escape
/// (<c>\u001B</c>), so that text from a level, a peer or a request can neither throw in the log's encoder (half of
/// a surrogate pair) nor move the cursor, rewrite a line or fake one (controls, bidirectional overrides).
/// </summary>
public static class LogText
{
    /// <summary>
    /// The text with every control character but tab and line feed, every lone surrogate and every character that
    /// reorders or breaks lines written as <c>\uXXXX</c>; a backslash stays as it is. Returns the same instance
    /// when nothing needs escaping.
    /// </summary>
    public static string Escape(string text) => Escape(text, keepLayout: true);

    /// <summary>
    /// As <see cref="Escape(string)"/>; with <paramref name="keepLayout"/> false, tabs and line feeds are escaped too,
    /// so that a peer's text stays on its one line.
    /// </summary>
    public static string Escape(string text, bool keepLayout)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text, i, keepLayout)) i = Next(text, i);
        if (i == text.Length) return text;

        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        while (i < text.Length)
        {
            if (NeedsEscape(text, i, keepLayout))
            {
                sb.Append("\\u").Append(((int)text[i]).ToString("X4", CultureInfo.InvariantCulture));
                i++;
            }
            else
            {
                int next = Next(text, i);
                sb.Append(text, i, next - i);
                i = next;
            }
        }
        return sb.ToString();
    }

    // A surrogate pair moves on by two units; everything else by one.
    private static int Next(string s, int i) => char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1;

    private static bool NeedsEscape(string s, int i, bool keepLayout)
    {
        char c = s[i];
        if (c < ' ')
        {
            if (c is '\t' or '\n') return !keepLayout;
            // The line end of Windows stays a line end.
            if (c == '\r') return !(keepLayout && i + 1 < s.Length && s[i + 1] == '\n');
            return true;
        }
        if (c < '\u007F') return false;
        if (c <= '\u009F') return true;
        if (char.IsHighSurrogate(c)) return !(i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]));
        if (char.IsLowSurrogate(c)) return true; // the second half of a pair is stepped over with its first
        return c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\u061C' or '\u200E' or '\u200F';
    }
}
