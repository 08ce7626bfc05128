using Microsoft.AspNetCore.Http;
using Nebulark.Server.Battle;
using Nebulark.Server.Http;

namespace Nebulark.Server.Friends;

/// <summary>
/// The enqueue answer to a friend request: the match data as for any enqueue, with the new code in
/// "friendCode" when one was given out, and "rematchAsked" after a rematch look or a rematch made; a
/// refused code is an error the client names in its language.
/// </summary>
public static class FriendAnswerWriter
{
    public static IResult Result(FriendAnswer answer) => answer.refusal switch
    {
        FriendRefusal.UnknownCode => ApiResults.Error(StatusCodes.Status404NotFound, ErrorCodes.friendCodeUnknown, "no friend is waiting with this code"),
        FriendRefusal.ExpiredCode => ApiResults.Error(StatusCodes.Status410Gone, ErrorCodes.friendCodeExpired, "the friend code has expired"),
        FriendRefusal.NotYourMatch => ApiResults.Error(StatusCodes.Status403Forbidden, ErrorCodes.rematchNotYours, "the rematch is of a match the player did not play"),
        FriendRefusal.RematchLapsed => ApiResults.Error(StatusCodes.Status410Gone, ErrorCodes.rematchLapsed, "the other player did not ask for the rematch in time"),
        _ => ApiResults.Success(writer =>
        {
            MatchDataWriter.Write(writer, answer.view, includeUser: false);
            if (answer.code != null)
                writer.WriteString(FriendAnswerMembers.friendCode, answer.code);
            if (answer.rematchAsked is bool asked)
                writer.WriteBoolean(FriendAnswerMembers.rematchAsked, asked);
        }),
    };
}
