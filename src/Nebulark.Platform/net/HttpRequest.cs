using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Nebulark.Platform.Routines;

namespace Nebulark.Platform.Net;

/// <summary>
/// One HTTP exchange that a routine waits on: build it (<see cref="Get"/>, <see cref="Post"/>, headers),
/// <see cref="Send"/> it and yield it. The transfer runs on the thread pool; its outcome is taken over
/// only when the main thread asks <see cref="IsDone"/>, so <see cref="result"/>, the body and the
/// error text change between frames and never under the game's feet. No time-out of its own: a request
/// ends when the server answers or the connection fails.
/// </summary>
public sealed class HttpRequest : IWaitable, IDisposable
{
    // One client for the process: sockets are pooled and reused across requests. Decompression is
    // left to the game so it sees the bytes as the server sent them.
    static readonly HttpClient sharedClient = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly HttpMethod _method;
    readonly List<KeyValuePair<string, string>>? _form;
    readonly List<KeyValuePair<string, string>> _headers = new();
    readonly CancellationTokenSource _cancel = new();
    Task<Outcome>? _transfer;

    public string url { get; }

    public HttpRequestResult result { get; private set; } = HttpRequestResult.InProgress;

    /// <summary>The HTTP status of the answer; 0 while in progress or when no answer came.</summary>
    public int responseCode { get; private set; }

    /// <summary>What went wrong, for the log; null on success.</summary>
    public string? error { get; private set; }

    /// <summary>How long the server asked to be left alone ("Retry-After", in seconds or as a date); null when it did not say.</summary>
    public TimeSpan? retryAfter { get; private set; }

    /// <summary>The body exactly as it arrived; null until done or when nothing arrived.</summary>
    public byte[]? downloadedBytes { get; private set; }

    /// <summary>The body read as UTF-8 text (empty when there is none).</summary>
    public string downloadedText => downloadedBytes == null ? "" : Encoding.UTF8.GetString(downloadedBytes);

    HttpRequest(HttpMethod method, string url_, List<KeyValuePair<string, string>>? form)
    {
        _method = method;
        url = url_;
        _form = form;
    }

    public static HttpRequest Get(string url) => new(HttpMethod.Get, url, null);

    /// <summary>A POST whose body is the fields URL-encoded, in the order given.</summary>
    public static HttpRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        new(HttpMethod.Post, url, form.ToList());

    public void SetRequestHeader(string name, string value)
    {
        if (_transfer != null) throw new InvalidOperationException("headers are set before the request is sent");
        _headers.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>Starts the transfer; yield the returned request from a routine to wait for it.</summary>
    public HttpRequest Send()
    {
        if (_transfer != null) throw new InvalidOperationException("a request is sent once");
        HttpRequestMessage message = BuildMessage();
        _transfer = Task.Run(() => Transfer(message, _cancel.Token));
        return this;
    }

    /// <summary>True once the transfer has ended; the first true takes the outcome over on the asking thread.</summary>
    public bool IsDone
    {
        get
        {
            if (result != HttpRequestResult.InProgress) return true;
            if (_transfer is not { IsCompleted: true } transfer) return false;
            Outcome outcome = transfer.Result;
            responseCode = outcome.status;
            downloadedBytes = outcome.body;
            error = outcome.error;
            retryAfter = outcome.retryAfter;
            result = outcome.result;
            return true;
        }
    }

    HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(_method, url);
        if (_form != null)
            message.Content = new FormUrlEncodedContent(_form);
        foreach (KeyValuePair<string, string> header in _headers)
        {
            if (header.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase))
                message.Headers.Authorization = AuthenticationHeaderValue.Parse(header.Value);
            else if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value))
                message.Content?.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }
        return message;
    }

    static async Task<Outcome> Transfer(HttpRequestMessage message, CancellationToken cancel)
    {
        try
        {
            using (message)
            using (HttpResponseMessage response = await sharedClient.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false))
            {
                byte[] body = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (response.IsSuccessStatusCode)
                    return new Outcome(HttpRequestResult.Success, status, body, null);
                return new Outcome(HttpRequestResult.ProtocolError, status, body, $"HTTP/1.1 {status} {response.ReasonPhrase}", RetryAfter(response));
            }
        }
        catch (OperationCanceledException)
        {
            return new Outcome(HttpRequestResult.ConnectionError, 0, null, "Request aborted");
        }
        catch (HttpRequestException e)
        {
            return new Outcome(HttpRequestResult.ConnectionError, 0, null, e.Message);
        }
        catch (IOException e)
        {
            return new Outcome(HttpRequestResult.ConnectionError, 0, null, e.Message);
        }
    }

    static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        RetryConditionHeaderValue? retry = response.Headers.RetryAfter;
        if (retry?.Delta is TimeSpan delta)
            return delta;
        if (retry?.Date is DateTimeOffset date)
            return date - DateTimeOffset.UtcNow;
        return null;
    }

    /// <summary>Abandons a transfer still on its way; the request counts as a connection error from then on.</summary>
    public void Dispose()
    {
        if (result == HttpRequestResult.InProgress && _transfer != null && !_transfer.IsCompleted)
            _cancel.Cancel();
    }

    readonly record struct Outcome(HttpRequestResult result, int status, byte[]? body, string? error, TimeSpan? retryAfter = null);
}
