/*
 * Checks how DesktopOptions.Parse turns an argument array into typed properties, without starting
 * the game. The first tests cover the defaults and the accepted values, including letter case and
 * a normalised server address. The last one lists command lines that must be refused, many of them
 * made of options that are valid by themselves but not together. Every test parses its own
 * arguments, so the order of the tests does not matter.
 */
using Nebulark.Battle;
using Nebulark.Game.Ui;

namespace Nebulark.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void No_options_play_the_normal_game()
    {
        // An option that was not given reads as null, or as None for the battle, which lets
        // callers tell absent from set.
        DesktopOptions options = DesktopOptions.Parse([]);

        Assert.Null(options.dataDir);
        Assert.Null(options.language);
        Assert.Equal(BattleOption.None, options.battle);
        Assert.Null(options.frames);
        Assert.Null(options.script);
    }

    [Fact]
    public void Every_option_is_read_with_its_value()
    {
        // The folder keeps its space because each array element is one argument, and -42 is read
        // as the seed's value although it begins with a dash.
        DesktopOptions options = DesktopOptions.Parse(
            ["--data-dir", "/tmp/a b", "--language", "Japanese", "--battle", "pve", "--difficulty", "veryhard", "--seed", "-42",
             "--frames", "60", "--screenshot", "out.png"]);

        Assert.Equal("/tmp/a b", options.dataDir);
        Assert.Equal(SystemLanguage.Japanese, options.language);
        Assert.Equal(BattleOption.Pve, options.battle);
        Assert.Equal(AiDifficulty.VeryHard, options.difficulty);
        Assert.Equal(-42, options.seed);
        Assert.Equal(60, options.frames);
        Assert.Equal("out.png", options.screenshot);
    }

    [Fact]
    public void A_scripted_match_reads_its_server_and_its_computer_player()
    {
        DesktopOptions options = DesktopOptions.Parse(
            ["--battle", "PVP", "--server", "http://localhost:6000", "--autoplay", "test", "--hash-log", "h.txt", "--quit-after-battle", "--headless"]);

        Assert.Equal(BattleOption.Pvp, options.battle);
        // The address was given without a closing slash and comes back with one, so paths such as
        // api/account/register can be appended directly.
        Assert.Equal("http://localhost:6000/", options.serverUrl);
        Assert.Equal(AiDifficulty.Test, options.autoPlay);
        Assert.Equal("h.txt", options.hashLog);
        Assert.True(options.quitAfterBattle);
        Assert.True(options.headless);
    }

    [Fact]
    public void The_benchmark_reads_its_ship_count_and_its_screenshot()
    {
        // A screenshot is accepted here without --frames because --bench-frames is present; alone
        // it is among the refused command lines below.
        DesktopOptions options = DesktopOptions.Parse(["--bench-frames", "300", "--bench-ships", "4000", "--screenshot", "bench.png"]);

        Assert.Equal(300, options.benchFrames);
        Assert.Equal(4000, options.benchShips);
        Assert.Equal("bench.png", options.screenshot);
    }

    [Theory]
    [InlineData("pve", BattleOption.Pve)]
    [InlineData("Demo", BattleOption.Demo)]
    [InlineData("tutorial", BattleOption.Tutorial)]
    public void The_battles_to_start_in_are_named_in_any_case(string name, BattleOption expected)
    {
        Assert.Equal(expected, DesktopOptions.Parse(["--battle", name]).battle);
    }

    /// <summary>
    /// Lower and upper case spellings must both reach the enum value.
    /// </summary>
    [Theory]
    [InlineData("korean", SystemLanguage.Korean)]
    [InlineData("ENGLISH", SystemLanguage.English)]
    [InlineData("chinese", SystemLanguage.Chinese)]
    [InlineData("indonesian", SystemLanguage.Indonesian)]
    public void The_ten_languages_are_named_in_any_case(string name, SystemLanguage expected)
    {
        Assert.Equal(expected, DesktopOptions.Parse(["--language", name]).language);
    }

    /// <summary>
    /// Rows fail for different reasons: an unknown option or stray word, a missing value, an
    /// unreadable or out-of-range value, a repeated option, or a clash. An option name is not taken
    /// as a value, so --data-dir followed by --language is an error. Some need a certain partner:
    /// --seed 7 is refused alone and with pvp, while a seed with pve is accepted. When a new option
    /// is added, its forbidden combinations belong here.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen")]
    [InlineData("battle")]
    [InlineData("--language", "klingon")]
    [InlineData("--language")]
    [InlineData("--data-dir", "--language", "korean")]
    [InlineData("--battle", "pvp", "--seed", "7")]
    [InlineData("--battle", "duel")]
    [InlineData("--server", "ftp://127.0.0.1/")]
    [InlineData("--server", "127.0.0.1:5080")]
    [InlineData("--server", "http://127.0.0.1:5080/?x=1")]
    [InlineData("--autoplay", "Hard")]
    [InlineData("--battle", "demo", "--quit-after-battle")]
    [InlineData("--battle", "pvp", "--autoplay", "Genius")]
    [InlineData("--headless", "--frames", "5", "--screenshot", "a.png")]
    [InlineData("--battle", "pve", "--difficulty", "Impossible")]
    [InlineData("--difficulty", "Hard")]
    [InlineData("--battle", "demo", "--difficulty", "Hard")]
    [InlineData("--seed", "7")]
    [InlineData("--battle", "pve", "--seed", "seven")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "1e3")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--frames", "5", "--frames", "6")]
    [InlineData("--frames", "5", "--script", "s.txt")]
    [InlineData("--bench-frames", "100", "--battle", "pve")]
    [InlineData("--bench-frames", "x")]
    [InlineData("--bench-ships", "4000")]
    [InlineData("--bench-frames", "100", "--bench-ships", "0")]
    [InlineData("--lobby", "--battle", "pve")]
    [InlineData("--lobby", "yes")]
    [InlineData("--bench-frames", "100", "--lobby")]
    [InlineData("--replay")]
    [InlineData("--replay", "a.json", "--battle", "pve")]
    [InlineData("--replay", "a.json", "--lobby")]
    [InlineData("--replay", "a.json", "--bench-frames", "10")]
    public void A_bad_command_line_is_a_usage_error(params string[] args)
    {
        // Throws matches the exact exception type, so neither another exception nor a subclass of
        // UsageException would pass.
        UsageException error = Assert.Throws<UsageException>(() => DesktopOptions.Parse(args));
        // The process prints a bad command line as a single line, which a line break in the
        // message would split.
        Assert.DoesNotContain('\n', error.Message);
    }
}
