using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Nebulark.Server.Http;
using Nebulark.Server.Matches;

namespace Nebulark.Server.Battle;

/// <summary>
/// A poll's answer: {"success":true,"matchTime":…,"matchActivity":…,"commands":[…],"desync":…}. A small
/// one goes out whole with its length; a large one is written as it is produced, a chunk at a time,
/// each chunk sent before the next is made, so a client that does not read holds no more of the
/// server's memory than a chunk and the connection's own buffers.
/// </summary>
public sealed class PollAnswer(PollResult result) : IResult
{
    private const int chunkBytes = 16 * 1024;

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        HttpResponse response = httpContext.Response;
        CancellationToken aborted = httpContext.RequestAborted;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        using var buffer = new PooledBufferWriter();
        bool started = false;
        using (var writer = new Utf8JsonWriter(buffer, JsonBodyResult.writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteBoolean(EnvelopeMembers.success, true);
            writer.WriteNumber(PollMembers.matchTime, result.matchTime);
            writer.WriteNumber(PollMembers.matchActivity, result.matchActivity);
            writer.WriteStartArray(PollMembers.commands);
            foreach (string relayed in result.commands)
            {
                writer.WriteRawValue(relayed, skipInputValidation: true);
                if (writer.BytesPending + buffer.writtenCount < chunkBytes)
                    continue;
                writer.Flush();
                await response.Body.WriteAsync(buffer.writtenMemory, aborted);
                buffer.Clear();
                started = true;
            }
            writer.WriteEndArray();
            if (result.desync is PollDesync desync)
                WriteDesync(writer, desync);
            writer.WriteEndObject();
        }
        if (!started)
            response.ContentLength = buffer.writtenCount;
        await response.Body.WriteAsync(buffer.writtenMemory, aborted);
    }

    // "desync": {"second": N, "hash": own hash, "opponentHash": the other's}, hashes as 16 hex digits.
    // Clients that do not know the member pass over it.
    private static void WriteDesync(Utf8JsonWriter writer, PollDesync desync)
    {
        writer.WriteStartObject(PollMembers.desync);
        writer.WriteNumber(DesyncMembers.second, desync.second);
        writer.WriteString(DesyncMembers.hash, HashText(desync.ownHash));
        writer.WriteString(DesyncMembers.opponentHash, HashText(desync.opponentHash));
        if (desync.parted != null)
            writer.WriteString(DesyncMembers.parted, desync.parted);
        writer.WriteEndObject();
    }

    public static string HashText(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);
}
