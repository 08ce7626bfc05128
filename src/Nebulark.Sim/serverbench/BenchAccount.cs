using System.Text.Json.Nodes;

namespace Nebulark.Sim.Serverbench;

/// <summary>A new account on the game server, as a client registers one.</summary>
internal readonly record struct BenchAccount(string uid, string token)
{
    public static async Task<BenchAccount> RegisterAsync(HttpClient http)
    {
        using HttpResponseMessage response = await http.GetAsync("api/account/register");
        response.EnsureSuccessStatusCode();
        JsonObject body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        return new BenchAccount((string)body["uid"]!, (string)body["token"]!);
    }
}
