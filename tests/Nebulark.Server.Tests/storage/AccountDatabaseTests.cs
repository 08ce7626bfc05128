using Nebulark.Server.Accounts;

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
        Assert.True(await accounts.IsTokenOfAsync(ann, annToken));
        Assert.False(await accounts.IsTokenOfAsync(ann, bobToken));
        Assert.False(await accounts.IsTokenOfAsync(bob, annToken));
        Assert.False(await accounts.IsTokenOfAsync("nobody", annToken));
        Assert.False(await accounts.IsTokenOfAsync(ann, annToken + "x"));
    }

    [Theory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public async Task Accounts_outlive_the_store_and_the_storage_holds_no_token(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        (string uid, string token) = await storage.OpenAccounts().RegisterAsync();

        IAccountDatabase reopened = storage.OpenAccounts();

        Assert.True(await reopened.IsTokenOfAsync(uid, token));
        Assert.False(await reopened.IsTokenOfAsync(uid, token[..^1]));
        string stored = storage.StoredText();
        Assert.Contains(uid, stored);
        Assert.DoesNotContain(token, stored);
    }
}
