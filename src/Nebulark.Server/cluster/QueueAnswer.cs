using Nebulark.Server.Matches;
using Orleans;

namespace Nebulark.Server.Cluster;

/// <summary>The queue's answer to one enqueue: the player's match (null while they wait), and whether it was handed out before.</summary>
[GenerateSerializer, Immutable]
public sealed record QueueAnswer(MatchView? view, bool handedOutBefore);
