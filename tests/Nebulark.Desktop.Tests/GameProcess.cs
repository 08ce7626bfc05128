using System.Diagnostics;

namespace Nebulark.Desktop.Tests;

/// <summary>Runs the built game executable on the session's display with a fresh data folder of its own.</summary>
internal sealed class GameProcess : IDisposable
{
    public readonly string folder = Path.Combine(Path.GetTempPath(), "nebulark-window-" + Guid.NewGuid().ToString("N"));

    public GameProcess()
    {
        Directory.CreateDirectory(folder);
    }

    public string PathOf(string fileName) => Path.Combine(folder, fileName);

    /// <summary>The game's data folder, as the game is given it.</summary>
    public string dataFolder => PathOf("data");

    /// <summary>Makes the data folder a returning guest's, who accepted the terms on an earlier start.</summary>
    public void SeedReturningGuest()
    {
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, "DeviceSaveData.json"),
            "{\"termsAgree\": true, \"guestLogin\": true, \"bgmVolume\": 1.0, \"soundEffectVolume\": 1.0}");
    }

    public (int exitCode, string output) Run(WindowSession session, params string[] args) => RunOn(session.display, args);

    public (int exitCode, string output) RunOn(string display, params string[] args) => Run(DotnetStart(display), args);

    /// <summary>Starts the game without waiting for it: with no frames or script to run, its window stays until it is closed.</summary>
    public GameRun Start(WindowSession session, params string[] args) => new(DotnetStart(session.display), WithDataFolder(args));

    ProcessStartInfo DotnetStart(string display)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { WorkingDirectory = folder };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Nebulark.dll"));
        start.Environment["DISPLAY"] = display;
        return start;
    }

    /// <summary>
    /// Runs a published game as a player's machine would: an environment of its own with nothing of
    /// .NET in it (no dotnet on the PATH, no DOTNET_ROOT), only a home, a display and an empty PATH.
    /// </summary>
    public (int exitCode, string output) RunPublished(string executable, string display, params string[] args)
    {
        string home = PathOf("home"), emptyPath = PathOf("empty-path");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(emptyPath);
        var start = new ProcessStartInfo(executable) { WorkingDirectory = folder };
        start.Environment.Clear();
        start.Environment["HOME"] = home;
        start.Environment["PATH"] = emptyPath;
        start.Environment["DISPLAY"] = display;
        return Run(start, args);
    }

    (int exitCode, string output) Run(ProcessStartInfo start, string[] args)
    {
        using var run = new GameRun(start, WithDataFolder(args));
        return run.WaitForExit();
    }

    string[] WithDataFolder(string[] args) => ["--data-dir", dataFolder, .. args];

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
