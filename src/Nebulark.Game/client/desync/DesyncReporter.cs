using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Battle.Replay;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Platform.Core;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Client.Desync;

/// <summary>
/// Writes what this device knows when the server says the two worlds of the match went apart, into
/// "desync/&lt;match uid&gt;-&lt;second&gt;.json" of the data folder: the match and sides, the second and
/// both hashes, this device's hash per second, the commands it applied lately with their play times,
/// and a dump of its world. The other device writes its own; the two files side by side show where
/// the worlds differ. The battle goes on untouched.
/// </summary>
public sealed class DesyncReporter
{
    public const string folderName = "desync";
    /// <summary>How far back, in logical ms, the applied commands go.</summary>
    public const int commandSpanMs = 10_000;

    static readonly JsonSerializerOptions writeOptions = new() { WriteIndented = true };

    readonly BattleManager _driver;
    readonly NetworkManager _network;
    readonly Func<DataFolder?> _dataFolder;

    public DesyncReporter(BattleManager driver, NetworkManager network, Func<DataFolder?>? dataFolder = null)
    {
        _driver = driver;
        _network = network;
        _dataFolder = dataFolder ?? (static () => LocalSaveFolder.folder);
    }

    /// <summary>Writes the report; answers its path, or null when there is no data folder, no battle, or the write failed (logged).</summary>
    public string? Write(DesyncNotice notice)
    {
        if (_dataFolder() is not DataFolder data || _driver.battleLogic is not BattleLogic world)
        {
            Log.Warning("불일치 보고서를 쓸 곳이 없습니다");
            return null;
        }
        // The match uid comes from the server: only its letters and digits go into the file name.
        string matchPart = new string((_network.matchUid ?? "").Where(char.IsAsciiLetterOrDigit).Take(64).ToArray());
        string fileName = string.Format(CultureInfo.InvariantCulture, "{0}-{1}.json", matchPart.Length > 0 ? matchPart : "match", notice.second);
        var folder = new DataFolder(Path.Combine(data.path, folderName));
        try
        {
            folder.WriteTextAtomic(fileName, MakeReport(notice, world).ToJsonString(writeOptions));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("불일치 보고서를 쓸 수 없습니다: " + e.Message);
            return null;
        }
        string path = folder.FilePath(fileName);
        Log.Warning("desync report written to " + path);
        return path;
    }

    JsonObject MakeReport(DesyncNotice notice, BattleLogic world)
    {
        PlayerIndex me = _network.ToPlayerIndex(ClientPlayerIndex.Me);
        var hashes = new JsonArray();
        foreach (SecondHash entry in _network.secondHashes.hashes)
            hashes.Add(new JsonObject { ["second"] = entry.second, ["hash"] = NetworkManager.HashText(entry.hash) });
        var commands = new JsonArray();
        foreach (BaseCommand command in _driver.commands)
        {
            if (command.playTime < world.logicalPlayTime - commandSpanMs)
                continue;
            JsonObject record = BaseCommand.ConvertToJObject(command);
            commands.Add(new JsonObject
            {
                ["playTime"] = command.playTime,
                ["cuid"] = command.cuid,
                ["playerIndex"] = command.playerIndex.ToString(),
                ["created"] = command.created,
                ["received"] = command.received,
                ["command"] = JsonNode.Parse(record["extra"]!.GetValue<string>()),
            });
        }
        return new JsonObject
        {
            ["matchUid"] = _network.matchUid,
            ["second"] = notice.second,
            ["hash"] = notice.hash is ulong own ? NetworkManager.HashText(own) : null,
            ["opponentHash"] = notice.opponentHash is ulong other ? NetworkManager.HashText(other) : null,
            ["toldAtLogicalTime"] = notice.toldAtWorldTime,
            ["parted"] = notice.parted.ToString(),
            ["self"] = new JsonObject
            {
                ["uid"] = _network.playerDataDic[me].uid,
                ["playerIndex"] = me.ToString(),
                ["isHost"] = _network.isHost,
            },
            ["opponentUid"] = _network.playerDataDic[_network.ToPlayerIndex(ClientPlayerIndex.Opponent)].uid,
            ["randomSeed"] = _network.randomSeed,
            ["secondHashes"] = hashes,
            ["commands"] = commands,
            ["world"] = WorldDump.Dump(world),
        };
    }
}
