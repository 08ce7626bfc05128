namespace Nebulark.Server.Matches;

/// <summary>An accepted command as the match store keeps it: who sent it, and the text relayed for it.</summary>
/// <param name="relayedJson">The relayed command object as the players receive it, its cuid and "received" included.</param>
public sealed record StoredCommand(int cuid, string issuerUid, SubmittedCommand command, int received, string relayedJson);
