/*
 * Lays out and fills the window of battle figures on the result screen. The constructor builds the
 * whole layout once, with the figures left empty; Show then writes one battle's numbers into the
 * same labels and can be called again for the next battle. A single table of rows drives both
 * steps, pairing each caption with the function that reads its figure, so row i of the table must
 * stay matched to entry i of the value labels.
 */
using System.Globalization;
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.App;

/// <summary>
/// The figures of a finished battle under the result banner: its length, then for both sides the
/// planets held, ships launched and lost, energy spent and upgrades bought, and a chart of each
/// side's planets over the battle.
/// </summary>
public sealed class BattleResultStatsUI : Node
{
    public const float windowHeight = 720f;
    const float rowHeight = 60f;
    /// <summary>
    /// Column positions are measured from the window's centre, whose half width is 490.
    /// </summary>
    const float labelX = -420f;
    const float meX = 150f;
    const float opponentX = 340f;
    static readonly Color captionColor = new(170, 185, 215);

    /// <summary>The rows of figures, in the order shown; each reads one side's figure.</summary>
    static readonly (string labelId, Func<BattleStatistics, PlayerIndex, int> value)[] rows =
    [
        ("resultPlanetsHeld", static (s, p) => s.PlanetsHeld(p)),
        ("resultShipsLaunched", static (s, p) => s[p].shipsLaunched),
        ("resultShipsLost", static (s, p) => s[p].shipsLost),
        ("resultEnergySpent", static (s, p) => s.EnergySpent(p)),
        ("resultUpgradesBought", static (s, p) => s[p].upgradesBought),
    ];

    public readonly Label _lengthText;
    public readonly Label _meHeader;
    public readonly Label _opponentHeader;
    /// <summary>Per row: the player's figure and the opponent's.</summary>
    public readonly List<(Label me, Label opponent)> _rowValues = new();
    public readonly ResultChart _chart;

    public BattleResultStatsUI(UiSkin skin) : base(nameof(BattleResultStatsUI))
    {
        Localizable strings = Localizable.instance;
        // Added first so that the labels and the chart draw over it.
        AddChild(new Image(skin.panel) { name = "Window", size = new Vector2(980f, windowHeight), sliced = true, raycastTarget = false });
        float top = -windowHeight * 0.5f;
        _lengthText = AddChild(UiFactory.Text("Length", 44f, UiSkin.windowTextColor));
        _lengthText.localPosition = new Vector2(0f, top + 60f);
        _meHeader = Cell("MeHeader", strings.GetString("resultYou"), meX, top + 130f, UiSkin.windowTextColor);
        _opponentHeader = Cell("OpponentHeader", strings.GetString("resultOpponent"), opponentX, top + 130f, UiSkin.windowTextColor);
        for (int i = 0; i < rows.Length; i++)
        {
            // With top at -360 the five rows sit at -170, -110, -50, 10 and 70. A sixth would land
            // at 130, only 15 above the chart caption at 145, so adding one means moving the chart
            // or growing the window.
            float y = top + 190f + i * rowHeight;
            Label caption = Cell(rows[i].labelId, strings.GetString(rows[i].labelId), labelX, y, captionColor);
            caption.horizontalAlignment = HorizontalAlignment.Left;
            // The pivot on the left edge makes captions of different lengths all begin at labelX.
            caption.pivot = new Vector2(0f, 0.5f);
            _rowValues.Add((Cell(rows[i].labelId + "Me", "", meX, y, Color.white), Cell(rows[i].labelId + "Opponent", "", opponentX, y, Color.white)));
        }
        Label chartCaption = Cell("ChartCaption", strings.GetString("resultPlanetsChart"), 0f, top + 505f, captionColor);
        chartCaption.fontSize = 34f;
        _chart = AddChild(new ResultChart(new Vector2(900f, 160f)) { localPosition = new Vector2(0f, top + 615f) });
    }

    Label Cell(string nodeName, string text, float x, float y, Color color)
    {
        Label label = AddChild(UiFactory.Text(nodeName, 40f, color));
        label.text = text;
        label.localPosition = new Vector2(x, y);
        return label;
    }

    /// <summary>Fills the figures of the battle for the player's side and the opponent's, in the sides' colours.</summary>
    public void Show(BattleStatistics statistics, PlayerIndex me, PlayerIndex opponent, Color meColor, Color opponentColor)
    {
        // Milliseconds are cut to whole seconds: 125900 gives 125, shown as 2:05. There is no
        // hours part, so minutes run on past 59.
        int seconds = statistics.playedTime / 1000;
        _lengthText.text = string.Format(Localizable.instance.GetString("resultBattleLength"),
                                         string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60));
        _meHeader.color = Color.Lerp(meColor, Color.white, 0.2f);
        _opponentHeader.color = Color.Lerp(opponentColor, Color.white, 0.2f);
        for (int i = 0; i < rows.Length; i++)
        {
            _rowValues[i].me.text = string.Format("{0:n0}", rows[i].value(statistics, me));
            _rowValues[i].opponent.text = string.Format("{0:n0}", rows[i].value(statistics, opponent));
        }
        // The samples' time axis includes the ready phase while playedTime does not, so both ends
        // of the range are shifted by readyDuration. The player may be either side, hence the
        // Player1 test.
        _chart.Show(statistics.planetSamples, Constants.readyDuration, Constants.readyDuration + statistics.playedTime,
                    me == PlayerIndex.Player1, meColor, opponentColor);
    }
}
