namespace Nebulark.Sim.Serverfuzz;

/// <summary>One request as the bytes that go on the wire, with what it is for the summary and for a fault report.</summary>
/// <param name="halfClose">Whether the sender closes its side once the bytes are out: for a body shorter than its declared length, which the server would otherwise wait for.</param>
internal sealed record FuzzRequest(string category, string label, byte[] bytes, bool halfClose = false);
