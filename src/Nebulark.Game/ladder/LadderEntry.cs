using System.Text.Json.Nodes;
using Nebulark.Game.Online;

namespace Nebulark.Game.Ladder;

/// <summary>One ranked player of the top of the ladder, named by the public id.</summary>
public sealed record LadderEntry(int rank, string id, string name, int rating, int wins, int losses, int draws)
{
    /// <exception cref="InvalidDataException">A member is missing or of the wrong kind.</exception>
    public static LadderEntry Read(JsonObject player) => new(
        ResponseJson.ReadInt(player, LadderPlayerMembers.rank),
        ResponseJson.ReadString(player, LadderPlayerMembers.id),
        ResponseJson.ReadString(player, LadderPlayerMembers.name),
        ResponseJson.ReadInt(player, LadderPlayerMembers.rating),
        ResponseJson.ReadInt(player, LadderPlayerMembers.wins),
        ResponseJson.ReadInt(player, LadderPlayerMembers.losses),
        ResponseJson.ReadInt(player, LadderPlayerMembers.draws));

    /// <summary>The "players" array of a top-of-the-ladder answer, in the server's order.</summary>
    /// <exception cref="InvalidDataException">The array or one of its players cannot be read.</exception>
    public static List<LadderEntry> ReadList(JsonObject answer) =>
        ReadArray(answer, LadderPlayerMembers.players).Select(Read).ToList();

    internal static IEnumerable<JsonObject> ReadArray(JsonObject answer, string key)
    {
        if (answer[key] is not JsonArray array)
            throw new InvalidDataException($"the server's answer has no \"{key}\" array");
        return array.Select(item => item as JsonObject ?? throw new InvalidDataException($"an item of \"{key}\" is not an object"));
    }
}
