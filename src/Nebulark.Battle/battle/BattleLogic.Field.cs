/*
 * Builds the starting planets of a battle world in three layouts: random neutrals on both sides of
 * a center planet, random neutrals on a smaller field without a center, and a fully fixed field.
 * Each adds the two home planets first; the random ones then pass a grid of candidate points and a
 * list of grades to PlaceNeutralPlanet, which draws a point and hit points for each neutral.
 * AddPlanet registers every planet and hands it back so that the layout can give it a card. The
 * players or their decks must be in place beforehand, since the home cards come from them.
 */
namespace Nebulark.Battle;

// The field layouts. Every planet takes the next uid and joins planetDic at once, so later placement
// tests see every planet placed before, and the draws from random follow the layout order exactly.
public sealed partial class BattleLogic
{
    private static readonly int[] centerFieldGrades = { 3, 2, 2, 2, 1, 1, 1, 1, 1 };
    private static readonly int[] demoFieldGrades = { 3, 2, 2, 1, 1, 1 };

    private void CreateCenterPlanetPlanets()
    {
        Planet home1 = AddPlanet(PlayerIndex.Player1, 10, new Vec2(0f, -10f), 2, false);
        home1.cardId = playerDic[PlayerIndex.Player1].DrawCardId();
        Planet home2 = AddPlanet(PlayerIndex.Player2, 10, new Vec2(0f, 10f), 2, false);
        home2.cardId = playerDic[PlayerIndex.Player2].DrawCardId();
        centerPlanet = AddPlanet(PlayerIndex.Neutral, 50, new Vec2(0f, 0f), 4, true);

        foreach (KeyValuePair<PlayerIndex, Player> entry in playerDic)
        {
            // Player1 gets the rows 0 to -9, on the side of its home at y = -10, and the other
            // player the rows 0 to 9.
            int s = entry.Key == PlayerIndex.Player1 ? -1 : 1;
            // Integer pairs converted to float: the shared row y = 0 is +0 in both halves.
            var candidates = new List<Vec2>(110);
            for (int x = -5; x <= 5; x++)
            {
                for (int y = 0; y <= 9; y++)
                    candidates.Add(new Vec2(x, s * y));
            }
            // Grade 3 draws its hit points with the bounds 6 and 30, grade 1 with 2 and 10. The
            // second half offers row y = 0 again, where the distance test rejects points too near
            // planets of the first.
            foreach (int grade in centerFieldGrades)
                PlaceNeutralPlanet(candidates, grade, 2 * grade, 10 * grade);
        }
    }

    private void CreateDemoPlanets()
    {
        Planet home1 = AddPlanet(PlayerIndex.Player1, 10, new Vec2(0f, -10f), 2, false);
        home1.cardId = playerDic[PlayerIndex.Player1].DrawCardId();
        Planet home2 = AddPlanet(PlayerIndex.Player2, 10, new Vec2(0f, -3f), 2, false);
        home2.cardId = playerDic[PlayerIndex.Player2].DrawCardId();

        var candidates = new List<Vec2>(42);
        for (int x = -3; x <= 3; x++)
        {
            for (int y = -9; y <= -4; y++)
                candidates.Add(new Vec2(x, y));
        }
        foreach (int grade in demoFieldGrades)
            PlaceNeutralPlanet(candidates, grade, grade, 3 * grade);
    }

    /// <summary>
    /// Positions, hit points and grades are constants and the cards are picked by deck position, so
    /// the first deck needs at least three entries and the second at least one.
    /// </summary>
    private void CreateTutorialPlanets()
    {
        List<DeckCard> deck1 = playerDataDic[PlayerIndex.Player1].deckCardList;
        List<DeckCard> deck2 = playerDataDic[PlayerIndex.Player2].deckCardList;

        AddPlanet(PlayerIndex.Player1, 10, new Vec2(0f, -10f), 2, false).cardId = deck1[0].cardId;
        AddPlanet(PlayerIndex.Player2, 10, new Vec2(0f, 10f), 2, false).cardId = deck2[0].cardId;
        centerPlanet = AddPlanet(PlayerIndex.Neutral, 30, new Vec2(0f, 0f), 4, true);
        AddPlanet(PlayerIndex.Neutral, 7, new Vec2(-5f, -7f), 2, false).reservedCardId = deck1[2].cardId;
        AddPlanet(PlayerIndex.Neutral, 11, new Vec2(0f, -5f), 3, false);
        AddPlanet(PlayerIndex.Neutral, 4, new Vec2(5f, -7f), 1, false).reservedCardId = deck1[1].cardId;
        AddPlanet(PlayerIndex.Neutral, 7, new Vec2(-4f, 2f), 3, false);
        AddPlanet(PlayerIndex.Neutral, 4, new Vec2(3f, 3f), 1, false);
    }

    /// <summary>
    /// Places a neutral planet at a random free candidate point. When no point is free the planet is
    /// left out without a draw: retrying would never end, and both devices skip it alike.
    /// </summary>
    private void PlaceNeutralPlanet(List<Vec2> candidates, int grade, int minHp, int maxHp)
    {
        float r = Util.GetRadius(grade);
        if (!AnyFreeCandidate(candidates, r))
            return;

        int i;
        do
        {
            // A rejected point stays in the list and its draw is spent, so the number of draws
            // depends on the planets already standing. Changing the test or the candidate order
            // shifts every later draw.
            i = random.Next(candidates.Count);
        }
        while (!IsFarFromPlanets(candidates[i], r));

        int hp = random.Next(minHp, maxHp);
        AddPlanet(PlayerIndex.Neutral, hp, candidates[i], grade, false);
        // Removal shortens the list and moves later points down one index, which changes what the
        // following draws pick.
        candidates.RemoveAt(i);
    }

    private bool AnyFreeCandidate(List<Vec2> candidates, float r)
    {
        foreach (Vec2 c in candidates)
        {
            if (IsFarFromPlanets(c, r))
                return true;
        }
        return false;
    }

    private bool IsFarFromPlanets(Vec2 c, float r)
    {
        foreach (KeyValuePair<int, Planet> entry in planetDic)
        {
            Planet v = entry.Value;
            // With both radii at 0.5 the centers must be at least (0.5 + 0.5) * 2 + 0.2 = 2.2
            // apart; exactly 2.2 is accepted.
            if (Vec2.Distance(v.position, c) < (v.radius + r) * 2f + 0.2f)
                return false;
        }
        return true;
    }

    private Planet AddPlanet(PlayerIndex owner, int hp, Vec2 position, int grade, bool isCenterPlanet)
    {
        // Raised before use, so it equals the highest uid handed out here; FieldReading sizes its
        // arrays by it and indexes them by uid.
        lastMakePlanetUid += 1;
        var planet = new Planet(lastMakePlanetUid, this, owner, hp, position, grade, isCenterPlanet);
        planets.Add(planet.planetUid, planet);
        return planet;
    }
}
