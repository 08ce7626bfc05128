/*
 * Taps on link markup in a label and checks which address the shell was asked to open, then does
 * the same in the message popup with a link that cannot be opened. The label sits at a fixed place
 * in the scene with a known character width, so a character's index can be turned into a canvas
 * point. The bed records the opened addresses and debug lines that the tests compare.
 */
using System.Numerics;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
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
        // The label goes first, while the scene it was added to still exists.
        _label.Destroy();
        _bed.Dispose();
    }

    /// <summary>The canvas point over the middle of the character at <paramref name="index"/> of the plain text.</summary>
    Vector2 AtCharacter(int index) => new(100f + (index + 0.5f) * fontSize * 0.5f, 300f + _label.measuredSize.Y * 0.5f);

    /// <summary>
    /// Without the markup the text is "[AAAA] and [BBBB][CC]". Index 2 lies in the first link, at x
    /// = 100 + 2.5 × 20 = 150, and index 13 in the second. Index 8 is in the plain "and", and index
    /// 19 in the third link, which must open nothing.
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

    [Fact]
    public void A_terms_link_this_machine_cannot_open_is_said_in_the_message_with_its_address()
    {
        MessagePopupUI message = _bed.message;
        // A link the game refuses to hand on, the way a machine without a browser fails to open one.
        message.Show("<link=\"file:///etc/terms\">[AAAA]</link>", okCallback: () => { });
        _bed.host.Step();
        RectF text = message._infoText.canvasRect;

        // 40 × 0.25 × 3 = 30 units in from the left edge, at half height. The link spans the whole
        // text, so any character hit there belongs to it.
        _bed.host.Tap(new Vector2(text.x + fontSize * 0.25f * 3f, text.center.Y));

        Assert.Empty(_bed.openedUrls);
        // The notice has to appear in the popup that is already open, since a second Show would be
        // refused.
        Assert.Contains(string.Format(Localizable.instance.GetString("linkCannotOpenMessage"), "file:///etc/terms"), message._infoText.text);
        Assert.True(message.isShowPopup);
    }
}
