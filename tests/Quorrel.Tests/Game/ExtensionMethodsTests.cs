/*
 * Pins down the extension methods that need no scene: conversions from text to numbers and
 * colours, splitting, capitalising, range checks and integer powers. Most tests are tables of
 * inputs with the exact result or the exact error message, so a change of wording in a message
 * breaks them too. Number parsing must ignore the current culture while capitalising must follow
 * it; the two tests for this replace the thread's culture and put it back in a finally block.
 */
using System.Globalization;
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel.Tests.Game;

public class ExtensionMethodsTests
{
    /// <summary>
    /// Describes where a value came from and is repeated in brackets in error messages. The numbers
    /// inside it must not affect the conversion.
    /// </summary>
    private const string SpeedCell = "speed of L: 3 C: 12 in CSV: 700";

    /// <summary>
    /// An empty text reads as 0, whereas a text of only white space is rejected in the next test.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+3", 3)]
    [InlineData("\t12\r\n", 12)]
    [InlineData("007", 7)]
    [InlineData("-0", 0)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    public void ToInt_reads_strict_decimal_integers(string s, int expected) =>
        Assert.Equal(expected, s.ToInt(SpeedCell));

    /// <summary>
    /// Includes the first values past each end of the int range. The trailing null character needs
    /// its own case because the .NET number parsers accept it.
    /// </summary>
    [Theory]
    [InlineData("3.0")]
    [InlineData("1e3")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("99999999999999999999999")]
    [InlineData(" ")]
    [InlineData("+")]
    [InlineData("-")]
    [InlineData("+-3")]
    [InlineData("4 2")]
    [InlineData("1,000")]
    [InlineData("(3)")]
    [InlineData("3-")]
    [InlineData("3\0")]
    [InlineData("0x10")]
    [InlineData("\u0663")]        // Arabic-Indic digit three
    [InlineData("\u22127")]       // minus sign, not hyphen-minus
    public void ToInt_rejects_anything_but_plain_decimal_digits(string s)
    {
        var e = Assert.Throws<ArgumentException>(() => s.ToInt("field"));
        Assert.Equal($"Invalid conversion: string (\"{s}\") to int (field)", e.Message);
    }

    [Fact]
    public void ToInt_error_names_the_text_and_the_place()
    {
        var e = Assert.Throws<ArgumentException>(() => "x".ToInt(SpeedCell));
        Assert.Equal("Invalid conversion: string (\"x\") to int (speed of L: 3 C: 12 in CSV: 700)", e.Message);
    }

    /// <summary>
    /// Wider than the text version: the Arabic-Indic digit rejected there gives 3 here, and one
    /// half (0.5) is cut to 0.
    /// </summary>
    [Theory]
    [InlineData('7', 7)]
    [InlineData('\u0663', 3)]     // Arabic-Indic three
    [InlineData('\u216B', 12)]    // Roman numeral twelve
    [InlineData('\u00BD', 0)]     // one half, truncated
    public void ToInt_of_a_character_uses_its_unicode_numeric_value(char c, int expected) =>
        Assert.Equal(expected, c.ToInt("info"));

    [Fact]
    public void ToInt_of_a_character_without_numeric_value_raises()
    {
        var e = Assert.Throws<ArgumentException>(() => 'x'.ToInt("info"));
        Assert.Equal("Invalid conversion: char ('x') to int (info)", e.Message);
    }

    /// <summary>
    /// Commas count as thousands separators when three digits follow each one. 12345678 is below
    /// 2^24, so a float holds it exactly.
    /// </summary>
    [Theory]
    [InlineData("", 0f)]
    [InlineData("1.5", 1.5f)]
    [InlineData(" -2.25 ", -2.25f)]
    [InlineData("+3", 3f)]
    [InlineData("0.1", 0.1f)]
    [InlineData(".5", 0.5f)]
    [InlineData("5.", 5f)]
    [InlineData("1e3", 1000f)]
    [InlineData("2.5E-1", 0.25f)]
    [InlineData("1,000.5", 1000.5f)]
    [InlineData("-12,345,678", -12345678f)]
    public void ToFloat_reads_decimal_numbers(string s, float expected) =>
        Assert.Equal(expected, s.ToFloat("entryTime"));

    /// <summary>
    /// Modern .NET parses 1e39 to infinity without an error, so success of the parser alone is not
    /// enough; the result has to be finite.
    /// </summary>
    [Theory]
    [InlineData(" ")]
    [InlineData("abc")]
    [InlineData("1,5")]           // a decimal comma must not read as fifteen
    [InlineData("1,,2")]
    [InlineData(",5")]
    [InlineData("1,0000")]
    [InlineData("1.2.3")]
    [InlineData(".")]
    [InlineData("1e")]
    [InlineData("1.5f")]
    [InlineData("3\0")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e39")]          // beyond the float range
    public void ToFloat_rejects_malformed_and_non_finite_texts(string s)
    {
        var e = Assert.Throws<ArgumentException>(() => s.ToFloat(SpeedCell));
        Assert.Equal($"Invalid conversion: string (\"{s}\") to int ({SpeedCell})", e.Message);
    }

    [Fact]
    public void ToFloat_reads_a_point_as_decimal_separator_under_a_comma_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // Makes sure the culture really uses a comma. Where .NET runs without culture data the
            // separator would be a point, and the checks below would prove nothing.
            Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
            Assert.Equal(1.5f, "1.5".ToFloat("entryTime"));
            Assert.Equal(1000.5f, "1,000.5".ToFloat("entryTime"));
            Assert.Throws<ArgumentException>(() => "1,5".ToFloat("entryTime"));
        }
        finally
        {
            // Restored even when a check fails, so later code on this thread does not inherit the
            // German culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Short forms double each digit: #F008 means FF 00 00 88, so alpha is 136. In the long form
    /// alpha comes last, and 80 is 128.
    /// </summary>
    [Theory]
    [InlineData("#FF3714", 255, 55, 20, 255)]
    [InlineData("FF3714", 255, 55, 20, 255)]
    [InlineData("#FFFFFF", 255, 255, 255, 255)]
    [InlineData("#FFF", 255, 255, 255, 255)]
    [InlineData("fff", 255, 255, 255, 255)]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("#F008", 255, 0, 0, 136)]
    [InlineData("red", 255, 0, 0, 255)]
    public void ToColor_reads_hex_with_or_without_hash_and_names(string s, int r, int g, int b, int a) =>
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), s.ToColor());

    /// <summary>
    /// Five and seven digits fit none of the accepted lengths of 3, 4, 6 and 8.
    /// </summary>
    [Theory]
    [InlineData("zz")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("#FF371")]
    [InlineData("FF37141")]
    [InlineData("##FFF")]
    [InlineData("#GGGGGG")]
    public void ToColor_rejects_other_texts(string s)
    {
        var e = Assert.Throws<ArgumentException>(() => s.ToColor());
        Assert.Equal($"Invalid conversion: string (\"{s}\") to color", e.Message);
    }

    /// <summary>
    /// The number of pieces is always the number of separators plus one, so columns keep their
    /// places: "a;;" gives three. Spaces inside a piece stay.
    /// </summary>
    public static TheoryData<string, char, string[]> Splits => new()
    {
        { "  a ; \t ;  b  ", ';', new[] { "a", "", "b" } },
        { "", ';', new[] { "" } },
        { " \t\r\n ", ';', new[] { "" } },
        { "a;;", ';', new[] { "a", "", "" } },
        { ";", ';', new[] { "", "" } },
        { "\r\n#FF0000, #00FF00 ,#0000FF\r\n", ',', new[] { "#FF0000", "#00FF00", "#0000FF" } },
        { "a|b c|d", '|', new[] { "a", "b c", "d" } },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void TrimSplit_keeps_empty_pieces_and_trims_each(string s, char separator, string[] expected) =>
        Assert.Equal(expected, s.TrimSplit(separator));

    /// <summary>
    /// The rest is not lowered: "hELLO" becomes "HELLO".
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("hello", "Hello")]
    [InlineData("hELLO", "HELLO")]
    [InlineData("1abc", "1abc")]
    [InlineData("élan", "Élan")]
    public void UppercaseFirstLetter_changes_only_the_first_character(string s, string expected) =>
        Assert.Equal(expected, s.UppercaseFirstLetter());

    [Fact]
    public void UppercaseFirstLetter_follows_the_current_language()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            // Turkish pairs i with the dotted capital U+0130; culture-independent rules would give
            // a plain I.
            Assert.Equal("\u0130stanbul", "istanbul".UppercaseFirstLetter());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The tolerance grows with the values: 0.9999995 misses 1 by 0.0000005 and passes, while
    /// 2.000003 exceeds 2 by 0.000003, more than the 0.000002 allowed there. NaN is never between.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f, 2.0f, true)]
    [InlineData(2.0f, 1.0f, 2.0f, true)]
    [InlineData(1.5f, 1.0f, 2.0f, true)]
    [InlineData(2.1f, 1.0f, 2.0f, false)]
    [InlineData(0.9f, 1.0f, 2.0f, false)]
    [InlineData(0.9999995f, 1.0f, 2.0f, true)]   // within a millionth of the bound
    [InlineData(2.0000030f, 1.0f, 2.0f, false)]  // beyond it
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(float.NaN, 0f, 1f, false)]
    public void IsBetween_is_inclusive_with_a_relative_tolerance(float value, float min, float max, bool expected) =>
        Assert.Equal(expected, value.IsBetween(min, max));

    [Theory]
    [InlineData(10, 0)]
    [InlineData(10, -2)]
    [InlineData(10, 3)]
    [InlineData(2, 31)]
    [InlineData(2, 32)]
    [InlineData(-2, 3)]
    [InlineData(3, 40)]
    [InlineData(7, 1_000_000_001)]
    [InlineData(-1, int.MaxValue)]
    public void ToPowerOf_wraps_in_32_bits(int input, int power)
    {
        var modulus = BigInteger.One << 32;
        // Works out the result independently of the tested method, fast even for a power of a
        // billion. Zero and negative powers give 1 by rule.
        var wrapped = power <= 0 ? BigInteger.One : BigInteger.ModPow(input, power, modulus);
        // ModPow keeps the sign of a negative base, so the value is moved into 0 to 2^32 - 1
        // first: (-2)^3 = -8 becomes 4294967288, which the casts turn back into -8.
        if (wrapped < 0) wrapped += modulus;
        int expected = unchecked((int)(uint)wrapped);
        Assert.Equal(expected, input.ToPowerOf(power));
    }

    [Fact]
    public void ToPowerOf_known_values()
    {
        Assert.Equal(1, 10.ToPowerOf(0));
        Assert.Equal(1000, 10.ToPowerOf(3));
        // 2^31 is one more than int.MaxValue and wraps to the smallest int.
        Assert.Equal(int.MinValue, 2.ToPowerOf(31));
    }
}
