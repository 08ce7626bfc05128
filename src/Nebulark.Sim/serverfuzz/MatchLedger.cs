using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Nebulark.Sim.Serverfuzz;

/// <summary>
/// What the two players of the watched match sent and received, and everything about it that should
/// not have happened: a command neither sent, one accepted twice, a gap in the cuids, the two players
/// told different things under one cuid, a refused poll, a command sent and never relayed.
/// </summary>
internal sealed class MatchLedger
{
    private const int keptProblems = 10;

    // (issuer uid, "created" and "extra" as sent) for every command a player sent.
    private readonly ConcurrentDictionary<string, byte> _sent = new();
    private readonly ConcurrentDictionary<string, byte> _acknowledged = new();
    private readonly ConcurrentDictionary<int, string> _relayedByCuid = new();
    private readonly ConcurrentDictionary<string, int> _cuidByCommand = new();
    private readonly ConcurrentQueue<string> _problems = new();
    private int _problemCount;

    public int problemCount => Volatile.Read(ref _problemCount);

    public IEnumerable<string> problems => _problems;

    /// <summary>Noted before the poll that carries it goes out, since the answer may already relay it.</summary>
    public void NoteSent(string uid, string command) => _sent[Key(uid, command)] = 0;

    /// <summary>The poll that carried the command was answered with success: the server has it.</summary>
    public void NoteAcknowledged(string uid, string command) => _acknowledged[Key(uid, command)] = 0;

    /// <summary>Checks one relayed command a player received after <paramref name="lastCuid"/>; answers its cuid, or null when it is not one to go on from.</summary>
    public int? CheckRelayed(string player, int lastCuid, JsonNode? relayed)
    {
        if (relayed is not JsonObject record || record["cuid"] is not JsonValue cuidValue || !cuidValue.TryGetValue(out int cuid)
            || record["uid"] is not JsonValue uidValue || !uidValue.TryGetValue(out string? issuer) || record["created"] is null || record["extra"] is null)
        {
            Problem($"{player} received a command record it cannot read: {Clip(relayed?.ToJsonString())}");
            return null;
        }
        if (cuid != lastCuid + 1)
        {
            Problem($"{player} received cuid {cuid} after {lastCuid}");
            return null;
        }
        string text = record.ToJsonString();
        if (_relayedByCuid.GetOrAdd(cuid, text) != text)
            Problem($"the two players were told different commands under cuid {cuid}");
        string key = Key(issuer, new JsonObject { ["created"] = record["created"]!.DeepClone(), ["extra"] = record["extra"]!.DeepClone() }.ToJsonString());
        if (!_sent.ContainsKey(key))
            Problem($"{player} received a command nobody in the match sent: {Clip(text)}");
        else if (_cuidByCommand.GetOrAdd(key, cuid) != cuid)
            Problem($"a command was accepted twice, as cuid {_cuidByCommand[key]} and {cuid}");
        return cuid;
    }

    /// <summary>After the last polls: every acknowledged command must have been relayed.</summary>
    public void CheckNothingLost()
    {
        foreach (string key in _acknowledged.Keys)
        {
            if (!_cuidByCommand.ContainsKey(key))
                Problem("a command the server acknowledged was never relayed: " + Clip(key));
        }
    }

    public void Problem(string text)
    {
        if (Interlocked.Increment(ref _problemCount) <= keptProblems)
            _problems.Enqueue(text);
    }

    private static string Key(string uid, string command) => uid + "\n" + JsonNode.Parse(command)!.ToJsonString();

    private static string Clip(string? text) => text == null ? "null" : text.Length <= 200 ? text : text[..200] + "…";
}
