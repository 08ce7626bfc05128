/*
 * Plays one side of the watched match and reports to the shared ledger whatever a well-behaved
 * client should not see. Each poll sends the last cuid this player accepted, and the commands in
 * the answer move that number on one by one. The counters are plain fields, so calls on one
 * watcher must follow each other; SendFirstCommandAsync comes before RunAsync, or its command
 * would not have serial 1.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Nebulark.Sim.Serverfuzz;

/// <summary>
/// One player of the watched match: polls it every 50 ms (ten times as often as the game client), now and then
/// with a move of its own, and puts every answer to the ledger's checks.
/// </summary>
internal sealed class MatchWatcher
{
    private static readonly TimeSpan pollPeriod = TimeSpan.FromMilliseconds(50);
    private const int moveEveryPolls = 2;

    private readonly HttpClient _http;
    private readonly FuzzAccount _self;
    private readonly string _matchUid;
    private readonly MatchLedger _ledger;
    private readonly string _name;
    /// <summary>
    /// The last cuid the ledger accepted, 0 before the first; it moves only after a successful
    /// check.
    /// </summary>
    private int _lastCuid;
    private int _serial;
    private int _polls;

    public MatchWatcher(HttpClient http, FuzzAccount self, string matchUid, MatchLedger ledger, string name)
    {
        _http = http;
        _self = self;
        _matchUid = matchUid;
        _ledger = ledger;
        _name = name;
    }

    /// <summary>Polls with the first command, serial 1, and answers its text, which the run later sends again.</summary>
    public async Task<string> SendFirstCommandAsync()
    {
        string command = NextMove();
        await PollAsync(command);
        return command;
    }

    public async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            // Odd polls carry no command and even ones a new move, so a move goes out about every
            // 100 ms.
            await PollAsync(++_polls % moveEveryPolls == 0 ? NextMove() : "");
            try
            {
                await Task.Delay(pollPeriod, stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        // One more poll, so that this player has heard every command the other one sent.
        await PollAsync("");
    }

    private string NextMove()
    {
        _serial++;
        // Both planets follow the serial: serial 1 gives created 1100, from 2 to 11, and serial 9
        // gives from 1 to 10. No two moves of one player are alike, which the ledger needs to tell
        // a repeat from a new command.
        return GameForms.Move(_serial, 1000 + 100 * _serial, 1 + _serial % 9, 10 + _serial % 9);
    }

    /// <summary>
    /// A failed poll is noted and not retried: its move stays unacknowledged, so the ledger does
    /// not demand that it be relayed.
    /// </summary>
    private async Task PollAsync(string command)
    {
        if (command.Length > 0)
            _ledger.NoteSent(_self.uid, command);
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/battle/command")
        {
            Content = new FormUrlEncodedContent([new("uid", _self.uid), new("matchUid", _matchUid), new("lastCuid", _lastCuid.ToString()), new("command", command)]),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _self.token);
        JsonObject body;
        try
        {
            using HttpResponseMessage response = await _http.SendAsync(request);
            string text = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != HttpStatusCode.OK)
            {
                _ledger.Problem($"the {_name}'s poll was refused: {(int)response.StatusCode} {text}");
                return;
            }
            body = JsonNode.Parse(text)!.AsObject();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or InvalidOperationException)
        {
            _ledger.Problem($"the {_name}'s poll got no usable answer: {e.GetType().Name}: {e.Message}");
            return;
        }
        if (body["success"]?.GetValue<bool>() != true || body["commands"] is not JsonArray commands)
        {
            _ledger.Problem($"the {_name}'s poll was answered without success: {body.ToJsonString()}");
            return;
        }
        if (command.Length > 0)
            _ledger.NoteAcknowledged(_self.uid, command);
        foreach (JsonNode? relayed in commands)
        {
            // Stops at the first record out of order; the next poll asks again from the last good
            // cuid.
            if (_ledger.CheckRelayed(_name, _lastCuid, relayed) is not int cuid)
                return;
            _lastCuid = cuid;
        }
    }
}
