namespace Nebulark.Wire;

/// <summary>
/// The "errorCode" values of the error envelope {"success":false,"errorCode":N,"errorText":"…"}, with
/// the HTTP status each comes with. The server sends them and the client tells them apart by these
/// names; any other code it shows with the text in its error popup. The numbers never change: older
/// clients know them.
/// <list type="table">
/// <item><term>1001 (400)</term><description>a form field is missing or malformed (not a number, not JSON, empty uid)</description></item>
/// <item><term>1002 (400)</term><description>"command" is not a battle command: not an object of "created" and "extra", an unknown command type or bad members</description></item>
/// <item><term>1003 (400)</term><description>"user" or "userDeck" is not a valid profile or deck (unknown or repeated card, empty deck)</description></item>
/// <item><term>1004 (401)</term><description>no bearer token, or the token does not belong to the uid the request names</description></item>
/// <item><term>1005 (403)</term><description>the account is not one of the match's two players</description></item>
/// <item><term>1006 (404)</term><description>no running match has that uid (never made, ended, or nobody polled it for a minute)</description></item>
/// <item><term>1007 (409)</term><description>the match has accepted as many commands as a match ever does</description></item>
/// <item><term>1008 (413)</term><description>the form is larger than the server accepts</description></item>
/// <item><term>1009 (415)</term><description>the body of a POST is not a form</description></item>
/// <item><term>1010 (429)</term><description>too many requests from this address or account, or too many sign-in tries ("too many tries, wait N s"); "Retry-After" says when to try again</description></item>
/// <item><term>1011 (503)</term><description>the server cannot answer for a moment (a cluster node died or is leaving, or is not ready); the answer says "Retry-After"</description></item>
/// <item><term>1012 (404)</term><description>the friend code of the enqueue's "filter" was never given out, or has been played already</description></item>
/// <item><term>1013 (410)</term><description>the friend code of the enqueue's "filter" has expired</description></item>
/// <item><term>1014 (403)</term><description>a rematch ("rematch:" or "rematch-asked:") of a match the player did not play, or that is not known</description></item>
/// <item><term>1015 (410)</term><description>the rematch asked for was not asked for by the other player within the window</description></item>
/// <item><term>1101 (401)</term><description>wrong account name or password at sign-in</description></item>
/// <item><term>1102 (409)</term><description>an account of that name exists</description></item>
/// <item><term>1103 (404)</term><description>no saved game of that name</description></item>
/// <item><term>1104 (413)</term><description>the saved game is larger than the server keeps</description></item>
/// <item><term>1105 (404)</term><description>no web page of that name</description></item>
/// <item><term>1106 (409)</term><description>the account's saved games are full (their count or their bytes together); delete one first</description></item>
/// <item><term>1201 (404)</term><description>no player on the ladder has that id</description></item>
/// <item><term>1202 (404)</term><description>no finished, refereed match has that replay</description></item>
/// <item><term>1099 (500)</term><description>a fault of the server itself</description></item>
/// </list>
/// </summary>
public static class ErrorCodes
{
    public const int badForm = 1001;
    public const int badCommand = 1002;
    public const int badProfile = 1003;
    public const int unauthorized = 1004;
    public const int notAPlayer = 1005;
    public const int matchNotFound = 1006;
    public const int tooManyCommands = 1007;
    public const int formTooLarge = 1008;
    public const int notAForm = 1009;
    public const int rateLimited = 1010;
    public const int unavailable = 1011;
    public const int friendCodeUnknown = 1012;
    public const int friendCodeExpired = 1013;
    public const int rematchNotYours = 1014;
    public const int rematchLapsed = 1015;
    public const int wrongNameOrPassword = 1101;
    public const int nameTaken = 1102;
    public const int noSuchSavedGame = 1103;
    public const int savedGameTooLarge = 1104;
    public const int noSuchPage = 1105;
    public const int savedGameQuotaFull = 1106;
    public const int noSuchPlayer = 1201;
    public const int noSuchReplay = 1202;
    public const int internalError = 1099;
}
