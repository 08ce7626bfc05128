using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Nebulark.Server.Http;

/// <summary>
/// A JSON response written without an object model in between: into a pooled buffer, then sent with
/// its length, so that a small one goes out uncompressed (<see cref="SmallAnswersUncompressed"/>).
/// </summary>
public sealed class JsonBodyResult : IResult
{
    public static readonly JsonWriterOptions writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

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
        using var buffer = new PooledBufferWriter();
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
        {
            writer.WriteStartObject();
            _writeMembers(writer);
            writer.WriteEndObject();
        }
        HttpResponse response = httpContext.Response;
        response.StatusCode = _statusCode;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = buffer.writtenCount;
        await response.Body.WriteAsync(buffer.writtenMemory, httpContext.RequestAborted);
    }
}
