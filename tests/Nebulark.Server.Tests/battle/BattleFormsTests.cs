/*
 * Pins the length limit of a submitted command at its edge: exactly maxCommandLength characters
 * are read, one more is refused.
 */
using Nebulark.Server.Battle;
using Nebulark.Server.Matches;

namespace Nebulark.Server.Tests.Battle;

public sealed class BattleFormsTests
{
    private const string move = """{"commandTypeName":"MoveCommand","commandSerial":2,"fromPlanetUid":1,"toPlanetUid":2}""";

    // The whole "command" text padded with JSON's own white space to the given length.
    private static string CommandOfLength(int length)
    {
        string text = $$"""{"created":5000,"extra":{{System.Text.Json.JsonSerializer.Serialize(move)}}}""";
        // Cuts the closing brace, pads and puts it back: (n - 1) + (length - n) + 1 = length. A
        // length below n would make the string constructor throw.
        return text[..^1] + new string(' ', length - text.Length) + "}";
    }

    [Theory]
    [InlineData(BattleForms.maxCommandLength, true)]
    [InlineData(BattleForms.maxCommandLength + 1, false)]
    public void A_command_text_is_taken_up_to_its_length_limit_and_refused_past_it(int length, bool taken)
    {
        (SubmittedCommand? command, string? error) = BattleForms.ReadCommand(CommandOfLength(length));

        // Exactly one of command and error may be set.
        Assert.Equal(taken, command != null);
        Assert.Equal(taken, error == null);
    }
}
