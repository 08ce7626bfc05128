using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Nebulark.Game.Online;

namespace Nebulark.Game.Tests.Wire;

/// <summary>Runs one of the server's answers into memory and reads its bytes back the way the client reads a response body.</summary>
internal static class ServerAnswer
{
    public static JsonObject AsClientReadsIt(IResult answer)
    {
        var context = new DefaultHttpContext();
        using var body = new MemoryStream();
        context.Response.Body = body;
        answer.ExecuteAsync(context).GetAwaiter().GetResult();
        return ResponseJson.ParseObject(Encoding.UTF8.GetString(body.ToArray()));
    }
}
