namespace Nebulark.Battle.Commands;

/// <summary>
/// A command record from the network that cannot become a command: unknown class, unknown
/// participant, or a missing or malformed member. The caller drops the record.
/// </summary>
public sealed class InvalidCommandException : Exception
{
    public InvalidCommandException(string message) : base(message)
    {
    }

    public InvalidCommandException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
