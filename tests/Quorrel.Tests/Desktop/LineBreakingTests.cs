using Quorrel.Desktop;

namespace Quorrel.Tests.Desktop;

public sealed class LineBreakingTests
{
    // Size 10 throughout: a CJK character is 10 px wide, any other character 5 px.
    [Theory]
    // Closing punctuation never starts a line: the character before it comes along.
    [InlineData("享受比赛?", 40, "享受比|赛?")]
    [InlineData("享受比赛?", 45, "享受比赛?")]
    [InlineData("让我们知道，我们", 50, "让我们知|道，我们")]
    [InlineData("继续 ?", 25, "继|续 ?")]
    // Opening punctuation never ends a line.
    [InlineData("我们《水平》", 35, "我们|《水|平》")]
    [InlineData("(选择1-5星)", 30, "(选择|1-5星)")]
    // CJK wraps between any two characters; Latin words only at spaces, which stay on the line they end.
    [InlineData("让我们知道出了什么问题，我们将继续努力。", 55, "让我们知道|出了什么问|题，我们将|继续努力。")]
    [InlineData("hello world", 30, "hello |world")]
    [InlineData("ab   cd", 20, "ab   |cd")]
    [InlineData("不用了, 谢谢", 35, "不用了, |谢谢")]
    [InlineData("abc水平", 20, "abc|水平")]
    // A word longer than the line breaks between characters, after a break at a space where it can.
    [InlineData("supercalifragilistic", 30, "superc|alifra|gilist|ic")]
    [InlineData("ab supercalifragilistic", 30, "ab |superc|alifra|gilist|ic")]
    // A line narrower than one character still holds one; a surrogate pair is one character.
    [InlineData("水平", 5, "水|平")]
    [InlineData("a😀b", 5, "a|😀|b")]
    // No wrapping without a width; explicit line breaks always.
    [InlineData("hello world 水平", 0, "hello world 水平")]
    [InlineData("hello world 水平", -1, "hello world 水平")]
    [InlineData("hello world 水平", float.NaN, "hello world 水平")]
    [InlineData("hello world 水平", float.PositiveInfinity, "hello world 水平")]
    [InlineData("ab\ncd", 0, "ab|cd")]
    [InlineData("ab\n\ncd", 0, "ab||cd")]
    [InlineData("ab\n", 0, "ab|")]
    [InlineData("\n", 0, "|")]
    [InlineData("", 0, "")]
    [InlineData("享受比赛?\n(选择1-5星)", 40, "享受比|赛?|(选择1-5|星)")]
    public void Lines_break_where_the_rules_allow(string text, float maxWidth, string expected)
    {
        Assert.Equal(expected, FixedMetrics.Lines(FixedMetrics.Layout(text, maxWidth)));
    }

    [Theory]
    [InlineData('水', '平', true)]
    [InlineData('a', 'b', false)]
    [InlineData('a', '水', true)]
    [InlineData('水', 'a', true)]
    [InlineData(' ', 'a', true)]
    [InlineData('a', ' ', false)]
    [InlineData('水', ' ', false)]
    [InlineData('水', '，', false)]
    [InlineData('水', '。', false)]
    [InlineData('水', '?', false)]
    [InlineData(' ', '?', false)]
    [InlineData('水', '）', false)]
    [InlineData('水', '…', false)]
    [InlineData('。', '水', true)]
    [InlineData('《', '水', false)]
    [InlineData('“', '水', false)]
    [InlineData('水', '《', true)]
    [InlineData('1', '-', false)]
    public void Break_opportunities_between_two_characters(char before, char after, bool allowed)
    {
        Assert.Equal(allowed, LineBreaking.CanBreakBetween(before, after));
    }

    [Fact]
    public void Every_character_lands_on_exactly_one_line_in_order()
    {
        const string text = "让我们知道出了什么问题，我们将继续努力。 Mixed words and 水平 7\n(选择1-5星) 😀 end";
        var rng = new Random(5);
        for (int run = 0; run < 200; run++)
        {
            float width = rng.Next(1, 120);
            var layout = FixedMetrics.Layout(text, width);
            var indices = layout.Lines.SelectMany(l => l.Glyphs).Select(g => g.CharIndex).ToArray();
            var units = layout.Lines.SelectMany(l => l.Glyphs).Sum(g => g.CharLength);
            Assert.Equal(text.Length, units);
            Assert.True(indices.SequenceEqual(indices.Order()), $"characters out of order at width {width}");
            foreach (var line in layout.Lines)
            {
                // A line wider than the limit holds a single character, or ends in spaces that hang.
                if (line.Width > width + 0.001f)
                    Assert.Single(line.Glyphs, g => !LineBreaking.IsSpace(g.Codepoint) && g.Codepoint != '\n');
            }
        }
    }
}
