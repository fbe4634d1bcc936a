/*
 * Checks that TextMarkup.Parse strips colour tags from a string and reports the coloured runs, and
 * that Text keeps the result until it changes. The first test fills a span list through Parse and
 * compares it as one string; the second reads PlainContent and ColorSpans after changes to Content
 * and RichText.
 */
using Ringfall.Engine;

namespace Ringfall.Engine.Tests;

public class TextMarkupTests
{
    // Each span as "start+length=RRGGBB".
    [Theory]
    [InlineData("Axe\n<color=#5262D7>(3 -> 5)</color>", "Axe\n(3 -> 5)", "4+8=5262D7")]
    [InlineData("plain text", "plain text", "")]
    [InlineData("<color=#FF0000>red <color=#00FF00>green</color> red</color>!", "red green red!", "0+4=FF0000 4+5=00FF00 9+4=FF0000")]
    [InlineData("<color=#ff000080>half</color>", "half", "0+4=FF0000")]
    [InlineData("a <color=#12345>b</color>", "a <color=#12345>b</color>", "")]
    [InlineData("a <color=red>b</color>", "a <color=red>b</color>", "")]
    [InlineData("a </color> b", "a </color> b", "")]
    [InlineData("<color=#0000FF>open to the end", "open to the end", "0+15=0000FF")]
    [InlineData("<color=#0000FF", "<color=#0000FF", "")]
    [InlineData("<color=#0000FF></color>x", "x", "")]
    public void Colour_tags_leave_the_plain_text_and_coloured_runs(string source, string plain, string runs)
    {
        List<ColorSpan> spans = new();
        Assert.Equal(plain, TextMarkup.Parse(source, spans));
        // A nested colour splits the outer run, so red around green gives 0+4, 4+5 and 9+4, while
        // malformed tags stay in the text and give no span.
        Assert.Equal(runs, string.Join(" ", spans.Select(static s => $"{s.Start}+{s.Length}={s.Color.ToHex()}")));
    }

    [Fact]
    public void A_text_parses_its_content_once_per_change_and_can_show_tags_as_written()
    {
        Text t = new() { Content = "<color=#5262D7>1</color>" };
        string first = t.PlainContent;
        Assert.Equal("1", first);
        Assert.Same(first, t.PlainContent);
        Assert.Single(t.ColorSpans);

        t.Content = "<color=#5262D7>2</color>";
        Assert.Equal("2", t.PlainContent);

        // RichText is changed without touching Content, so the cached result has to be dropped by
        // this switch too.
        t.RichText = false;
        Assert.Equal("<color=#5262D7>2</color>", t.PlainContent);
        Assert.Empty(t.ColorSpans);
    }
}
