using System.Net;
using Microsoft.Extensions.Logging;
using Nebulark.Server.Hosting;

namespace Nebulark.Sim.Serverfuzz;

/// <summary>
/// The game server under thousands of bad requests while a real match runs beside them: two scripted
/// players keep polling it with commands of their own, and the run checks that they see exactly what
/// they sent. Ends with one line of counts; fails on any answer of 500 or more, a request the server
/// did not answer, a server that no longer answers /healthz, or anything the match should not have seen.
/// The server under the run must allow its rate of requests from one address (the embedded one does).
/// </summary>
internal static class ServerFuzzRun
{
    private const int senders = 8;
    // A server that leaves this many requests in a row unanswered has stopped; the rest would only wait out their time-outs.
    private const int stoppedAfterUnanswered = 20;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ServerFuzzOptions options;
        try
        {
            options = ServerFuzzOptions.Parse(args);
        }
        catch (FormatException e)
        {
            stderr.WriteLine("error: " + e.Message);
            return SimCommandLine.exitUsage;
        }
        return RunAsync(options, stdout, stderr).GetAwaiter().GetResult();
    }

    public static async Task<int> RunAsync(ServerFuzzOptions options, TextWriter stdout, TextWriter stderr)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "nebulark-serverfuzz-" + Guid.NewGuid().ToString("N"));
        RunningGameServer? server = null;
        try
        {
            string baseUrl;
            if (options.url != null)
            {
                baseUrl = options.url;
            }
            else
            {
                server = await GameServerHost.StartAsync(new GameServerOptions
                {
                    urls = "http://127.0.0.1:0",
                    dataDir = dataDir,
                    // Faults of the server itself are logged as errors; the refusals the run provokes are not worth a line each.
                    minimumLogLevel = LogLevel.Error,
                    rateLimits = new RateLimitSettings { registerPerMinute = 1_000_000, battlePerSecond = 1_000_000, battleBurst = 1_000_000 },
                });
                baseUrl = server.baseUrl;
            }
            return await FuzzAsync(new Uri(baseUrl), options, stdout, stderr);
        }
        finally
        {
            if (server != null)
                await server.DisposeAsync();
            if (Directory.Exists(dataDir))
                Directory.Delete(dataDir, recursive: true);
        }
    }

    private static async Task<int> FuzzAsync(Uri baseUri, ServerFuzzOptions options, TextWriter stdout, TextWriter stderr)
    {
        using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
        {
            BaseAddress = baseUri,
            Timeout = TimeSpan.FromSeconds(20),
        };
        stderr.WriteLine($"serverfuzz: registering players and making two matches at {baseUri}");
        var setup = new FuzzSetup(http);
        FuzzAccount host = await setup.RegisterAsync(), guest = await setup.RegisterAsync();
        FuzzAccount decoyHost = await setup.RegisterAsync(), decoyGuest = await setup.RegisterAsync();
        FuzzAccount stranger = await setup.RegisterAsync();
        string matchUid = await setup.PairAsync(host, guest);
        string decoyMatchUid = await setup.PairAsync(decoyHost, decoyGuest);
        string cloudToken = await setup.SignInToCloudAsync();

        var ledger = new MatchLedger();
        var hostWatcher = new MatchWatcher(http, host, matchUid, ledger, "host");
        var guestWatcher = new MatchWatcher(http, guest, matchUid, ledger, "guest");
        string hostFirstCommand = await hostWatcher.SendFirstCommandAsync();
        string guestFirstCommand = await guestWatcher.SendFirstCommandAsync();

        var context = new FuzzContext(baseUri.Authority, host, guest, matchUid, hostFirstCommand, guestFirstCommand, decoyHost, decoyGuest, decoyMatchUid, stranger, cloudToken);
        List<FuzzRequest> requests = Plan(context, options);

        stderr.WriteLine($"serverfuzz: sending {requests.Count} requests (seed {options.seed}) while the match is polled");
        using var stopWatchers = new CancellationTokenSource();
        Task watchers = Task.WhenAll(hostWatcher.RunAsync(stopWatchers.Token), guestWatcher.RunAsync(stopWatchers.Token));
        var tally = new FuzzTally();
        bool stopped = await SendAllAsync(new RawSender(baseUri), requests, tally);
        await stopWatchers.CancelAsync();
        await watchers;
        ledger.CheckNothingLost();
        await CheckStillInMatchAsync(http, host, ledger);

        bool crashed = stopped || !await AnswersHealthAsync(http);
        bool matchUnaffected = ledger.problemCount == 0;
        stdout.WriteLine($"serverfuzz requests={tally.sent} {tally.Summary()} crashed={(crashed ? "yes" : "no")} match_unaffected={(matchUnaffected ? "yes" : "no")}");
        foreach (string fault in tally.faults)
            stderr.WriteLine("serverfuzz: " + fault);
        foreach (string problem in ledger.problems)
            stderr.WriteLine("serverfuzz: the match: " + problem);
        return tally.faultCount == 0 && !crashed && matchUnaffected ? SimCommandLine.exitOk : SimCommandLine.exitServerFault;
    }

    /// <summary>The crafted requests, then seeded random ones up to the count: the same for the same seed and server.</summary>
    private static List<FuzzRequest> Plan(FuzzContext context, ServerFuzzOptions options)
    {
        List<FuzzRequest> requests = CraftedRequests.All(context).Take(options.requests).ToList();
        var random = new RandomRequests(context, options.seed);
        while (requests.Count < options.requests)
            requests.Add(random.Next());
        return requests;
    }

    /// <returns>Whether the server stopped answering.</returns>
    private static async Task<bool> SendAllAsync(RawSender sender, List<FuzzRequest> requests, FuzzTally tally)
    {
        int next = -1;
        int unansweredInARow = 0;
        async Task SendLoop()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < requests.Count && Volatile.Read(ref unansweredInARow) < stoppedAfterUnanswered)
            {
                int status = await sender.SendAsync(requests[i]);
                tally.Add(requests[i], status);
                if (status == RawSender.noAnswer)
                    Interlocked.Increment(ref unansweredInARow);
                else
                    Volatile.Write(ref unansweredInARow, 0);
            }
        }
        await Task.WhenAll(Enumerable.Range(0, senders).Select(_ => SendLoop()));
        return Volatile.Read(ref unansweredInARow) >= stoppedAfterUnanswered;
    }

    // No request of the run may take the host out of the match: the request hidden in a body, for one, would complete it.
    private static async Task CheckStillInMatchAsync(HttpClient http, FuzzAccount host, MatchLedger ledger)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/battle/intrude")
        {
            Content = new FormUrlEncodedContent([new("CV", "fuzz/0"), new("uid", host.uid)]),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", host.token);
        try
        {
            using HttpResponseMessage response = await http.SendAsync(request);
            string text = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != HttpStatusCode.OK || !text.Contains("\"matchResult\":true", StringComparison.Ordinal))
                ledger.Problem("the host is no longer in the match: " + text);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            ledger.Problem("the host's rejoin got no answer: " + e.Message);
        }
    }

    private static async Task<bool> AnswersHealthAsync(HttpClient http)
    {
        try
        {
            using HttpResponseMessage response = await http.GetAsync("healthz");
            return response.StatusCode == HttpStatusCode.OK && await response.Content.ReadAsStringAsync() == "ok";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }
}
