using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Nebulark.Sim.Serverbench;

/// <summary>
/// One scripted spectator: registers, then follows one match twice a second as the game client's
/// watch screen does. It checks what the viewer relies on: every answer is a success, the cuids
/// follow on without a gap, and no command is younger than the live edge, which stays the delay
/// behind the match.
/// </summary>
internal sealed class BenchSpectator(HttpClient http, string matchUid)
{
    private string _token = "";
    private int _lastCuid;

    public async Task RegisterAsync()
    {
        using HttpResponseMessage response = await http.GetAsync("api/account/register");
        response.EnsureSuccessStatusCode();
        _token = (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["token"]!;
    }

    public async Task<bool> WatchAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/watch/match")
        {
            Content = new FormUrlEncodedContent([new("matchUid", matchUid), new("lastCuid", _lastCuid.ToString())]),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        using HttpResponseMessage response = await http.SendAsync(request);
        byte[] bytes = await response.Content.ReadAsByteArrayAsync();
        if (response.StatusCode != HttpStatusCode.OK)
            return false;
        JsonObject body = JsonNode.Parse(bytes)!.AsObject();
        if (body["success"]?.GetValue<bool>() != true || body["commands"] is not JsonArray commands)
            return false;
        int edge = (int)body["liveEdge"]!;
        if (edge > Math.Max(-1, (int)body["matchTime"]! - (int)body["delay"]!))
            return false;
        foreach (JsonNode? relayed in commands)
        {
            int cuid = (int)relayed!["cuid"]!;
            if (cuid != _lastCuid + 1 || (int)relayed["received"]! > edge)
                return false;
            _lastCuid = cuid;
        }
        return true;
    }
}
