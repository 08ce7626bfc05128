namespace Nebulark.Server.Ladder.Refereeing;

/// <summary>The stored match cannot be played again as it stands; the message says why.</summary>
internal sealed class UnreplayableMatchException : Exception
{
    public UnreplayableMatchException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
