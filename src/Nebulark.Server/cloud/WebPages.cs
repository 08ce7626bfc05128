/*
 * Answers a request for a web page by looking its name up in a fixed table of content types, then
 * streaming the assembly's embedded resource of that name.
 */
using Microsoft.AspNetCore.Http;
using Nebulark.Server.Http;

namespace Nebulark.Server.Cloud;

/// <summary>The game's web host: a few files built into the server, served by name.</summary>
internal static class WebPages
{
    private static readonly Dictionary<string, string> contentTypes = new()
    {
        ["googleplay_bundle_version_code.txt"] = "text/plain; charset=utf-8",
        ["privacy.html"] = "text/html; charset=utf-8",
        ["terms.html"] = "text/html; charset=utf-8",
        ["style.css"] = "text/css; charset=utf-8",
        ["download.html"] = "text/html; charset=utf-8",
    };

    /// <summary>
    /// The table decides what can be served, matching case-sensitively: "Style.css" gets a 404. A
    /// new page needs both an entry there and a resource named "web/" plus its file name.
    /// </summary>
    public static IResult Serve(string file)
    {
        if (!contentTypes.TryGetValue(file, out string? contentType))
            return ApiResults.Error(StatusCodes.Status404NotFound, ErrorCodes.noSuchPage, "no such page");
        Stream? page = typeof(WebPages).Assembly.GetManifestResourceStream("web/" + file);
        return page == null
            ? ApiResults.Error(StatusCodes.Status404NotFound, ErrorCodes.noSuchPage, "no such page")
            : Results.Stream(page, contentType);
    }
}
