namespace Nebulark.Server.Ladder.Desync;

/// <summary>Which client's world left the battle the referee played.</summary>
public enum DesyncParty
{
    /// <summary>Both clients agree with the referee at every second compared.</summary>
    None,
    Host,
    Guest,
    /// <summary>Both clients differ from the referee at the same first second.</summary>
    Both,
    /// <summary>The referee has no hash of the seconds the clients' hashes differ at (the battle was over by then).</summary>
    Undecided,
}
