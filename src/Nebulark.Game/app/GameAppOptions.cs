using Nebulark.Battle;
using Nebulark.Game.Online;
using Nebulark.Platform.Services;

namespace Nebulark.Game.App;

/// <summary>How the game is started: the build's version and, for trying things out, a battle to go straight into.</summary>
public sealed class GameAppOptions
{
    public AppVersion version = new AppVersion("0.0.0", 0);

    /// <summary>Go from the intro straight into a battle of this mode (against the computer, the demonstration, the tutorial, or a match from the server's queue); null plays the normal flow.</summary>
    public BattleMode? startBattleMode;

    /// <summary>The computer opponent's difficulty in a battle started that way.</summary>
    public AiDifficulty startBattleDifficulty = AiDifficulty.Normal;

    /// <summary>The field seed of a battle started that way; null draws one.</summary>
    public int? startBattleSeed;

    /// <summary>
    /// The intro's checks (terms, version, sign-in, saved game, account) run before its start button.
    /// A start straight into a battle or the lobby skips them whatever this says.
    /// </summary>
    public bool runIntroChecks = true;

    /// <summary>The game's web host (the version-code file, the privacy and terms pages); null skips the version check.</summary>
    public IWebHost? webHost;

    /// <summary>Where the newest build can be downloaded; the update notice opens it in the browser.</summary>
    public string? storePageUrl;

    /// <summary>The game server's address, ending in "/".</summary>
    public string serverUrl = NetworkManager.defaultServerUrl;

    /// <summary>A computer opponent plays this device's side in a battle started that way (scripted runs).</summary>
    public AiDifficulty? autoPlayDifficulty;

    /// <summary>This side gives up once a battle's logical time reaches this many ms (scripted runs that must end soon).</summary>
    public int? giveupAfter;

    /// <summary>
    /// TEST FAULT, for the desync detection's tests only: at the first tick at or past this logical
    /// time of a battle against another person, this device's world is changed behind the commands'
    /// back, so it parts from the opponent's. Never set in normal play.
    /// </summary>
    public int? testFaultDesyncAt;

    /// <summary>Receives the world hash after every tick of a battle against another person, with the tick's logical time.</summary>
    public Action<int, ulong>? pvpTickHash;
    /// <summary>Go from the intro straight into the lobby with the account in the data folder (for trying the lobby out).</summary>
    public bool startInLobby;

    /// <summary>Go from the intro straight into the viewer of this replay file; back leads to the intro.</summary>
    public string? replayFile;

    /// <summary>Whether sponsor breaks (the rewarded ads) are offered at all.</summary>
    public bool sponsorBreaks = true;

    /// <summary>Makes the rewarded-ad kit in place of the sponsor breaks (a test's failing kit); null uses the sponsor breaks.</summary>
    public Func<IRewardedAdKit>? rewardedAdKit;

    /// <summary>Team colours of the high-contrast palette instead of the default one.</summary>
    public bool highContrast;

    /// <summary>Pixel size the font's glyphs are rasterised at.</summary>
    public int fontBaseSize = 64;
}
