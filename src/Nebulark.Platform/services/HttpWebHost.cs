/*
 * Builds page addresses under one base address and fetches text files from there, each fetch with
 * its own time limit.
 */
namespace Nebulark.Platform.Services;

/// <summary>The web host reached over HTTP at a base address ending in "/".</summary>
public sealed class HttpWebHost : IWebHost
{
    /// <summary>
    /// Shared by all instances, so it sets no limit of its own; Fetch applies the caller's timeout
    /// through a token.
    /// </summary>
    static readonly HttpClient client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public Uri baseUrl { get; }

    public HttpWebHost(Uri baseUrl_)
    {
        if (!baseUrl_.IsAbsoluteUri || !baseUrl_.AbsolutePath.EndsWith('/'))
            throw new ArgumentException($"the web host's address must be absolute and end in '/': {baseUrl_}", nameof(baseUrl_));
        baseUrl = baseUrl_;
    }

    /// <summary>
    /// The name is escaped into a single segment: "a b.txt" ends the address as "a%20b.txt".
    /// </summary>
    public string PageUrl(string fileName) => new Uri(baseUrl, Uri.EscapeDataString(fileName)).AbsoluteUri;

    public ServiceRequest<string> GetText(string fileName, TimeSpan timeout) =>
        ServiceRequest<string>.FromTask(Fetch(new Uri(PageUrl(fileName)), timeout));

    static async Task<string> Fetch(Uri url, TimeSpan timeout)
    {
        // One token covers both the request and reading the body, so the timeout bounds the whole
        // fetch.
        using var cancel = new CancellationTokenSource(timeout);
        using HttpResponseMessage response = await client.GetAsync(url, cancel.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
    }
}
