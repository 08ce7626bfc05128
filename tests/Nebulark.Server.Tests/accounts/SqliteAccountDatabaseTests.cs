/*
 * Registers accounts in a SQLite store inside a temporary directory and checks that a token opens
 * just the account it was issued with, also through a second store opened on the same directory.
 */
using System.Text;
using Nebulark.Server.Accounts;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Accounts;

public sealed class SqliteAccountDatabaseTests
{
    [Fact]
    public void A_token_opens_only_its_own_account()
    {
        using var dir = new TempDir();
        var store = new SqliteAccountDatabase(dir.path);
        (string ann, string annToken) = store.Register();
        (string bob, string bobToken) = store.Register();

        Assert.True(store.IsTokenOf(ann, annToken));
        Assert.False(store.IsTokenOf(ann, bobToken));
        Assert.False(store.IsTokenOf(bob, annToken));
        Assert.False(store.IsTokenOf("nobody", annToken));
        // One added character must be enough to fail, so comparing only a prefix would not pass.
        Assert.False(store.IsTokenOf(ann, annToken + "x"));
    }

    [Fact]
    public void Accounts_outlive_the_store_and_the_file_holds_no_token()
    {
        using var dir = new TempDir();
        (string uid, string token) = new SqliteAccountDatabase(dir.path).Register();

        var reopened = new SqliteAccountDatabase(dir.path);

        Assert.True(reopened.IsTokenOf(uid, token));
        // Pooled connections can hold the database file open, so they are dropped before the files
        // are read and the directory goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Latin-1 turns each byte into one character, so ASCII text stays searchable among binary
        // pages.
        string fileText = string.Concat(Directory.GetFiles(dir.path).Select(path => Encoding.Latin1.GetString(File.ReadAllBytes(path))));
        Assert.Contains(uid, fileText);
        Assert.DoesNotContain(token, fileText);
    }
}
