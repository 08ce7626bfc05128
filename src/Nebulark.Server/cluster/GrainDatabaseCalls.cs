using Nebulark.Server.Storage;

namespace Nebulark.Server.Cluster;

/// <summary>
/// Store calls made inside a grain: a database out of reach comes out as a
/// <see cref="DatabaseUnavailableException"/>, which reaches the calling node whichever node the grain
/// lives on, where the driver's own exception would not.
/// </summary>
internal static class GrainDatabaseCalls
{
    public static async Task<T> RunAsync<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (Exception e) when (e is not DatabaseUnavailableException && DatabaseOutage.Is(e))
        {
            throw DatabaseUnavailableException.From(e);
        }
    }

    public static async Task RunAsync(Func<Task> call)
    {
        try
        {
            await call();
        }
        catch (Exception e) when (e is not DatabaseUnavailableException && DatabaseOutage.Is(e))
        {
            throw DatabaseUnavailableException.From(e);
        }
    }
}
