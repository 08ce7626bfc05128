using System.Text.Json;
using Nebulark.Battle;
using Nebulark.Game.Resources;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Messages;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.SceneGraph;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Tests.Presentation;

/// <summary>
/// The battle display's layout at the reference canvas (the 540×960 window, doubled): no two labels
/// of the bands overlap, no label outside a card sits on a card, and the texts that pop up over the
/// field (supply amounts, refusals, level-ups) end their lives clear of all of them, in the longest
/// wording of the ten languages.
/// </summary>
[Collection(PresentationCollection.name)]
public sealed class HudLayoutTests
{
    sealed record Piece(string name, RectF rect, UpgradeCardFace? card);

    static List<UpgradeCardFace> Cards(BattlePanelUI panel) =>
        panel.planetUpgradeButtonList.Where(b => b.activeInHierarchy).Select(b => b.face)
            .Append(panel.shipUpgradeButton.face)
            .Concat(panel.opponentPlanetUpgradeList.Where(d => d.activeInHierarchy).Select(d => d.face))
            .Append(panel.opponentShipUpgrade.face)
            .ToList();

    /// <summary>Every shown label of the bands and the status line, with the card it belongs to; the rule card and the messages come and go over the field and are left out.</summary>
    static List<Piece> BandLabels(PresentationTestBed bed, ClientStatusUI status)
    {
        List<UpgradeCardFace> cards = Cards(bed.panel);
        var pieces = new List<Piece>();
        IEnumerable<Label> labels = Descendants(bed.panel.root)
            .Where(n => !IsUnder(n, bed.panel.messageLayer) && !IsUnder(n, bed.panel._ruleTutoralGO))
            .Concat(Descendants(status))
            .OfType<Label>();
        foreach (Label label in labels)
        {
            if (!label.activeInHierarchy || label.text.Length == 0) continue;
            UpgradeCardFace? card = cards.FirstOrDefault(c => c.canvasRect.Contains(label.canvasRect.center) && IsUnder(label, c.parent!));
            pieces.Add(new Piece($"{Path(label)} \"{label.text}\"", label.canvasRect, card));
        }
        return pieces;
    }

    static IEnumerable<Node> Descendants(Node node)
    {
        foreach (Node child in node.children)
        {
            yield return child;
            foreach (Node below in Descendants(child)) yield return below;
        }
    }

    static bool IsUnder(Node node, Node ancestor)
    {
        for (Node? n = node; n != null; n = n.parent)
            if (n == ancestor) return true;
        return false;
    }

    static string Path(Node node) => node.parent == null ? node.name : Path(node.parent) + "/" + node.name;

    static List<string> Overlaps(List<Piece> pieces, List<UpgradeCardFace> cards)
    {
        var faults = new List<string>();
        for (int i = 0; i < pieces.Count; i++)
        {
            for (int j = i + 1; j < pieces.Count; j++)
                if (pieces[i].rect.Overlaps(pieces[j].rect)) faults.Add($"{pieces[i].name} overlaps {pieces[j].name}");
            foreach (UpgradeCardFace card in cards)
                if (pieces[i].card != card && pieces[i].rect.Overlaps(card.canvasRect)) faults.Add($"{pieces[i].name} lies on the card {Path(card)}");
        }
        return faults;
    }

    static PresentationTestBed StartBattle(string myName, string opponentName, out ClientStatusUI status)
    {
        var bed = new PresentationTestBed { driving = false };
        status = bed.root.AddChild(new ClientStatusUI("10.20.300"));
        bed.Start(BattleMode.CenterPlanetPve);
        bed.network.playerDataDic[bed.me].name = myName;
        bed.network.playerDataDic[bed.opponent].name = opponentName;
        bed.network.playerDataDic[bed.me].level = 99;
        bed.network.playerDataDic[bed.opponent].level = 99;
        bed.presentation.ShowBattlePanel();
        // The driver is not run, so nothing holds the clock: messages live their lives in real time.
        Platform.Core.Time.timeScale = 1f;
        bed.Frame();
        return bed;
    }

    [Theory]
    [InlineData("Aria", "Zephyr")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ_abc", "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWW")]
    public void NoLabelOfTheBandsOverlapsAnotherOrACardItDoesNotBelongTo(string myName, string opponentName)
    {
        using PresentationTestBed bed = StartBattle(myName, opponentName, out ClientStatusUI status);
        status.SetNetworkStatusText("ping:120, serverDiff:1000ms, opponentDiff:-3000ms");
        bed.world.playerDic[bed.me].incomedEnergy = 9999;
        bed.Frame();

        List<string> faults = Overlaps(BandLabels(bed, status), Cards(bed.panel));

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("7")]
    [InlineData("999")]
    [InlineData("88.8K")]
    public void ACountStaysOnItsBadgeAndTheBadgeOnItsCard(string count)
    {
        using PresentationTestBed bed = StartBattle("Aria", "Zephyr", out _);
        foreach (UpgradeCardFace face in Cards(bed.panel))
        {
            face._countText.text = count;
            bed.Frame();
            RectF text = face._countText.canvasRect, badge = face._countBadge.canvasRect, card = face._outlineImage.canvasRect;
            Assert.True(text.x >= badge.x && text.xMax <= badge.xMax, $"{Path(face)}: \"{count}\" {text} leaves its badge {badge}");
            Assert.True(badge.x >= card.x && badge.xMax <= card.xMax + 1f, $"{Path(face)}: the badge {badge} leaves the card {card}");
        }
    }

    /// <summary>The text of a row in the language where it runs longest.</summary>
    static string Longest(string id)
    {
        using JsonDocument table = JsonDocument.Parse(TextResources.ReadText("Localizable"));
        JsonElement row = table.RootElement.GetProperty("localizeStringList").EnumerateArray()
            .First(r => r.GetProperty("localizeStringId").GetString() == id);
        return Enum.GetValues<SystemLanguage>()
            .Select(language => row.TryGetProperty(language.ToString().ToLowerInvariant(), out JsonElement text) ? text.GetString() ?? "" : "")
            .OrderByDescending(text => text.Length).First();
    }

    public static TheoryData<string> poppedTexts => new() { "refusal", "levelUp", "opponentSupply", "warning", "centerSupply", "myUpgrade", "extraTime", "timeOver" };

    [Theory]
    [MemberData(nameof(poppedTexts))]
    public void TextsThatPopUpEndTheirLivesInsideTheFieldClearOfTheBands(string kind)
    {
        using PresentationTestBed bed = StartBattle("Aria", "Zephyr", out ClientStatusUI status);
        var cards = Cards(bed.panel);
        Planet opponentHome = bed.world.planetDic.First(e => e.Value.playerIndex == bed.opponent).Value;
        Planet center = bed.world.planetDic.First(e => e.Value.isCenterPlanet).Value;
        BattleShipUpgradeButtonUI ship = bed.panel.shipUpgradeButton;
        FloatingMessageUI? message = kind switch
        {
            // Refusals and level-ups rise from the top edge of the card row, the ship card's under the energy box.
            "refusal" => bed.messages.ShowFloatingMessageUI("<color=red>" + Longest("notEnoughMessage"), ship.root.canvasPosition, 0f),
            "levelUp" => bed.messages.ShowSupplyPlanetUI(Longest("levelUpMessage"), ship.root.canvasPosition, 0f),
            // The other side's home sits right under the top band.
            "opponentSupply" => bed.messages.ShowSupplyPlanetUI(Longest("levelUpMessage"), bed.CanvasOf(opponentHome.planetUid), 0f),
            "myUpgrade" => bed.messages.ShowMyUpgradeMessageUI(Longest("upgradePlanetMessage")),
            // The schedule's texts, in their largest styles, where the schedule shows them.
            "extraTime" => bed.messages.ShowCountDownMessageUI(Longest("extraMessage"), BattlePanelUI.scheduleMessagePosition, 0f),
            "timeOver" => bed.messages.ShowStartMessageUI(Longest("timeoverMessage"), BattlePanelUI.scheduleMessagePosition, 0f),
            "centerSupply" => bed.messages.ShowSupplyPlanetUI("+12", bed.session.planetModelDic[center.planetUid].messageCanvasPosition, 0f),
            _ => bed.messages.ShowWarningUI(Longest("warningMessage"), bed.CanvasOf(center.planetUid), 0f),
        };
        // The center's count decides the battle: no text over the field may cover it.
        RectF centerCount = bed.session.planetModelDic[center.planetUid]._pointText._plate.canvasRect;
        Assert.NotNull(message);
        var rects = new List<RectF>();
        for (int i = 0; i < 300 && !message.IsDestroyed; i++)
        {
            rects.Add(message._text.canvasRect);
            bed.Frame();
        }

        List<Piece> bands = BandLabels(bed, status);
        var faults = new List<string>();
        foreach (RectF rect in rects)
        {
            if (rect.x < 0f || rect.xMax > Platform.Input.Letterbox.referenceCanvasSize.X) faults.Add($"leaves the screen at {rect}");
            faults.AddRange(bands.Where(b => b.rect.Overlaps(rect)).Select(b => $"covers {b.name} at {rect}"));
            faults.AddRange(cards.Where(c => c.canvasRect.Overlaps(rect)).Select(c => $"covers the card {Path(c)} at {rect}"));
            if (rect.Overlaps(centerCount)) faults.Add($"covers the center's count at {rect}");
        }
        Assert.True(message.IsDestroyed, "the message outlived its time");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(10)));
    }
}
