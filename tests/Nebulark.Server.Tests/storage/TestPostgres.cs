using Npgsql;

namespace Nebulark.Server.Tests.Storage;

/// <summary>
/// The PostgreSQL the tests use: scripts/test.sh starts one for the run and names it in
/// NEBULARK_TEST_POSTGRES. Without it the PostgreSQL tests fail, saying so, rather than pass unrun.
/// </summary>
internal static class TestPostgres
{
    public const string variable = "NEBULARK_TEST_POSTGRES";

    public static string? configured => Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value ? value : null;

    /// <summary>A user that may create databases, and a database of its own to connect to for that.</summary>
    public static string adminConnectionString => configured ?? throw new InvalidOperationException(missingMessage);

    public const string missingMessage =
        variable + " is not set: run the tests with `bash scripts/test.sh`, which starts a private PostgreSQL "
        + "for them (scripts/services.sh), or set it to an Npgsql connection string of a user that may create databases";
}
