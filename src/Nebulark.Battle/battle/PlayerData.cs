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
            throw new InvalidDataException("the deck JSON has no cardList array");

        var cards = new List<DeckCard>(cardArray.Count);
        foreach (JsonNode? element in cardArray)
        {
            if (element is not JsonObject card)
                throw new InvalidDataException("an entry of the deck JSON's cardList is not an object");
            if (!card.TryGetPropertyValue("cardId", out JsonNode? cardIdNode) || cardIdNode == null)
                throw new InvalidDataException("a card of the deck JSON has no cardId");
            if (!card.TryGetPropertyValue("level", out JsonNode? levelNode) || levelNode == null)
                throw new InvalidDataException("a card of the deck JSON has no level");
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
            throw new InvalidDataException($"{member} of the deck JSON is not a string");
        try
        {
            return node.GetValue<string>();
        }
        catch (InvalidOperationException)
        {
            // An escaped half of a surrogate pair ("\ud800" alone) parses but is no text.
            throw new InvalidDataException($"{member} of the deck JSON is not valid text");
        }
    }

    private static int ReadInt(JsonNode node, string member)
    {
        if (node.GetValueKind() == JsonValueKind.Number && int.TryParse(node.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            return value;
        throw new InvalidDataException($"{member} of the deck JSON is not an integer");
    }
}
