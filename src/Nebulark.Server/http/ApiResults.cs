using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Nebulark.Server.Http;

/// <summary>The response envelope every exchange shares: "success", and on failure "errorCode" and "errorText".</summary>
public static class ApiResults
{
    public static JsonBodyResult Success(Action<Utf8JsonWriter>? writePayload = null) =>
        new(StatusCodes.Status200OK, writer =>
        {
            writer.WriteBoolean("success", true);
            writePayload?.Invoke(writer);
        });

    public static JsonBodyResult Error(int statusCode, int errorCode, string errorText) =>
        new(statusCode, writer => WriteError(writer, errorCode, errorText));

    private static void WriteError(Utf8JsonWriter writer, int errorCode, string errorText)
    {
        writer.WriteBoolean("success", false);
        writer.WriteNumber("errorCode", errorCode);
        writer.WriteString("errorText", errorText);
    }

    public static JsonBodyResult BadForm(string errorText) => Error(StatusCodes.Status400BadRequest, ErrorCodes.badForm, errorText);

    public static JsonBodyResult Unauthorized() =>
        Error(StatusCodes.Status401Unauthorized, ErrorCodes.unauthorized, "the bearer token does not belong to this account");
}
