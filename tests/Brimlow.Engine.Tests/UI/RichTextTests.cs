/*
 * Checks that RichText.Parse splits markup into plain text and a list of styled spans. Well-formed
 * tags vanish from the text and become style or colour, while a tag that cannot be paired or read
 * stays as literal characters. Fixed examples cover the text and the spans, and a seeded random
 * run checks the rules that must hold for whatever input comes.
 */
using Brimlow.Engine.UI;

namespace Brimlow.Engine.Tests.UI;

public class RichTextTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> rest", "bold rest")]
    [InlineData("<color=#FF0000>red</color>", "red")]
    [InlineData("<color=#FF000080>half</color>", "half")]
    [InlineData("a<sup>2</sup>", "a2")]
    [InlineData("<b><u>x</u></b>", "x")]
    // malformed or wrongly nested markup stays text
    [InlineData("<b>never closed", "<b>never closed")]
    [InlineData("closed</b> only", "closed</b> only")]
    [InlineData("<b><u>x</b></u>", "<b>x</b>")]
    [InlineData("<i>unknown</i>", "<i>unknown</i>")]
    [InlineData("<color=#GG0000>bad</color>", "<color=#GG0000>bad</color>")]
    [InlineData("<color=#12345>short</color>", "<color=#12345>short</color>")]
    [InlineData("<color=red>named</color>", "<color=red>named</color>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<<b>x</b>", "<x")]
    [InlineData("<b", "<b")]
    [InlineData("<>", "<>")]
    [InlineData("", "")]
    public void Markup_resolves_or_stays_as_text(string input, string plain)
    {
        // In the crossed case the closing b arrives while u is the innermost open tag, so it is
        // left as text. The u pair then closes normally, and the opening b, never matched, stays
        // too, which gives "<b>x</b>".
        Assert.Equal(plain, RichText.Parse(input).Plain);
    }

    [Fact]
    public void Spans_carry_style_and_colour_and_cover_the_text()
    {
        var rt = RichText.Parse("a<color=#00FF00>b<b>c</b></color><u>d</u><sup>e</sup>");
        Assert.Equal("abcde", rt.Plain);
        var spans = rt.Spans;
        // One span for each change of style: a plain, b green, c green and bold, d underlined, e
        // superscript. Nested tags add up, so c keeps the colour of the tag around it.
        Assert.Equal(5, spans.Count);
        Assert.Equal((TextStyle.None, (Color?)null), (spans[0].Style, spans[0].Color));
        Assert.Equal(new Color(0, 1, 0, 1), spans[1].Color);
        Assert.Equal(TextStyle.Bold, spans[2].Style);
        Assert.Equal(new Color(0, 1, 0, 1), spans[2].Color);
        Assert.Equal(TextStyle.Underline, spans[3].Style);
        Assert.Equal(TextStyle.Superscript, spans[4].Style);
        Assert.Equal(rt.Plain.Length, spans.Sum(s => s.Length));
    }

    [Fact]
    public void Inner_colour_wins_and_alpha_is_read()
    {
        var rt = RichText.Parse("<color=#FF0000>r<color=#0000FF80>b</color>r</color>");
        Assert.Equal(new Color(1, 0, 0, 1), rt.Spans[0].Color);
        Assert.Equal(0, rt.Spans[1].Color!.Value.R);
        // The last two of eight hex digits are alpha: 80 is 128, so about 0.502. With six digits
        // alpha is 1.
        Assert.Equal(128 / 255f, rt.Spans[1].Color!.Value.A, 3);
        // Closing the inner tag brings the outer colour back, so red has to reappear in a third
        // span.
        Assert.Equal(new Color(1, 0, 0, 1), rt.Spans[2].Color);
    }

    [Fact]
    public void Random_markup_never_throws_and_keeps_every_visible_character()
    {
        // A fixed seed repeats the same sequence on each run, so a failing string can be
        // reproduced.
        var rng = new Random(7);
        string[] pieces = { "<b>", "</b>", "<u>", "</u>", "<sup>", "</sup>", "<color=#FFAA00>", "</color>", "<color=", "<", ">", "x", " ", "#", "/", "\n" };
        for (int i = 0; i < 2000; i++)
        {
            var s = string.Concat(Enumerable.Range(0, rng.Next(0, 12)).Select(_ => pieces[rng.Next(pieces.Length)]));
            var rt = RichText.Parse(s);
            // No tag piece contains an x, so parsing may not drop or add one, however broken the
            // markup is.
            Assert.Equal(s.Count(c => c == 'x'), rt.Plain.Count(c => c == 'x'));
            // Span lengths must add up to the plain text, also for the empty string that zero
            // pieces produce.
            Assert.Equal(rt.Plain.Length, rt.Spans.Sum(sp => sp.Length));
        }
    }
}
