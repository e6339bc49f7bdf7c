/*
 * Checks how size markup splits a string into runs, each with one font size, first through the
 * static parser and then through a Text component. Expected values cover the whole run list, so a
 * lost character, a wrong size or an unmerged neighbour of equal size fails the test.
 */
using Quorrel.Engine;

namespace Quorrel.Tests.UI;

public class RichTextTests
{
    // Runs written as "size:text|size:text", parsed at base size 60.
    [Theory]
    [InlineData("享受比赛?\n<size=40>(选择1-5星)</size>", "60:享受比赛?\n|40:(选择1-5星)")]
    [InlineData("plain", "60:plain")]
    [InlineData("", "")]
    [InlineData("a<size=30>b<size=20>c\nd</size>e</size>f", "60:a|30:b|20:c\nd|30:e|60:f")]
    [InlineData("<size=30>open to the end", "30:open to the end")]
    [InlineData("stray</size> close", "60:stray</size> close")]
    [InlineData("<b>bold</b> <color=red>x</color>", "60:<b>bold</b> <color=red>x</color>")]
    [InlineData("<size=>a <size=x>b <size=40 c <size= 4>d <SIZE=4>e", "60:<size=>a <size=x>b <size=40 c <size= 4>d <SIZE=4>e")]
    [InlineData("<size=0>z<size=99999>y", "60:<size=0>z<size=99999>y")]
    [InlineData("<size=60>same</size> size", "60:same size")]
    [InlineData("<size=40></size>x<size=40>", "60:x")]
    [InlineData("a < b <size=40>", "60:a < b ")]
    public void Size_markup_splits_the_text_into_runs_and_anything_else_stays_text(string text, string expected)
    {
        // Closing a tag returns to the enclosing size, not straight to 60: in the nested case e is
        // 30 again after the 20 run, and only f is back at 60.
        var runs = RichText.Parse(text, 60);

        Assert.Equal(expected, string.Join("|", runs.Select(r => $"{r.size}:{r.text}")));
    }

    [Fact]
    public void A_text_without_rich_text_is_one_run_of_its_whole_text()
    {
        using var rig = new UiRig();
        var t = Ui.Create<Text>("t", rig.root);
        t.fontSize = 50;
        t.text = "a<size=40>b</size>";

        Assert.Equal(new[] { new RichTextRun("a", 50), new RichTextRun("b", 40) }, t.GetRuns());
        // Nothing else changes between the two reads, so GetRuns must follow the current flag; the
        // tags then count as plain characters at fontSize 50.
        t.supportRichText = false;
        Assert.Equal(new[] { new RichTextRun("a<size=40>b</size>", 50) }, t.GetRuns());
    }
}
