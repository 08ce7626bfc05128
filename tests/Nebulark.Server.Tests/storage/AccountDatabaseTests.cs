using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Accounts;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Storage;

public sealed class AccountDatabaseTests
{
    [Theory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public void A_token_opens_only_its_own_account(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IAccountDatabase accounts = storage.OpenAccounts();
        (string ann, string annToken) = accounts.Register();
        (string bob, string bobToken) = accounts.Register();

        Assert.NotEqual(ann, bob);
        Assert.True(accounts.IsTokenOf(ann, annToken));
        Assert.False(accounts.IsTokenOf(ann, bobToken));
        Assert.False(accounts.IsTokenOf(bob, annToken));
        Assert.False(accounts.IsTokenOf("nobody", annToken));
        Assert.False(accounts.IsTokenOf(ann, annToken + "x"));
    }

    [Theory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public void Accounts_outlive_the_store_and_the_storage_holds_no_token(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        (string uid, string token) = storage.OpenAccounts().Register();

        IAccountDatabase reopened = storage.OpenAccounts();

        Assert.True(reopened.IsTokenOf(uid, token));
        Assert.False(reopened.IsTokenOf(uid, token[..^1]));
        string stored = storage.StoredText();
        Assert.Contains(uid, stored);
        Assert.DoesNotContain(token, stored);
    }

    [Fact]
    public void A_SQLite_account_is_stamped_with_the_servers_clock()
    {
        using var dir = new TempDir();
        var clock = new FakeTimeProvider(new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero));
        (string uid, _) = new SqliteAccountDatabase(dir.path, clock).Register();

        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dir.path, SqliteAccountDatabase.fileName),
            Pooling = false,
        }.ToString());
        connection.Open();
        using SqliteCommand query = connection.CreateCommand();
        query.CommandText = "SELECT created_at FROM accounts WHERE uid = $uid";
        query.Parameters.AddWithValue("$uid", uid);

        Assert.Equal("2031-05-06T07:08:09.0000000Z", query.ExecuteScalar());
    }
}
