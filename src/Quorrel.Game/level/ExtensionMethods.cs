using System.Globalization;
using System.Text.RegularExpressions;
using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// Stateless helpers the game calls on text, numbers and scene objects. The conversions are strict: a text that
/// is not a valid value raises an <see cref="ArgumentException"/> quoting the text and the caller's description
/// of where it came from, never a silent default. Only the empty text reads as 0.
/// </summary>
public static partial class ExtensionMethods
{
    /// <summary>
    /// A whole number in decimal: optional white space, an optional "+" or "-", digits 0 to 9, optional white
    /// space, within 32 bits. The empty text is 0.
    /// </summary>
    public static int ToInt(this string s, string crashInfo)
    {
        if (s.Length == 0) return 0;
        return TryParseDecimalInt(s, out int value) ? value : throw StringConversionError(s, crashInfo);
    }

    /// <summary>The character's Unicode numeric value (digits of any script, numerals, fractions), truncated toward zero.</summary>
    public static int ToInt(this char c, string crashInfo)
    {
        double value = char.GetNumericValue(c);
        // -1 is the "no numeric value" answer; no character has -1 as its real value.
        if (value == -1) throw new ArgumentException($"Invalid conversion: char ('{c}') to int ({crashInfo})");
        return (int)value;
    }

    /// <summary>
    /// The character at <paramref name="index"/> of <paramref name="s"/>, read as <see cref="ToInt(char, string)"/>
    /// reads it. A character written as two UTF-16 units has no numeric value of its own: its report quotes the
    /// whole character, not half of it.
    /// </summary>
    public static int CharToInt(string s, int index, string crashInfo)
    {
        char c = s[index];
        if (!char.IsSurrogate(c)) return c.ToInt(crashInfo);
        string whole = char.IsSurrogatePair(s, index) ? s.Substring(index, 2)
            : index > 0 && char.IsSurrogatePair(s, index - 1) ? s.Substring(index - 1, 2)
            : c.ToString();
        throw new ArgumentException($"Invalid conversion: char ('{whole}') to int ({crashInfo})");
    }

    /// <summary>
    /// A decimal number with "." as decimal separator whatever the machine's culture, so that level texts read the
    /// same everywhere: optional sign, digits, fraction, exponent, and "," between groups of three digits in the
    /// integral part. The empty text is 0. Values that do not fit a finite float are rejected.
    /// </summary>
    public static float ToFloat(this string s, string crashInfo)
    {
        if (s.Length == 0) return 0f;
        string text = s.Trim();
        if (!DecimalNumber().IsMatch(text)) throw StringConversionError(s, crashInfo);
        float value = float.Parse(text.Replace(",", "", StringComparison.Ordinal),
            NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture);
        return float.IsFinite(value) ? value : throw StringConversionError(s, crashInfo);
    }

    /// <summary>"#" and 3, 4, 6 or 8 hexadecimal digits (the "#" may be left out), or a known colour name.</summary>
    public static Color ToColor(this string s)
    {
        if (Color.TryParseHtml(s, out var color) || Color.TryParseHtml("#" + s, out color)) return color;
        throw new ArgumentException($"Invalid conversion: string (\"{s}\") to color");
    }

    /// <summary>
    /// Trims the text, cuts it at every separator and trims every piece. Empty pieces are kept: n separators
    /// give n + 1 pieces, and a blank text gives one empty piece.
    /// </summary>
    public static string[] TrimSplit(this string s, char separator)
    {
        string[] pieces = s.Trim().Split(separator);
        for (int i = 0; i < pieces.Length; i++) pieces[i] = pieces[i].Trim();
        return pieces;
    }

    /// <summary>The text with its first character in upper case by the current culture's rules.</summary>
    public static string UppercaseFirstLetter(this string s) =>
        s.Length == 0 ? s : char.ToUpper(s[0], CultureInfo.CurrentCulture) + s[1..];

    /// <summary>Whether min ≤ value ≤ max, each bound with a relative tolerance of one millionth.</summary>
    public static bool IsBetween(this float value, float min, float max) =>
        (value > min || Mathf.Approximately(value, min)) && (value < max || Mathf.Approximately(value, max));

    /// <summary>input to the power, wrapping around in 32 bits; 1 for a power of 0 or less.</summary>
    public static int ToPowerOf(this int input, int power)
    {
        // Squaring gives the same wrapped product as repeated multiplication, without a billion steps for large powers.
        int result = 1, factor = input;
        for (int p = power; p > 0; p >>= 1)
        {
            if ((p & 1) != 0) result = unchecked(result * factor);
            factor = unchecked(factor * factor);
        }
        return result;
    }

    /// <summary>
    /// <see cref="ToInt(string, string)"/> without its report: false where that would raise. Lets a hot loop
    /// build its description only for the text that fails.
    /// </summary>
    internal static bool TryToInt(ReadOnlySpan<char> s, out int value)
    {
        if (s.Length == 0) { value = 0; return true; }
        return TryParseDecimalInt(s, out value);
    }

    private static ArgumentException StringConversionError(string s, string crashInfo) =>
        new($"Invalid conversion: string (\"{s}\") to int ({crashInfo})");

    private static bool TryParseDecimalInt(ReadOnlySpan<char> s, out int value)
    {
        value = 0;
        int i = 0, end = s.Length;
        while (i < end && char.IsWhiteSpace(s[i])) i++;
        while (end > i && char.IsWhiteSpace(s[end - 1])) end--;
        bool negative = false;
        if (i < end && s[i] is '+' or '-') negative = s[i++] == '-';
        if (i == end) return false;
        long magnitude = 0;
        for (; i < end; i++)
        {
            char c = s[i];
            if (c is < '0' or > '9') return false;
            magnitude = magnitude * 10 + (c - '0');
            if (magnitude > 1L + int.MaxValue) return false;
        }
        long signed = negative ? -magnitude : magnitude;
        if (signed > int.MaxValue) return false;
        value = (int)signed;
        return true;
    }

    // Group separators only between groups of three, so that "1,5" written with a decimal comma is an error
    // instead of fifteen.
    [GeneratedRegex(@"^[+-]?(?:(?:[0-9]{1,3}(?:,[0-9]{3})+|[0-9]+)(?:\.[0-9]*)?|\.[0-9]+)(?:[eE][+-]?[0-9]+)?$", RegexOptions.CultureInvariant)]
    private static partial Regex DecimalNumber();
}
