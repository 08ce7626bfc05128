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
        ResponseJson.ReadString(answer, "id"),
        ResponseJson.ReadString(answer, "name"),
        ResponseJson.ReadBool(answer, "rated"),
        ResponseJson.ReadInt(answer, "rating"),
        ResponseJson.ReadInt(answer, "deviation"),
        ResponseJson.ReadBool(answer, "provisional"),
        answer["rank"] is null ? null : ResponseJson.ReadInt(answer, "rank"),
        ResponseJson.ReadInt(answer, "wins"),
        ResponseJson.ReadInt(answer, "losses"),
        ResponseJson.ReadInt(answer, "draws"));
}
