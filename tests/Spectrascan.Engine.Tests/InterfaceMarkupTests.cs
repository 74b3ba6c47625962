/*
 * Checks how label markup becomes coloured runs and how those runs become lines. Markup.Parse
 * turns a string and a base colour into runs, TextLayout.Lay wraps them through an ITextMeasurer,
 * and TextLayout.For does both for a Text component with its character limit. The measurers here
 * give a character a fixed 10 pixels, so expected breaks follow from arithmetic and need no font.
 * The long-text tests also count the characters measured, which shows growth in cost without
 * timing anything.
 */
using System.Numerics;
using System.Text;

namespace Spectrascan.Engine.Tests;

public class InterfaceMarkupTests
{
    /// <summary>
    /// A grey that no tag in the cases below produces, so a run that wrongly kept or lost the
    /// label's colour shows up as the wrong name in Show.
    /// </summary>
    private static readonly Color Base = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Runs written as "text@colour|text@colour", the colour "base" or RRGGBBAA in hex.</summary>
    private static string Show(IEnumerable<TextRun> runs) => string.Join("|", runs.Select(r =>
        r.Text + "@" + (r.Color == Base ? "base" : Hex(r.Color))));

    /// <summary>
    /// Rounds before the cast, because a channel such as 0x88 is held as 136/255 and may come back
    /// as slightly less than 136; truncating would then print 87.
    /// </summary>
    private static string Hex(Color c) => string.Concat(new[] { c.R, c.G, c.B, c.A }.Select(v => ((int)MathF.Round(v * 255)).ToString("X2")));

    [Theory]
    [InlineData("plain words", "plain words@base")]
    [InlineData("<color=#ECC74BFF>Age :</color> 34", "Age :@ECC74BFF| 34@base")]
    [InlineData("a<color=#FF0000FF>b<color=#00FF00FF>c</color>d</color>e", "a@base|b@FF0000FF|c@00FF00FF|d@FF0000FF|e@base")]
    [InlineData("<color=#ECC74BFF>Transcript</color>\n12/05/2024", "Transcript@ECC74BFF|\n12/05/2024@base")]
    [InlineData("<color=#F00>x</color>", "x@FF0000FF")]
    [InlineData("<color=#F008>x</color>", "x@FF000088")]
    [InlineData("<color=#00FF00>x</color>", "x@00FF00FF")]
    [InlineData("<color=red>x</color>", "x@FF0000FF")]
    [InlineData("<COLOR=#0000FFFF>x</Color>", "x@0000FFFF")]
    [InlineData("<color=\"#0000FFFF\">x</color>", "x@0000FFFF")]
    [InlineData("<color=#FF0000FF>open to the end", "open to the end@FF0000FF")]
    // Not colour tags: shown exactly as written.
    [InlineData("<b>bold</b>", "<b>bold</b>@base")]
    [InlineData("a </color> b", "a </color> b@base")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>@base")]
    [InlineData("<color=#12345>x", "<color=#12345>x@base")]
    [InlineData("<color=>x", "<color=>x@base")]
    [InlineData("<color=#FF0000FF", "<color=#FF0000FF@base")]
    [InlineData("<color=nothing>x", "<color=nothing>x@base")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0@base")]
    [InlineData("<<color=#FF0000FF>x", "<@base|x@FF0000FF")]
    [InlineData("<", "<@base")]
    [InlineData("", "")]
    public void Colour_markup_is_read_and_anything_else_is_shown_as_written(string text, string expected)
        => Assert.Equal(expected, Show(Markup.Parse(text, Base)));

    [Fact]
    public void A_tag_colour_fades_with_the_label()
    {
        // The tag's own alpha is FF, so the first run's 0.5 can only come from multiplying by the
        // label's alpha. The second run has the base colour as it is.
        var runs = Markup.Parse("<color=#FF0000FF>x</color>y", Base with { A = 0.5f });
        Assert.Equal(0.5f, runs[0].Color.A, 3);
        Assert.Equal(0.5f, runs[1].Color.A, 3);
    }

    [Fact]
    public void Random_markup_never_throws_and_text_without_tags_passes_through()
    {
        // The fixed seed makes a failing string come up again on the next run.
        var rng = new Random(7);
        // Made of the pieces of a colour tag, so that random strings often come close to a tag and
        // reach the parser's half-matched paths.
        const string alphabet = "<>/=#colorCOLR0F9a \n\"";
        for (int i = 0; i < 5000; i++)
        {
            var sb = new StringBuilder();
            int n = rng.Next(0, 40);
            for (int k = 0; k < n; k++) sb.Append(alphabet[rng.Next(alphabet.Length)]);
            var s = sb.ToString();
            var runs = Markup.Parse(s, Base);
            // Holds for an empty input too, which gives no runs rather than one empty run.
            Assert.All(runs, r => Assert.NotEqual("", r.Text));
            if (!s.Contains('<')) Assert.Equal(s, Markup.Plain(s));
        }
        Assert.Empty(Markup.Parse(null, Base));
    }
}

public class TextLayoutTests
{
    /// <summary>10 pixels per character, lines 20 pixels high.</summary>
    private sealed class Fixed : ITextMeasurer
    {
        /// <summary>
        /// With 10 pixels a character, "aaa bbb" is 70 wide and fits in 75, while one more word
        /// makes 110 and wraps.
        /// </summary>
        public Vector2 Measure(string text, float fontSize) => new(text.Length * 10, 20);
    }

    private static string Lines(string text, float width)
    {
        var r = TextLayout.Lay(Markup.Parse(text, Color.White), 16, width, new Fixed());
        return string.Join("|", r.Lines.Select(l => l.Plain));
    }

    /// <summary>
    /// A blank at a break or at the end of the text is dropped, but leading blanks stay. A word
    /// wider than the line is split: 35 pixels hold three characters. A width of 0 still places one
    /// character, so layout always moves on, and a closing newline leaves an empty last line.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 75, "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", 110, "aaa bbb ccc")]
    [InlineData("aaa bbb ccc", 30, "aaa|bbb|ccc")]
    [InlineData("abcdefghij", 35, "abc|def|ghi|j")]
    [InlineData("ab abcdefghij", 45, "ab|abcd|efgh|ij")]
    [InlineData("a\nb", 100, "a|b")]
    [InlineData("a\n", 100, "a|")]
    [InlineData("a\n\nb", 100, "a||b")]
    [InlineData("trailing   ", 100, "trailing")]
    [InlineData("  lead", 100, "  lead")]
    [InlineData("x", 0, "x")]
    [InlineData("<color=#FF0000FF>red words</color> and plain", 95, "red words|and plain")]
    [InlineData("", 100, "")]
    public void Words_wrap_within_the_width(string text, float width, string expected) => Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Colours_keep_their_place_across_a_wrap()
    {
        // The text reads "abcd efgh". "abcd" takes 40 of the 45 pixels, so the line breaks at the
        // blank inside the red run; that run is split in two and both halves stay red.
        var r = TextLayout.Lay(Markup.Parse("ab<color=#FF0000FF>cd ef</color>gh", Color.White), 16, 45, new Fixed());
        Assert.Equal(2, r.Lines.Count);
        var first = r.Lines[0].Runs;
        Assert.Equal(["ab", "cd"], first.Select(x => x.Text));
        Assert.Equal([0f, 20f], first.Select(x => x.X));
        Assert.Equal(new Color(1, 0, 0, 1), first[1].Color);
        Assert.Equal(["ef", "gh"], r.Lines[1].Runs.Select(x => x.Text));
        Assert.Equal(Color.White, r.Lines[1].Runs[1].Color);
        Assert.Equal(40f, r.Height);
    }
}

/// <summary>Text of any length and content is laid out in linear time and shown within bounds.</summary>
public class LongTextTests
{
    /// <summary>10 pixels per character, and a count of every character it was asked to measure.</summary>
    private sealed class Counting : ITextMeasurer
    {
        /// <summary>
        /// Grows with each Measure call, so a test needs a fresh instance for each layout it wants
        /// to judge.
        /// </summary>
        public long Characters;
        public Vector2 Measure(string text, float fontSize)
        {
            Characters += text.Length;
            return new(text.Length * 10, 20);
        }
    }

    public static TheoryData<string, string> LongTexts() => new()
    {
        { "one unbroken word", new string('x', 60_000) },
        { "a short word then an unbroken one", "ab " + new string('y', 60_000) },
        { "words without a wrap width", string.Concat(Enumerable.Repeat("boo ", 15_000)) },
        { "wide characters", string.Concat(Enumerable.Repeat("幽霊👻", 20_000)) },
        { "a tag opener with no end", new string('<', 60_000) },
    };

    /// <summary>
    /// The work is counted in characters handed to the measurer: a few times the text's length,
    /// where re-measuring the rest of a long word for every line grows with its square.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongTexts))]
    public void Laying_out_costs_a_few_measures_per_character(string why, string text)
    {
        var measurer = new Counting();
        // The case's description selects the width: renaming the "without" case would make it wrap
        // at 300 and no longer test an unlimited line.
        float width = why.Contains("without") ? float.PositiveInfinity : 300;
        var r = TextLayout.Lay(Markup.Parse(text, Color.White), 16, width, measurer);
        // For 60,000 characters the limit is 240,100. Measuring the whole remainder for each line
        // of 30 would come to about 60 million.
        Assert.True(measurer.Characters <= 4L * text.Length + 100, $"{why}: {measurer.Characters} characters measured for {text.Length}");
        // Blanks are taken out of both sides because wrapping drops them at line ends; what
        // remains must be complete and in order.
        Assert.Equal(Markup.Plain(text).Replace(" ", ""), string.Concat(r.Lines.Select(l => l.Plain)).Replace(" ", ""));
        Assert.All(r.Lines, l => Assert.True(l.Width <= width || l.Plain.Length <= 2, why));
        // A surrogate pair is never split over two lines.
        Assert.All(r.Lines, l => Assert.False(l.Plain.Length > 0 && char.IsHighSurrogate(l.Plain[^1]), why));
    }

    [Fact]
    public void Markup_of_a_long_text_is_read_in_linear_time_and_escaped_text_shows_as_written()
    {
        // Joins a valid tag, something shaped like an escape, a long row of openers and a tag with
        // no end, so that escaping has to neutralise each of them.
        string hostile = "<color=#FF0000FF>red?</color><lt>" + new string('<', 10_000) + "<color=blue";
        var runs = Markup.Parse("<color=#ECC74BFF>Name :</color> " + Markup.Escape(hostile), Color.White);
        // Only the tag outside Escape counts. The blank after it and the whole escaped text share
        // the label's colour and so form a single run.
        Assert.Equal(2, runs.Count);
        Assert.Equal("Name :", runs[0].Text);
        Assert.Equal(" " + hostile, runs[1].Text);
        Assert.Equal(Color.White, runs[1].Color);
        Assert.Equal(hostile, Markup.Plain(Markup.Escape(hostile)));

        // A label that shows a hundred characters reads no more than that of a long text.
        var cut = Markup.Parse("<color=#FF0000FF>ab</color>" + new string('x', 1_000_000), Color.White, 101);
        // The limit counts shown characters, not those of the tags: 2 from "ab" and 99 from the
        // rest.
        Assert.Equal(101, cut.Sum(r => r.Text.Length));
        Assert.Equal("ab", cut[0].Text);
    }

    [Fact]
    public void A_label_shows_at_most_its_characters_and_marks_the_cut()
    {
        var scene = new Scene(new PlatformServices(), seed: 1);
        var label = scene.CreateObject("label").AddComponent<Text>();
        label.text = "<color=#ECC74BFF>Said:</color> " + new string('x', 1_000_000);
        // The 100 are the 5 of "Said:", the blank and 94 of the x's; the ellipsis comes on top.
        label.MaxCharacters = 100;
        var measurer = new Counting();
        var r = TextLayout.For(label, 16, 300, measurer);
        string shown = string.Concat(r.Lines.Select(l => l.Plain));
        // The blank after "Said:" ends the first line; the cut counts it.
        Assert.Equal("Said:" + new string('x', 94) + TextLayout.Ellipsis, shown);
        // The label holds a million characters, so this passes only if the text is cut before it
        // is measured.
        Assert.True(measurer.Characters < 2000);

        label.text = new string('x', 1_000_000);
        label.MaxCharacters = Text.DefaultMaxCharacters;
        r = TextLayout.For(label, 16, 300, new Counting());
        // The text has no blanks for wrapping to drop, so the lines add up to exactly the limit
        // plus the one character of the ellipsis.
        Assert.Equal(Text.DefaultMaxCharacters + 1, r.Lines.Sum(l => l.Plain.Length));
        Assert.EndsWith(TextLayout.Ellipsis, r.Lines[^1].Plain);
    }
}
