using System.Globalization;
using System.IO.Compression;
using Nebulark.Battle.Replay;

namespace Nebulark.Server.Ladder.Refereeing;

/// <summary>The replay file of a refereed match as the ladder keeps it: the game's replay form, gzip-compressed.</summary>
public static class RefereeReplayFile
{
    /// <summary>What the replays say recorded them; the viewer shows it beside the date.</summary>
    public const string recorderName = "server referee";

    public static byte[] Compress(BattleReplay replay, DateTimeOffset startedAt)
    {
        replay.info.gameVersion = recorderName;
        replay.info.startedAt = startedAt.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        using var compressed = new MemoryStream();
        using (var gzip = new GZipStream(compressed, CompressionLevel.Fastest))
            gzip.Write(ReplayJsonWriter.Write(replay));
        return compressed.ToArray();
    }
}
