namespace Nebulark.Server.Ladder.Refereeing;

/// <summary>One accepted command: its cuid and the record both players received for it ("created", "extra", "uid", "received", "cuid").</summary>
public readonly record struct RefereeCommand(int cuid, string relayedJson);
