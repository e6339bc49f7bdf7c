/*
 * Holds a colour as four floats and converts it to and from HTML-style text. The constructor does
 * not limit its arguments, so a component outside 0 to 1 stays as given until ToHtml clamps it.
 * TryParseHtml reads text that starts with "#" digit by digit through HexValue and looks up other
 * text in Names. ToHtml keeps 8 bits per channel, so its output parses back to the nearest 1/255
 * step, not always to the same floats.
 */
using System.Globalization;

namespace Quorrel.Engine;

/// <summary>A colour with red, green, blue and alpha as floats from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Without the clamp, t outside 0 to 1 would run past a or b.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>"#RRGGBBAA" in upper case.</summary>
    public string ToHtml()
    {
        // Clamping first keeps each channel at two hex digits; 0.5 becomes 127.5, which rounds to
        // 128 and prints as 80.
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return string.Create(CultureInfo.InvariantCulture, $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}");
    }

    /// <summary>
    /// Parses "#" followed by 3, 4, 6 or 8 hexadecimal digits (short forms double every digit; without alpha
    /// the colour is opaque) or one of a few common colour names. Returns false for anything else.
    /// </summary>
    public static bool TryParseHtml(string? s, out Color color)
    {
        // On failure the caller gets the default, transparent black.
        color = default;
        if (string.IsNullOrEmpty(s)) return false;
        if (s[0] != '#') return Names.TryGetValue(s, out color);
        var hex = s.AsSpan(1);
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        var d = new int[hex.Length];
        for (int i = 0; i < hex.Length; i++)
        {
            int v = HexValue(hex[i]);
            if (v < 0) return false;
            d[i] = v;
        }
        if (hex.Length <= 4)
        {
            // Multiplying by 17 doubles the digit: 8 gives 136, which is 0x88, and F gives 255.
            float C(int i) => (d[i] * 17) / 255f;
            color = new Color(C(0), C(1), C(2), hex.Length == 4 ? C(3) : 1f);
        }
        else
        {
            float C(int i) => (d[2 * i] * 16 + d[2 * i + 1]) / 255f;
            color = new Color(C(0), C(1), C(2), hex.Length == 8 ? C(3) : 1f);
        }
        return true;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Static fields initialise in textual order, so this table must stay below the colours it
    /// reuses; above them it would copy transparent black. Keys ignore case. The name "green" is
    /// half-bright here, while "lime" equals the green field.
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = red, ["cyan"] = new(0, 1, 1), ["blue"] = blue, ["darkblue"] = new(0, 0, 160 / 255f),
        ["lightblue"] = new(173 / 255f, 216 / 255f, 230 / 255f), ["purple"] = new(128 / 255f, 0, 128 / 255f),
        ["yellow"] = new(1, 1, 0), ["lime"] = new(0, 1, 0), ["fuchsia"] = new(1, 0, 1), ["white"] = white,
        ["silver"] = new(192 / 255f, 192 / 255f, 192 / 255f), ["grey"] = new(128 / 255f, 128 / 255f, 128 / 255f),
        ["black"] = black, ["orange"] = new(1, 165 / 255f, 0), ["brown"] = new(165 / 255f, 42 / 255f, 42 / 255f),
        ["maroon"] = new(128 / 255f, 0, 0), ["green"] = new(0, 128 / 255f, 0), ["olive"] = new(128 / 255f, 128 / 255f, 0),
        ["navy"] = new(0, 0, 128 / 255f), ["teal"] = new(0, 128 / 255f, 128 / 255f), ["aqua"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
    };

    public override string ToString() => ToHtml();
}
