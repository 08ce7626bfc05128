using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Matches;

namespace Nebulark.Server.Tests.Matches;

/// <summary>
/// The queue's pairing by rating on a fake clock. Every waiting player asks again each second, as the
/// client does.
/// </summary>
public sealed class RatingPairingTests
{
    /// <summary>100 points at once, 100 more per second waited, and anyone after 5 seconds.</summary>
    private static readonly MatchSettings widening = new()
    {
        queueRatingGap = 100,
        queueRatingGapPerSecond = 100,
        queueAnyRatingAfter = TimeSpan.FromSeconds(5),
    };

    /// <summary>A player who joins the queue at a whole second with a rating.</summary>
    public sealed record Arrival(string uid, double rating, int atSecond);

    public static TheoryData<string, Arrival[], string[]> cases => new()
    {
        { "the two close ones meet, the far one waits", [new("a", 1500, 0), new("b", 2100, 0), new("c", 1550, 0)], ["a+c@0"] },
        { "the closest rating, not the next to arrive", [new("a", 1500, 0), new("b", 1900, 0), new("c", 1520, 0), new("d", 1880, 0)], ["a+c@0", "b+d@0"] },
        { "250 apart: the gap reaches it after two seconds", [new("a", 1500, 0), new("b", 1750, 0)], ["a+b@2"] },
        { "150 apart, the second a second later: the first's wider gap counts", [new("a", 1500, 0), new("b", 1650, 1)], ["a+b@1"] },
        { "far apart: anyone after five seconds", [new("a", 1000, 0), new("b", 2900, 0)], ["a+b@5"] },
        { "a newcomer meets a player who already takes anyone at once", [new("a", 1000, 0), new("b", 2900, 6)], ["a+b@6"] },
        { "the longest waiting chooses first", [new("a", 1500, 0), new("b", 1820, 1), new("c", 1790, 2)], ["a+c@2"] },
        { "equal ratings meet in order of arrival", [new("a", 1500, 0), new("b", 1500, 0), new("c", 1500, 0), new("d", 1500, 0)], ["a+b@0", "c+d@0"] },
        { "of two as near, the one who came first", [new("a", 1500, 0), new("b", 1650, 0), new("c", 1350, 0)], ["a+b@1"] },
        { "a later close pair does not take the long waiter's opponent", [new("a", 1000, 0), new("b", 1600, 4), new("c", 1610, 5)], ["a+b@5"] },
    };

    [Theory]
    [MemberData(nameof(cases))]
    public void Pairs_by_rating_within_a_gap_that_widens_with_the_wait(string name, Arrival[] arrivals, string[] expected)
    {
        Assert.NotEmpty(name);
        Assert.Equal(expected, Play(arrivals, widening, seconds: 10));
    }

    /// <summary>Rating gaps from none to far past any ladder, against every second the second player may come while the first still waits.</summary>
    public static IEnumerable<object[]> twoPlayers =>
        from gap in new[] { 0.0, 99, 150, 450, 1000, 5000, -5000 }
        from second in Enumerable.Range(0, 7)
        from longestAllowed in new[] { false, true }
        select new object[] { gap, second, longestAllowed };

    /// <summary>
    /// Two players only: the one who came first surely meets the other before their client gives up, 7
    /// seconds after its first try, with the settings the server ships and with the longest it takes.
    /// </summary>
    [Theory]
    [MemberData(nameof(twoPlayers))]
    public void Two_players_alone_always_meet_before_the_first_gives_up(double gap, int secondArrivesAt, bool longestAllowed)
    {
        var settings = new MatchSettings();
        if (longestAllowed)
            settings.queueAnyRatingAfter = MatchSettings.longestAnyRatingAfter;
        string[] pairs = Play([new("a", 1500, 0), new("b", 1500 + gap, secondArrivesAt)], settings, seconds: 10);

        string pair = Assert.Single(pairs);
        int madeAt = int.Parse(pair[(pair.IndexOf('@') + 1)..]);
        Assert.StartsWith("a+b", pair);
        Assert.InRange(madeAt, secondArrivesAt, 6);
    }

    [Fact]
    public void A_renewed_entry_keeps_the_rating_it_joined_with()
    {
        var clock = new FakeTimeProvider();
        var queue = new MatchQueue(clock, widening);
        queue.Renew(Profiles.Of("a"), 1500);
        queue.Renew(Profiles.Of("a"), 3000);
        queue.Renew(Profiles.Of("b"), 1550);

        Assert.Equal(1500, queue.RatingOf("a"));
        Assert.Equal(("a", "b"), queue.TakePair() is (PlayerProfile first, PlayerProfile second) ? (first.uid, second.uid) : default);
        Assert.Null(queue.RatingOf("a"));
    }

    // Each second: the players due join, then every waiting one asks again in order of arrival, and
    // after each ask the queue makes the pairs it can, as the services do.
    private static string[] Play(Arrival[] arrivals, MatchSettings settings, int seconds)
    {
        var clock = new FakeTimeProvider();
        var queue = new MatchQueue(clock, settings);
        var waiting = new List<Arrival>();
        var made = new List<string>();
        for (int second = 0; second <= seconds; second++)
        {
            waiting.AddRange(arrivals.Where(arrival => arrival.atSecond == second));
            foreach (Arrival player in waiting.ToList())
            {
                if (!waiting.Contains(player))
                    continue;
                queue.Renew(Profiles.Of(player.uid), player.rating);
                while (queue.TakePair() is (PlayerProfile first, PlayerProfile second_))
                {
                    made.Add($"{first.uid}+{second_.uid}@{second}");
                    waiting.RemoveAll(p => p.uid == first.uid || p.uid == second_.uid);
                }
            }
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        return made.ToArray();
    }
}
