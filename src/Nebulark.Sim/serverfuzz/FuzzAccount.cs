namespace Nebulark.Sim.Serverfuzz;

/// <summary>A registered game account: its uid and bearer token.</summary>
internal sealed record FuzzAccount(string uid, string token);
