using Orleans;

namespace Nebulark.Server.Matches;

/// <summary>A command a player sent with a poll, already checked to be a well-formed battle command.</summary>
/// <param name="Created">The issuer's "created" time, relayed unchanged.</param>
/// <param name="Extra">The issuer's "extra" text, relayed unchanged.</param>
/// <param name="CommandSerial">The issuer's serial of the command, read from the extra text.</param>
[GenerateSerializer, Immutable]
public sealed record SubmittedCommand(int created, string extra, int commandSerial);
