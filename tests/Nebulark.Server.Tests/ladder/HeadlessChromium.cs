using System.Diagnostics;

namespace Nebulark.Server.Tests.Ladder;

/// <summary>Debian's chromium run headless on a page of a loopback server, bounded in time, with a profile folder of its own.</summary>
internal static class HeadlessChromium
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(90);

    public static string? path { get; } = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    /// <summary>The page's DOM once the browser has loaded and laid it out.</summary>
    public static Task<string> DumpDomAsync(string url) => RunAsync("--dump-dom", url);

    /// <summary>A PNG of the page in a window of the size given.</summary>
    public static async Task ScreenshotAsync(string url, string file, int width, int height) =>
        await RunAsync($"--screenshot={file}", $"--window-size={width},{height}", "--hide-scrollbars", url);

    private static async Task<string> RunAsync(params string[] arguments)
    {
        using var profile = new Hosting.TempDir();
        var start = new ProcessStartInfo(path!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string argument in (string[])["--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", $"--user-data-dir={profile.path}", .. arguments])
            start.ArgumentList.Add(argument);
        using Process browser = Process.Start(start)!;
        Task<string> output = browser.StandardOutput.ReadToEndAsync();
        Task<string> errors = browser.StandardError.ReadToEndAsync();
        using var bounded = new CancellationTokenSource(timeout);
        try
        {
            await browser.WaitForExitAsync(bounded.Token);
        }
        catch (OperationCanceledException)
        {
            browser.Kill(entireProcessTree: true);
            throw new TimeoutException($"chromium did not finish within {timeout.TotalSeconds} s: {await errors}");
        }
        Assert.True(browser.ExitCode == 0, $"chromium exited {browser.ExitCode}: {await errors}");
        return await output;
    }
}
