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

        SignInOutcome outcome = create
            ? _store.CreateAccount(name!, password, out CloudAccount? account, out string? token)
            : _store.SignIn(name!, password, out account, out token);
        return outcome switch
        {
            SignInOutcome.SignedIn => ApiResults.Success(writer =>
            {
                writer.WriteString("userId", account!.userId);
                writer.WriteString("token", token);
            }),
            SignInOutcome.NameTaken => ApiResults.Error(StatusCodes.Status409Conflict, nameTaken, "an account of that name exists"),
            _ => ApiResults.Error(StatusCodes.Status401Unauthorized, wrongNameOrPassword, "wrong account name or password"),
        };
    }

    public IResult Session(HttpContext context) =>
        Authenticate(context) is CloudAccount account
            ? ApiResults.Success(writer => writer.WriteString("userId", account.userId))
            : ApiResults.Unauthorized();

    public IResult SignOut(HttpContext context) =>
        BearerToken(context) is string token && _store.Revoke(token) ? ApiResults.Success() : ApiResults.Unauthorized();

    public IResult Open(HttpContext context, string name) => WithSavedGame(context, name, account => ApiResults.Success());

    public IResult Read(HttpContext context, string name) => WithSavedGame(context, name, account =>
        Results.Bytes(_store.ReadSavedGame(account.userId, name) ?? [], "application/octet-stream"));

    public async Task<IResult> Write(HttpContext context, string name)
    {
        if (!SavedGameNames.IsValid(name)) return ApiResults.BadForm("not a saved game name");
        if (Authenticate(context) is not CloudAccount account) return ApiResults.Unauthorized();
        byte[]? data = await ReadBody(context.Request, _settings.maxSavedGameBytes, context.RequestAborted);
        if (data == null)
            return ApiResults.Error(StatusCodes.Status413PayloadTooLarge, savedGameTooLarge, $"a saved game holds at most {_settings.maxSavedGameBytes} bytes");
        _store.WriteSavedGame(account.userId, name, data);
        return ApiResults.Success();
    }

    public IResult Delete(HttpContext context, string name) => WithSavedGame(context, name, account =>
        _store.DeleteSavedGame(account.userId, name)
            ? ApiResults.Success()
            : ApiResults.Error(StatusCodes.Status404NotFound, noSuchSavedGame, "no saved game of that name"));

    private IResult WithSavedGame(HttpContext context, string name, Func<CloudAccount, IResult> action)
    {
        if (!SavedGameNames.IsValid(name)) return ApiResults.BadForm("not a saved game name");
        return Authenticate(context) is CloudAccount account ? action(account) : ApiResults.Unauthorized();
    }

    private CloudAccount? Authenticate(HttpContext context) =>
        BearerToken(context) is string token ? _store.FindSession(token) : null;

    internal static string? BearerToken(HttpContext context)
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
