/*
 * Checks how the simulator's command line answers bad input, and a few inputs at the edge of what
 * it accepts. The usual path writes a temporary scenario, hands it to TraceGoldenTests.Run, which
 * calls SimCommandLine in this process with captured writers, and then inspects the exit code, the
 * trace and the error text. Exit code 1 stands for input that cannot be used, 2 for a wrong
 * command line and 0 for a finished trace. AssertOneErrorLine holds the shared form of an error.
 * The deck size test calls ScenarioReader directly, because it needs the parsed scenario and the
 * exception.
 */
using Nebulark.Battle.Commands;
using Nebulark.Sim;

namespace Nebulark.Battle.Tests.Sim;

public class SimErrorTests
{
    /// <summary>
    /// A valid pair of participants as a bare JSON member, without a comma after it, so that rows
    /// can splice it between other members. The strings that use it start with two dollar signs,
    /// which leaves single braces as literal JSON and makes only double braces a hole.
    /// </summary>
    private const string players = """
        "players": [
          { "index": "Player1", "uid": "p1", "shipId": "s", "deck": ["c1", "c2", "c3"] },
          { "index": "Player2", "uid": "p2", "shipId": "s", "deck": ["c4"] }
        ]
        """;

    /// <summary>
    /// Each row is a label, the scenario text and a fragment the error must contain. Some rows also
    /// fix the order of the checks. A single participant named Neutral or Player3 must be refused
    /// for its name, before the reader complains that a player is missing. The 100001 empty
    /// commands must be refused for their count, before the first one is found to lack its members.
    /// The tick limit comes from the clock, which advances 33 per tick: 65075262 * 33 = 2147483646
    /// still fits in an int, while one tick more gives 2147483679 and does not.
    /// </summary>
    public static TheoryData<string, string, string> badScenarios => new()
    {
        { "not JSON", "{ \"seed\": 1, ", "not valid JSON" },
        { "not an object", "[1, 2]", "must be a JSON object" },
        { "unknown mode", $$"""{ "seed": 1, "mode": "Arena", {{players}}, "ticks": 1 }""", "unknown mode \"Arena\"" },
        { "mode Unknown", $$"""{ "seed": 1, "mode": "Unknown", {{players}}, "ticks": 1 }""", "unknown mode \"Unknown\"" },
        { "missing seed", $$"""{ "mode": "Demo", {{players}}, "ticks": 1 }""", "missing \"seed\"" },
        { "seed too large", $$"""{ "seed": 2147483648, "mode": "Demo", {{players}}, "ticks": 1 }""", "\"seed\" must be a 32-bit integer" },
        { "negative ticks", $$"""{ "seed": 1, "mode": "Demo", {{players}}, "ticks": -1 }""", "\"ticks\" must not be negative" },
        { "deck without cards", """{ "seed": 1, "mode": "Demo", "players": [ { "index": "Player1", "deck": [] }, { "index": "Player2", "deck": ["c1"] } ], "ticks": 1 }""", "Player1's deck has no cards" },
        { "tutorial deck too short", """{ "seed": 1, "mode": "Tutorial", "players": [ { "index": "Player1", "deck": ["a", "b"] }, { "index": "Player2", "deck": ["c1"] } ], "ticks": 1 }""", "at least 3 cards" },
        { "card named twice", """{ "seed": 1, "mode": "Demo", "players": [ { "index": "Player1", "deck": ["a", "a"] }, { "index": "Player2", "deck": ["c1"] } ], "ticks": 1 }""", "names card \"a\" twice" },
        { "card with a space", """{ "seed": 1, "mode": "Demo", "players": [ { "index": "Player1", "deck": ["a b"] }, { "index": "Player2", "deck": ["c1"] } ], "ticks": 1 }""", "without spaces" },
        { "one participant", """{ "seed": 1, "mode": "Demo", "players": [ { "index": "Player1", "deck": ["a"] } ], "ticks": 1 }""", "must list Player1 and Player2" },
        { "neutral participant", """{ "seed": 1, "mode": "Demo", "players": [ { "index": "Neutral", "deck": ["a"] } ], "ticks": 1 }""", "must be Player1 or Player2" },
        { "unknown participant", """{ "seed": 1, "mode": "Demo", "players": [ { "index": "Player3", "deck": ["a"] } ], "ticks": 1 }""", "unknown player \"Player3\"" },
        { "unknown command type", $$"""{ "seed": 1, "mode": "Demo", {{players}}, "commands": [ { "playTime": 5, "player": "Player1", "type": "TeleportCommand" } ], "ticks": 1 }""", "commands[0]: unknown command type \"TeleportCommand\"" },
        { "unknown command player", $$"""{ "seed": 1, "mode": "Demo", {{players}}, "commands": [ { "playTime": 5, "player": "Player9", "type": "GiveupCommand" } ], "ticks": 1 }""", "commands[0]: unknown player \"Player9\"" },
        { "move without target", $$"""{ "seed": 1, "mode": "Demo", {{players}}, "commands": [ { "playTime": 5, "player": "Player1", "type": "MoveCommand", "from": 1 } ], "ticks": 1 }""", "missing \"to\"" },

        // Strict JSON: what a lenient parser would quietly accept is refused.
        { "comment", $$"""{ /* a note */ "seed": 1, "mode": "Demo", {{players}}, "ticks": 1 }""", "not valid JSON" },
        { "line comment", $$"""{ "seed": 1, // a note\n "mode": "Demo", {{players}}, "ticks": 1 }""", "not valid JSON" },
        { "trailing comma", $$"""{ "seed": 1, "mode": "Demo", {{players}}, "ticks": 1, }""", "not valid JSON" },
        { "trailing comma in a deck", """{ "seed": 1, "mode": "Demo", "players": [ { "index": "Player1", "deck": ["a",] }, { "index": "Player2", "deck": ["c1"] } ], "ticks": 1 }""", "not valid JSON" },
        { "member named twice", $$"""{ "seed": 1, "mode": "Demo", {{players}}, "ticks": 1, "seed": 2 }""", "Duplicate property 'seed'" },
        { "lone surrogate in a value", """{ "seed": 1, "mode": "Demo", "players": [ { "index": "Player1", "deck": ["\ud800"] }, { "index": "Player2", "deck": ["c1"] } ], "ticks": 1 }""", "lone surrogate" },
        { "lone surrogate in a member name", $$"""{ "seed": 1, "mode": "Demo", {{players}}, "ticks": 1, "x\udc00": 0 }""", "lone surrogate" },
        { "lone surrogate in a command member name", $$"""{ "seed": 1, "mode": "Demo", {{players}}, "commands": [ { "playTime": 5, "\ud800type": "GiveupCommand" } ], "ticks": 1 }""", "lone surrogate" },
        // Bounds.
        { "clock would overflow", $$"""{ "seed": 1, "mode": "Demo", {{players}}, "ticks": 65075263 }""", "\"ticks\" must be at most 65075262" },
        { "card id too long", $$"""{ "seed": 1, "mode": "Demo", "players": [ { "index": "Player1", "deck": ["{{new string('k', 5000)}}"] }, { "index": "Player2", "deck": ["c1"] } ], "ticks": 1 }""", "5000 characters long, more than 256" },
        { "uid too long", $$"""{ "seed": 1, "mode": "Demo", "players": [ { "index": "Player1", "uid": "{{new string('u', 300)}}", "deck": ["a"] }, { "index": "Player2", "deck": ["c1"] } ], "ticks": 1 }""", "\"uid\" is 300 characters long" },
        { "deck too large", $$"""{ "seed": 1, "mode": "Demo", "players": [ { "index": "Player1", "deck": [{{string.Join(", ", Enumerable.Range(0, 100_001).Select(i => $"\"c{i}\""))}}] }, { "index": "Player2", "deck": ["c1"] } ], "ticks": 1 }""", "the deck has 100001 cards, more than 100000" },
        { "too many commands", $$"""{ "seed": 1, "mode": "Demo", {{players}}, "commands": [{{string.Join(", ", Enumerable.Repeat("{}", 100_001))}}], "ticks": 1 }""", "100001 commands, more than 100000" },
    };

    /// <summary>
    /// The expected text is matched as a fragment, so wording around it may change without breaking
    /// a row. The label only serves to identify the row in a failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(badScenarios))]
    public void BadScenarioGivesOneLineErrorAndNoTrace(string name, string json, string expectedMessage)
    {
        // A fresh GUID in the name keeps tests that run at the same time from writing to or
        // deleting each other's file.
        string path = Path.Combine(Path.GetTempPath(), $"nebulark-sim-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            (int exitCode, string output, string errors) = TraceGoldenTests.Run("trace", path);
            Assert.Equal(1, exitCode);
            // Output must be empty even though the run failed, so the scenario has to be checked
            // in full before the first trace line is written.
            Assert.Equal("", output);
            AssertOneErrorLine(errors, expectedMessage, name);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Rows are built from bytes because these inputs cannot be expressed as a C# string and
    /// survive encoding. The reported position is a zero-based offset into the file: the text
    /// before the bad byte in the first row is 75 bytes long, and in the second row 10. A file
    /// holding only a byte order mark passes the encoding check and fails later, as empty JSON.
    /// </summary>
    public static TheoryData<string, byte[], string> badBytes => new()
    {
        { "invalid UTF-8 in a card id", Bytes("{ \"seed\": 1, \"mode\": \"Demo\", \"players\": [ { \"index\": \"Player1\", \"deck\": [\"c", [0xFF], "1\"] } ] }"), "not UTF-8 text: invalid byte sequence at byte 75" },
        { "an encoded surrogate", Bytes("{ \"seed\": ", [0xED, 0xA0, 0x80], " }"), "not UTF-8 text: invalid byte sequence at byte 10" },
        { "an overlong encoding", Bytes("{ \"mode\": \"", [0xC0, 0xAF], "\" }"), "not UTF-8 text" },
        { "nothing but a byte order mark", [0xEF, 0xBB, 0xBF], "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(badBytes))]
    public void BadBytesGiveOneLineErrorAndNoTrace(string name, byte[] content, string expectedMessage)
    {
        AssertBytesRefused(name, content, expectedMessage);
    }

    // Not a row of the table above: theory rows are kept and shown with their arguments, and an
    // argument of eight megabytes made the test discovery itself take gigabytes.
    [Fact]
    public void AFileLargerThanTheBoundIsRefused()
    {
        // The spaces alone fill the bound, so the 11 bytes before them and the closing brace push
        // the file 12 bytes over it.
        byte[] content = Bytes("{ \"seed\": 1", Enumerable.Repeat((byte)' ', ScenarioReader.maxFileBytes).ToArray(), "}");
        AssertBytesRefused("larger than the bound", content, "larger than 8388608 bytes");
    }

    /// <summary>The runner, given these bytes as its scenario, writes no trace and one error line.</summary>
    static void AssertBytesRefused(string name, byte[] content, string expectedMessage)
    {
        string path = Path.Combine(Path.GetTempPath(), $"nebulark-sim-{Guid.NewGuid():N}.json");
        // The bytes are written as they are; going through a text writer would encode them anew
        // and could not produce the invalid sequences.
        File.WriteAllBytes(path, content);
        try
        {
            (int exitCode, string output, string errors) = TraceGoldenTests.Run("trace", path);
            Assert.Equal(1, exitCode);
            Assert.Equal("", output);
            AssertOneErrorLine(errors, expectedMessage, name);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The device supplies zero bytes without end and reports no useful length, so the bound has to
    /// be applied to the bytes actually read. A reader that trusted the length, or read to the end
    /// first, would fail or hang here. The test needs a system that has /dev/zero.
    /// </summary>
    [Fact]
    public void AFileWithoutEndIsRefusedAfterTheBound()
    {
        (int exitCode, _, string errors) = TraceGoldenTests.Run("trace", "/dev/zero");
        Assert.Equal(1, exitCode);
        AssertOneErrorLine(errors, "larger than 8388608 bytes", "/dev/zero");
    }

    public static TheoryData<string, string, string> echoedValues => new()
    {
        { "escape sequence in a mode", @"\u001b[2J\u001b[31mred", "unknown mode \"\\u001b[2J\\u001b[31mred\"" },
        { "line break in a mode", @"one\ntwo", "unknown mode \"one\\u000atwo\"" },
        { "long mode", new string('m', 200), $"unknown mode \"{new string('m', ErrorText.maxQuotedLength)}\"... (200 characters)" },
        { "quote in a mode", "say \\\"hi\\\"", "unknown mode \"say \\\"hi\\\"\"" },
    };

    [Theory]
    [MemberData(nameof(echoedValues))]
    public void EchoedValuesAreClippedAndEscaped(string name, string modeJson, string expectedMessage)
    {
        string path = Path.Combine(Path.GetTempPath(), $"nebulark-sim-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, $$"""{ "seed": 1, "mode": "{{modeJson}}", {{players}}, "ticks": 1 }""");
        try
        {
            (int exitCode, _, string errors) = TraceGoldenTests.Run("trace", path);
            Assert.Equal(1, exitCode);
            AssertOneErrorLine(errors, expectedMessage, name);
            // The last character is left out because it is the line feed that ends the error,
            // itself a control character. AssertOneErrorLine has already shown that the text is
            // not empty.
            Assert.DoesNotContain(errors[..^1], c => char.IsControl(c));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The name sits in a duplicate property message, not in a quoted value such as the mode, so
    /// clipping has to work on this path as well.
    /// </summary>
    [Fact]
    public void ALongMemberNameTwiceIsNotEchoedWhole()
    {
        string longName = new('n', 10_000);
        string path = Path.Combine(Path.GetTempPath(), $"nebulark-sim-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, $$"""{ "{{longName}}": 1, "{{longName}}": 2 }""");
        try
        {
            (int exitCode, _, string errors) = TraceGoldenTests.Run("trace", path);
            Assert.Equal(1, exitCode);
            AssertOneErrorLine(errors, "Duplicate property", "long duplicate");
            // The limit of 400 covers the whole line, prefix and file path included, against a
            // name of 10,000 characters. The error text is passed along so that a failure shows
            // it.
            Assert.True(errors.Length < 400, errors);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The accepting side of two limits: a leading byte order mark is skipped, and the largest tick
    /// count runs the clock to 65075262 * 33 = 2147483646, one below the largest int.
    /// </summary>
    [Fact]
    public void ByteOrderMarkAndTheLastTickBeforeTheClockOverflowsAreAccepted()
    {
        string path = Path.Combine(Path.GetTempPath(), $"nebulark-sim-{Guid.NewGuid():N}.json");
        File.WriteAllBytes(path, Bytes("", [0xEF, 0xBB, 0xBF], $$"""{ "seed": 1, "mode": "Demo", {{players}}, "ticks": 65075262 }"""));
        try
        {
            (int exitCode, string output, string errors) = TraceGoldenTests.Run("trace", path);
            // Checked before the exit code, so that a failure shows the error text and not just a
            // number.
            Assert.Equal("", errors);
            Assert.Equal(0, exitCode);
            Assert.Contains("\nend 2147483646 ", output);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Fills a deck exactly to the limit, with cards c0 to c99999, then repeats a card in the very
    /// last place. The duplicate check therefore has to cover the whole deck.
    /// </summary>
    [Fact]
    public void ALargeDeckIsReadWholeAndTheSameCardTwiceIsFoundAtTheEnd()
    {
        string cards = string.Join(", ", Enumerable.Range(0, ScenarioReader.maxDeckCards).Select(i => $"\"c{i}\""));
        string deck = $$"""{ "seed": 1, "mode": "Demo", "players": [ { "index": "Player1", "deck": [{{cards}}] }, { "index": "Player2", "deck": ["c1"] } ], "ticks": 0 }""";
        Scenario scenario = ScenarioReader.Read(deck, "big");
        Assert.Equal(ScenarioReader.maxDeckCards, scenario.playerDataDic[PlayerIndex.Player1].deckCardList.Count);

        // The quotes belong to the search text, so only the whole id matches. The literal depends
        // on maxDeckCards being 100000: with a lower limit nothing would be replaced and no
        // exception would come.
        string twice = deck.Replace("\"c99999\"", "\"c5\"");
        var error = Assert.Throws<ScenarioException>(() => ScenarioReader.Read(twice, "big"));
        Assert.Contains("names card \"c5\" twice", error.Message);
    }

    /// <summary>
    /// Joins valid text around raw bytes; only the two strings pass through the UTF-8 encoder,
    /// which leaves the middle untouched.
    /// </summary>
    private static byte[] Bytes(string before, byte[] middle, string after) =>
        [.. System.Text.Encoding.UTF8.GetBytes(before), .. middle, .. System.Text.Encoding.UTF8.GetBytes(after)];

    /// <summary>
    /// A file that cannot be opened counts as bad input with exit code 1, not as a wrong command
    /// line with 2.
    /// </summary>
    [Fact]
    public void MissingScenarioFileIsABadInput()
    {
        (int exitCode, string output, string errors) = TraceGoldenTests.Run("trace", "/nonexistent/scenario.json");
        Assert.Equal(1, exitCode);
        Assert.Equal("", output);
        AssertOneErrorLine(errors, "cannot read the scenario file", "missing file");
    }

    /// <summary>
    /// None of the named files exists, so exit code 2 also shows that the arguments are judged
    /// before a file is opened; a missing file would give 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("play")]
    [InlineData("trace")]
    [InlineData("trace a.json b.json")]
    [InlineData("trace a.json --fast")]
    [InlineData("bench now")]
    public void WrongCommandLineShowsUsage(string commandLine)
    {
        // Dropping empty entries turns the empty command line into no arguments at all, where a
        // plain split would give one empty argument.
        string[] args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        (int exitCode, string output, string errors) = TraceGoldenTests.Run(args);
        Assert.Equal(2, exitCode);
        Assert.Equal("", output);
        AssertOneErrorLine(errors, "usage:", commandLine);
    }

    /// <summary>
    /// Neutral is refused as a participant but allowed as the player of a command. The battle must
    /// go on as if the command had not been given: two ticks of 33 end it at 66, with no finish and
    /// no winner.
    /// </summary>
    [Fact]
    public void CommandsForNonParticipantsAreRunAndIgnored()
    {
        string path = Path.Combine(Path.GetTempPath(), $"nebulark-sim-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, $$"""{ "seed": 1, "mode": "Demo", {{players}}, "commands": [ { "playTime": 0, "player": "Neutral", "type": "GiveupCommand" } ], "ticks": 2 }""");
        try
        {
            (int exitCode, string output, _) = TraceGoldenTests.Run("trace", path);
            Assert.Equal(0, exitCode);
            Assert.Contains("\nend 66 finish=- win=-\n", output);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Defines what a well-formed error is for the tests here, whatever the exit code.
    /// </summary>
    private static void AssertOneErrorLine(string errors, string expectedMessage, string name)
    {
        // The first line feed must also be the last character, which rules out both a second line
        // and a missing line end. Empty text fails at EndsWith.
        Assert.True(errors.EndsWith('\n') && errors.IndexOf('\n') == errors.Length - 1, $"{name}: not one line: {errors}");
        Assert.StartsWith("error: ", errors);
        Assert.Contains(expectedMessage, errors);
        // Frames of a .NET stack trace start this way, so an exception printed whole is caught
        // even if it were squeezed into one line.
        Assert.DoesNotContain("   at ", errors);
    }
}
