/*
 * Checks which effect sounds a battle's presentation starts, using a complete PresentationTestBed.
 * Some tests raise single events by hand through the presentation's callbacks; another lets two
 * AIs fight until ships have exploded and a planet has fallen. Results are read from the player's
 * started and playing counters and from the shared mixer. The intro state is tried as well, where
 * the same events must start no sound.
 */
using Nebulark.Battle;
using Nebulark.Battle.Ai;
using Nebulark.Game.Client;
using Nebulark.Game.Client.Sounds;
using Nebulark.Game.Tests.Presentation;
using Nebulark.Platform.Audio;

namespace Nebulark.Game.Tests.Client;

/// <summary>The effect sounds as the real presentation plays them, headless (the voices run on the clock).</summary>
[Collection(PresentationCollection.name)]
public sealed class BattleSoundPresentationTests
{
    /// <summary>
    /// Which of these sounds depends on the ship flown, so the test of a whole battle adds them up.
    /// </summary>
    static readonly BattleSound[] pops = { BattleSound.ExplodeSpark, BattleSound.ExplodePlasma, BattleSound.ExplodeNova, BattleSound.ExplodeShard };

    /// <summary>
    /// Counts starts rather than sounding voices, so an effect that has already finished still
    /// shows.
    /// </summary>
    static int StartedTotal(PresentationTestBed bed) => Enum.GetValues<BattleSound>().Sum(bed.presentation.sounds.StartedCount);

    /// <summary>
    /// The first planet found for that owner; First throws if the owner holds none.
    /// </summary>
    static Planet Home(PresentationTestBed bed, PlayerIndex owner) => bed.world.planetDic.First(e => e.Value.playerIndex == owner).Value;

    /// <summary>
    /// Each name must have a case in Raise, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string, BattleSound> events => new()
    {
        // This side flies ship03 (nova pops), the other ship02 (plasma); two ships that meet pop in this side's skin.
        { "my ship explodes", BattleSound.ExplodeNova },
        { "their ship explodes", BattleSound.ExplodePlasma },
        { "two ships collide", BattleSound.ExplodeNova },
        { "a planet is taken", BattleSound.TakePlanet },
        { "they take the center", BattleSound.Warning },
        { "a planet holds", BattleSound.DefendPlanet },
        { "a card levels up", BattleSound.LevelUp },
        { "the ships are upgraded", BattleSound.LevelUp },
        { "the center is full", BattleSound.FullCenterPlanet },
        { "this side wins", BattleSound.Victory },
        { "the other side wins", BattleSound.Defeat },
    };

    /// <summary>
    /// Calls the presentation directly instead of playing the battle until the event occurs, so
    /// each case raises exactly one event.
    /// </summary>
    static void Raise(PresentationTestBed bed, string name)
    {
        BattlePresentation p = bed.presentation;
        Planet home = Home(bed, bed.me);
        switch (name)
        {
            case "my ship explodes": p.OnExplodeShipEvent(bed.me, home.position); break;
            case "their ship explodes": p.OnExplodeShipEvent(bed.opponent, home.position); break;
            // A collision has no single owner, so it is reported under Neutral.
            case "two ships collide": p.OnExplodeShipEvent(PlayerIndex.Neutral, home.position); break;
            case "a planet is taken": p.OnTakePlanetEvent(home.planetUid); break;
            case "they take the center":
                // The event carries only the planet's uid, so the new owner must be in the world
                // before it is raised. That ownership is what makes the expected sound Warning
                // instead of TakePlanet.
                bed.world.centerPlanet!.playerIndex = bed.opponent;
                p.OnTakePlanetEvent(bed.world.centerPlanet.planetUid);
                break;
            case "a planet holds": p.OnDefendPlanetEvent(home.planetUid); break;
            case "a card levels up": p.OnCardLevelUpEvent(bed.me, home.cardId!); break;
            // Raised for the opponent on purpose: the table expects LevelUp for the other side's
            // upgrade too.
            case "the ships are upgraded": p.OnShipUpgradeEvent(bed.opponent); break;
            case "the center is full": p.OnFullCenterPlanetEvent(bed.world.centerPlanet!.planetUid); break;
            case "this side wins": p.OnSetWinPlayerIndexEvent(bed.me); break;
            case "the other side wins": p.OnSetWinPlayerIndexEvent(bed.opponent); break;
            default: throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    [Theory]
    [MemberData(nameof(events))]
    public void Each_event_sounds_its_effect_in_battle_play_and_nothing_behind_the_intro(string name, BattleSound sound)
    {
        foreach (bool intro in new[] { false, true })
        {
            // A new bed for each state, disposed at the end of the pass, so the counters of the
            // first pass cannot reach the second.
            using var bed = new PresentationTestBed { introState = intro };
            // The intro is the state, not the mode: the center events need a map with a center.
            bed.Start(BattleMode.CenterPlanetPve, myShipId: "ship03", opponentShipId: "ship02");
            bed.Frame();

            Raise(bed, name);

            if (intro)
            {
                Assert.Equal(0, StartedTotal(bed));
                Assert.Equal(0, AudioMixer.current.playingCount);
            }
            else
            {
                // No frame runs between the event and this check, so the one voice started must
                // still be sounding.
                Assert.Equal((1, 1), (bed.presentation.sounds.StartedCount(sound), bed.presentation.sounds.PlayingCount(sound)));
            }
        }
    }

    [Theory]
    [InlineData(BattleMode.CenterPlanetPve, false, true)]
    // A demo started from the command line is watched as a battle; the one behind the title is silent.
    [InlineData(BattleMode.Demo, false, true)]
    [InlineData(BattleMode.Demo, true, false)]
    public void A_headless_battle_sounds_its_explosions_and_captures(BattleMode mode, bool intro, bool sounding)
    {
        using var bed = new PresentationTestBed { introState = intro };
        bed.Start(mode, withOpponents: true);
        // Fills the first player's seat only if starting the battle left it without an AI, so that
        // both sides play.
        if (bed.battle.player1AI == null)
        {
            bed.battle.player1AI = new DefaultAI(AiDifficulty.Test, new AiRunner(bed.battle), new Random(3));
            bed.battle.player1AI.Start(PlayerIndex.Player1);
        }
        bool exploded = false, taken = false;

        Assert.True(bed.RunUntil(() =>
        {
            // Visual effects come and go, so each sighting is latched with |= and the two need not
            // fall in the same frame. They also prove that the events took place, without which
            // silence behind the intro would mean nothing.
            exploded |= bed.effects.particleEffectList.Count > 0;
            taken |= bed.effects.gameEffectList.Any(e => e.name == "TakePlanetEffect");
            return exploded && taken;
        }, 6000));

        BattleSoundPlayer sounds = bed.presentation.sounds;
        int popCount = pops.Sum(sounds.StartedCount);
        if (sounding) Assert.True(popCount > 0 && sounds.StartedCount(BattleSound.TakePlanet) > 0, $"pops {popCount}, captures {sounds.StartedCount(BattleSound.TakePlanet)}");
        else Assert.Equal(0, StartedTotal(bed));
    }

    [Fact]
    public void Thousands_of_explosions_stay_within_the_voice_cap()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve, myShipId: "ship03", opponentShipId: "ship02");
        bed.Frame();
        Vec2 at = Home(bed, bed.me).position;
        BattleSoundPlayer sounds = bed.presentation.sounds;
        // This one cap is applied to both pops below, so the checks assume that ExplodePlasma is
        // not allowed more voices than ExplodeNova.
        int cap = BattleSoundPlayer.LimitOf(BattleSound.ExplodeNova).voices;
        int most = 0;

        // Both sides lose a thousand ships in one frame, then a hundred more each frame.
        for (int frame = 0; frame < 30; frame++)
        {
            int burst = frame == 0 ? 1000 : 100;
            for (int i = 0; i < burst; i++)
            {
                bed.presentation.OnExplodeShipEvent(bed.me, at);
                bed.presentation.OnExplodeShipEvent(bed.opponent, at);
            }
            // The two sides fly different ships, so 2000 events reach two effects, and each effect
            // starts one voice in a frame: 2 in total.
            if (frame == 0) Assert.Equal(2, sounds.playingTotal);
            most = Math.Max(most, sounds.playingTotal);
            Assert.True(sounds.PlayingCount(BattleSound.ExplodeNova) <= cap && sounds.PlayingCount(BattleSound.ExplodePlasma) <= cap);
            bed.Frame();
        }

        // The first frame alone gives 2, so reaching 3 shows that later frames add voices while
        // earlier ones still sound. The upper bound is the cap once for each of the two pops.
        Assert.InRange(most, 3, 2 * cap);
        Assert.True(AudioMixer.current.playingCount <= 2 * cap);
    }

    [Fact]
    public void Clearing_the_battle_silences_every_effect_voice()
    {
        using var bed = new PresentationTestBed();
        bed.Start(BattleMode.CenterPlanetPve);
        bed.Frame();
        Planet home = Home(bed, bed.me);
        // Three events with three different effects, so no effect's own limit holds another back
        // and the total is exactly 3.
        bed.presentation.OnExplodeShipEvent(bed.me, home.position);
        bed.presentation.OnTakePlanetEvent(home.planetUid);
        bed.presentation.OnSetWinPlayerIndexEvent(bed.me);
        Assert.Equal(3, bed.presentation.sounds.playingTotal);

        // No frame runs after these calls, so the voices must be stopped by them and cannot simply
        // have run out on the clock.
        bed.battle.EndBattle();
        bed.battle.ClearBattle();

        // The mixer's total also covers sources outside the effect player, such as music.
        Assert.Equal((0, 0), (bed.presentation.sounds.playingTotal, AudioMixer.current.playingCount));
    }
}
