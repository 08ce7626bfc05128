namespace Nebulark.Sim.Serverfuzz;

/// <summary>The kinds of bad request the run sends, named as the summary line counts them.</summary>
internal static class FuzzCategory
{
    /// <summary>Broken forms and JSON, wrong field types, huge or negative numbers, odd text.</summary>
    public const string malformed = "malformed";

    /// <summary>Bodies, header sections, URLs or single headers beyond the server's limits, some chunked.</summary>
    public const string oversized = "oversized";

    /// <summary>Wrong methods and content types, broken HTTP framing.</summary>
    public const string wrongType = "wrong_type";

    /// <summary>A command sent again, an old serial, another player's match.</summary>
    public const string replayed = "replayed";

    /// <summary>Missing, garbled or another account's tokens.</summary>
    public const string wrongAuth = "wrong_auth";

    public static readonly string[] all = [malformed, oversized, wrongType, replayed, wrongAuth];
}
