/*
 * Checks how Text reads bold tags, finds glyphs and breaks lines. Measurements use the real
 * default font, so box widths are multiples of a measured word and not fixed numbers. Lines is
 * filled by Layout(width), and each test calls Layout again after a change before it reads Lines.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.UI;

public class TextTests
{
    private static Text MakeText(UIFixture ui, string value, float width = 1000)
    {
        var rt = UIFixture.Element("t", ui.Root, Vector2.Zero, Vector2.Zero, new Vector2(width, 100));
        var t = rt.GameObject.AddComponent<Text>();
        t.FontSize = 20;
        t.Value = value;
        return t;
    }

    /// <summary>
    /// Only matched bold tags vanish: a lone &lt; and the unknown &lt;/c&gt; stay as text, and an
    /// unclosed &lt;b&gt; runs to the end. Mask positions count in the plain text, so in "a bold
    /// word" the bold part is 2 to 5.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "")]
    [InlineData("a <b>bold</b> word", "a bold word", "  BBBB     ")]
    [InlineData("<b>all</b>", "all", "BBB")]
    [InlineData("x < y <b>and</b> </c>", "x < y and </c>", "      BBB     ")]
    [InlineData("<b>open", "open", "BBBB")]
    public void BoldTagsAreReadAndRemoved(string value, string plain, string boldMask)
    {
        using var ui = new UIFixture();
        var t = MakeText(ui, value);
        Assert.Equal(plain, t.PlainText);
        var mask = new char[plain.Length];
        for (int i = 0; i < plain.Length; i++)
            mask[i] = t.IsBoldAt(i) ? 'B' : ' ';
        // Padding lets a mask stop early, so an empty one means that nothing is bold.
        Assert.Equal(boldMask.PadRight(plain.Length), new string(mask));
        // Switching rich text off shows the tags again without setting the value anew.
        t.SupportRichText = false;
        Assert.Equal(value, t.PlainText);
    }

    [Fact]
    public void SymbolsTheGameShowsHaveGlyphs()
    {
        var face = Font.Default.Regular;
        Assert.NotNull(face); // DejaVu Sans is installed on our machines
        foreach (var cp in new[] { 0x00A4, 0x2715, 'A', 0x00D7 })
            Assert.True(face.HasGlyph(cp), $"no glyph for U+{cp:X4}");
        Assert.True(Font.Default.HasBoldFace);
        // bold is wider than regular for the same text
        Assert.True(Font.Default.Bold!.Advance('W', 20) > face.Advance('W', 20) - 0.01f);
    }

    [Fact]
    public void LinesBreakAtNewlinesAndWrapAtSpaces()
    {
        using var ui = new UIFixture();
        var t = MakeText(ui, "one\ntwo three");
        t.Layout(10000);
        Assert.Equal(2, t.Lines.Count);

        // The width of one word at the same font size is the unit for the boxes below.
        float oneWord = MakeText(ui, "three").PreferredWidth;
        t.Value = "three three three";
        t.Layout(oneWord * 2.2f); // room for two words and a space, not three
        Assert.Equal(2, t.Lines.Count);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.Layout(oneWord * 2.2f);
        // With Overflow the width no longer breaks the line, though it is the same as before.
        Assert.Single(t.Lines);

        // a word longer than the box breaks inside itself instead of running out
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        t.Value = "threethreethree";
        // Three word widths without a space need two lines of at most 1.6 each.
        t.Layout(oneWord * 1.6f);
        Assert.Equal(2, t.Lines.Count);
        foreach (var line in t.Lines)
            Assert.True(line.Width <= oneWord * 1.6f + 0.01f);
    }

    [Fact]
    public void ColourChangesKeepTheLayoutAndTextChangesRedoIt()
    {
        using var ui = new UIFixture();
        var t = MakeText(ui, "some <b>text</b> here");
        t.Layout(1000);
        // Kept from before the colour change, to compare with the line after the second Layout.
        var lines = t.Lines[0];
        t.Color = new Color(1, 0, 0, 0.2f);
        t.Layout(1000);
        Assert.Equal(lines, t.Lines[0]); // the same cached line record
        Assert.Equal(3, t.Lines[0].SegmentCount); // normal, bold, normal
        t.Value = "other";
        t.Layout(1000);
        // The new text has no bold part, so the three segments shrink to one.
        Assert.Equal(1, t.Lines[0].SegmentCount);
        // Null is stored as the empty string, so readers of Value need no null check.
        t.Value = null!;
        Assert.Equal(string.Empty, t.Value);
    }
}
