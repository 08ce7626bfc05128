/*
 * Holds the server's refusals against what the client makes of them, in two ways. The first tests
 * run real server results through ServerAnswer and read the envelope with the client's own
 * helpers. The others look at the codes themselves: reflection shows that no two constants of
 * ErrorCodes share a number, and a search of the server's source text shows that its Error calls
 * name those constants. That search needs the repository's source tree on disk, not just the built
 * assemblies.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.Localization;
using Nebulark.Server.Friends;
using Nebulark.Server.Http;
using Nebulark.Wire;

namespace Nebulark.Game.Tests.Wire;

/// <summary>The server's refusals as the client reads them, and the one list of codes both sides use.</summary>
public partial class ErrorEnvelopeContractTests
{
    /// <summary>
    /// The results are held as delegates, so each is made inside the test that runs it. The flag is
    /// true only for the case the client must take as a rejected token.
    /// </summary>
    public static TheoryData<string, Func<IResult>, bool> refusals => new()
    {
        { "a token the server does not know", ApiResults.Unauthorized, true },
        { "a bad form", () => ApiResults.BadForm("\"uid\" is missing"), false },
        { "a server busy for a moment", () => ApiResults.Unavailable(new DefaultHttpContext(), "leaving"), false },
    };

    [Theory]
    [MemberData(nameof(refusals))]
    public void The_client_tells_a_rejected_token_from_the_other_refusals(string what, Func<IResult> refusal, bool tokenRejected)
    {
        JsonObject envelope = ServerAnswer.AsClientReadsIt(refusal());

        Assert.False(ResponseJson.ReadBool(envelope, EnvelopeMembers.success));
        Assert.NotEmpty(ResponseJson.ReadString(envelope, EnvelopeMembers.errorText));
        Assert.Equal(tokenRejected, NetworkManager.IsTokenRejected(envelope));
        // The case's name serves only the test's display; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    public static TheoryData<FriendRefusal, int> friendRefusals => new()
    {
        { FriendRefusal.UnknownCode, NetworkManager.friendCodeUnknownErrorCode },
        { FriendRefusal.ExpiredCode, NetworkManager.friendCodeExpiredErrorCode },
        { FriendRefusal.RematchLapsed, NetworkManager.rematchLapsedErrorCode },
    };

    [Theory]
    [MemberData(nameof(friendRefusals))]
    public void A_refused_friend_code_or_rematch_comes_with_the_code_the_client_names(FriendRefusal refusal, int clientCode)
    {
        // Only the refusal is filled in, so the code in the envelope can come from nothing else.
        JsonObject envelope = ServerAnswer.AsClientReadsIt(FriendAnswerWriter.Result(new FriendAnswer(null, null, refusal)));

        Assert.Equal(clientCode, ResponseJson.ReadInt(envelope, EnvelopeMembers.errorCode));
    }

    [Fact]
    public void Every_error_code_has_a_number_of_its_own()
    {
        // IsLiteral keeps the constants and drops static readonly fields. The cast unboxes an int,
        // so a constant of another type in ErrorCodes would throw here.
        List<(string name, int code)> codes = typeof(ErrorCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(field => field.IsLiteral)
            .Select(field => (field.Name, (int)field.GetRawConstantValue()!))
            .ToList();

        Assert.NotEmpty(codes);
        // Grouping by number puts clashing names side by side, so the failure message can list
        // them together.
        Assert.All(codes.GroupBy(entry => entry.code), same => Assert.True(same.Count() == 1,
            $"{string.Join(" and ", same.Select(entry => entry.name))} share the code {same.Key}: the client would read one as the other"));
    }

    // A refusal whose code is written out in place, or kept beside one endpoint, is one the client has no name for.
    [Fact]
    public void Every_refusal_of_the_server_sends_a_code_of_the_shared_list()
    {
        string server = Path.Combine(ShippedStrings.RepositoryRoot(), "src", "Nebulark.Server");
        var strays = new List<string>();
        int calls = 0;
        foreach (string file in Directory.EnumerateFiles(server, "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj is not the server's own source and would add calls nobody
            // wrote.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
                continue;
            foreach (Match call in ErrorCall().Matches(File.ReadAllText(file)))
            {
                calls++;
                if (!call.Groups["code"].Value.StartsWith("ErrorCodes.", StringComparison.Ordinal))
                    strays.Add($"{Path.GetRelativePath(server, file)}: {call.Value}");
            }
        }
        // Without this floor a pattern that matches nothing would leave strays empty and let the
        // test pass.
        Assert.True(calls > 10, $"only {calls} refusals found: the search no longer sees the server's calls");
        Assert.Empty(strays);
    }

    /// <summary>
    /// Takes the second argument of a call as the code: Error(400, ErrorCodes.x, "text") yields
    /// "ErrorCodes.x", while Error(400, 17, "text") yields "17" and is a stray. The lookahead
    /// passes over a declaration whose first parameter is an int. Neither of the first two
    /// arguments may hold a comma or parenthesis, and a third must follow.
    /// </summary>
    [GeneratedRegex(@"\bError\(\s*(?!int\s)[^,()]+,\s*(?<code>[^,()]+),")]
    private static partial Regex ErrorCall();
}
