/*
 * Starts real servers on data folders in different states and looks at file modes, exit code,
 * answers and log lines. Two tests run the server inside the test process through StartSqlite; the
 * one about a failed start runs a ServerProcess, because it needs an exit code and console output.
 * The umask and the mount outlive a failed assertion, so both are undone in finally blocks. The
 * full-disk test calls the mount and umount programs through Run and needs the right to mount.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Nebulark.Server.Hosting;
using Nebulark.Server.Http;
using Nebulark.Server.Tests.Cloud;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Storage;

/// <summary>
/// The single-process server's data folder: created for its user only whatever the umask, refused at
/// start when it cannot be written, and a full disk under it answered as an outage. These tests set the
/// process's umask, so they run alone.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(nameof(SqliteDataFolderTests))]
[CollectionDefinition(nameof(SqliteDataFolderTests), DisableParallelization = true)]
public sealed class SqliteDataFolderTests
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so callers must take the address from the
    /// server's baseUrl. Without a log no provider is added.
    /// </summary>
    private static Task<RunningGameServer> StartSqlite(string dataDir, CapturedLog? log = null) =>
        GameServerHost.StartAsync(new GameServerOptions
        {
            urls = "http://127.0.0.1:0",
            dataDir = dataDir,
            minimumLogLevel = LogLevel.Warning,
            configureLogging = log == null ? null : logging => logging.AddProvider(log),
        });

    [Fact]
    public async Task Under_an_open_umask_the_folder_and_every_file_in_it_are_the_owners_only()
    {
        using var parent = new TempDir();
        // Only the path is made up here; the folder must not exist yet, since the mode the server
        // gives it is what gets checked.
        string dataDir = Path.Combine(parent.path, "data");
        // A mask of 0 takes no permission away, so the modes found later are the ones the files
        // were created or set with. The call returns the old mask, which is kept for the restore.
        uint previous = umask(0);
        try
        {
            await using (RunningGameServer server = await StartSqlite(dataDir))
            {
                using var device = new CloudClient(server.baseUrl, "127.0.0.1");
                // One write to the cloud store and one registration, so that there are database
                // files to look at.
                await device.Create("Pilot_Private");
                using var http = new HttpClient { BaseAddress = new Uri(server.baseUrl) };
                (await http.GetAsync("api/account/register")).Dispose();
            }
        }
        finally
        {
            umask(previous);
        }

        string[] files = Directory.GetFiles(dataDir);
        // Makes sure that the check below covers a write-ahead log too, a file that SQLite creates
        // beside the database.
        Assert.Contains(files, file => file.EndsWith("cloud.db-wal"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dataDir));
        // The file name is part of both tuples only so that a failure says which file has the
        // wrong mode.
        Assert.All(files, file => Assert.Equal((Path.GetFileName(file), UnixFileMode.UserRead | UnixFileMode.UserWrite), (Path.GetFileName(file), File.GetUnixFileMode(file))));
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_ends_the_server_with_its_cannot_start_line()
    {
        using var dir = new TempDir();
        // A folder cannot be made below a regular file, not even by root, whom permission bits
        // alone would not stop.
        string aFile = Path.Combine(dir.path, "not-a-folder");
        await File.WriteAllTextAsync(aFile, "");
        await using ServerProcess server = ServerProcess.Start(dir.path, "--urls", $"http://127.0.0.1:{ServerProcess.FreeLoopbackPort()}",
            "--data-dir", Path.Combine(aFile, "data"));

        Assert.Equal(2, await server.WaitForExitAsync());
        Assert.Contains("The game server cannot start: the data folder", server.output);
        Assert.DoesNotContain("Unhandled exception", server.output);
    }

    /// <summary>
    /// A tmpfs of its own, a few megabytes, as the data folder: filled up by a file the test writes
    /// there (never the machine's disk), then emptied again.
    /// </summary>
    [Fact]
    public async Task A_full_disk_is_answered_503_with_retry_after_and_one_warning_until_there_is_room_again()
    {
        using var mountPoint = new TempDir();
        // Stands before the try: if mounting fails there is nothing to unmount.
        Mount(mountPoint.path);
        try
        {
            var log = new CapturedLog();
            await using RunningGameServer server = await StartSqlite(Path.Combine(mountPoint.path, "data"), log);
            using var http = new HttpClient { BaseAddress = new Uri(server.baseUrl) };
            var client = new GameClient(http);
            // Shows that registering works while there is room, so the refusals that follow come
            // from the full disk.
            await client.RegisterAsync();

            string filler = Path.Combine(mountPoint.path, "filler");
            Fill(filler);
            // The answers are collected first and checked only after the filler is gone and a
            // further request was made.
            var full = new List<HttpResponseMessage>();
            for (int i = 0; i < 5; i++)
                full.Add(await http.GetAsync("api/account/register"));
            File.Delete(filler);
            using HttpResponseMessage roomAgain = await http.GetAsync("api/account/register");

            Assert.All(full, response => Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode));
            Assert.All(full, response => Assert.Equal(TimeSpan.FromSeconds(1), response.Headers.RetryAfter?.Delta));
            Assert.Contains($"\"errorCode\":{ErrorCodes.unavailable}", await full[0].Content.ReadAsStringAsync());
            // Five refused requests share one warning, so a long outage does not fill the log with
            // a line for each request.
            Assert.Single(log.lines, line => line.message.StartsWith("The database cannot be reached"));
            Assert.Equal(HttpStatusCode.OK, roomAgain.StatusCode);
            full.ForEach(response => response.Dispose());
        }
        finally
        {
            // The lazy option detaches the mount even if a file in it is still open. This runs
            // before the temporary folder is disposed, which could not remove a folder still
            // mounted on.
            Run("umount", "-l", mountPoint.path);
        }
    }

    private static void Fill(string path)
    {
        using var stream = new FileStream(path, FileMode.Create);
        // The loop writes at most 1024 blocks of 64 KiB, 64 MiB in all, against a mount of 4 MiB,
        // so it normally ends in the catch. A mount larger than 64 MiB would not be filled.
        byte[] block = new byte[64 * 1024];
        try
        {
            // Bounded by the mount's size: it ends at "no space left".
            for (int i = 0; i < 1024; i++)
                stream.Write(block);
            // Inside the try, so that a lack of space that shows only when buffered bytes are
            // written out counts as full as well.
            stream.Flush();
        }
        catch (IOException)
        {
            // Full.
        }
    }

    private static void Mount(string path)
    {
        (int exit, string output) = Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", path);
        // The program's own output is added to the message, since mounting can fail for reasons
        // other than missing rights.
        Assert.True(exit == 0, "mounting a small tmpfs needs root (scripts/test.sh runs as root): " + output);
    }

    private static (int exit, string output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is handed over separately and without a shell, so a path with spaces needs
        // no quoting.
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    /// <summary>
    /// The C library has no call that only reads the mask: setting a new one returns the old, and
    /// it holds for the whole process, other threads included.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern uint umask(uint mask);
}
