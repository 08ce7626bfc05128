/*
 * Checks how PlayerData turns a deck into JSON and back. MakeDeckJObject builds the JSON from a
 * ship id and card ids, SetDeckFromJObjct reads it into a profile, and SetDeck fills the profile
 * directly. The tests pin the exact text, the round trip, full replacement of an earlier deck, and
 * refusal of malformed input without a partial change.
 */
using System.Text.Json.Nodes;

namespace Nebulark.Battle.Tests.Data;

public class DeckJsonTests
{
    [Fact]
    public void Deck_json_has_fixed_member_order()
    {
        JsonObject deck = PlayerData.MakeDeckJObject("ship01", new List<string> { "card01", "card02" });
        // The comparison is on the raw string, so member order and the absence of white space both
        // count. The caller passes card ids alone, and each card gets level 1.
        Assert.Equal("""{"shipId":"ship01","cardList":[{"cardId":"card01","level":1},{"cardId":"card02","level":1}]}""", deck.ToJsonString());
    }

    [Fact]
    public void Deck_round_trips_through_its_json_text()
    {
        string text = PlayerData.MakeDeckJObject("ship01", new List<string> { "a", "b" }).ToJsonString();
        var data = new PlayerData();
        data.SetDeckFromJObjct(JsonNode.Parse(text)!.AsObject());

        Assert.Equal("ship01", data.shipId);
        Assert.Equal(new[] { ("a", 1), ("b", 1) }, data.deckCardList.Select(card => (card.cardId, card.level)));
    }

    [Fact]
    public void Setting_a_deck_replaces_the_old_one()
    {
        var data = new PlayerData();
        data.SetDeck("ship02", new List<string> { "x", "y", "z" });
        data.SetDeck("ship03", new List<string> { "card05" });
        Assert.Equal("ship03", data.shipId);
        DeckCard card = Assert.Single(data.deckCardList);
        Assert.Equal(("card05", 1), (card.cardId, card.level));

        // A missing shipId is accepted and resets the ship to an empty string instead of keeping
        // "ship03". The level comes from the JSON, here 4, not the 1 that SetDeck gives.
        data.SetDeckFromJObjct(JsonNode.Parse("""{"cardList":[{"cardId":"q","level":4}]}""")!.AsObject());
        Assert.Equal("", data.shipId);
        card = Assert.Single(data.deckCardList);
        Assert.Equal(("q", 4), (card.cardId, card.level));
    }

    [Fact]
    public void A_new_profile_is_empty()
    {
        var data = new PlayerData();
        Assert.Equal(("", "", 0, ""), (data.uid, data.name, data.level, data.shipId));
        Assert.Empty(data.deckCardList);
    }

    /// <summary>
    /// Each row breaks one thing and leaves the rest valid; the last has an empty but legal
    /// cardList, so the numeric shipId alone must cause the refusal.
    /// </summary>
    [Theory]
    [InlineData("no card list", """{"shipId":"ship01"}""")]
    [InlineData("card list not an array", """{"shipId":"ship01","cardList":{"cardId":"a","level":1}}""")]
    [InlineData("element not an object", """{"shipId":"ship01","cardList":["a"]}""")]
    [InlineData("card id missing", """{"shipId":"ship01","cardList":[{"level":1}]}""")]
    [InlineData("card id a number", """{"shipId":"ship01","cardList":[{"cardId":5,"level":1}]}""")]
    [InlineData("level missing", """{"shipId":"ship01","cardList":[{"cardId":"a"}]}""")]
    [InlineData("level as text", """{"shipId":"ship01","cardList":[{"cardId":"a","level":"1"}]}""")]
    [InlineData("level a fraction", """{"shipId":"ship01","cardList":[{"cardId":"a","level":1.5}]}""")]
    [InlineData("ship id a number", """{"shipId":1,"cardList":[]}""")]
    public void A_malformed_deck_is_refused_and_leaves_the_profile_unchanged(string fault, string text)
    {
        var data = new PlayerData();
        data.SetDeck("ship01", new List<string> { "card01" });

        Assert.Throws<InvalidDataException>(() => data.SetDeckFromJObjct(JsonNode.Parse(text)!.AsObject()));

        // The deck set beforehand must survive, so input has to be checked in full before any
        // field is assigned. The fault label only names the failing row.
        Assert.True(data.shipId == "ship01" && data.deckCardList.Count == 1 && data.deckCardList[0].cardId == "card01", fault);
    }
}
