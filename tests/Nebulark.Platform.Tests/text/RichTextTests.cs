/*
 * Checks how markup is split into plain text and styled runs, and how a player's name is escaped
 * so that it does not act as markup. Describe turns the runs into one string, which lets a table
 * row hold source, plain text and runs side by side. Tags that are not understood stay in the text
 * as typed instead of raising an error.
 */
using Nebulark.Platform.Text;

namespace Nebulark.Platform.Tests.Text;

public class RichTextTests
{
    /// <summary>Runs written as "text|colour|size|link" with "-" for none; sizes as 50% or 30px.</summary>
    static string Describe(RichText rich) => string.Join(" ", rich.runs.Select(r =>
        $"{rich.plainText.Substring(r.start, r.length)}|{(r.color is { } c ? c.ToHex() : "-")}|{(r.size == TextSize.inherit ? "-" : r.size.percent ? $"{r.size.value}%" : $"{r.size.value}px")}|{r.link ?? "-"}"));

    /// <summary>
    /// Six-digit colours gain the alpha FF. Colour and size end independently: in the row where red
    /// closes before the 50% size, a has both and b keeps only the size. Closing an inner colour
    /// brings the outer one back. An unknown tag, a bad value or a closing tag with nothing open
    /// stays as text, while an unclosed style lasts to the end. After noparse, tags are plain
    /// characters until it closes or the text ends.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "plain|-|-|-")]
    [InlineData("<color=#FF0000>red</color> tail", "red tail", "red|#FF0000FF|-|- \u0020tail|-|-|-")]
    [InlineData("<color=#11223344>a</color>", "a", "a|#11223344|-|-")]
    [InlineData("<color=red>x</color>", "x", "x|#FF0000FF|-|-")]
    [InlineData("<color=\"yellow\">x</color>", "x", "x|#FFFF00FF|-|-")]
    [InlineData("37<size=50%>\n/100</size>", "37\n/100", "37|-|-|- \n/100|-|50%|-")]
    [InlineData("<size=30>a</size>", "a", "a|-|30px|-")]
    [InlineData("<color=#00FF00>g<color=#0000FF>b</color>g</color>", "gbg", "g|#00FF00FF|-|- b|#0000FFFF|-|- g|#00FF00FF|-|-")]
    [InlineData("<color=red><size=50%>a</color>b</size>", "ab", "a|#FF0000FF|50%|- b|-|50%|-")]
    [InlineData("see <link=\"https://x.io/terms\">terms</link>.", "see terms.", "see |-|-|- terms|-|-|https://x.io/terms .|-|-|-")]
    [InlineData("<link=id>a</link>", "a", "a|-|-|id")]
    [InlineData("<b>bold</b>", "<b>bold</b>", "<b>bold</b>|-|-|-")]
    [InlineData("a</color>b", "a</color>b", "a</color>b|-|-|-")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>", "<color=#GG0000>x</color>|-|-|-")]
    [InlineData("<color=nosuch>x", "<color=nosuch>x", "<color=nosuch>x|-|-|-")]
    [InlineData("<size=-5>x", "<size=-5>x", "<size=-5>x|-|-|-")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", "1 < 2 > 0|-|-|-")]
    [InlineData("<<color=red>r</color>", "<r", "<|-|-|- r|#FF0000FF|-|-")]
    [InlineData("unclosed <color=red>tail", "unclosed tail", "unclosed |-|-|- tail|#FF0000FF|-|-")]
    [InlineData("<COLOR=RED>x</Color>", "x", "x|#FF0000FF|-|-")]
    [InlineData("<noparse><color=red>x</color></noparse>", "<color=red>x</color>", "<color=red>x</color>|-|-|-")]
    [InlineData("<color=red>a<NOPARSE><size=9></noparse>b</color>", "a<size=9>b", "a<size=9>b|#FF0000FF|-|-")]
    [InlineData("<noparse><link=x>open to the end", "<link=x>open to the end", "<link=x>open to the end|-|-|-")]
    public void ParseSplitsTextIntoStyledRuns(string source, string plain, string runs)
    {
        RichText rich = RichText.Parse(source);
        // Run positions count in the plain text, not in the source, so both have to be right for
        // Describe to match.
        Assert.Equal(plain, rich.plainText);
        Assert.Equal(runs.Replace("\u0020tail", " tail"), Describe(rich));
    }

    [Fact]
    public void EmptyAndTagOnlyTextHaveNoRuns()
    {
        Assert.Empty(RichText.Parse("").runs);
        // Tags with nothing between them leave no zero-length run behind.
        Assert.Empty(RichText.Parse("<color=red></color>").runs);
    }

    [Fact]
    public void PlainTextKeepsTagsAsTyped()
    {
        RichText plain = RichText.Plain("<color=red>me</color>");
        Assert.Equal("<color=red>me</color>", plain.plainText);
        Assert.Null(Assert.Single(plain.runs).color);
    }

    /// <summary>A name typed by a player goes into rich text escaped, and is drawn as typed, in the style around it.</summary>
    [Theory]
    [InlineData("Pilot_7")]
    [InlineData("<color=red>Red</color>")]
    [InlineData("<size=400>HUGE")]
    [InlineData("<link=\"https://example.invalid\">click</link>")]
    [InlineData("a</noparse><color=red>b</color>")]
    [InlineData("</NOPARSE><size=1>x")]
    [InlineData("<noparse>")]
    [InlineData("<")]
    public void AnEscapedNameShowsAsTypedAndStylesNothing(string name)
    {
        // The name sits inside a colour so that leaks show: an unclosed noparse tag in it must not
        // swallow the closing colour tag, or " wins" would stay green, and a closing noparse tag,
        // in lower or upper case, must not bring the tags after it to life.
        RichText rich = RichText.Parse($"<color=#00FF00>Lv.3 {RichText.Escape(name)}</color> wins");

        Assert.Equal($"Lv.3 {name} wins", rich.plainText);
        // Runs are joined by one space and the last run begins with its own, hence two spaces
        // before wins.
        Assert.Equal($"Lv.3 {name}|#00FF00FF|-|-  wins|-|-|-", Describe(rich));
    }

    [Fact]
    public void AnEmptyNameEscapesToNothing()
    {
        // A missing name counts as an empty one, and neither gets any markup around it.
        Assert.Equal("", RichText.Escape(null));
        Assert.Equal("", RichText.Escape(""));
    }
}
