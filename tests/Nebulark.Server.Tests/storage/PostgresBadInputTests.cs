using Nebulark.Server.Hosting;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Storage;

/// <summary>The bad requests against a server over PostgreSQL: none of them reaches the database as a fault.</summary>
public sealed class PostgresBadInputTests : BadInputCases<PostgresBadInputTests.OverPostgres>
{
    public PostgresBadInputTests(OverPostgres fixture) : base(fixture)
    {
    }

    /// <summary>The running match on a server over a database of its own.</summary>
    public sealed class OverPostgres : RunningMatchFixture
    {
        private readonly FreshPostgresDatabase _database = new();

        public override async Task DisposeAsync()
        {
            await base.DisposeAsync();
            _database.Dispose();
        }

        protected override void Configure(GameServerOptions options) => options.postgres = _database.connectionString;
    }
}
