using Npgsql;

namespace Nebulark.Server.Storage.Postgres;

/// <summary>
/// The server's tables in PostgreSQL, brought up to date when a server starts. Each numbered migration
/// runs once: <c>schema_version</c> holds the numbers applied. All of it happens in one transaction under
/// a transaction-level advisory lock, so servers starting at once against an empty database take turns:
/// the first creates the tables, the others find them made. A database migrated by a newer server than
/// this one is refused rather than used with tables this server does not know.
/// </summary>
public static class PostgresSchema
{
    // Any fixed number will do, as long as nothing else in the database locks it: the game's name in ASCII.
    private const long migrationLockKey = 0x4E_65_62_75_6C_61_72_6B;

    /// <summary>The migrations in order; migration n is at index n - 1. Never edit one that has shipped: add the next.</summary>
    private static readonly string[] migrations =
    [
        """
        CREATE TABLE accounts (
            uid text PRIMARY KEY,
            token_hash bytea NOT NULL,
            created_at timestamptz NOT NULL DEFAULT now()
        );
        CREATE TABLE cloud_accounts (
            user_id text PRIMARY KEY,
            name text NOT NULL,
            password_hash text NOT NULL,
            created_at timestamptz NOT NULL DEFAULT now()
        );
        CREATE UNIQUE INDEX cloud_accounts_name ON cloud_accounts (lower(name));
        CREATE TABLE cloud_sessions (
            token_hash bytea PRIMARY KEY,
            user_id text NOT NULL REFERENCES cloud_accounts (user_id),
            created_at timestamptz NOT NULL DEFAULT now()
        );
        CREATE TABLE cloud_saved_games (
            user_id text NOT NULL REFERENCES cloud_accounts (user_id),
            name text NOT NULL,
            data bytea NOT NULL,
            updated_at timestamptz NOT NULL DEFAULT now(),
            PRIMARY KEY (user_id, name)
        );
        CREATE TABLE matches (
            uid text PRIMARY KEY,
            -- The order matches were added in, for those that started in the same millisecond.
            seq bigint GENERATED ALWAYS AS IDENTITY UNIQUE,
            host_uid text NOT NULL, host_nick text NOT NULL, host_level integer NOT NULL, host_deck text NOT NULL,
            guest_uid text NOT NULL, guest_nick text NOT NULL, guest_level integer NOT NULL, guest_deck text NOT NULL,
            started_at_ms bigint NOT NULL,
            host_completed boolean NOT NULL DEFAULT false,
            guest_completed boolean NOT NULL DEFAULT false
        );
        CREATE INDEX matches_by_host ON matches (host_uid, started_at_ms DESC, seq DESC);
        CREATE INDEX matches_by_guest ON matches (guest_uid, started_at_ms DESC, seq DESC);
        CREATE TABLE match_commands (
            match_uid text NOT NULL REFERENCES matches (uid) ON DELETE CASCADE,
            cuid integer NOT NULL,
            issuer_uid text NOT NULL,
            serial integer NOT NULL,
            created integer NOT NULL,
            extra text NOT NULL,
            received integer NOT NULL,
            json text NOT NULL,
            PRIMARY KEY (match_uid, cuid)
        );
        """,
        // Matches left behind by a node that died are removed by their start.
        """
        CREATE INDEX matches_by_start ON matches (started_at_ms);
        """,
        // Battle tokens are looked up by their hash; sign-in sessions end when idle or old, and the
        // devices that signed in to an account skip the sign-in delay its name may have.
        """
        CREATE INDEX accounts_by_token ON accounts (token_hash);
        ALTER TABLE cloud_sessions ADD COLUMN last_used_at timestamptz NOT NULL DEFAULT now();
        CREATE INDEX cloud_sessions_by_user ON cloud_sessions (user_id, created_at);
        CREATE TABLE cloud_devices (
            token_hash bytea PRIMARY KEY,
            user_id text NOT NULL REFERENCES cloud_accounts (user_id),
            created_at timestamptz NOT NULL DEFAULT now()
        );
        """,
        // A player signed in on several devices plays as one battle account: each device holds a token of its own.
        """
        CREATE TABLE account_device_tokens (
            token_hash bytea PRIMARY KEY,
            uid text NOT NULL REFERENCES accounts (uid)
        );
        CREATE TABLE account_cloud_links (
            cloud_user_id text PRIMARY KEY,
            uid text NOT NULL UNIQUE REFERENCES accounts (uid)
        );
        """,
        // The ladder: each player's rating, and the finished matches with their replays, kept apart
        // from the running matches' rows, which go once a match is over.
        """
        CREATE TABLE player_ratings (
            player_uid text PRIMARY KEY,
            player_id text NOT NULL UNIQUE,
            name text NOT NULL,
            rating double precision NOT NULL, deviation double precision NOT NULL, volatility double precision NOT NULL,
            wins integer NOT NULL, losses integer NOT NULL, draws integer NOT NULL,
            updated_at timestamptz NOT NULL DEFAULT now()
        );
        CREATE INDEX player_ratings_by_rating ON player_ratings (rating DESC, player_id);
        CREATE TABLE match_results (
            match_uid text PRIMARY KEY,
            replay_id text NOT NULL UNIQUE,
            started_at_ms bigint NOT NULL, finished_at_ms bigint NOT NULL,
            host_uid text NOT NULL, host_id text NOT NULL, host_name text NOT NULL,
            guest_uid text NOT NULL, guest_id text NOT NULL, guest_name text NOT NULL,
            host_score double precision, unrated_reason text, end_reason text, ticks integer NOT NULL,
            desync_second integer, desync_parted text,
            host_rating_before double precision, host_deviation_before double precision, host_volatility_before double precision,
            host_rating_after double precision, host_deviation_after double precision, host_volatility_after double precision,
            guest_rating_before double precision, guest_deviation_before double precision, guest_volatility_before double precision,
            guest_rating_after double precision, guest_deviation_after double precision, guest_volatility_after double precision,
            replay bytea
        );
        CREATE INDEX match_results_by_host ON match_results (host_id, started_at_ms DESC, match_uid DESC);
        CREATE INDEX match_results_by_guest ON match_results (guest_id, started_at_ms DESC, match_uid DESC);
        CREATE INDEX match_results_by_finish ON match_results (finished_at_ms);
        """,
    ];

    /// <summary>The schema version this server's code reads and writes.</summary>
    public static int currentVersion => migrations.Length;

    /// <summary>A pooled data source for <paramref name="connectionString"/> over a database brought up to date.</summary>
    public static NpgsqlDataSource OpenMigrated(string connectionString)
    {
        NpgsqlDataSource dataSource = NpgsqlDataSource.Create(connectionString);
        try
        {
            Migrate(dataSource);
            return dataSource;
        }
        catch
        {
            dataSource.Dispose();
            throw;
        }
    }

    /// <summary>Applies the migrations the database lacks; answers how many it applied.</summary>
    /// <exception cref="InvalidOperationException">The database's schema is newer than this server's.</exception>
    public static int Migrate(NpgsqlDataSource dataSource)
    {
        using NpgsqlConnection connection = dataSource.OpenConnection();
        using NpgsqlTransaction transaction = connection.BeginTransaction();
        Execute(connection, "SELECT pg_advisory_xact_lock(@key)", ("key", migrationLockKey));
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS schema_version (
                version integer PRIMARY KEY,
                applied_at timestamptz NOT NULL DEFAULT now()
            )
            """);

        int applied;
        using (var query = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_version", connection))
            applied = (int)query.ExecuteScalar()!;
        if (applied > migrations.Length)
            throw new InvalidOperationException(
                $"the PostgreSQL database is at schema version {applied}, newer than this server's {migrations.Length}: start a newer server");

        for (int version = applied + 1; version <= migrations.Length; version++)
        {
            Execute(connection, migrations[version - 1]);
            Execute(connection, "INSERT INTO schema_version (version) VALUES (@version)", ("version", version));
        }
        transaction.Commit();
        return migrations.Length - applied;
    }

    private static void Execute(NpgsqlConnection connection, string sql, params (string name, object value)[] parameters)
    {
        using var command = new NpgsqlCommand(sql, connection);
        foreach ((string name, object value) in parameters)
            command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }
}
