/*
 * Checks the cloud store on SQLite and PostgreSQL: creating accounts, signing in, sessions and
 * saved games. Creating an account also opens a session, and every later sign-in adds another with
 * its own token, to be found or revoked by that token. Each test has its own storage and some open
 * a second store on it, so that answers must come from what was written. Account names ignore
 * case, while names of saved games do not.
 */
using Nebulark.Server.Cloud;

namespace Nebulark.Server.Tests.Storage;

public sealed class CloudDatabaseTests
{
    private const string password = "correct horse";

    [Theory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public async Task An_account_signs_in_by_its_name_in_any_case_and_only_with_its_password(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        ICloudDatabase cloud = storage.OpenCloud();
        // The name is created with capitals and used below in lower case, so both the match and
        // the kept spelling are tested.
        SignInResult created = await cloud.CreateAccountAsync("Ann.W", password);
        Assert.Equal(SignInOutcome.SignedIn, created.outcome);

        ICloudDatabase reopened = storage.OpenCloud();
        SignInResult signedIn = await reopened.SignInAsync("ann.w", password);
        Assert.Equal(SignInOutcome.SignedIn, signedIn.outcome);
        Assert.Equal(created.account, signedIn.account);
        // The account keeps the spelling it was created with, whatever was typed to sign in.
        Assert.Equal("Ann.W", signedIn.account!.name);
        Assert.NotEqual(created.token, signedIn.token);
        // A new session leaves the first open.
        Assert.Equal(created.account, await reopened.FindSessionAsync(created.token!));
        Assert.Equal(created.account, await reopened.FindSessionAsync(signedIn.token!));

        // A wrong password and an unknown name give equal results, so the caller cannot tell from
        // them whether a name exists. Comparing the whole result also shows that neither an
        // account nor a token comes with it.
        Assert.Equal(new SignInResult(SignInOutcome.WrongNameOrPassword), await reopened.SignInAsync("Ann.W", password + "!"));
        Assert.Equal(new SignInResult(SignInOutcome.WrongNameOrPassword), await reopened.SignInAsync("bob", password));
    }

    [Theory]
    [InlineData(StorageKind.Sqlite, "Ann")]
    [InlineData(StorageKind.Sqlite, "ANN")]
    [InlineData(StorageKind.Postgres, "Ann")]
    [InlineData(StorageKind.Postgres, "aNn")]
    public async Task A_name_is_taken_whatever_its_case(StorageKind kind, string secondName)
    {
        using TestStorage storage = TestStorage.Create(kind);
        ICloudDatabase cloud = storage.OpenCloud();
        CloudAccount? first = (await cloud.CreateAccountAsync("ann", password)).account;

        // The refusal carries no account and no token, so it gives no access to the account that
        // holds the name.
        Assert.Equal(new SignInResult(SignInOutcome.NameTaken), await cloud.CreateAccountAsync(secondName, "another password"));
        // The first account keeps its password.
        SignInResult signedIn = await cloud.SignInAsync(secondName, password);
        // Signing in with the second spelling and the first password reaches the first account, so
        // the refused attempt neither replaced the password nor added an account.
        Assert.Equal(SignInOutcome.SignedIn, signedIn.outcome);
        Assert.Equal(first, signedIn.account);
    }

    [Theory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public async Task A_revoked_session_opens_nothing_and_the_storage_holds_no_password_or_token(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        ICloudDatabase cloud = storage.OpenCloud();
        (_, CloudAccount? ann, string? kept) = await cloud.CreateAccountAsync("ann", password);
        string? revoked = (await cloud.SignInAsync("ann", password)).token;

        // The text is taken while both sessions are open, so the tokens are not absent merely
        // because a session was revoked.
        string stored = storage.StoredText();
        // The user id must be there, which shows that the text covers the accounts and gives the
        // three checks after it their meaning.
        Assert.Contains(ann!.userId, stored);
        Assert.DoesNotContain(password, stored);
        Assert.DoesNotContain(kept!, stored);
        Assert.DoesNotContain(revoked!, stored);

        // The result tells whether a session was ended by this call, so revoking the same token
        // again gives false and does not fail.
        Assert.True(await cloud.RevokeAsync(revoked!));
        Assert.False(await cloud.RevokeAsync(revoked!));
        Assert.Null(await cloud.FindSessionAsync(revoked!));
        // Revoking ends one session and leaves the account's others open.
        Assert.Equal(ann, await cloud.FindSessionAsync(kept!));
        Assert.Null(await cloud.FindSessionAsync("not a token"));
    }

    [Theory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public async Task A_saved_game_is_the_last_bytes_written_under_its_name_for_its_account_only(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        ICloudDatabase cloud = storage.OpenCloud();
        CloudAccount? ann = (await cloud.CreateAccountAsync("ann", password)).account;
        CloudAccount? bob = (await cloud.CreateAccountAsync("bob", password)).account;
        // Zeros at both ends and 255, which is never valid in UTF-8, would be cut or changed if a
        // save were handled as text.
        byte[] bytes = [0, 1, 2, 255, 0x27, 0];

        Assert.Null(await cloud.ReadSavedGameAsync(ann!.userId, "slot1"));
        // The second write under a name replaces the first, even though the contents differ in
        // length. "Slot1" is another save than "slot1", and Bob's "slot1" is another than Ann's.
        await cloud.WriteSavedGameAsync(ann.userId, "slot1", [9, 9, 9]);
        await cloud.WriteSavedGameAsync(ann.userId, "slot1", bytes);
        await cloud.WriteSavedGameAsync(ann.userId, "Slot1", [7]);
        await cloud.WriteSavedGameAsync(bob!.userId, "slot1", [42]);

        ICloudDatabase reopened = storage.OpenCloud();
        Assert.Equal(bytes, await reopened.ReadSavedGameAsync(ann.userId, "slot1"));
        Assert.Equal([7], await reopened.ReadSavedGameAsync(ann.userId, "Slot1"));
        Assert.Equal([42], await reopened.ReadSavedGameAsync(bob.userId, "slot1"));

        // Deleting tells whether there was a save to delete, and takes only this account's save:
        // Bob's of the same name is still read below.
        Assert.True(await reopened.DeleteSavedGameAsync(ann.userId, "slot1"));
        Assert.False(await reopened.DeleteSavedGameAsync(ann.userId, "slot1"));
        Assert.Null(await reopened.ReadSavedGameAsync(ann.userId, "slot1"));
        Assert.Equal([42], await reopened.ReadSavedGameAsync(bob.userId, "slot1"));
        // An empty save is a save, not a missing one.
        await reopened.WriteSavedGameAsync(ann.userId, "empty", []);
        // Null stands for a missing save, so an empty one must come back as an array of length
        // zero.
        byte[]? empty = await reopened.ReadSavedGameAsync(ann.userId, "empty");
        Assert.NotNull(empty);
        Assert.Empty(empty);
    }
}
