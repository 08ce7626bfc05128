using Nebulark.Battle.Commands;

namespace Nebulark.Battle.Tests.Sim;

public class SimErrorTests
{
    private const string players = """
        "players": [
          { "index": "Player1", "uid": "p1", "shipId": "s", "deck": ["c1", "c2", "c3"] },
          { "index": "Player2", "uid": "p2", "shipId": "s", "deck": ["c4"] }
        ]
        """;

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
    };

    [Theory]
    [MemberData(nameof(badScenarios))]
    public void BadScenarioGivesOneLineErrorAndNoTrace(string name, string json, string expectedMessage)
    {
        string path = Path.Combine(Path.GetTempPath(), $"nebulark-sim-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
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

    [Fact]
    public void MissingScenarioFileIsABadInput()
    {
        (int exitCode, string output, string errors) = TraceGoldenTests.Run("trace", "/nonexistent/scenario.json");
        Assert.Equal(1, exitCode);
        Assert.Equal("", output);
        AssertOneErrorLine(errors, "cannot read the scenario file", "missing file");
    }

    [Theory]
    [InlineData("")]
    [InlineData("play")]
    [InlineData("trace")]
    [InlineData("trace a.json b.json")]
    [InlineData("trace a.json --fast")]
    [InlineData("bench now")]
    public void WrongCommandLineShowsUsage(string commandLine)
    {
        string[] args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        (int exitCode, string output, string errors) = TraceGoldenTests.Run(args);
        Assert.Equal(2, exitCode);
        Assert.Equal("", output);
        AssertOneErrorLine(errors, "usage:", commandLine);
    }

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

    private static void AssertOneErrorLine(string errors, string expectedMessage, string name)
    {
        Assert.True(errors.EndsWith('\n') && errors.IndexOf('\n') == errors.Length - 1, $"{name}: not one line: {errors}");
        Assert.StartsWith("error: ", errors);
        Assert.Contains(expectedMessage, errors);
        Assert.DoesNotContain("   at ", errors);
    }
}
