/*
 * Answers the cloud requests by calling one store and turning its answers into HTTP results. A
 * sign-in passes a row of refusals, from the form checks through the per-address attempt count to
 * the throttle, before the store is asked to check the password; the outcome then goes back to the
 * throttle, which the next sign-in meets. The other handlers take the account or token from the
 * request, so authentication must have run first. Saved game names are checked before the store
 * sees them.
 */
using Microsoft.AspNetCore.Http;
using Nebulark.Server.Http;

namespace Nebulark.Server.Cloud;

/// <summary>The request handlers of the sign-in service and the saved games over one store.</summary>
internal sealed class CloudHandlers
{
    private const int maxFormBytes = 1024;

    /// <summary>The cookie that marks a device which signed in to an account before (<see cref="SignInThrottle"/>).</summary>
    public const string deviceCookie = "nebulark_device";

    /// <summary>
    /// Bounds only the client's copy: the store forgets an account's oldest devices beyond its cap,
    /// and such a device then counts as unknown and gets a new cookie.
    /// </summary>
    private static readonly TimeSpan deviceCookieLifetime = TimeSpan.FromDays(365);

    private readonly ICloudDatabase _store;
    private readonly SignInAttempts _attempts;
    private readonly SignInThrottle _throttle;
    private readonly CloudSettings _settings;

    public CloudHandlers(ICloudDatabase store, SignInAttempts attempts, SignInThrottle throttle, CloudSettings settings)
    {
        _store = store;
        _attempts = attempts;
        _throttle = throttle;
        _settings = settings;
    }

    public async Task<IResult> SignIn(HttpContext context)
    {
        (IFormCollection? form, IResult? error) = await FormReader.ReadAsync(context, maxFormBytes);
        if (error != null) return error;
        string? name = FormReader.Field(form!, "name");
        string? password = FormReader.Field(form!, "password");
        // Only the exact text "true" creates an account; a missing or different value means a
        // plain sign-in.
        bool create = FormReader.Field(form!, "create") == "true";
        if (CloudCredentials.CheckName(name) is string badName) return ApiResults.BadForm(badName);
        if (string.IsNullOrEmpty(password) || password.Length > CloudCredentials.maxPasswordLength)
            return ApiResults.BadForm("the password is missing or too long");
        string address = CloudEndpoints.ClientAddress(context);
        // Spent before the password is checked, by creations too. A minute is the whole length of
        // the counting window, so the wait told is never too short.
        if (!_attempts.TryAcquire(address))
            return TooManyTries(context, TimeSpan.FromMinutes(1));
        // Asked only of new accounts, so a stricter rule does not shut out existing passwords.
        if (create && CloudCredentials.CheckNewPassword(password) is string weak)
            return ApiResults.BadForm(weak);
        // The client sends this value, so its length is capped before it is hashed and looked up.
        string? device = context.Request.Cookies[deviceCookie];
        // Looked up before the throttle's lock is taken; only a request that brings a cookie costs the read.
        bool knownDevice = !create && device != null && device.Length <= 256
            && await _store.IsDeviceOfAsync(device, name!, context.RequestAborted);
        // A known device skips only the delay on the name, not the two failure windows of its
        // address. With the default settings, 8 wrong passwords for a name give 2^(8-5-1) = 4 s
        // from the last one, and none for a known device. A creation guesses no password and skips
        // the throttle.
        TimeSpan wait = create ? TimeSpan.Zero : _throttle.Wait(address, name!, () => knownDevice);
        if (wait > TimeSpan.Zero)
            return TooManyTries(context, wait);

        SignInResult signedIn = create
            ? await _store.CreateAccountAsync(name!, password, context.RequestAborted)
            : await _store.SignInAsync(name!, password, context.RequestAborted);
        // A taken name is no wrong guess and is not counted.
        if (signedIn.outcome == SignInOutcome.WrongNameOrPassword)
            _throttle.Failed(address, name!);
        if (signedIn.outcome != SignInOutcome.SignedIn)
            return signedIn.outcome == SignInOutcome.NameTaken
                ? ApiResults.Error(StatusCodes.Status409Conflict, ErrorCodes.nameTaken, "an account of that name exists")
                : ApiResults.Error(StatusCodes.Status401Unauthorized, ErrorCodes.wrongNameOrPassword, "wrong account name or password");

        _throttle.Succeeded(address, name!);
        // A known device keeps its cookie, so repeated sign-ins do not push the account's other
        // devices out of the capped list.
        if (!knownDevice)
            GiveDeviceCookie(context, await _store.RememberDeviceAsync(signedIn.account!.userId, context.RequestAborted));
        return ApiResults.Success(writer =>
        {
            writer.WriteString("userId", signedIn.account!.userId);
            writer.WriteString("token", signedIn.token);
        });
    }

    /// <summary>429 with the wait in whole seconds, in the answer's text (which the game shows) and in "Retry-After".</summary>
    private static IResult TooManyTries(HttpContext context, TimeSpan wait)
    {
        // Rounded up so that a client waiting as told is not early: 3.2 s becomes 4.
        int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString();
        return ApiResults.Error(StatusCodes.Status429TooManyRequests, ErrorCodes.rateLimited, $"too many tries, wait {seconds} s");
    }

    /// <summary>
    /// The path must match the sign-in route, or the browser stops sending the cookie back. Secure
    /// follows the request's scheme, since browsers may drop a secure cookie set over plain HTTP.
    /// </summary>
    private static void GiveDeviceCookie(HttpContext context, string deviceToken) =>
        context.Response.Cookies.Append(deviceCookie, deviceToken, new CookieOptions
        {
            Path = "/cloud/signin",
            HttpOnly = true,
            Secure = context.Request.IsHttps,
            SameSite = SameSiteMode.Strict,
            MaxAge = deviceCookieLifetime,
        });

    public IResult Session(HttpContext context) =>
        ApiResults.Success(writer => writer.WriteString("userId", CloudSessionHandler.Account(context.User).userId));

    // A session revoked by another request since this one was let through opens nothing any more.
    public async Task<IResult> SignOut(HttpContext context) =>
        await _store.RevokeAsync(BearerToken.Read(context.Request)!, context.RequestAborted) ? ApiResults.Success() : ApiResults.Unauthorized();

    /// <summary>
    /// Stores nothing: success means only that the session is live and the name valid, even for a
    /// game never written.
    /// </summary>
    public Task<IResult> Open(HttpContext context, string name) => WithSavedGame(context, name, _ => Task.FromResult<IResult>(ApiResults.Success()));

    /// <summary>
    /// A game never written and one written empty both answer zero bytes.
    /// </summary>
    public Task<IResult> Read(HttpContext context, string name) => WithSavedGame(context, name, async account =>
        Results.Bytes(await _store.ReadSavedGameAsync(account.userId, name, context.RequestAborted) ?? [], "application/octet-stream"));

    public async Task<IResult> Write(HttpContext context, string name)
    {
        // Checked before the body is read, so a bad name costs no buffering.
        if (!SavedGameNames.IsValid(name)) return ApiResults.BadForm("not a saved game name");
        CloudAccount account = CloudSessionHandler.Account(context.User);
        byte[]? data = await ReadBody(context.Request, _settings.maxSavedGameBytes, context.RequestAborted);
        if (data == null)
            return ApiResults.Error(StatusCodes.Status413PayloadTooLarge, ErrorCodes.savedGameTooLarge, $"a saved game holds at most {_settings.maxSavedGameBytes} bytes");
        // The game being replaced is left out of the quota: at 400 of 400, rewriting one counts
        // 399 + 1 and passes, while a new name makes 401 and is refused.
        return await _store.WriteSavedGameAsync(account.userId, name, data, context.RequestAborted)
            ? ApiResults.Success()
            : ApiResults.Error(StatusCodes.Status409Conflict, ErrorCodes.savedGameQuotaFull,
                $"the account's saved games are full: at most {_settings.maxSavedGamesPerAccount} saved games of {_settings.maxSavedGameBytesPerAccount} bytes together; delete one first");
    }

    public Task<IResult> Delete(HttpContext context, string name) => WithSavedGame(context, name, async account =>
        await _store.DeleteSavedGameAsync(account.userId, name, context.RequestAborted)
            ? ApiResults.Success()
            : ApiResults.Error(StatusCodes.Status404NotFound, ErrorCodes.noSuchSavedGame, "no saved game of that name"));

    private async Task<IResult> WithSavedGame(HttpContext context, string name, Func<CloudAccount, Task<IResult>> action)
    {
        return SavedGameNames.IsValid(name) ? await action(CloudSessionHandler.Account(context.User)) : ApiResults.BadForm("not a saved game name");
    }

    /// <summary>The body, or null when it is longer than <paramref name="maxBytes"/>.</summary>
    private static async Task<byte[]?> ReadBody(HttpRequest request, int maxBytes, CancellationToken cancel)
    {
        // A chunked request has no Content-Length; the comparison with null is then false and the
        // loop below does the counting.
        if (request.ContentLength > maxBytes) return null;
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            // Tested before the chunk is kept, so the buffer never outgrows the limit; a body of
            // exactly maxBytes is accepted.
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
