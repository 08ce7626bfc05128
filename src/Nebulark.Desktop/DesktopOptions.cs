using System.Globalization;
using Nebulark.Battle;
using Nebulark.Game.Ui;

namespace Nebulark.Desktop;

/// <summary>The executable's command line.</summary>
public sealed class DesktopOptions
{
    public const string usage =
        "usage: Nebulark [--data-dir DIR] [--language NAME] [--battle pve|demo [--difficulty NAME] [--seed N] | --lobby] [--no-sponsor-breaks] " +
        "[--frames N [--screenshot FILE]] [--script FILE] [--bench-frames N]";

    public string? dataDir;
    public SystemLanguage? language;
    public BattleOption battle;
    public bool lobby;
    public bool noSponsorBreaks;
    public AiDifficulty? difficulty;
    public int? seed;
    public int? frames;
    public string? screenshot;
    public string? script;
    public int? benchFrames;

    /// <exception cref="UsageException">An unknown option, a missing or bad value, or options that do not go together.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string option = args[i];
            if (!option.StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"unexpected argument \"{option}\"");
            if (!seen.Add(option))
                throw new UsageException($"{option} given twice");
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{option} needs a value");
                return args[++i];
            }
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
                case "--no-sponsor-breaks":
                    options.noSponsorBreaks = true;
                    break;
                case "--difficulty":
                    options.difficulty = ParseDifficulty(Value());
                    break;
                case "--seed":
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
                case "--bench-frames":
                    options.benchFrames = ParseInt(option, Value(), 1);
                    break;
                default:
                    throw new UsageException($"unknown option {option}");
            }
        }
        options.Check();
        return options;
    }

    void Check()
    {
        if (screenshot != null && frames == null)
            throw new UsageException("--screenshot needs --frames");
        if ((difficulty != null || seed != null) && battle == BattleOption.None)
            throw new UsageException("--difficulty and --seed need --battle");
        if (difficulty != null && battle != BattleOption.Pve)
            throw new UsageException("--difficulty goes with --battle pve");
        if (script != null && frames != null)
            throw new UsageException("--script and --frames cannot be used together");
        if (lobby && battle != BattleOption.None)
            throw new UsageException("--lobby and --battle cannot be used together");
        if (benchFrames != null && (frames != null || script != null || battle != BattleOption.None || lobby))
            throw new UsageException("--bench-frames runs on its own");
    }

    static SystemLanguage ParseLanguage(string name)
    {
        foreach (SystemLanguage language in Enum.GetValues<SystemLanguage>())
            if (string.Equals(language.ToString(), name, StringComparison.OrdinalIgnoreCase))
                return language;
        throw new UsageException($"unknown language \"{name}\" (korean, english, japanese, chinese, spanish, portuguese, french, italian, german, indonesian)");
    }

    static BattleOption ParseBattle(string name) => name.ToLowerInvariant() switch
    {
        "pve" => BattleOption.Pve,
        "demo" => BattleOption.Demo,
        _ => throw new UsageException($"unknown battle \"{name}\" (pve, demo)"),
    };

    static AiDifficulty ParseDifficulty(string name)
    {
        foreach (AiDifficulty difficulty in Enum.GetValues<AiDifficulty>())
            if (string.Equals(difficulty.ToString(), name, StringComparison.OrdinalIgnoreCase))
                return difficulty;
        throw new UsageException($"unknown difficulty \"{name}\" (Easy, Normal, Hard, VeryHard, Test, Master)");
    }

    static int ParseInt(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < min)
            throw new UsageException(min == int.MinValue ? $"{option} needs a whole number, not \"{text}\"" : $"{option} needs a whole number of at least {min}, not \"{text}\"");
        return value;
    }
}
