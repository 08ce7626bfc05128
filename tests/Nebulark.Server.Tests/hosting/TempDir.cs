namespace Nebulark.Server.Tests.Hosting;

/// <summary>A data folder of the test's own, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "nebulark-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
    }

    public string path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
            // A database file still held by a closing connection pool; the temp folder keeps it.
        }
    }
}
