using Orleans;

namespace Nebulark.Server.Storage;

/// <summary>
/// A store call failed because the database cannot be reached for a moment (<see cref="DatabaseOutage"/>).
/// A match's grain throws it in place of the driver's exception, which does not cross from one node to
/// another; the endpoints answer it 503 like the driver's own.
/// </summary>
[GenerateSerializer]
[Alias("nebulark.database-unavailable")]
public sealed class DatabaseUnavailableException : Exception
{
    public DatabaseUnavailableException(string message)
        : base(message)
    {
    }

    /// <summary>The cause's message only: the driver's messages name the host, never the password.</summary>
    public static DatabaseUnavailableException From(Exception cause) => new(cause.GetType().Name + ": " + cause.Message);
}
