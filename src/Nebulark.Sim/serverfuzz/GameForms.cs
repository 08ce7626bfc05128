using System.Text.Json.Nodes;
using Nebulark.Battle.Commands;

namespace Nebulark.Sim.Serverfuzz;

/// <summary>The well-formed fields of each battle exchange, as the game client sends them: the starting point the bad requests are made from.</summary>
internal static class GameForms
{
    public const string deck = """{"shipId":"ship01","cardList":[{"cardId":"card01","level":1},{"cardId":"card02","level":1},{"cardId":"card03","level":1}]}""";

    /// <summary>The paths of the form exchanges; registration is a GET without fields.</summary>
    public static readonly string[] formPaths =
        ["api/battle/intrude", "api/battle/enqueue", "api/battle/dequeue", "api/battle/command", "api/battle/complete"];

    public static string User(FuzzAccount account) =>
        new JsonObject { ["uid"] = account.uid, ["nick"] = "fuzz-" + account.uid[..Math.Min(6, account.uid.Length)], ["level"] = 1, ["mmr"] = 1000 }.ToJsonString();

    public static string Move(int serial, int created, int from, int to) =>
        BaseCommand.ConvertToJObject(new MoveCommand { commandSerial = serial, created = created, fromPlanetUid = from, toPlanetUid = to }).ToJsonString();

    /// <summary>The fields of <paramref name="path"/> for <paramref name="account"/> in <paramref name="matchUid"/>.</summary>
    public static List<(string name, string value)> Fields(string path, FuzzAccount account, string matchUid, string command) => path switch
    {
        "api/battle/intrude" => [("CV", "fuzz/0"), ("uid", account.uid)],
        "api/battle/enqueue" or "api/battle/dequeue" => [("CV", "fuzz/0"), ("user", User(account)), ("filter", ""), ("userDeck", deck)],
        "api/battle/command" => [("uid", account.uid), ("matchUid", matchUid), ("lastCuid", "0"), ("command", command)],
        "api/battle/complete" => [("uid", account.uid), ("matchUid", matchUid)],
        _ => throw new ArgumentException("not a form exchange: " + path, nameof(path)),
    };
}
