/*
 * Plays one match to its end on a test server, then follows the ladder as a visitor would: from
 * the top page to a player's page, through that page's links, to a downloaded replay that the
 * simulator's verify command must accept. Links are read from the DOM the browser dumps and
 * resolved against the page they stand on, so a wrong relative address shows up as a failed
 * request.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Nebulark.Server.Tests.Hosting;
using Nebulark.Sim;

namespace Nebulark.Server.Tests.Ladder;

/// <summary>The ladder's web pages in a real browser: they render, their links lead somewhere, and a replay they offer verifies.</summary>
public sealed partial class LadderBrowserTests
{
    [GeneratedRegex("href=\"([^\"]+)\"")]
    private static partial Regex Link();

    [ChromiumFact]
    public async Task The_pages_render_in_chromium_their_links_work_and_a_replay_they_offer_verifies()
    {
        await using TestServer server = await TestServer.StartAsync();
        await LadderPlay.GivenUpMatchAsync(server, "Ann <script>alert(1)</script>", "Bo");
        var top = new Uri(server.server.baseUrl + "ladder");

        string topDom = await HeadlessChromium.DumpDomAsync(top.ToString());
        // The name is text in the browser's own DOM, never an element.
        Assert.Contains("Ann &lt;script&gt;alert(1)&lt;/script&gt;", topDom);
        // The nick holds the same tag, so this fails if it was left unescaped, and also if the
        // page carries a plain script element of its own.
        Assert.DoesNotContain("<script>", topDom);
        List<Uri> players = Links(top, topDom).Where(link => link.AbsolutePath.Contains("/ladder/player/")).ToList();
        Assert.Equal(2, players.Count);

        string playerDom = await HeadlessChromium.DumpDomAsync(players[1].ToString());
        List<Uri> links = Links(players[1], playerDom);
        // The player has played one match, so exactly one replay link is expected.
        Uri replay = Assert.Single(links, link => link.AbsolutePath.Contains("/api/ladder/replay/"));
        foreach (Uri link in links)
        {
            using HttpResponseMessage response = await server.http.GetAsync(link);
            Assert.True(response.IsSuccessStatusCode, $"{link} answered {response.StatusCode}");
        }

        using var dir = new TempDir();
        string file = Path.Combine(dir.path, "replay.json");
        await File.WriteAllBytesAsync(file, await server.http.GetByteArrayAsync(replay));
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.True(SimCommandLine.Run(["verify", file], output, error) == SimCommandLine.exitOk, error.ToString());

        foreach ((int width, int height) in new[] { (1280, 900), (390, 844) })
        {
            string shot = Path.Combine(dir.path, $"player-{width}.png");
            await HeadlessChromium.ScreenshotAsync(players[1].ToString(), shot, width, height);
            byte[] png = await File.ReadAllBytesAsync(shot);
            // A PNG opens with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte
            // type, so the big-endian width starts at byte 16 and the height at byte 20.
            Assert.Equal((uint)width, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)));
            Assert.Equal((uint)height, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20)));
        }
    }

    /// <summary>
    /// Attribute values are HTML-encoded in the dump, so they are decoded before being resolved
    /// against the page's address.
    /// </summary>
    private static List<Uri> Links(Uri page, string dom) =>
        Link().Matches(dom).Select(m => new Uri(page, System.Net.WebUtility.HtmlDecode(m.Groups[1].Value))).ToList();
}
