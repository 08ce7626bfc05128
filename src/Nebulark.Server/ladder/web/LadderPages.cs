/*
 * Builds whole HTML documents in a StringBuilder from what the ladder database returns. TopAsync
 * and PlayerAsync each query first, then call Begin, append their body, call End and wrap the text
 * with Page; an unknown player gets the NotFound document with status 404 instead. Begin and End
 * must be paired, since Begin leaves the main element open. Rating, Record and Change return
 * finished markup, which is appended as it is and must not be encoded again.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Http;
using Nebulark.Server.Ladder.Storage;

namespace Nebulark.Server.Ladder.Web;

/// <summary>
/// The ladder's web pages, written on the server: the top of the ladder, and a player's page with
/// their last matches and replay downloads. Every name comes from players and is HTML-escaped; links
/// are relative, so the pages work under any path the server is reached at.
/// </summary>
internal static class LadderPages
{
    /// <summary>
    /// Escapes the characters that matter in text and in quoted attributes. Letters outside Basic
    /// Latin become numeric references, which browsers show as the letters themselves.
    /// </summary>
    private static readonly HtmlEncoder html = HtmlEncoder.Default;

    /// <summary>
    /// The sentence on top shows the database's total, while the table holds only the rows returned
    /// for the requested maximum, so the two numbers may differ.
    /// </summary>
    public static async Task<IResult> TopAsync(ILadderDatabase ladder, CancellationToken cancellationToken)
    {
        (int total, IReadOnlyList<RankedPlayer> players) = await ladder.TopAsync(0, LadderEndpoints.maxTopCount, cancellationToken);
        // Only a starting capacity to spare regrowth; the builder grows past it if needed. With
        // 100 players it is 4096 + 25600 = 29696 characters.
        var page = new StringBuilder(4096 + players.Count * 256);
        // The root is empty because this page sits at the top level: from /ladder, the link
        // ladder/player/x resolves to /ladder/player/x.
        Begin(page, "Ladder", root: "");
        page.Append("<h1>Ladder</h1>\n<p class=\"sub\">")
            .Append(total.ToString(CultureInfo.InvariantCulture)).Append(total == 1 ? " ranked player" : " ranked players")
            .Append(". Every match is played again by the server, which alone decides the result.</p>\n");
        if (players.Count == 0)
        {
            page.Append("<p class=\"card empty\">Nobody is ranked yet: a player joins the ladder with their first refereed match.</p>\n");
        }
        else
        {
            page.Append("<table class=\"ladder\">\n<thead><tr><th>#</th><th>Player</th><th>Rating</th><th class=\"wide\">Record</th></tr></thead>\n<tbody>\n");
            foreach (RankedPlayer player in players)
            {
                page.Append("<tr><td class=\"rank\">").Append(player.rank.ToString(CultureInfo.InvariantCulture)).Append("</td><td>")
                    .Append("<a href=\"ladder/player/").Append(player.id).Append("\">").Append(html.Encode(player.name)).Append("</a></td>")
                    .Append("<td class=\"num\">").Append(Rating(player)).Append("</td>")
                    .Append("<td class=\"wide\">").Append(Record(player)).Append("</td></tr>\n");
            }
            page.Append("</tbody>\n</table>\n");
        }
        End(page);
        return Page(page);
    }

    public static async Task<IResult> PlayerAsync(ILadderDatabase ladder, LadderSettings settings, string id, CancellationToken cancellationToken)
    {
        // The form of the id is checked first, so a malformed one is answered without a database
        // query. Malformed and unknown ids get the same 404 page.
        if (!PublicIds.IsWellFormed(id) || await ladder.FindPlayerAsync(id, cancellationToken) is not RankedPlayer player)
            return Results.Content(NotFound(), "text/html; charset=utf-8", Encoding.UTF8, StatusCodes.Status404NotFound);
        IReadOnlyList<LadderMatch> matches = await ladder.HistoryAsync(id, LadderEndpoints.profileMatches, cancellationToken: cancellationToken);
        var page = new StringBuilder(4096 + matches.Count * 512);
        // Encoded here for the heading only. Begin takes the raw name because it encodes its title
        // itself; given this one, A&B would be escaped twice and show as A&amp;B.
        string name = html.Encode(player.name);
        // Two levels up from /ladder/player/x is the server's root, where the style sheet and the
        // api links start.
        Begin(page, player.name, root: "../../");
        page.Append("<p class=\"back\"><a href=\"../../ladder\">&larr; Ladder</a></p>\n")
            .Append("<h1>").Append(name).Append("</h1>\n<div class=\"card stats\">")
            .Append("<div><span class=\"big\">#").Append(player.rank.ToString(CultureInfo.InvariantCulture)).Append("</span><span>rank</span></div>")
            .Append("<div><span class=\"big\">").Append(Rating(player)).Append("</span><span>rating")
            .Append(settings.rating.IsProvisional(player.rating) ? " (provisional)" : "").Append("</span></div>")
            .Append("<div><span class=\"big\">").Append(Record(player)).Append("</span><span>wins &ndash; losses &ndash; draws</span></div></div>\n");
        page.Append("<h2>Last matches</h2>\n");
        if (matches.Count == 0)
            page.Append("<p class=\"card empty\">No match within the history's time.</p>\n");
        else
            AppendMatches(page, matches, id);
        End(page);
        return Page(page);
    }

    /// <summary>
    /// Expects at least one match, as the caller writes the empty notice itself. The id is the
    /// page's own player, from whose side each row is told; an opponent's link is the bare id,
    /// which resolves to the sibling page.
    /// </summary>
    private static void AppendMatches(StringBuilder page, IReadOnlyList<LadderMatch> matches, string id)
    {
        page.Append("<div class=\"scroll\"><table class=\"matches\">\n<thead><tr><th>Date</th><th>Opponent</th><th>Result</th><th class=\"num\">Rating</th>")
            .Append("<th class=\"wide\">How</th><th>Replay</th></tr></thead>\n<tbody>\n");
        foreach (LadderMatch match in matches)
        {
            (LadderSide self, LadderSide opponent, double? score) = match.For(id);
            // Serves as both the cell's text and its CSS class, so a changed result word needs the
            // matching rule in LadderStyle.
            string result = LadderJson.ResultOf(score);
            DateTime started = match.startedAt.UtcDateTime;
            // A phone shows the month and day only.
            page.Append("<tr><td class=\"num\"><span class=\"wide\">").Append(started.ToString("yyyy-", CultureInfo.InvariantCulture))
                .Append("</span>").Append(started.ToString("MM-dd", CultureInfo.InvariantCulture))
                .Append("<span class=\"wide\"> ").Append(started.ToString("HH:mm", CultureInfo.InvariantCulture)).Append(" UTC</span></td>")
                .Append("<td><a href=\"").Append(opponent.id).Append("\">").Append(html.Encode(opponent.name)).Append("</a></td>")
                .Append("<td class=\"").Append(result).Append("\">").Append(result).Append("</td>")
                .Append("<td class=\"num\">").Append(Change(self)).Append("</td>")
                .Append("<td class=\"wide\">").Append(html.Encode(match.endReason ?? "unrated")).Append("</td><td>");
            // An unrated match leaves the cell empty, but the cell itself stays so the columns
            // line up.
            if (match.rated)
                page.Append("<a class=\"num\" href=\"../../api/ladder/replay/").Append(match.replayId).Append("\" download>replay</a>");
            page.Append("</td></tr>\n");
        }
        page.Append("</tbody>\n</table></div>\n");
    }

    private static string Rating(RankedPlayer player) =>
        string.Create(CultureInfo.InvariantCulture, $"{LadderJson.Whole(player.rating.rating)} <small>&plusmn;{LadderJson.Whole(player.rating.deviation)}</small>");

    private static string Record(RankedPlayer player) =>
        string.Create(CultureInfo.InvariantCulture, $"{player.wins} &ndash; {player.losses} &ndash; {player.draws}");

    /// <summary>
    /// Subtracts the rounded ratings, so the change agrees with the whole numbers shown elsewhere:
    /// 1500.4 to 1512.6 gives 1513 (+13), though the exact gain is 12.2. A loss brings its own
    /// minus sign, and no change shows as +0.
    /// </summary>
    private static string Change(LadderSide side)
    {
        // With either rating missing there is no change to work out, so a dash stands in.
        if (side.before is not { } before || side.after is not { } after)
            return "&ndash;";
        int change = LadderJson.Whole(after.rating) - LadderJson.Whole(before.rating);
        return string.Create(CultureInfo.InvariantCulture, $"{LadderJson.Whole(after.rating)} <small>({(change >= 0 ? "+" : "")}{change})</small>");
    }

    /// <summary>
    /// Returns text rather than a result, because the caller has to set the 404 status. It is
    /// served at the player page's address, hence the same root.
    /// </summary>
    private static string NotFound()
    {
        var page = new StringBuilder(2048);
        Begin(page, "No such player", root: "../../");
        page.Append("<h1>No such player</h1>\n<p class=\"card empty\">Nobody on the ladder has this id. <a href=\"../../ladder\">Back to the ladder</a></p>\n");
        End(page);
        return page.ToString();
    }

    /// <summary>
    /// Takes the title unencoded, and a root that is empty or ends in a slash, as it is put
    /// straight before the style sheet's path. The inline rules follow the linked sheet so that
    /// they win at equal specificity.
    /// </summary>
    private static void Begin(StringBuilder page, string title, string root)
    {
        page.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
            .Append("<title>").Append(html.Encode(title)).Append(" &ndash; Nebulark</title>\n")
            .Append("<link rel=\"stylesheet\" href=\"").Append(root).Append("web/style.css\">\n")
            .Append("<style>").Append(LadderStyle.css).Append("</style>\n</head>\n<body>\n<main>\n");
    }

    private static void End(StringBuilder page) => page.Append("</main>\n</body>\n</html>\n");

    /// <summary>
    /// Sets no status code, so the answer goes out as 200.
    /// </summary>
    private static IResult Page(StringBuilder page) => Results.Content(page.ToString(), "text/html; charset=utf-8", Encoding.UTF8);
}
