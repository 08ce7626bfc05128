using Microsoft.AspNetCore.Http;
using Nebulark.Server.Http;

namespace Nebulark.Server.Cloud;

/// <summary>The request handlers of the sign-in service and the saved games over one store.</summary>
internal sealed class CloudHandlers
{
    public const int wrongNameOrPassword = 1101;
    public const int nameTaken = 1102;
    public const int noSuchSavedGame = 1103;
    public const int savedGameTooLarge = 1104;
    public const int noSuchPage = 1105;

    private const int maxFormBytes = 1024;

    private readonly ICloudDatabase _store;
    private readonly SignInLimiter _limiter;
    private readonly CloudSettings _settings;

    public CloudHandlers(ICloudDatabase store, SignInLimiter limiter, CloudSettings settings)
    {
        _store = store;
        _limiter = limiter;
        _settings = settings;
    }

    public async Task<IResult> SignIn(HttpContext context)
    {
        (IFormCollection? form, IResult? error) = await FormReader.ReadAsync(context, maxFormBytes);
        if (error != null) return error;
        string? name = FormReader.Field(form!, "name");
        string? password = FormReader.Field(form!, "password");
        bool create = FormReader.Field(form!, "create") == "true";
        if (CloudCredentials.CheckName(name) is string badName) return ApiResults.BadForm(badName);
        if (string.IsNullOrEmpty(password) || password.Length > CloudCredentials.maxPasswordLength)
            return ApiResults.BadForm("the password is missing or too long");
        if (!_limiter.TryAcquire(CloudEndpoints.ClientAddress(context), name!))
            return ApiResults.Error(StatusCodes.Status429TooManyRequests, ErrorCodes.rateLimited, "too many sign-in attempts; try again in a minute");
        if (create && CloudCredentials.CheckNewPassword(password) is string weak)
            return ApiResults.BadForm(weak);

        SignInResult signedIn = create
            ? await _store.CreateAccountAsync(name!, password, context.RequestAborted)
            : await _store.SignInAsync(name!, password, context.RequestAborted);
        return signedIn.outcome switch
        {
            SignInOutcome.SignedIn => ApiResults.Success(writer =>
            {
                writer.WriteString("userId", signedIn.account!.userId);
                writer.WriteString("token", signedIn.token);
            }),
            SignInOutcome.NameTaken => ApiResults.Error(StatusCodes.Status409Conflict, nameTaken, "an account of that name exists"),
            _ => ApiResults.Error(StatusCodes.Status401Unauthorized, wrongNameOrPassword, "wrong account name or password"),
        };
    }

    public async Task<IResult> Session(HttpContext context) =>
        await AuthenticateAsync(context) is CloudAccount account
            ? ApiResults.Success(writer => writer.WriteString("userId", account.userId))
            : ApiResults.Unauthorized();

    public async Task<IResult> SignOut(HttpContext context) =>
        BearerToken(context) is string token && await _store.RevokeAsync(token, context.RequestAborted) ? ApiResults.Success() : ApiResults.Unauthorized();

    public Task<IResult> Open(HttpContext context, string name) => WithSavedGame(context, name, _ => Task.FromResult<IResult>(ApiResults.Success()));

    public Task<IResult> Read(HttpContext context, string name) => WithSavedGame(context, name, async account =>
        Results.Bytes(await _store.ReadSavedGameAsync(account.userId, name, context.RequestAborted) ?? [], "application/octet-stream"));

    public async Task<IResult> Write(HttpContext context, string name)
    {
        if (!SavedGameNames.IsValid(name)) return ApiResults.BadForm("not a saved game name");
        if (await AuthenticateAsync(context) is not CloudAccount account) return ApiResults.Unauthorized();
        byte[]? data = await ReadBody(context.Request, _settings.maxSavedGameBytes, context.RequestAborted);
        if (data == null)
            return ApiResults.Error(StatusCodes.Status413PayloadTooLarge, savedGameTooLarge, $"a saved game holds at most {_settings.maxSavedGameBytes} bytes");
        await _store.WriteSavedGameAsync(account.userId, name, data, context.RequestAborted);
        return ApiResults.Success();
    }

    public Task<IResult> Delete(HttpContext context, string name) => WithSavedGame(context, name, async account =>
        await _store.DeleteSavedGameAsync(account.userId, name, context.RequestAborted)
            ? ApiResults.Success()
            : ApiResults.Error(StatusCodes.Status404NotFound, noSuchSavedGame, "no saved game of that name"));

    private async Task<IResult> WithSavedGame(HttpContext context, string name, Func<CloudAccount, Task<IResult>> action)
    {
        if (!SavedGameNames.IsValid(name)) return ApiResults.BadForm("not a saved game name");
        return await AuthenticateAsync(context) is CloudAccount account ? await action(account) : ApiResults.Unauthorized();
    }

    private async Task<CloudAccount?> AuthenticateAsync(HttpContext context) =>
        BearerToken(context) is string token ? await _store.FindSessionAsync(token, context.RequestAborted) : null;

    private static string? BearerToken(HttpContext context)
    {
        string? header = context.Request.Headers.Authorization;
        const string scheme = "Bearer ";
        if (header == null || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        string token = header[scheme.Length..].Trim();
        return token.Length is > 0 and <= 256 ? token : null;
    }

    /// <summary>The body, or null when it is longer than <paramref name="maxBytes"/>.</summary>
    private static async Task<byte[]?> ReadBody(HttpRequest request, int maxBytes, CancellationToken cancel)
    {
        if (request.ContentLength > maxBytes) return null;
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
