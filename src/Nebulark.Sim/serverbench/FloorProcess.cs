/*
 * Runs the floor probe in a child process and reads its result back from the one line it prints.
 * Start builds the command line that FloorProbeRun parses, and the constructor begins collecting
 * the output at once. ResultAsync then waits for the exit and picks the figures out of the text.
 * The owner must dispose the object, which also ends a probe that is still running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Nebulark.Sim.Serverbench;

/// <summary>The floor probe (<see cref="FloorProbeRun"/>) as a child process of the benchmark: this same program, run again.</summary>
internal sealed class FloorProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _output;

    private FloorProcess(Process process)
    {
        _process = process;
        // Reading starts right away, so the child can't stall on a full output pipe while the
        // parent waits for its exit.
        _output = process.StandardOutput.ReadToEndAsync();
    }

    public static FloorProcess Start(IReadOnlyList<string> urls, int connections, DateTimeOffset measureFrom, DateTimeOffset stopAt)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs under; without it,
        // dotnet is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        // The host takes the assembly to run first; what follows reaches the program as its own
        // arguments, with the command name at index 0.
        start.ArgumentList.Add(typeof(FloorProcess).Assembly.Location);
        start.ArgumentList.Add(FloorProbeRun.command);
        foreach (string url in urls)
        {
            start.ArgumentList.Add("--url");
            start.ArgumentList.Add(url);
        }
        start.ArgumentList.Add("--connections");
        start.ArgumentList.Add(connections.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add("--from-unix-ms");
        // Times cross as Unix milliseconds, a clock both processes share; the probe turns them
        // into its own Stopwatch ticks.
        start.ArgumentList.Add(measureFrom.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add("--until-unix-ms");
        start.ArgumentList.Add(stopAt.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new FloorProcess(Process.Start(start) ?? throw new InvalidOperationException("the floor probe did not start"));
    }

    /// <summary>
    /// The probe's p99 in ms ("na" when it measured nothing) and its failed requests, once it has
    /// ended; a probe that never reported within <paramref name="timeout"/> counts as one error.
    /// </summary>
    public async Task<(string p99Ms, int errors)> ResultAsync(TimeSpan timeout)
    {
        using var bound = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            // The child is left running here; Dispose kills it.
            return ("na", 1);
        }
        // Output ending in "p99_ms=1.25 errors=3" gives ("1.25", 3). A probe that exits without
        // its line, as after a usage error, counts as one error.
        Match line = Regex.Match(await _output, @"^floorprobe .* p99_ms=(\S+) errors=(\d+)$", RegexOptions.Multiline);
        return line.Success ? (line.Groups[1].Value, int.Parse(line.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)) : ("na", 1);
    }

    public void Dispose()
    {
        // Disposing a Process only releases the handle, so a live child has to be killed first.
        if (!_process.HasExited)
            _process.Kill();
        _process.Dispose();
    }
}
