using System.Globalization;
using Nebulark.Platform.Core;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ui;

/// <summary>
/// Fills a label from the string table once, when the label first becomes active, and highlights
/// keywords in it: every occurrence of each keyword's text is wrapped in the keyword format
/// (for example "&lt;color=yellow&gt;{0}&lt;/color&gt;"). Keywords apply in order, so a later keyword
/// inside an earlier one's replacement is wrapped again.
/// </summary>
public sealed class LocalizeTMPHelper : Node
{
    public readonly Label label;
    public readonly string _localizeStringId;
    public readonly string[] _keywordLocalizeStringIdArray;
    public readonly string _keywordFormatString;

    /// <summary>Puts the helper on <paramref name="label_"/>; the label's text is set when the label first becomes active.</summary>
    public LocalizeTMPHelper(Label label_, string localizeStringId, string[]? keywordLocalizeStringIdArray = null,
                             string keywordFormatString = "{0}")
    {
        name = nameof(LocalizeTMPHelper);
        label = label_;
        _localizeStringId = localizeStringId;
        _keywordLocalizeStringIdArray = keywordLocalizeStringIdArray ?? Array.Empty<string>();
        _keywordFormatString = keywordFormatString;
        label_.AddChild(this);
    }

    // Start runs in the first frame in which the label and all its parents are active.
    public override void Start()
    {
        label.text = MakeText(Localizable.instance, _localizeStringId, _keywordLocalizeStringIdArray, _keywordFormatString);
    }

    public static string MakeText(Localizable strings, string localizeStringId, IReadOnlyList<string> keywordIds, string keywordFormat)
    {
        string text = strings.GetString(localizeStringId);
        foreach (string keywordId in keywordIds)
        {
            string keyword = strings.GetString(keywordId);
            text = text.Replace(keyword, string.Format(CultureInfo.InvariantCulture, keywordFormat, keyword), StringComparison.Ordinal);
        }
        return text;
    }
}
