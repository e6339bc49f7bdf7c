namespace Quorrel.Desktop;

/// <summary>
/// Where a line may wrap: between two characters when either is CJK, and after a run of spaces; never before
/// closing punctuation (，。？！）》… and their ASCII forms) nor after opening punctuation (（《“…), even at a
/// space. A space never starts a wrapped line: spaces stay at the end of the line they follow.
/// </summary>
public static class LineBreaking
{
    // Characters that may not start a line: closing brackets and quotes, stops, commas, marks that
    // belong to what precedes them. ASCII quotes are left out: they open as often as they close.
    private const string NoStartChars =
        "!%),.:;?]}¢°·›℃∶、。〃々〆〉》」』】〕〗〙〛〞〟〻" +
        "ぁぃぅぇぉっゃゅょゎゕゖゝゞァィゥェォッャュョヮヵヶ・ーヽヾ" +
        "！％），．：；？］｝～｠｣､･" +
        "’”‥…‐–—‼⁇⁈⁉";

    // Characters that may not end a line: opening brackets and quotes, and signs that lead a number.
    private const string NoEndChars = "([{£¥‘“‹〈《「『【〔〖〘〚〝（［｛｟｢￡￥";

    private static readonly HashSet<int> NoStartSet = [.. NoStartChars.Select(c => (int)c)];
    private static readonly HashSet<int> NoEndSet = [.. NoEndChars.Select(c => (int)c)];

    public static bool IsSpace(int c) => c is ' ' or '\t';

    public static bool IsNewline(int c) => c == '\n';

    public static bool IsClosing(int c) => NoStartSet.Contains(c);

    public static bool IsOpening(int c) => NoEndSet.Contains(c);

    /// <summary>Ideographs, kana, hangul, bopomofo, CJK symbols and the full-width forms: each one is a word of its own.</summary>
    public static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x2FFF       // radicals, ideographic description
        or >= 0x3000 and <= 0x30FF         // CJK symbols and punctuation, kana
        or >= 0x3100 and <= 0x31FF         // bopomofo, hangul compatibility jamo, kanbun, strokes
        or >= 0x3200 and <= 0x4DBF         // enclosed, compatibility, extension A
        or >= 0x4E00 and <= 0x9FFF         // unified ideographs
        or >= 0xAC00 and <= 0xD7AF         // hangul syllables
        or >= 0xF900 and <= 0xFAFF         // compatibility ideographs
        or >= 0xFE30 and <= 0xFE4F         // vertical and compatibility forms
        or >= 0xFF00 and <= 0xFFEF         // full-width and half-width forms
        or >= 0x20000 and <= 0x3FFFF;      // supplementary ideographic planes

    /// <summary>Whether a line may wrap between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (IsSpace(after) || IsClosing(after)) return false;
        if (IsSpace(before)) return true;
        if (IsOpening(before)) return false;
        return IsCjk(before) || IsCjk(after);
    }
}
