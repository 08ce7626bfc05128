/*
 * Runs the account, session and saved-game rules of ICloudDatabase against SQLite and PostgreSQL
 * alike. Each case creates an empty TestStorage and writes through a store from OpenCloud. Where
 * persistence matters, it opens a second store over the same storage, so the answers have to come
 * from what was stored and not from the first object's memory. The storage is disposed when the
 * case ends, so cases share nothing but the password constant.
 */
using Nebulark.Server.Cloud;

namespace Nebulark.Server.Tests.Storage;

public sealed class CloudDatabaseTests
{
    /// <summary>
    /// The storage case searches the stored text for this exact string, so it has to be something
    /// that would not turn up there by chance.
    /// </summary>
    private const string password = "correct horse";

    [Theory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public void An_account_signs_in_by_its_name_in_any_case_and_only_with_its_password(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        ICloudDatabase cloud = storage.OpenCloud();
        Assert.Equal(SignInOutcome.SignedIn, cloud.CreateAccount("Ann.W", password, out CloudAccount? created, out string? firstToken));

        ICloudDatabase reopened = storage.OpenCloud();
        Assert.Equal(SignInOutcome.SignedIn, reopened.SignIn("ann.w", password, out CloudAccount? signedIn, out string? secondToken));
        // Compares the whole account, so signing in as "ann.w" has to give back the same user id
        // as creating "Ann.W" did.
        Assert.Equal(created, signedIn);
        Assert.Equal("Ann.W", signedIn!.name);
        Assert.NotEqual(firstToken, secondToken);
        // A new session leaves the first open.
        Assert.Equal(created, reopened.FindSession(firstToken!));
        Assert.Equal(created, reopened.FindSession(secondToken!));

        Assert.Equal(SignInOutcome.WrongNameOrPassword, reopened.SignIn("Ann.W", password + "!", out CloudAccount? none, out string? noToken));
        Assert.Null(none);
        Assert.Null(noToken);
        // An unknown name gets the same outcome as a wrong password, so the answer does not reveal
        // which names exist.
        Assert.Equal(SignInOutcome.WrongNameOrPassword, reopened.SignIn("bob", password, out _, out _));
    }

    [Theory]
    [InlineData(StorageKind.Sqlite, "Ann")]
    [InlineData(StorageKind.Sqlite, "ANN")]
    [InlineData(StorageKind.Postgres, "Ann")]
    [InlineData(StorageKind.Postgres, "aNn")]
    public void A_name_is_taken_whatever_its_case(StorageKind kind, string secondName)
    {
        using TestStorage storage = TestStorage.Create(kind);
        ICloudDatabase cloud = storage.OpenCloud();
        cloud.CreateAccount("ann", password, out CloudAccount? first, out _);

        // The password differs from the first account's on purpose: if the refused call overwrote
        // the stored one, the sign-in below would fail.
        Assert.Equal(SignInOutcome.NameTaken, cloud.CreateAccount(secondName, "another password", out CloudAccount? second, out string? token));
        Assert.Null(second);
        Assert.Null(token);
        // The first account keeps its password.
        Assert.Equal(SignInOutcome.SignedIn, cloud.SignIn(secondName, password, out CloudAccount? signedIn, out _));
        Assert.Equal(first, signedIn);
    }

    [Theory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public void A_revoked_session_opens_nothing_and_the_storage_holds_no_password_or_token(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        ICloudDatabase cloud = storage.OpenCloud();
        cloud.CreateAccount("ann", password, out CloudAccount? ann, out string? kept);
        cloud.SignIn("ann", password, out _, out string? revoked);

        // Taken while both sessions are still open, since a token kept in plain text might already
        // be gone after Revoke.
        string stored = storage.StoredText();
        // Shows that the text really covers the account rows; without it the DoesNotContain checks
        // would also pass on an empty string.
        Assert.Contains(ann!.userId, stored);
        Assert.DoesNotContain(password, stored);
        Assert.DoesNotContain(kept!, stored);
        Assert.DoesNotContain(revoked!, stored);

        Assert.True(cloud.Revoke(revoked!));
        // Revoke reports whether it ended a session, so the second call for the same token returns
        // false.
        Assert.False(cloud.Revoke(revoked!));
        Assert.Null(cloud.FindSession(revoked!));
        Assert.Equal(ann, cloud.FindSession(kept!));
        Assert.Null(cloud.FindSession("not a token"));
    }

    [Theory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public void A_saved_game_is_the_last_bytes_written_under_its_name_for_its_account_only(StorageKind kind)
    {
        using TestStorage storage = TestStorage.Create(kind);
        ICloudDatabase cloud = storage.OpenCloud();
        cloud.CreateAccount("ann", password, out CloudAccount? ann, out _);
        cloud.CreateAccount("bob", password, out CloudAccount? bob, out _);
        // Zeros at both ends, 255 and the quote character 0x27 would be cut, re-encoded or broken
        // if the save passed through text or unescaped SQL.
        byte[] bytes = [0, 1, 2, 255, 0x27, 0];

        Assert.Null(cloud.ReadSavedGame(ann!.userId, "slot1"));
        cloud.WriteSavedGame(ann.userId, "slot1", [9, 9, 9]);
        // The second write under a name replaces the first, so [9, 9, 9] must not be read back.
        cloud.WriteSavedGame(ann.userId, "slot1", bytes);
        // Save names keep their case apart, unlike account names: "Slot1" and "slot1" are two
        // saves.
        cloud.WriteSavedGame(ann.userId, "Slot1", [7]);
        cloud.WriteSavedGame(bob!.userId, "slot1", [42]);

        ICloudDatabase reopened = storage.OpenCloud();
        Assert.Equal(bytes, reopened.ReadSavedGame(ann.userId, "slot1"));
        Assert.Equal([7], reopened.ReadSavedGame(ann.userId, "Slot1"));
        Assert.Equal([42], reopened.ReadSavedGame(bob.userId, "slot1"));

        Assert.True(reopened.DeleteSavedGame(ann.userId, "slot1"));
        Assert.False(reopened.DeleteSavedGame(ann.userId, "slot1"));
        Assert.Null(reopened.ReadSavedGame(ann.userId, "slot1"));
        // Bob's save has the same name as the deleted one, so a delete that ignored the account
        // would remove it too.
        Assert.Equal([42], reopened.ReadSavedGame(bob.userId, "slot1"));
        // An empty save is a save, not a missing one.
        reopened.WriteSavedGame(ann.userId, "empty", []);
        byte[]? empty = reopened.ReadSavedGame(ann.userId, "empty");
        Assert.NotNull(empty);
        Assert.Empty(empty);
    }
}
