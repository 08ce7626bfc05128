using System.Collections;
using Nebulark.Platform.Core;
using Nebulark.Platform.Routines;
using Nebulark.Platform.SceneGraph;
using Nebulark.Platform.Storage;

namespace Nebulark.Platform.Services;

/// <summary>
/// The desktop's services kit: sign-in and cloud saved games kept by our game server. A sign-in first
/// resumes the session this machine kept; without one it shows the sign-in card and sends what the
/// player typed once. Its outcome is raised on the main thread. Requests to the server go out one
/// after another in the order they were made, so a saved-game delete reaches the server before the
/// sign-out that follows it revokes the session.
/// </summary>
public sealed class ServerGameServices : Node, IGameServices, ISavedGameService, ICloudSessionSource
{
    readonly CloudServiceClient _client;
    readonly DataFolder _folder;
    CloudSession? _session;
    int _attempt;
    Task _tail = Task.CompletedTask;

    public ServerGameServices(CloudServiceClient client, DataFolder folder) : base(nameof(ServerGameServices))
    {
        _client = client;
        _folder = folder;
    }

    public bool isInitialized { get; private set; }

    public bool isSignedIn => _session != null;

    public string? userId => _session?.userId;

    public string? sessionToken => _session?.token;

    public event Action? loginSucceeded;

    public event Action<string>? loginFailed;

    public void Initialize()
    {
        isInitialized = true;
        // A new attempt replaces one still waiting (on the card or the server): only the newest answers.
        _attempt++;
        StartRoutine(SignIn(_attempt));
    }

    IEnumerator SignIn(int attempt)
    {
        CloudSession? kept = CloudSession.Load(_folder);
        if (kept != null)
        {
            Task<string> check = Enqueue(() => _client.CheckSession(kept.token));
            yield return new WaitUntil(() => check.IsCompleted);
            if (attempt != _attempt) yield break;
            if (check.IsCompletedSuccessfully && check.Result == kept.userId)
            {
                Succeed(kept);
                yield break;
            }
            if (Fault(check) is not SessionRefusedException)
            {
                Fail("세션 확인 실패: " + ErrorText(check));
                yield break;
            }
            // The server no longer knows this session (revoked, or another server): sign in afresh.
            CloudSession.Forget(_folder);
        }

        ISignInPrompt? prompt = GameServices.signInPrompt;
        if (prompt == null)
        {
            Fail("로그인 화면이 없습니다");
            yield break;
        }
        // A refusal the server explains (a short password, a taken name, a wrong password) is shown
        // on the card, which asks again; only a cancel or a server out of reach ends the attempt.
        SignInRefusal? refusal = null;
        while (true)
        {
            SignInRequest? typed = null;
            bool answered = false;
            prompt.Ask(request => { typed = request; answered = true; }, () => answered = true, refusal);
            yield return new WaitUntil(() => answered);
            if (attempt != _attempt) yield break;
            if (typed == null)
            {
                Fail("로그인을 취소했습니다");
                yield break;
            }
            SignInRequest sent = typed;
            typed = null;
            string? device = CloudDevice.Load(_folder);
            Task<(CloudSession session, string? deviceToken)> signIn = Enqueue(() => _client.SignIn(sent, device));
            yield return new WaitUntil(() => signIn.IsCompleted);
            if (attempt != _attempt) yield break;
            if (signIn.IsCompletedSuccessfully)
            {
                (CloudSession session, string? deviceToken) = signIn.Result;
                session.Save(_folder);
                if (deviceToken != null && deviceToken != device)
                    CloudDevice.Save(_folder, deviceToken);
                Succeed(session);
                yield break;
            }
            if (Fault(signIn) is not RefusedRequestException refused)
            {
                Fail("로그인 실패: " + ErrorText(signIn));
                yield break;
            }
            Log.Debug("로그인 거절: " + refused.Message);
            refusal = new SignInRefusal(refused.errorCode, refused.errorText);
        }
    }

    void Succeed(CloudSession session)
    {
        _session = session;
        loginSucceeded?.Invoke();
    }

    void Fail(string reason)
    {
        _session = null;
        loginFailed?.Invoke(reason);
    }

    /// <summary>Forgets the session here at once and revokes it on the server after the requests already sent.</summary>
    public void SignOut()
    {
        _attempt++;
        isInitialized = false;
        CloudSession? session = _session ?? CloudSession.Load(_folder);
        _session = null;
        CloudSession.Forget(_folder);
        if (session != null)
        {
            Task<bool> revoke = Enqueue(() => _client.SignOut(session.token));
            // Nobody waits for the answer; a revoke that fails leaves a session nobody holds any more.
            revoke.ContinueWith(t => Log.Debug("세션 취소 실패: " + t.Exception?.GetBaseException().Message),
                                TaskContinuationOptions.OnlyOnFaulted);
        }
    }

    public bool IsOpen(SavedGameHandle savedGame) => _session != null && savedGame.userId == _session.userId;

    public ServiceRequest<SavedGameHandle> OpenWithAutomaticConflictResolution(string name)
    {
        if (_session is not { } session) return ServiceRequest<SavedGameHandle>.Failed("not signed in");
        return ServiceRequest<SavedGameHandle>.FromTask(Enqueue(async () =>
        {
            await _client.OpenSavedGame(session.token, name).ConfigureAwait(false);
            return new SavedGameHandle(name, session.userId);
        }));
    }

    public ServiceRequest<byte[]> ReadSavedGameData(SavedGameHandle savedGame) =>
        WithSession(savedGame, token => _client.ReadSavedGame(token, savedGame.name));

    public ServiceRequest<bool> WriteSavedGameData(SavedGameHandle savedGame, byte[] data) =>
        WithSession(savedGame, token => _client.WriteSavedGame(token, savedGame.name, data));

    public ServiceRequest<bool> Delete(SavedGameHandle savedGame) =>
        WithSession(savedGame, token => _client.DeleteSavedGame(token, savedGame.name));

    ServiceRequest<T> WithSession<T>(SavedGameHandle savedGame, Func<string, Task<T>> work)
    {
        if (_session is not { } session || !IsOpen(savedGame)) return ServiceRequest<T>.Failed("the saved game is not open");
        return ServiceRequest<T>.FromTask(Enqueue(() => work(session.token)));
    }

    /// <summary>Runs after every request made before it; called on the main thread only, so the chain needs no lock.</summary>
    Task<T> Enqueue<T>(Func<Task<T>> work)
    {
        Task<T> next = _tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        _tail = next.ContinueWith(static _ => { }, TaskScheduler.Default);
        return next;
    }

    static Exception? Fault(Task task) => task.Exception?.GetBaseException();

    static string ErrorText(Task task) => task.IsCanceled ? "timed out" : Fault(task)?.Message ?? "unknown";
}
