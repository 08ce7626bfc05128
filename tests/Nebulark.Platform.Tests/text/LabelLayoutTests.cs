using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Text;
using Nebulark.Platform.Widgets;

namespace Nebulark.Platform.Tests.Text;

/// <summary>Layout with the headless metric font: narrow characters are half the font size wide, wide ones a whole size.</summary>
public class LabelLayoutTests
{
    static Label Make(string text, float wrap = 0f) => new(text, 20f) { font = FontFace.CreateMetric(), wrapWidth = wrap };

    static string[] Lines(Label label)
    {
        TextLayout layout = label.layout;
        // A line is a range in the layout's one glyph list. Converting whole code points also
        // handles characters that need two chars.
        return layout.lines.Select(line => string.Concat(
            layout.glyphs.Skip(line.firstGlyph).Take(line.glyphCount).Select(g => char.ConvertFromUtf32(g.codepoint)))).ToArray();
    }

    /// <summary>
    /// At 75, "one two" is 70 wide and fits; its trailing space reaches 80 but may hang over. At
    /// 40, "three" needs 50, so it is cut after four characters. "버abc" at 35 breaks before the
    /// narrow word, as 20 + 30 is too wide, and keeps abc together. A wrap width of 0 means no
    /// wrapping.
    /// </summary>
    [Theory]
    [InlineData("one two three", 0f, new[] { "one two three" })]
    [InlineData("one two three", 75f, new[] { "one two ", "three" })]
    [InlineData("one two three", 40f, new[] { "one ", "two ", "thre", "e" })]
    [InlineData("abcdefghij", 45f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("first\nsecond", 0f, new[] { "first", "second" })]
    [InlineData("전투를 시작합니다", 70f, new[] { "전투를 ", "시작합", "니다" })]
    [InlineData("こんにちは世界", 60f, new[] { "こんに", "ちは世", "界" })]
    [InlineData("OK버튼", 40f, new[] { "OK버", "튼" })]
    [InlineData("버abc", 35f, new[] { "버", "abc" })]
    // A closing mark never starts a line: it takes the character before it down with it.
    [InlineData("こんに。", 60f, new[] { "こん", "に。" })]
    [InlineData("あいう、えお", 60f, new[] { "あい", "う、え", "お" })]
    [InlineData("每升一级！", 80f, new[] { "每升一", "级！" })]
    public void TextWrapsAtSpacesAroundWideCharactersOrInsideOverlongWords(string text, float wrap, string[] expected)
    {
        Assert.Equal(expected, Lines(Make(text, wrap)));
    }

    [Fact]
    public void MeasuredSizeIgnoresTrailingSpacesAndStacksLineHeights()
    {
        Label label = Make("ab \nabcd");
        // Widest line "abcd" is 4 × 10; two lines of 20 × 1.2.
        Assert.Equal(new Vector2(40f, 48f), label.measuredSize);
    }

    [Fact]
    public void SmallerSizeRunMakesItsLineShorterAndNarrower()
    {
        // The second line is 4 characters at size 10: 4 × 5 = 20 wide and 10 × 1.2 = 12 high. The
        // newline inside the size tag does not shrink the first line.
        Label label = Make("37<size=50%>\n/100</size>");
        Assert.Equal(2, label.lineCount);
        Assert.Equal(new Vector2(20f, 24f + 12f), label.measuredSize);
    }

    [Fact]
    public void EmptyTextMeasuresNothing()
    {
        Assert.Equal(Vector2.Zero, Make("").measuredSize);
    }

    [Fact]
    public void ChangingTheTextReparsesAndRelaysOut()
    {
        Label label = Make("ab");
        // Reading the size here makes the label lay out the old text first, so a stale layout
        // would show in the second read.
        Vector2 before = label.measuredSize;
        label.text = "<color=red>abcd</color>";
        Assert.Equal((new Vector2(20f, 24f), new Vector2(40f, 24f)), (before, label.measuredSize));
        Assert.Equal(Color.red, label.parsed.runs[0].color);
    }

    [Fact]
    public void LinkIsFoundUnderItsCharactersOnly()
    {
        Label label = Make("read <link=\"https://nebulark.example/terms\">terms</link> now");
        label.horizontalAlignment = HorizontalAlignment.Left;
        label.pivot = Vector2.Zero;
        label.localPosition = new Vector2(100f, 100f);
        // "read " is 5 × 10 wide, then "terms" from x = 50 to 100.
        Assert.Equal("https://nebulark.example/terms", label.FindLinkAt(new Vector2(100f + 55f, 110f)));
        Assert.Equal("https://nebulark.example/terms", label.FindLinkAt(new Vector2(100f + 99f, 110f)));
        Assert.Null(label.FindLinkAt(new Vector2(100f + 20f, 110f)));
        Assert.Null(label.FindLinkAt(new Vector2(100f + 120f, 110f)));
        // This point is 60 below the top of a label only 24 high: within the link's width, but
        // outside its line.
        Assert.Null(label.FindLinkAt(new Vector2(100f + 60f, 160f)));
    }

    [Fact]
    public void PlayerTextWithTagsIsShownAsTyped()
    {
        Label label = Make("<b>x</b>");
        label.richText = false;
        Assert.Equal(new Vector2(80f, 24f), label.measuredSize);
    }

    [Fact]
    public void MissingGlyphFallsBackToTheQuestionMark()
    {
        var glyphs = new Dictionary<int, Glyph> { ['?'] = new Glyph(7f, Vector2.Zero, new Vector2(5, 5), default), ['a'] = new Glyph(3f, Vector2.Zero, new Vector2(2, 2), default) };
        var font = new FontFace(10f, 1.2f, 0.8f, glyphs, null);
        var label = new Label("a日", 10f) { font = font };
        // The letter a advances 3 and the question mark 7, which makes 10.
        Assert.Equal(10f, label.measuredSize.X);
    }
}
