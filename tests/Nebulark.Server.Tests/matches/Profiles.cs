/*
 * Builds the player profiles and commands that the match tests share, with defaults so that a test
 * names only the values it is about.
 */
using Nebulark.Server.Matches;

namespace Nebulark.Server.Tests.Matches;

internal static class Profiles
{
    public const string deck = """{"shipId":"ship01","cardList":[{"cardId":"card01","level":1}]}""";

    public static PlayerProfile Of(string uid, int level = 1) => new(uid, "nick-" + uid, level, deck);

    /// <summary>
    /// The serial goes into both the JSON text and its own field, so the two agree. Calls with
    /// equal arguments give equal commands, which the repeat tests rely on.
    /// </summary>
    public static SubmittedCommand Move(int serial, int created = 5000, int from = 1, int to = 2) =>
        new(created, $$"""{"commandTypeName":"MoveCommand","commandSerial":{{serial}},"fromPlanetUid":{{from}},"toPlanetUid":{{to}}}""", serial);
}
