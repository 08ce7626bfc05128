/*
 * Taps a label that holds three links in its text and checks which address, if any, is handed on
 * for opening. The constructor builds the label with its OpenHyperlinks child in a shell test bed
 * and runs a frame; each case then taps the middle of one character and compares the opened
 * addresses and the debug lines. Dispose destroys the label before the bed it lives in.
 */
using System.Numerics;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Tests.Ui;

[Collection(AppShellCollection.name)]
public sealed class OpenHyperlinksTests : IDisposable
{
    const float fontSize = 40f;

    readonly ShellTestBed _bed = new();
    readonly Label _label;

    public OpenHyperlinksTests()
    {
        // The metric font: every narrow character is half the font size wide.
        _label = _bed.host.scene.AddChild(new Label
        {
            fontSize = fontSize,
            pivot = Vector2.Zero,
            horizontalAlignment = HorizontalAlignment.Left,
            localPosition = new Vector2(100f, 300f),
            text = "<link=\"https://nebulark.example/privacy\">[AAAA]</link> and <link=\"https://nebulark.example/terms\">[BBBB]</link><link=\"\">[CC]</link>",
        });
        _label.AddChild(new OpenHyperlinks(_label));
        _bed.host.Step();
    }

    public void Dispose()
    {
        _label.Destroy();
        _bed.Dispose();
    }

    /// <summary>The canvas point over the middle of the character at <paramref name="index"/> of the plain text.</summary>
    Vector2 AtCharacter(int index) => new(100f + (index + 0.5f) * fontSize * 0.5f, 300f + _label.measuredSize.Y * 0.5f);

    /// <summary>
    /// The plain text is "[AAAA] and [BBBB][CC]": index 2 is an A, 13 a B, 8 the n of "and", and 19
    /// a C in the link with an empty address, which must open nothing.
    /// </summary>
    [Theory]
    [InlineData(2, "https://nebulark.example/privacy")]
    [InlineData(13, "https://nebulark.example/terms")]
    [InlineData(8, null)]
    [InlineData(19, null)]
    public void A_tap_opens_the_link_under_it_and_nothing_elsewhere(int characterIndex, string? expectedUrl)
    {
        _bed.host.Tap(AtCharacter(characterIndex));

        Assert.Equal(expectedUrl == null ? Array.Empty<string>() : [expectedUrl], _bed.openedUrls);
        Assert.Equal(expectedUrl == null ? Array.Empty<string>() : ["Open link " + expectedUrl],
                     _bed.debugLines.Where(l => l.StartsWith("Open link")).ToArray());
    }
}
