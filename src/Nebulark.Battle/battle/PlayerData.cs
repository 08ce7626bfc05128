using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Nebulark.Battle;

/// <summary>One participant's profile, filled by the match data before the world is built.</summary>
public sealed partial class PlayerData
{
    public string uid = "";
    public string name = "";
    public int level;
    public string shipId = "";
    public List<DeckCard> deckCardList = new();

    public PlayerData()
    {
    }

    /// <summary>Picks the ship and replaces the deck; every card enters at level 1.</summary>
    public void SetDeck(string pickedShipItemId, List<string> cardIdList)
    {
        shipId = pickedShipItemId;
        deckCardList.Clear();
        foreach (string cardId in cardIdList)
            deckCardList.Add(new DeckCard(cardId, 1));
    }

    /// <summary>
    /// Fills ship and deck from the deck JSON of a match response. The deck arrives from the network,
    /// so a malformed one is refused whole and leaves the profile as it was.
    /// </summary>
    /// <exception cref="InvalidDataException">"cardList" is missing or an element is malformed.</exception>
    public void SetDeckFromJObjct(JsonObject jobject)
    {
        string pickedShipId = "";
        if (jobject.TryGetPropertyValue("shipId", out JsonNode? shipNode) && shipNode != null)
            pickedShipId = ReadString(shipNode, "shipId");

        if (!jobject.TryGetPropertyValue("cardList", out JsonNode? listNode) || listNode is not JsonArray cardArray)
            throw new InvalidDataException("덱 JSON에 cardList 배열이 없습니다");

        var cards = new List<DeckCard>(cardArray.Count);
        foreach (JsonNode? element in cardArray)
        {
            if (element is not JsonObject card)
                throw new InvalidDataException("덱 JSON의 cardList 항목이 객체가 아닙니다");
            if (!card.TryGetPropertyValue("cardId", out JsonNode? cardIdNode) || cardIdNode == null)
                throw new InvalidDataException("덱 JSON의 카드에 cardId가 없습니다");
            if (!card.TryGetPropertyValue("level", out JsonNode? levelNode) || levelNode == null)
                throw new InvalidDataException("덱 JSON의 카드에 level이 없습니다");
            cards.Add(new DeckCard(ReadString(cardIdNode, "cardId"), ReadInt(levelNode, "level")));
        }

        shipId = pickedShipId;
        deckCardList.Clear();
        deckCardList.AddRange(cards);
    }

    /// <summary>The deck JSON: "shipId" then "cardList", each card "cardId" then "level" 1.</summary>
    public static JsonObject MakeDeckJObject(string pickedShipItemId, List<string> cardIdList)
    {
        var cardArray = new JsonArray();
        foreach (string cardId in cardIdList)
            cardArray.Add(new JsonObject { ["cardId"] = cardId, ["level"] = 1 });
        return new JsonObject { ["shipId"] = pickedShipItemId, ["cardList"] = cardArray };
    }

    private static string ReadString(JsonNode node, string member)
    {
        if (node.GetValueKind() != JsonValueKind.String)
            throw new InvalidDataException($"덱 JSON의 {member}가 문자열이 아닙니다");
        return node.GetValue<string>();
    }

    private static int ReadInt(JsonNode node, string member)
    {
        if (node.GetValueKind() == JsonValueKind.Number && int.TryParse(node.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            return value;
        throw new InvalidDataException($"덱 JSON의 {member}가 정수가 아닙니다");
    }
}
