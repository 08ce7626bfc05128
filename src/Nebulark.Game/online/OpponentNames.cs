using System.Text;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Game.Resources;

namespace Nebulark.Game.Online;

/// <summary>
/// The made-up pilots the computer opponents play as: a name from the names table and a level by
/// difficulty, drawn from the random source the caller gives, so a seeded source draws the same pilot.
/// </summary>
public sealed class OpponentNames
{
    private JsonObject? _table;

    /// <param name="table">The names table ("boys", "girls", "last"); none reads the "names" resource on first use.</param>
    public OpponentNames(JsonObject? table = null)
    {
        _table = table;
    }

    public JsonObject table => _table ??= JsonNode.Parse(TextResources.ReadText("names"))!.AsObject();

    /// <summary>A made-up pilot name for a computer opponent: a first name, a family name or both, sometimes with digits and odd casing.</summary>
    public string MakeRandomName(Random random)
    {
        var name = new StringBuilder();
        int a = random.Next(0, 100);
        if (a < 50)
            name.Append(PickName(random, "boys"));
        else if (a < 90)
            name.Append(PickName(random, "last"));
        else if (a < 95)
            name.Append(PickName(random, "boys")).Append(PickName(random, "last"));
        else
            name.Append(PickName(random, "girls"));

        if (random.Next(0, 100) < 30)
        {
            name.Append(RandomDigit(random));
            if (random.Next(0, 10) >= 8)
                name.Append(RandomDigit(random));
            if (random.Next(0, 10) == 9)
                name.Append(RandomDigit(random));
        }

        int e = random.Next(0, 100);
        if (e < 30)
            return name.ToString().ToUpperInvariant();
        if (e < 60)
            return name.ToString().ToLowerInvariant();
        if (e < 63)
        {
            for (int i = 0; i < name.Length; i++)
                name[i] = random.Next(0, 2) == 1 ? char.ToLowerInvariant(name[i]) : char.ToUpperInvariant(name[i]);
        }
        return name.ToString();
    }

    /// <summary>The computer opponent's level: near the player's for Easy, further above it for each harder one, always 1 to 99.</summary>
    public static int MakeRandomLevel(Random random, int userLevel, AiDifficulty aiDifficulty)
    {
        if (aiDifficulty == AiDifficulty.Test)
            return 99;
        int offset = aiDifficulty switch
        {
            AiDifficulty.Easy => random.Next(-2, 3),
            AiDifficulty.Normal => random.Next(3, 5),
            AiDifficulty.Hard => random.Next(5, 7),
            AiDifficulty.VeryHard => random.Next(7, 9),
            AiDifficulty.Master => random.Next(9, 11),
            _ => throw new NotImplementedException($"상대 레벨을 정할 수 없는 난이도: {aiDifficulty}"),
        };
        return Math.Clamp(userLevel + offset, 1, 99);
    }

    private string PickName(Random random, string listName)
    {
        JsonArray names = table[listName]!.AsArray();
        return names[random.Next(0, names.Count)]!.GetValue<string>();
    }

    private static char RandomDigit(Random random)
    {
        return (char)('0' + random.Next(0, 10));
    }
}
