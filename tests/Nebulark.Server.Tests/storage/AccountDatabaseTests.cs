/*
 * Checks the account store on SQLite and PostgreSQL through the one interface: registering,
 * finding an account by token, device tokens and cloud links. Each test creates its own storage
 * and opens a store on it. Opening a second store on the same storage plays the part of a restart,
 * since what it finds must have been written down and not just held in the first store's memory.
 * Some tests also search the stored text to show that tokens are not kept in it.
 */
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
    public async Task A_token_opens_only_its_own_account(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IAccountDatabase accounts = storage.OpenAccounts();
        (string ann, string annToken) = await accounts.RegisterAsync();
        (string bob, string bobToken) = await accounts.RegisterAsync();

        Assert.NotEqual(ann, bob);
        Assert.Equal(ann, await accounts.FindAccountAsync(annToken));
        Assert.Equal(bob, await accounts.FindAccountAsync(bobToken));
        // A token must match as a whole: a longer one that begins with it fails, and so does the
        // account's uid, which is no secret.
        Assert.Null(await accounts.FindAccountAsync(annToken + "x"));
        Assert.Null(await accounts.FindAccountAsync(ann));
    }

    /// <summary>
    /// Guards against a lookup that compares only part of the hash. The candidate differs from the
    /// real token but shares its first hash byte, so a comparison that stopped early would accept
    /// it.
    /// </summary>
    [Theory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public async Task A_token_whose_hash_begins_like_the_right_one_opens_nothing_from_the_cache_or_the_storage(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IAccountDatabase accounts = storage.OpenAccounts();
        (_, string token) = await accounts.RegisterAsync();
        // Candidates are made one at a time until the first fits, about 256 on average. With
        // 100,000 tries allowed, finding none is practically impossible.
        byte[] hash = AccountTokens.Hash(token);
        // About one in 256 random tokens has a hash whose first byte is the right one's.
        string lookalike = Enumerable.Range(0, 100_000).Select(_ => AccountTokens.NewToken())
            .First(candidate => AccountTokens.Hash(candidate)[0] == hash[0]);

        // This store has just registered the real token, while the store opened on the next line
        // has seen no token yet and must go to the storage.
        Assert.Null(await accounts.FindAccountAsync(lookalike));
        Assert.Null(await storage.OpenAccounts().FindAccountAsync(lookalike));
    }

    [Theory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public async Task Accounts_outlive_the_store_and_the_storage_holds_no_token(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        (string uid, string token) = await storage.OpenAccounts().RegisterAsync();

        IAccountDatabase reopened = storage.OpenAccounts();

        Assert.Equal(uid, await reopened.FindAccountAsync(token));
        // A token short of its last character opens nothing, so a prefix is not enough.
        Assert.Null(await reopened.FindAccountAsync(token[..^1]));
        string stored = storage.StoredText();
        // Finding the uid shows that the text really covers the accounts, without which the next
        // check would prove nothing.
        Assert.Contains(uid, stored);
        Assert.DoesNotContain(token, stored);
    }

    /// <summary>
    /// The row is read with a connection of the test's own, so the check covers the stored text
    /// itself: UTC, seven decimals of a second and a closing Z.
    /// </summary>
    [Fact]
    public async Task A_SQLite_account_is_stamped_with_the_servers_clock()
    {
        using var dir = new TempDir();
        // A fixed moment, so a stamp taken from the machine's clock would not match.
        var clock = new FakeTimeProvider(new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero));
        (string uid, _) = await new SqliteAccountDatabase(dir.path, clock).RegisterAsync();

        // With pooling off, disposing the connection really closes the file. It is disposed before
        // the temporary folder, as using declarations end in reverse order, so the file is no
        // longer held open when the folder goes.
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

    [Theory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public async Task Device_tokens_and_cloud_links_outlive_the_store_and_only_their_hashes_are_kept(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IAccountDatabase accounts = storage.OpenAccounts();
        (string ann, string annToken) = await accounts.RegisterAsync();
        (string bob, _) = await accounts.RegisterAsync();
        // A device token is a further key to the same account; the one from registration keeps
        // working beside it.
        string device = await accounts.IssueDeviceTokenAsync(ann);

        Assert.Null(await accounts.FindCloudLinkAsync("c-ann"));
        // The result is the account the cloud user is linked to after the call, which need not be
        // the one passed in. Null means that no link was made.
        Assert.Equal(ann, await accounts.LinkCloudUserAsync("c-ann", ann));
        // A link once made stays: a second device's own account does not take its place.
        Assert.Equal(ann, await accounts.LinkCloudUserAsync("c-ann", bob));
        // A battle account is one player's: another cloud account cannot take it too.
        Assert.Null(await accounts.LinkCloudUserAsync("c-eve", ann));
        // Bob's account is still free, because the attempt to link it to c-ann left nothing
        // behind.
        Assert.Equal(bob, await accounts.LinkCloudUserAsync("c-bob", bob));

        IAccountDatabase reopened = storage.OpenAccounts();
        Assert.Equal(ann, await reopened.FindAccountAsync(device));
        Assert.Equal(ann, await reopened.FindAccountAsync(annToken));
        Assert.Null(await reopened.FindAccountAsync(device[..^1]));
        Assert.Equal(ann, await reopened.FindCloudLinkAsync("c-ann"));
        Assert.Equal(bob, await reopened.FindCloudLinkAsync("c-bob"));
        // The refused link was not stored either.
        Assert.Null(await reopened.FindCloudLinkAsync("c-eve"));
        Assert.DoesNotContain(device, storage.StoredText());
    }
}
