/*
 * Draws one line as four text columns and a highlight, with the columns' offsets fixed in the
 * constructor. Column makes the labels; Show fills them from an entry and may be called again with
 * another one, as the popup reuses its rows. The popup also builds one as its header and writes
 * the captions into the labels itself.
 */
using System.Numerics;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Text;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ladder;

/// <summary>One line of the ranking: the rank, the name, the rating and the record; the player's own line is lit.</summary>
public sealed class LadderRankingRow : Node
{
    public const float height = 66f;

    public readonly ColorRect _ownMark;
    public readonly Label _rankText;
    public readonly Label _nameText;
    public readonly Label _ratingText;
    public readonly Label _recordText;

    public bool isOwn { get; private set; }

    static readonly Color ownColor = new(255, 214, 110);

    public LadderRankingRow(float width)
    {
        name = nameof(LadderRankingRow);
        size = new Vector2(width, height);
        pivot = Vector2.Zero;
        raycastTarget = false;
        _ownMark = AddChild(new ColorRect(new Color(255, 214, 110, 50), size) { name = "OwnMark", pivot = Vector2.Zero, raycastTarget = false });
        _rankText = Column("Rank", 20f, 110f, HorizontalAlignment.Right);
        _nameText = Column("Name", 160f, 420f, HorizontalAlignment.Left);
        _ratingText = Column("Rating", 590f, 120f, HorizontalAlignment.Right);
        // Takes what the fixed columns leave: at a width of 900 it is 160 wide and runs from 730
        // to 890, 10 short of the edge. The row must be wider than 740.
        _recordText = Column("Record", 730f, width - 740f, HorizontalAlignment.Right);
        _recordText.fontSize = 30f;
    }

    Label Column(string nodeName, float left, float width, HorizontalAlignment alignment)
    {
        Label label = AddChild(UiFactory.Text(nodeName, 38f, UiSkin.windowTextColor));
        label.size = new Vector2(width, height);
        label.pivot = new Vector2(0f, 0.5f);
        // With the pivot at the middle of the left side, half the height, 33, centres the label in
        // the row.
        label.localPosition = new Vector2(left, height * 0.5f);
        label.horizontalAlignment = alignment;
        return label;
    }

    public void Show(LadderEntry entry, bool own)
    {
        isOwn = own;
        _ownMark.SetActive(own);
        _rankText.text = "#" + entry.rank;
        // A name as typed may carry markup.
        _nameText.text = RichText.Escape(entry.name);
        _ratingText.text = entry.rating.ToString();
        _recordText.text = string.Format(Localizable.instance.GetString("ladderRecord"), entry.wins, entry.losses, entry.draws);
        // Set for both cases, since a row lit for one answer can hold another player in the next.
        Color color = own ? ownColor : UiSkin.windowTextColor;
        _rankText.color = color;
        _nameText.color = color;
        _ratingText.color = color;
    }
}
