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

    [Theory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public void Device_tokens_and_cloud_links_outlive_the_store_and_only_their_hashes_are_kept(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        IAccountDatabase accounts = storage.OpenAccounts();
        (string ann, string annToken) = accounts.Register();
        (string bob, _) = accounts.Register();
        string device = accounts.IssueDeviceToken(ann);

        Assert.Null(accounts.FindCloudLink("c-ann"));
        Assert.Equal(ann, accounts.LinkCloudUser("c-ann", ann));
        // A link once made stays: a second device's own account does not take its place.
        Assert.Equal(ann, accounts.LinkCloudUser("c-ann", bob));

        IAccountDatabase reopened = storage.OpenAccounts();
        Assert.True(reopened.IsTokenOf(ann, device));
        Assert.True(reopened.IsTokenOf(ann, annToken));
        Assert.False(reopened.IsTokenOf(bob, device));
        Assert.False(reopened.IsTokenOf(ann, device[..^1]));
        Assert.Equal(ann, reopened.FindCloudLink("c-ann"));
        Assert.Null(reopened.FindCloudLink("c-bob"));
        Assert.DoesNotContain(device, storage.StoredText());
    }
}
