using Nebulark.Server.Accounts;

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
        Assert.Equal(ann, accounts.FindAccount(annToken));
        Assert.Equal(bob, accounts.FindAccount(bobToken));
        Assert.Null(accounts.FindAccount(annToken + "x"));
        Assert.Null(accounts.FindAccount(ann));
    }

    [Theory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public void A_token_whose_hash_begins_like_the_right_one_opens_nothing_from_the_cache_or_the_storage(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IAccountDatabase accounts = storage.OpenAccounts();
        (_, string token) = accounts.Register();
        byte[] hash = AccountTokens.Hash(token);
        // About one in 256 random tokens has a hash whose first byte is the right one's.
        string lookalike = Enumerable.Range(0, 100_000).Select(_ => AccountTokens.NewToken())
            .First(candidate => AccountTokens.Hash(candidate)[0] == hash[0]);

        Assert.Null(accounts.FindAccount(lookalike));
        Assert.Null(storage.OpenAccounts().FindAccount(lookalike));
    }

    [Theory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public void Accounts_outlive_the_store_and_the_storage_holds_no_token(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        (string uid, string token) = storage.OpenAccounts().Register();

        IAccountDatabase reopened = storage.OpenAccounts();

        Assert.Equal(uid, reopened.FindAccount(token));
        Assert.Null(reopened.FindAccount(token[..^1]));
        string stored = storage.StoredText();
        Assert.Contains(uid, stored);
        Assert.DoesNotContain(token, stored);
    }
}
