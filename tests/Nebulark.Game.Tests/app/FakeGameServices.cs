using Nebulark.Platform.Services;

namespace Nebulark.Game.Tests.App;

/// <summary>
/// The services kit for the shell's tests: sign-ins stay pending until the test answers them, and
/// the cloud saved games are a dictionary. Each cloud operation can be made to fail with a text.
/// </summary>
internal sealed class FakeGameServices : IGameServices, ISavedGameService
{
    public readonly Dictionary<string, byte[]> cloud = new();
    public int initializeCount;
    public int signOutCount;
    public int openCount;
    public string? openError;
    public string? readError;
    public string? writeError;
    public readonly List<string> deleted = new();

    public bool isInitialized { get; private set; }
    public bool isSignedIn => userId != null;
    public string? userId { get; private set; }

    public event Action? loginSucceeded;
    public event Action<string>? loginFailed;

    public void Initialize()
    {
        initializeCount++;
        isInitialized = true;
    }

    public void AnswerSignIn(string? signedInUser)
    {
        userId = signedInUser;
        if (signedInUser != null) loginSucceeded?.Invoke();
        else loginFailed?.Invoke("refused");
    }

    /// <summary>A kit that resumes a session kept from an earlier run.</summary>
    public void SignInBeforeLaunch(string user)
    {
        isInitialized = true;
        userId = user;
    }

    /// <summary>A kit whose sign-in was started earlier in this process and failed.</summary>
    public void FailedBeforeLaunch() => isInitialized = true;

    public void SignOut()
    {
        signOutCount++;
        isInitialized = false;
        userId = null;
    }

    public bool IsOpen(SavedGameHandle savedGame) => savedGame.userId == userId;

    public ServiceRequest<SavedGameHandle> OpenWithAutomaticConflictResolution(string name)
    {
        openCount++;
        if (openError != null) return ServiceRequest<SavedGameHandle>.Failed(openError);
        if (userId == null) return ServiceRequest<SavedGameHandle>.Failed("not signed in");
        return ServiceRequest<SavedGameHandle>.Succeeded(new SavedGameHandle(name, userId));
    }

    public ServiceRequest<byte[]> ReadSavedGameData(SavedGameHandle savedGame) =>
        readError != null ? ServiceRequest<byte[]>.Failed(readError)
            : ServiceRequest<byte[]>.Succeeded(cloud.TryGetValue(Key(savedGame), out byte[]? data) ? data : []);

    public ServiceRequest<bool> WriteSavedGameData(SavedGameHandle savedGame, byte[] data)
    {
        if (writeError != null) return ServiceRequest<bool>.Failed(writeError);
        cloud[Key(savedGame)] = data;
        return ServiceRequest<bool>.Succeeded(true);
    }

    public ServiceRequest<bool> Delete(SavedGameHandle savedGame)
    {
        deleted.Add(Key(savedGame));
        cloud.Remove(Key(savedGame));
        return ServiceRequest<bool>.Succeeded(true);
    }

    public static string Key(SavedGameHandle savedGame) => savedGame.userId + "/" + savedGame.name;
}
