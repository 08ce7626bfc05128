/*
 * Plays a scripted drag in the real game window and checks from screenshots that ships fly between
 * two planets. The test builds the same battle field in its own process from the shared seed,
 * projects the planets to window pixels, and writes those points into the script the game runs. It
 * then counts pixels of the local team colour in the band between the planets, in shots taken
 * before the drag, just after it and some seconds later. Seed, mode, difficulty and window size
 * must agree between the test's field and the launched game, or the drag and the counts would miss
 * the planets.
 */
using System.Globalization;
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;

namespace Nebulark.Desktop.Tests;

[Collection(WindowCollection.name)]
public sealed class BattleWindowTests
{
    /// <summary>
    /// Goes both into the field built here and onto the game's command line; another value may move
    /// the planets and break the fixed positions asserted below.
    /// </summary>
    const int seed = 12345;
    /// <summary>
    /// In window pixels to either side of the line between the planets, so the band is 80 wide.
    /// </summary>
    const float corridorHalfWidth = 40f;

    readonly WindowSession _session;

    public BattleWindowTests(WindowSession session) => _session = session;

    /// <summary>The field of the seed, laid out as the game lays it out (the decks only pick cards, not places).</summary>
    static BattleLogic Field()
    {
        var players = new SlotMap<PlayerIndex, PlayerData>();
        List<string> cards = StaticData.instance.cardStaticDataList.Select(c => c.cardId).Take(4).ToList();
        foreach (PlayerIndex side in new[] { PlayerIndex.Player1, PlayerIndex.Player2 })
        {
            var player = new PlayerData { uid = side.ToString(), name = side.ToString(), level = 1 };
            player.SetDeck("ship01", cards);
            players.Add(side, player);
        }
        // Easy and CenterPlanetPve are the counterparts of "--difficulty Easy" and "--battle pve"
        // in the launch arguments.
        return new BattleLogic(seed, players, AiDifficulty.Easy, BattleMode.CenterPlanetPve);
    }

    /// <summary>Where the host's view draws a world point in the window at its default size.</summary>
    static Vector2 WindowPoint(Vec2 world)
    {
        var letterbox = new Letterbox();
        letterbox.SetScreenSize(new Vector2(540f, 960f));
        // World y grows upwards and canvas y downwards, hence the minus: the home planet at y -10
        // lands at window y 800, below the middle at 480.
        Vector2 canvas = ModelRoot.canvasCenter + new Vector2(world.x, -world.y) * ModelRoot.unitPixels;
        return letterbox.CanvasToScreen(canvas);
    }

    static Color LocalTeamColor()
    {
        // Asks the game's own lookup for the colour, as host like the launched player, so a
        // palette change needs no edit here.
        var network = new NetworkManager { isHost = true };
        var resources = new ResourceManager();
        Color color = resources.GetTeamColor(network.ToPlayerIndex(ClientPlayerIndex.Me), network);
        resources.Destroy();
        network.Destroy();
        return color;
    }

    /// <summary>
    /// Gives the script whole pixels parted by a space, such as "270 800", whatever the machine's
    /// culture.
    /// </summary>
    static string Point(Vector2 p) => string.Format(CultureInfo.InvariantCulture, "{0:0} {1:0}", p.X, p.Y);

    [WindowFact]
    public void A_drag_from_the_home_planet_to_a_neighbour_sends_ships_of_the_local_colour_between_them()
    {
        BattleLogic field = Field();
        Planet home = field.planetDic[1];
        Assert.Equal(new Vec2(0f, -10f), home.position);
        // The farthest of its neighbours leaves the longest stretch of open space to look at.
        Planet target = home.neighborPlanetArray.Where(p => !p.isCenterPlanet)
            .OrderByDescending(p => Vec2Distance(p.position, home.position)).First();
        Vector2 from = WindowPoint(home.position), to = WindowPoint(target.position);
        Assert.Equal(new Vector2(270f, 800f), from); // the host's home planet, bottom centre

        using var game = new GameProcess();
        string before = game.PathOf("before.png"), guide = game.PathOf("guide.png"), ships = game.PathOf("ships.png");
        // The guide shot comes soon after the drag, while few ships can be on their way, so it
        // serves as the baseline for the later shot. The final quit ends the process and lets Run
        // return.
        File.WriteAllText(game.PathOf("drag.script"), $"""
            wait 3500
            shot {before}
            drag {Point(from)} {Point(to)} 500
            wait 300
            shot {guide}
            wait 4500
            shot {ships}
            quit
            """);

        (int exitCode, string output) = game.Run(_session, "--language", "english", "--battle", "pve", "--difficulty", "Easy",
                                                 "--seed", seed.ToString(CultureInfo.InvariantCulture), "--script", game.PathOf("drag.script"));

        Assert.True(exitCode == 0, output);
        Color team = LocalTeamColor();
        // Masks the planets of the whole field, not just the two ends, with 8 pixels of margin, so
        // their own colours do not enter the counts.
        List<(Vector2 centre, float radius)> discs = field.planetDic.Select(e => (WindowPoint(e.Value.position), e.Value.radius * ModelRoot.unitPixels * 0.5f + 8f)).ToList();
        int beforeCount = CountTeamPixels(PngImage.Read(before), from, to, team, discs);
        int guideCount = CountTeamPixels(PngImage.Read(guide), from, to, team, discs);
        int shipCount = CountTeamPixels(PngImage.Read(ships), from, to, team, discs);

        // Nothing of the local colour flies there before the order; the order's guide line is thin;
        // the ships streaming along it add far more of the colour.
        Assert.True(beforeCount < 10, $"before the drag: {beforeCount}");
        // The margin is strict: with 120 pixels in the guide shot, the last shot needs at least
        // 201.
        Assert.True(shipCount > guideCount + 80, $"guide only: {guideCount}, with ships: {shipCount}");
    }

    static float Vec2Distance(Vec2 a, Vec2 b) => Vector2.Distance(new Vector2(a.x, a.y), new Vector2(b.x, b.y));

    /// <summary>Pixels near the team colour in the band between two planets, planets themselves left out.</summary>
    static int CountTeamPixels(PngImage image, Vector2 from, Vector2 to, Color team, List<(Vector2 centre, float radius)> discs)
    {
        Vector2 along = to - from;
        float length = along.Length();
        // The two points must differ, since their distance is the divisor.
        Vector2 direction = along / length;
        int count = 0;
        // The box around both points, widened by the corridor, only limits the pixels visited; the
        // tests inside the loop decide which lie in the band.
        int x0 = (int)(MathF.Min(from.X, to.X) - corridorHalfWidth), x1 = (int)(MathF.Max(from.X, to.X) + corridorHalfWidth);
        int y0 = (int)(MathF.Min(from.Y, to.Y) - corridorHalfWidth), y1 = (int)(MathF.Max(from.Y, to.Y) + corridorHalfWidth);
        for (int y = Math.Max(0, y0); y < Math.Min(image.height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(image.width, x1); x++)
            {
                // Measures from the middle of the pixel, not its corner.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Distance travelled along the line; below 0 is behind the first planet and above
                // length is past the second.
                float t = Vector2.Dot(p - from, direction);
                if (t < 0f || t > length) continue;
                // The cross product with a unit vector is the sideways distance. With direction
                // (0, -1) from (270, 800), the point (300.5, 700.5) is 30.5 off and stays, while x
                // 315.5 is 45.5 off and drops out.
                if (MathF.Abs(direction.X * (p.Y - from.Y) - direction.Y * (p.X - from.X)) > corridorHalfWidth) continue;
                if (discs.Any(d => Vector2.Distance(p, d.centre) < d.radius)) continue;
                (byte r, byte g, byte b) = image[x, y];
                // Straight-line distance in RGB, tolerant of blending: 40 off in all three
                // channels gives about 69.3 and counts, 41 gives about 71 and does not.
                float distance = MathF.Sqrt((r - team.r) * (r - team.r) + (g - team.g) * (g - team.g) + (b - team.b) * (b - team.b));
                if (distance < 70f) count++;
            }
        return count;
    }
}
