using System.Data.Common;
using Nebulark.Server.Matches;

namespace Nebulark.Server.Cluster;

/// <summary>
/// A match as one node holds it: a <see cref="Match"/> built from the store. While the cluster's
/// membership changes, two nodes may for a moment each hold a copy; the store takes a command's cuid
/// once only, so the copy that falls behind finds out when its next command is refused, reads the
/// match again and takes the command after the other copy's.
/// </summary>
internal sealed class StoredMatchCopy
{
    private readonly IMatchDatabase _database;
    private readonly TimeProvider _clock;
    private readonly MatchSettings _settings;

    private StoredMatchCopy(Match match_, IMatchDatabase database, TimeProvider clock, MatchSettings settings)
    {
        match = match_;
        _database = database;
        _clock = clock;
        _settings = settings;
    }

    public Match match { get; private set; }

    /// <summary>The stored match, or null when the store holds none of that uid.</summary>
    public static async Task<StoredMatchCopy?> LoadAsync(string uid, IMatchDatabase database, TimeProvider clock, MatchSettings settings,
        CancellationToken cancellationToken = default) =>
        await database.LoadAsync(uid, cancellationToken) is StoredMatch stored
            ? new StoredMatchCopy(Match.Restore(stored, clock, settings, database), database, clock, settings)
            : null;

    public async Task<PollResult> PollAsync(string uid, int lastCuid, SubmittedCommand? command, WorldHashSample? hash)
    {
        try
        {
            return await match.PollAsync(uid, lastCuid, command, hash);
        }
        catch (DbException)
        {
            if (!await CatchUpAsync())
                throw;
        }
        return await match.PollAsync(uid, lastCuid, command, hash);
    }

    // Reads the match again when the store holds commands this copy has not seen; false when it does
    // not, and the refusal was something else. The poll that met the refusal may carry no command of
    // its own: it waited on the other player's, which the copy has let go of.
    private async Task<bool> CatchUpAsync()
    {
        StoredMatch? stored = await _database.LoadAsync(match.uid);
        if (stored == null || stored.commands.Count <= match.commandCount)
            return false;
        match = Match.Restore(stored, _clock, _settings, _database);
        return true;
    }
}
