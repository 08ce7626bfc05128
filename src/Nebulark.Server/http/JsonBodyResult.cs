using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Nebulark.Server.Http;

/// <summary>A JSON response written straight into the response body, without an object model in between.</summary>
public sealed class JsonBodyResult : IResult
{
    private static readonly JsonWriterOptions writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly int _statusCode;
    private readonly Action<Utf8JsonWriter> _writeMembers;

    /// <param name="writeMembers">Writes the members of the response object (the braces are written around them).</param>
    public JsonBodyResult(int statusCode, Action<Utf8JsonWriter> writeMembers)
    {
        _statusCode = statusCode;
        _writeMembers = writeMembers;
    }

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        httpContext.Response.StatusCode = _statusCode;
        httpContext.Response.ContentType = "application/json; charset=utf-8";
        using (var writer = new Utf8JsonWriter(httpContext.Response.BodyWriter, writerOptions))
        {
            writer.WriteStartObject();
            _writeMembers(writer);
            writer.WriteEndObject();
        }
        await httpContext.Response.BodyWriter.FlushAsync(httpContext.RequestAborted);
    }
}
