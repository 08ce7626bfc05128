using System.Globalization;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Online;

// Desync detection in a battle against another person: this device's world hash per second goes to
// the server with every poll; the server compares both players' and answers the first mismatch.
public sealed partial class NetworkManager
{
    /// <summary>The running battle's world hash per logical second; the battle driver fills it after every tick.</summary>
    public readonly SecondHashLog secondHashes = new();

    /// <summary>The server's word that the worlds differ, once heard in this battle; null while they agree.</summary>
    public DesyncNotice? desync { get; private set; }

    /// <summary>Writes the desync report; set by the app.</summary>
    public Action<DesyncNotice>? onDesync;

    /// <summary>Shows or (with "") clears the desync notice; the status UI plugs in here.</summary>
    public Action<string>? setDesyncNoticeText;

    private void ResetDesync()
    {
        secondHashes.Clear();
        desync = null;
        _unreachableNoticeShown = false;
        setDesyncNoticeText?.Invoke("");
    }

    /// <summary>
    /// Takes the first desync answer of the battle: logs it, has the report written and shows the
    /// notice. Later ones change nothing but who parted: the server settles that by playing the match
    /// again, a moment after it first tells of the desync, and the notice then says so.
    /// </summary>
    internal void TakeDesync(int second, ulong? hash, ulong? opponentHash, DesyncParty parted = DesyncParty.Unknown)
    {
        if (desync != null)
        {
            if (desync.parted == DesyncParty.Unknown && parted != DesyncParty.Unknown)
            {
                desync = desync with { parted = parted };
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "desync at second {0} of match {1} settled by the server: parted {2}",
                    desync.second, matchUid, parted));
                setDesyncNoticeText?.Invoke(Text(NoticeTextId(parted)));
            }
            return;
        }
        int worldTime = battleClock?.worldTime ?? 0;
        var notice = new DesyncNotice(second, hash, opponentHash, worldTime, parted);
        desync = notice;
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "desync at second {0} of match {1}, told at logical time {2} ms (hash {3}, opponent {4}, parted {5})",
            second, matchUid, worldTime, HashText(hash), HashText(opponentHash), parted));
        onDesync?.Invoke(notice);
        setDesyncNoticeText?.Invoke(Text(NoticeTextId(parted)));
    }

    static string NoticeTextId(DesyncParty parted) => parted switch
    {
        DesyncParty.Me => "desyncPartedMe",
        DesyncParty.Opponent => "desyncPartedOpponent",
        DesyncParty.Both => "desyncPartedBoth",
        _ => "desyncNotice",
    };

    public static string HashText(ulong? hash) =>
        hash is ulong value ? value.ToString("x16", CultureInfo.InvariantCulture) : "unknown";
}
