/*
 * Builds the JSON answers of the exchanges. Each factory only captures its values in a callback,
 * which JsonBodyResult runs between the braces when the result executes. The named failures all go
 * through Error, so a failure has the same three members whatever its status.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Nebulark.Server.Http;

/// <summary>The response envelope every exchange shares: "success", and on failure "errorCode" and "errorText".</summary>
public static class ApiResults
{
    public static JsonBodyResult Success(Action<Utf8JsonWriter>? writePayload = null) =>
        new(StatusCodes.Status200OK, writer =>
        {
            writer.WriteBoolean(EnvelopeMembers.success, true);
            // These members land beside "success" in the same object, so the callback must write
            // named members without braces of its own; the writer skips validation and would not
            // object to a mistake.
            writePayload?.Invoke(writer);
        });

    public static JsonBodyResult Error(int statusCode, int errorCode, string errorText) =>
        new(statusCode, writer => WriteError(writer, errorCode, errorText));

    private static void WriteError(Utf8JsonWriter writer, int errorCode, string errorText)
    {
        writer.WriteBoolean(EnvelopeMembers.success, false);
        writer.WriteNumber(EnvelopeMembers.errorCode, errorCode);
        writer.WriteString(EnvelopeMembers.errorText, errorText);
    }

    public static JsonBodyResult BadForm(string errorText) => Error(StatusCodes.Status400BadRequest, ErrorCodes.badForm, errorText);

    /// <summary>503 with "Retry-After: 1": the server cannot answer this for a moment; asking again soon will do.</summary>
    public static JsonBodyResult Unavailable(HttpContext context, string errorText)
    {
        // Set on the response at once, whereas status and body wait until the returned result
        // executes.
        context.Response.Headers.RetryAfter = "1";
        return Error(StatusCodes.Status503ServiceUnavailable, ErrorCodes.unavailable, errorText);
    }

    public static JsonBodyResult Unauthorized() =>
        Error(StatusCodes.Status401Unauthorized, ErrorCodes.unauthorized, "the bearer token does not belong to this account");
}
