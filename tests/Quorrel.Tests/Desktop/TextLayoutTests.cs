/*
 * Checks how TextLayout turns spans of text into lines of placed glyphs, and how the finished
 * layout aligns lines in a box and places the caret. FixedMetrics makes the numbers easy to work
 * out by hand: a CJK character is as wide as its size, any other half as wide. Most tests build a
 * layout through FixedMetrics.Layout for one size or through Spans for several, then read
 * positions from its lines.
 */
using System.Numerics;
using Quorrel.Desktop;

namespace Quorrel.Tests.Desktop;

public sealed class TextLayoutTests
{
    private static readonly FixedMetrics Metrics = new();

    /// <summary>
    /// Each pair becomes one span, in order; a maxWidth of 0 turns wrapping off.
    /// </summary>
    private static TextLayout Spans(float maxWidth, params (string Text, float Size)[] spans) =>
        TextLayout.Build(Metrics, [.. spans.Select(s => new TextSpan(s.Text, s.Size))], maxWidth);

    [Fact]
    public void Mixed_sizes_on_one_line_share_the_baseline_of_the_tallest()
    {
        var layout = Spans(0, ("ab", 10), ("水", 20), ("c", 10));
        var line = Assert.Single(layout.Lines);
        // The steps are 5 and 5 for "ab", then 20 for the CJK character, so "c" starts at 30 and
        // the line ends at 35.
        Assert.Equal([0f, 5f, 10f, 30f], line.Glyphs.Select(g => g.X));
        Assert.Equal([10, 10, 20, 10], line.Glyphs.Select(g => g.SizePx));
        Assert.Equal(16, line.Ascent);      // 0.8 of the 20 px size
        Assert.Equal(20, line.Height);      // ascent 16 + descent 4
        Assert.Equal(new Vector2(35, 20), layout.Size);
    }

    [Fact]
    public void Each_line_takes_the_height_of_the_sizes_on_it()
    {
        // The rating prompt's heading: a large first line, a smaller second one.
        var layout = Spans(0, ("享受比赛?\n", 80), ("(选择1-5星)", 40));
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal((0f, 80f), (layout.Lines[0].Top, layout.Lines[0].Height));
        Assert.Equal((80f, 40f), (layout.Lines[1].Top, layout.Lines[1].Height));
        // Four CJK characters at 80 and a question mark at 40 make 360; the line break adds no
        // width.
        Assert.Equal(80 * 4 + 40, layout.Lines[0].Width);
        Assert.Equal(40 * 3 + 20 * 5, layout.Lines[1].Width);
        Assert.Equal(120, layout.Height);
    }

    [Fact]
    public void A_wrapped_line_does_not_count_the_spaces_it_ends_with_but_a_last_line_does()
    {
        // "hello " fills the 30 px exactly, but its last space hangs and is left out of the width.
        // In the unwrapped "ab  " below, both spaces count: 4 * 5 = 20.
        var wrapped = FixedMetrics.Layout("hello world", 30);
        Assert.Equal([25f, 25f], wrapped.Lines.Select(l => l.Width));
        Assert.Equal(25, wrapped.Width);
        Assert.Equal(20, FixedMetrics.Layout("ab  ").Width);
    }

    [Theory]
    [InlineData(1f, new[] { 0f, 10f, 20f }, 30f)]
    [InlineData(1.5f, new[] { 0f, 15f, 30f }, 40f)]
    [InlineData(0f, new[] { 0f, 0f, 0f }, 10f)]
    [InlineData(-2f, new[] { 0f, 0f, 0f }, 10f)]
    [InlineData(float.NaN, new[] { 0f, 10f, 20f }, 30f)]
    public void Line_spacing_scales_the_step_from_line_to_line_but_not_the_last_line(float spacing, float[] tops, float height)
    {
        // The height is the last line's top plus its own unscaled height: at 1.5 the tops step by
        // 15, giving 30 + 10 = 40. Negative spacing acts as 0, and NaN as 1.
        var layout = FixedMetrics.Layout("a\nb\nc", lineSpacing: spacing);
        Assert.Equal(tops, layout.Lines.Select(l => l.Top));
        Assert.Equal(height, layout.Height);
    }

    [Fact]
    public void Empty_text_has_one_empty_line_for_the_caret_and_no_spans_have_none()
    {
        var empty = FixedMetrics.Layout("");
        var line = Assert.Single(empty.Lines);
        Assert.Empty(line.Glyphs);
        Assert.Equal(new Vector2(0, 10), empty.Size);
        Assert.Equal(new Caret(0, 0, 10, 0), empty.CaretAt(0));

        // With no span there is no size to take a line height from, so the layout is empty and the
        // caret is all zeros whatever the index.
        var none = TextLayout.Build(Metrics, [], 100);
        Assert.Empty(none.Lines);
        Assert.Equal(Vector2.Zero, none.Size);
        Assert.Equal(new Caret(0, 0, 0, 0), none.CaretAt(3));
    }

    [Fact]
    public void A_text_ending_in_a_line_break_ends_with_an_empty_line_of_the_break_s_size()
    {
        // The empty span of size 10 has no say in the last line's height; the 20 px line break
        // before it decides.
        var layout = Spans(0, ("ab\n", 20), ("", 10));
        Assert.Equal(2, layout.Lines.Count);
        Assert.Empty(layout.Lines[1].Glyphs);
        Assert.Equal((20f, 20f), (layout.Lines[1].Top, layout.Lines[1].Height));
    }

    [Theory]
    [InlineData(12.4f, 12)]
    [InlineData(12.6f, 13)]
    [InlineData(0f, 1)]
    [InlineData(-5f, 1)]
    [InlineData(float.NaN, 1)]
    [InlineData(100000f, TextLayout.MaxPixelSize)]
    [InlineData(float.PositiveInfinity, TextLayout.MaxPixelSize)]
    public void Font_sizes_are_whole_pixels_within_bounds(float requested, int used)
    {
        // Rounding comes with a floor of 1 and a cap of MaxPixelSize; NaN falls to the floor and
        // infinity to the cap.
        Assert.Equal(used, TextLayout.PixelSize(requested));
        // The same bounds must hold when laying out, since the glyphs carry the size that was used
        // and not the one requested.
        Assert.All(FixedMetrics.Layout("a", size: requested).Lines[0].Glyphs, g => Assert.Equal(used, g.SizePx));
    }

    [Fact]
    public void Control_characters_and_a_lone_surrogate_take_no_width_or_show_as_one_character()
    {
        var layout = FixedMetrics.Layout("a\rb\tc\ud800d");
        var glyphs = layout.Lines[0].Glyphs;
        Assert.Equal(['a', '\r', 'b', '\t', 'c', 0xFFFD, 'd'], glyphs.Select(g => g.Codepoint));
        Assert.Equal([0f, 5f, 5f, 10f, 30f, 35f, 40f], glyphs.Select(g => g.X));   // a tab is four spaces
    }

    [Fact]
    public void Span_boundaries_do_not_restart_character_indices()
    {
        var layout = Spans(0, ("ab", 10), ("😀c", 20));
        Assert.Equal(5, layout.Length);
        // Indices count UTF-16 units over all spans together: the emoji starts at 2 and takes two
        // units, so "c" is at 4 and the length is 5.
        Assert.Equal([(0, 1), (1, 1), (2, 2), (4, 1)], layout.Lines[0].Glyphs.Select(g => (g.CharIndex, g.CharLength)));
    }

    // Lines of 10 and 30 px, 20 px high together, in a box of 100 x 50.
    [Theory]
    [InlineData(HAlign.Left, VAlign.Top, 0f, 0f, 0f, 10f)]
    [InlineData(HAlign.Center, VAlign.Middle, 45f, 15f, 35f, 25f)]
    [InlineData(HAlign.Right, VAlign.Bottom, 90f, 30f, 70f, 40f)]
    [InlineData(HAlign.Left, VAlign.Bottom, 0f, 30f, 0f, 40f)]
    [InlineData(HAlign.Right, VAlign.Top, 90f, 0f, 70f, 10f)]
    public void Each_line_aligns_on_its_own_and_the_block_as_a_whole(HAlign h, VAlign v, float x0, float y0, float x1, float y1)
    {
        var layout = FixedMetrics.Layout("水\n水水水");
        var box = new Vector2(100, 50);
        // Centred, the first line starts at (100 - 10) / 2 = 45 and the block at (50 - 20) / 2 =
        // 15. The second line starts at (100 - 30) / 2 = 35, one line height lower at 25.
        Assert.Equal(new Vector2(x0, y0), layout.LineOrigin(0, box, h, v));
        Assert.Equal(new Vector2(x1, y1), layout.LineOrigin(1, box, h, v));
    }

    [Fact]
    public void Text_larger_than_its_box_overflows_evenly_when_centred()
    {
        var layout = FixedMetrics.Layout("水\n水水水");
        var box = new Vector2(20, 10);
        // Negative offsets are not clamped: the block starts at (10 - 20) / 2 = -5, and the 30 px
        // line at (20 - 30) / 2 = -5.
        Assert.Equal(new Vector2(5, -5), layout.LineOrigin(0, box, HAlign.Center, VAlign.Middle));
        Assert.Equal(new Vector2(-5, 5), layout.LineOrigin(1, box, HAlign.Center, VAlign.Middle));
    }

    [Theory]
    // "ab\ncd": the caret before the line break stands at the end of the first line.
    [InlineData("ab\ncd", 0, 0, 0f, 0)]
    [InlineData("ab\ncd", 1, 0, 5f, 0)]
    [InlineData("ab\ncd", 2, 0, 10f, 0)]
    [InlineData("ab\ncd", 3, 0, 0f, 1)]
    [InlineData("ab\ncd", 5, 0, 10f, 1)]
    [InlineData("ab\ncd", -3, 0, 0f, 0)]
    [InlineData("ab\ncd", 99, 0, 10f, 1)]
    [InlineData("ab\n", 3, 0, 0f, 1)]
    // At a wrap the caret goes to the start of the next line; before a hanging space it stays on the first.
    [InlineData("hello world", 5, 30, 25f, 0)]
    [InlineData("hello world", 6, 30, 0f, 1)]
    [InlineData("hello world", 11, 30, 25f, 1)]
    // Inside a surrogate pair the caret stands before the pair.
    [InlineData("a😀b", 2, 0, 5f, 0)]
    [InlineData("a😀b", 3, 0, 10f, 0)]
    [InlineData("水平 7", 3, 0, 25f, 0)]
    public void The_caret_stands_before_its_character(string text, int index, float maxWidth, float x, int line)
    {
        var layout = FixedMetrics.Layout(text, maxWidth);
        // An index outside the text is brought to the nearest end: -3 acts as 0, and 99 as the
        // position after the last character.
        var caret = layout.CaretAt(index);
        Assert.Equal((x, line), (caret.X, caret.Line));
        Assert.Equal(layout.Lines[line].Top, caret.Y);
        Assert.Equal(layout.Lines[line].Height, caret.Height);
    }

    [Fact]
    public void The_caret_on_a_mixed_size_line_spans_the_whole_line()
    {
        var layout = Spans(0, ("a\n", 10), ("b", 10), ("水", 30));
        // Index 3 is the CJK character, after "a", the break and "b". The caret stands 5 px in,
        // but takes the line's height of 30, not the 10 of the "b" before it.
        Assert.Equal(new Caret(5, 10, 30, 1), layout.CaretAt(3));
    }

    [Fact]
    public void Metrics_that_answer_nonsense_widths_cannot_break_the_layout()
    {
        var layout = TextLayout.Build(new BrokenMetrics(), [new TextSpan("abc", 10)], 10);
        // Each bad advance counts as 0, so nothing reaches the 10 px limit and "abc" stays on one
        // line.
        Assert.All(layout.Lines.SelectMany(l => l.Glyphs), g => Assert.Equal(0, g.Advance));
        Assert.Equal("abc", FixedMetrics.Lines(layout));
    }

    /// <summary>
    /// Gives one kind of unusable advance per character: NaN for a, negative for b, infinite for
    /// the rest. The line metrics stay valid, so only the widths are under test.
    /// </summary>
    private sealed class BrokenMetrics : IGlyphMetrics
    {
        public LineMetrics Line(int sizePx) => new(8, 2);
        public float Advance(int codepoint, int sizePx) => codepoint switch { 'a' => float.NaN, 'b' => -4, _ => float.PositiveInfinity };
    }
}
