/*
 * Turns the argument list into a DesktopOptions object, or throws a UsageException with a message
 * for the user. Parse first answers help and version requests, then walks the arguments once,
 * taking each option's value through a local function and converting it with the Parse helpers
 * below. Check runs last and refuses combinations that make no sense together. An option that is
 * not given leaves its field at null, false or BattleOption.None, and Check relies on that. A new
 * option needs a field, a case in the switch, its line in both texts and any rule in Check.
 */
using System.Globalization;
using Nebulark.Battle;
using Nebulark.Game.Ui;

namespace Nebulark.Desktop;

/// <summary>The executable's command line.</summary>
public sealed class DesktopOptions
{
    public const string usage =
        "usage: Nebulark [--data-dir DIR] [--language NAME] [--server URL] [--battle pve|demo|tutorial|pvp [--difficulty NAME] [--seed N] | --lobby | --replay FILE] [--no-sponsor-breaks] " +
        "[--autoplay NAME] [--giveup-after MS] [--hash-log FILE] [--quit-after-battle] [--headless] [--high-contrast on|off] " +
        "[--frames N [--screenshot FILE]] [--script FILE] [--bench-frames N [--bench-ships N] [--screenshot FILE]] [--write-icons DIR] [--version] [--help]";

    /// <summary>What --help prints: every option with a line on what it does.</summary>
    public const string help =
        """
        usage: Nebulark [options]
          --data-dir DIR              keep the account and settings in DIR (two players side by side)
          --language NAME             korean, english, japanese, chinese, spanish, portuguese, french, italian, german, indonesian
          --battle MODE               pve, demo, tutorial or pvp: start straight into a battle
                                      (--difficulty Easy|Normal|Hard|VeryHard|Test, --seed N)
          --server URL                the game server (default http://127.0.0.1:5080/); on this machine and silent,
                                      it runs inside this window
          --autoplay NAME             a computer player of that difficulty plays your side (with --battle pve|pvp)
          --giveup-after MS           your side gives up at that battle time
          --hash-log FILE             write the world's hash after every tick of a pvp battle
          --quit-after-battle         exit once the battle's result is reached and reported
          --headless                  no window: the game runs on the wall clock (with --battle pvp)
          --lobby                     start straight into the lobby with the account in the data folder
          --replay FILE               watch a replay (the data folder's replays/ holds the last battles):
                                      Space/P pause, -> one tick, 1x-8x, the seek bar, Escape back
          --no-sponsor-breaks         offer no sponsor breaks
          --high-contrast on|off      team colours of stronger contrast (kept for later runs)
          --frames N --screenshot F   run N frames, write the last one to F as PNG, exit
          --script F                  play scripted input: wait MS, click X Y, drag X1 Y1 X2 Y2 MS, key NAME, shot FILE, quit
          --bench-frames N            a heavy battle for N frames, then N frames of plain sprites as many as
                                      its ships; prints frame-time percentiles of both (--bench-ships N
                                      ships in flight, default 2000; --screenshot F writes the battle's last frame)
          --write-icons DIR           write the game's icon into DIR (PNG files of several sizes, .ico, .icns), exit
          --version                   print the version, exit
          --help                      print this list, exit
        In the game: F11 full screen, 1-4 upgrade a card, S upgrade the ships, P pause a battle against the computer, Escape back.
        """;

    /// <summary>
    /// Null when not given; the text is taken as it stands, without a test that the folder exists.
    /// </summary>
    public string? dataDir;
    public SystemLanguage? language;
    /// <summary>
    /// None, the enum's zero value, stands for an option not given; ParseBattle does not accept it
    /// as a name.
    /// </summary>
    public BattleOption battle;
    public bool lobby;
    /// <summary>A replay file to watch instead of playing.</summary>
    public string? replay;
    public bool noSponsorBreaks;
    /// <summary>
    /// Accepted only with a battle against the computer; null means the line named none.
    /// </summary>
    public AiDifficulty? difficulty;
    /// <summary>
    /// Null rather than 0 marks a seed not given, because any int, 0 and negatives included, is a
    /// valid seed.
    /// </summary>
    public int? seed;
    /// <summary>
    /// At least 1 when given.
    /// </summary>
    public int? frames;
    /// <summary>
    /// Needs frames or benchFrames beside it, since one of these decides when the picture is taken.
    /// </summary>
    public string? screenshot;
    public string? script;
    public int? benchFrames;
    /// <summary>
    /// At least 1 when given, and only together with benchFrames.
    /// </summary>
    public int? benchShips;
    public string? writeIcons;
    /// <summary>
    /// Three states: null says the line was silent, which differs from an explicit off.
    /// </summary>
    public bool? highContrast;
    /// <summary>
    /// When this or showVersion is set, Parse has returned early and the other fields hold their
    /// defaults.
    /// </summary>
    public bool showHelp;
    public bool showVersion;
    /// <summary>The game server's address, ending in "/"; null keeps the default on this machine.</summary>
    public string? serverUrl;
    /// <summary>A computer player of this difficulty plays this side (scripted runs of two clients).</summary>
    public AiDifficulty? autoPlay;
    /// <summary>This side gives up once the battle's logical time reaches this many ms (scripted runs that must end soon).</summary>
    public int? giveupAfter;
    public string? hashLog;
    public bool quitAfterBattle;
    public bool headless;

    /// <exception cref="UsageException">An unknown option, a missing or bad value, or options that do not go together.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        // Filled in step by step; the caller gets it only if the whole line passes.
        var options = new DesktopOptions();
        // Asking for the help or the version is answered whatever else the line holds.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            options.showHelp = true;
            return options;
        }
        if (args.Contains("--version"))
        {
            options.showVersion = true;
            return options;
        }
        // Holds the options met so far, so "--seed 1 --seed 2" is an error instead of the last one
        // winning.
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string option = args[i];
            // Values are consumed together with their option, so anything reaching this point
            // without two dashes is a stray word or a single-dash option.
            if (!option.StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"unexpected argument \"{option}\"");
            if (!seen.Add(option))
                throw new UsageException($"{option} given twice");
            // Takes the next argument and moves the loop's own index past it, so the value is not
            // then read as an option. It must be called once per option that has a value. Only a
            // leading "--" is refused, so "--seed -5" works, while a file name starting with two
            // dashes cannot be given.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{option} needs a value");
                return args[++i];
            }
            // Names are matched exactly, case included, so "--Seed" ends in the default case.
            switch (option)
            {
                case "--data-dir":
                    options.dataDir = Value();
                    break;
                case "--language":
                    options.language = ParseLanguage(Value());
                    break;
                case "--battle":
                    options.battle = ParseBattle(Value());
                    break;
                case "--lobby":
                    options.lobby = true;
                    break;
                case "--replay":
                    options.replay = Value();
                    break;
                case "--no-sponsor-breaks":
                    options.noSponsorBreaks = true;
                    break;
                case "--difficulty":
                    options.difficulty = ParseDifficulty(Value());
                    break;
                case "--seed":
                    // The lowest int as minimum means no lower bound, and ParseInt words its
                    // message accordingly.
                    options.seed = ParseInt(option, Value(), int.MinValue);
                    break;
                case "--frames":
                    options.frames = ParseInt(option, Value(), 1);
                    break;
                case "--screenshot":
                    options.screenshot = Value();
                    break;
                case "--script":
                    options.script = Value();
                    break;
                case "--server":
                    options.serverUrl = ParseServerUrl(Value());
                    break;
                case "--autoplay":
                    options.autoPlay = ParseDifficulty(Value());
                    break;
                case "--giveup-after":
                    // Zero is allowed here, unlike the frame and ship counts, which start at 1.
                    options.giveupAfter = ParseInt(option, Value(), 0);
                    break;
                case "--hash-log":
                    options.hashLog = Value();
                    break;
                case "--quit-after-battle":
                    options.quitAfterBattle = true;
                    break;
                case "--headless":
                    options.headless = true;
                    break;
                case "--bench-frames":
                    options.benchFrames = ParseInt(option, Value(), 1);
                    break;
                case "--bench-ships":
                    options.benchShips = ParseInt(option, Value(), 1);
                    break;
                case "--write-icons":
                    options.writeIcons = Value();
                    break;
                case "--high-contrast":
                    options.highContrast = ParseSwitch(option, Value());
                    break;
                default:
                    throw new UsageException($"unknown option {option}");
            }
        }
        // Run after the loop so that the order of options does not matter: "--seed 7 --battle pve"
        // is as good as the reverse.
        options.Check();
        return options;
    }

    /// <summary>
    /// Stops at the first broken rule, so the user sees one message at a time and the order of the
    /// tests decides which.
    /// </summary>
    void Check()
    {
        if (screenshot != null && frames == null && benchFrames == null)
            throw new UsageException("--screenshot needs --frames or --bench-frames");
        if (benchShips != null && benchFrames == null)
            throw new UsageException("--bench-ships needs --bench-frames");
        // Tested before the narrower difficulty rule, so a line without a battle is told that one
        // is missing. A seed passes with pve, demo and tutorial; pvp is refused further down.
        if ((difficulty != null || seed != null) && battle == BattleOption.None)
            throw new UsageException("--difficulty and --seed need --battle");
        // "--battle demo --seed 7" passes, but "--battle demo --difficulty Hard" stops here.
        if (difficulty != null && battle != BattleOption.Pve)
            throw new UsageException("--difficulty goes with --battle pve");
        if (script != null && frames != null)
            throw new UsageException("--script and --frames cannot be used together");
        if (lobby && battle != BattleOption.None)
            throw new UsageException("--lobby and --battle cannot be used together");
        // Watching a replay is a starting point of its own, so it excludes the other two, and it
        // needs a window.
        if (replay != null && (lobby || battle != BattleOption.None || headless))
            throw new UsageException("--replay cannot be used with --battle, --lobby or --headless");
        // The screenshot is left out of this list on purpose of the first rule, which lets it go
        // with a benchmark. The seed, difficulty and autoplay need a battle and so are shut out
        // through it.
        if (benchFrames != null && (replay != null || frames != null || script != null || battle != BattleOption.None || lobby || headless))
            throw new UsageException("--bench-frames runs on its own");
        if (writeIcons != null && (replay != null || frames != null || script != null || battle != BattleOption.None || lobby || benchFrames != null || headless))
            throw new UsageException("--write-icons runs on its own");
        // Demo and tutorial are refused along with no battle at all.
        if ((autoPlay != null || quitAfterBattle || giveupAfter != null) && battle is not (BattleOption.Pve or BattleOption.Pvp))
            throw new UsageException("--autoplay, --giveup-after and --quit-after-battle go with --battle pve or pvp");
        // Reached with pvp only when no difficulty was given, as that has already failed above.
        if (seed != null && battle == BattleOption.Pvp)
            throw new UsageException("--seed cannot be used with --battle pvp: the server's match gives the seed");
        if (headless && (screenshot != null || script != null))
            throw new UsageException("--headless has no window for --screenshot or --script");
    }

    /// <summary>
    /// Compares with the enum's names instead of using Enum.TryParse, which would also take
    /// numbers: "French" and "french" match, "3" does not.
    /// </summary>
    static SystemLanguage ParseLanguage(string name)
    {
        foreach (SystemLanguage language in Enum.GetValues<SystemLanguage>())
            if (string.Equals(language.ToString(), name, StringComparison.OrdinalIgnoreCase))
                return language;
        // The list is written by hand, so a change to the enum does not reach this message or the
        // help text.
        throw new UsageException($"unknown language \"{name}\" (korean, english, japanese, chinese, spanish, portuguese, french, italian, german, indonesian)");
    }

    /// <summary>
    /// Case is ignored, so "ON" works, but "true", "yes" or "1" is an error. The option's name is
    /// passed in for the message only.
    /// </summary>
    static bool ParseSwitch(string option, string value) => value.ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw new UsageException($"{option} needs on or off, not \"{value}\""),
    };

    /// <summary>
    /// Lower-casing with the invariant culture keeps the match independent of the user's locale,
    /// where "I" might not become "i".
    /// </summary>
    static BattleOption ParseBattle(string name) => name.ToLowerInvariant() switch
    {
        "pve" => BattleOption.Pve,
        "demo" => BattleOption.Demo,
        "tutorial" => BattleOption.Tutorial,
        "pvp" => BattleOption.Pvp,
        _ => throw new UsageException($"unknown battle \"{name}\" (pve, demo, tutorial, pvp)"),
    };

    /// <summary>
    /// Returns the address with a final slash, adding one where it is missing: a path "/game"
    /// becomes "/game/". Under the rules for relative addresses, a base without that slash would
    /// lose its last segment when another path is resolved against it.
    /// </summary>
    static string ParseServerUrl(string text)
    {
        // The scheme is read only once TryCreate has succeeded, as the tests stop at the first
        // that holds. A query or fragment is refused rather than dropped, so the user learns that
        // it would have no effect.
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new UsageException($"--server needs an http:// or https:// address, not \"{text}\"");
        string url = uri.GetLeftPart(UriPartial.Path);
        return url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>
    /// Serves both --difficulty and --autoplay. Names are compared without regard to case, and
    /// numeric text is not accepted.
    /// </summary>
    static AiDifficulty ParseDifficulty(string name)
    {
        foreach (AiDifficulty difficulty in Enum.GetValues<AiDifficulty>())
            if (string.Equals(difficulty.ToString(), name, StringComparison.OrdinalIgnoreCase))
                return difficulty;
        throw new UsageException($"unknown difficulty \"{name}\" (Easy, Normal, Hard, VeryHard, Test, Master)");
    }

    /// <summary>
    /// The minimum itself is allowed: with a minimum of 1, "1" passes and "0" throws.
    /// </summary>
    static int ParseInt(string option, string text, int min)
    {
        // Only a leading sign is allowed beside the digits, so " 5", "1,000" and "2.5" fail
        // whatever the user's locale. A number too large for an int, such as 3000000000, fails the
        // parse too and gets the same message.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < min)
            throw new UsageException(min == int.MinValue ? $"{option} needs a whole number, not \"{text}\"" : $"{option} needs a whole number of at least {min}, not \"{text}\"");
        return value;
    }
}
