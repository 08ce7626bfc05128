using System.Text.Json.Nodes;
using Nebulark.Game.Online;

namespace Nebulark.Game.Ladder;

/// <summary>
/// The player's own place on the ladder as the server keeps it: the public id, the rating (whole
/// numbers), the rank once rated, and the record of refereed matches.
/// </summary>
public sealed record LadderStanding(string id, string name, bool rated, int rating, int deviation, bool provisional,
                                    int? rank, int wins, int losses, int draws)
{
    /// <exception cref="InvalidDataException">A member is missing or of the wrong kind.</exception>
    public static LadderStanding Read(JsonObject answer) => new(
        ResponseJson.ReadString(answer, LadderPlayerMembers.id),
        ResponseJson.ReadString(answer, LadderPlayerMembers.name),
        ResponseJson.ReadBool(answer, LadderPlayerMembers.rated),
        ResponseJson.ReadInt(answer, LadderPlayerMembers.rating),
        ResponseJson.ReadInt(answer, LadderPlayerMembers.deviation),
        ResponseJson.ReadBool(answer, LadderPlayerMembers.provisional),
        answer[LadderPlayerMembers.rank] is null ? null : ResponseJson.ReadInt(answer, LadderPlayerMembers.rank),
        ResponseJson.ReadInt(answer, LadderPlayerMembers.wins),
        ResponseJson.ReadInt(answer, LadderPlayerMembers.losses),
        ResponseJson.ReadInt(answer, LadderPlayerMembers.draws));
}
