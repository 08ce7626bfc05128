/*
 * Checks how LocalizeTMPHelper builds a text with highlighted keywords and when it fills a label.
 * The MakeText tests use a small table of their own, while the label test runs on a bare
 * HeadlessHost and reads the shared Localizable instance.
 */
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Hosts;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Tests.Ui;

[Collection(AppShellCollection.name)]
public sealed class LocalizeTMPHelperTests
{
    /// <summary>
    /// The ids "planet" and "Planet" differ only in case, to prove that the matching does too.
    /// "olor" is a piece of the word "color", chosen to hit the markup itself.
    /// </summary>
    const string tableText = """
        { "localizeStringList": [
          { "localizeStringId": "rule", "english": "Take planets. Planets grow. Ships fly from planets." },
          { "localizeStringId": "planet", "english": "planet" },
          { "localizeStringId": "Planet", "english": "Planet" },
          { "localizeStringId": "ship", "english": "Ship" },
          { "localizeStringId": "olor", "english": "olor" }
        ] }
        """;

    static readonly Localizable table = Localizable.Load(tableText, SystemLanguage.English);

    [Theory]
    [InlineData(new string[0], "Take planets. Planets grow. Ships fly from planets.")]
    [InlineData(new[] { "planet" }, "Take <b>planet</b>s. Planets grow. Ships fly from <b>planet</b>s.")]
    [InlineData(new[] { "Planet", "ship" }, "Take planets. <b>Planet</b>s grow. <b>Ship</b>s fly from planets.")]
    [InlineData(new[] { "missing" }, "Take planets. Planets grow. Ships fly from planets.")]
    public void Every_occurrence_of_each_keyword_is_wrapped_case_sensitively(string[] keywordIds, string expected)
    {
        Assert.Equal(expected, LocalizeTMPHelper.MakeText(table, "rule", keywordIds, "<b>{0}</b>"));
    }

    [Fact]
    public void A_later_keyword_inside_an_earlier_replacement_is_wrapped_again()
    {
        string text = LocalizeTMPHelper.MakeText(table, "rule", ["planet", "olor"], "<color=yellow>{0}</color>");

        // Keywords are applied in turn to the result so far. The first pass makes
        // <color=yellow>planet</color>; the second then finds "olor" in both tags and wraps it
        // there, leaving the "c" in front.
        Assert.StartsWith("Take <c<color=yellow>olor</color>=yellow>planet</c<color=yellow>olor</color>>s.", text);
    }

    [Fact]
    public void The_label_is_filled_when_it_first_becomes_active_and_not_before()
    {
        var host = new HeadlessHost();
        Node panel = host.scene.AddChild(new Node("Panel"));
        panel.SetActive(false);
        Label label = panel.AddChild(new Label());
        // The result is discarded because the test needs nothing but its effect on the label.
        _ = new LocalizeTMPHelper(label, "okButtonLabel");

        host.RunFrames(2);
        Assert.Equal("", label.text);

        // Activating the parent is enough: the label itself was never switched off, only hidden
        // along with its panel.
        panel.SetActive(true);
        host.Step();
        Assert.Equal(Localizable.instance.GetString("okButtonLabel"), label.text);

        // Once only: a text set afterwards stays.
        label.text = "changed";
        panel.SetActive(false);
        host.Step();
        panel.SetActive(true);
        host.Step();
        Assert.Equal("changed", label.text);
        host.Dispose();
    }
}
