using System.Collections.Concurrent;
using System.Text;

namespace Nebulark.Sim.Serverfuzz;

/// <summary>The answers counted per status code and the requests per kind, from every sender at once; the first faults kept for the report.</summary>
internal sealed class FuzzTally
{
    private const int keptFaults = 10;

    private readonly ConcurrentDictionary<int, int> _byStatus = new();
    private readonly ConcurrentDictionary<string, int> _byCategory = new();
    private readonly ConcurrentQueue<string> _faults = new();
    private int _sent;
    private int _faultCount;

    public int sent => Volatile.Read(ref _sent);

    /// <summary>Answers of 500 and up, and requests the server did not answer at all. 505 is the right answer to an HTTP version the server does not speak.</summary>
    public int faultCount => Volatile.Read(ref _faultCount);

    public IEnumerable<string> faults => _faults;

    public void Add(FuzzRequest request, int status)
    {
        Interlocked.Increment(ref _sent);
        _byStatus.AddOrUpdate(status, 1, (_, n) => n + 1);
        _byCategory.AddOrUpdate(request.category, 1, (_, n) => n + 1);
        if ((status >= 500 && status != 505) || status == RawSender.noAnswer)
        {
            if (Interlocked.Increment(ref _faultCount) <= keptFaults)
                _faults.Enqueue($"{StatusName(status)} for {request.category}: {request.label}");
        }
    }

    /// <summary>"status_200=… status_400=… status_500=… no_answer=… closed=… malformed=… …": every status seen, 500 and the two non-answers always.</summary>
    public string Summary()
    {
        var line = new StringBuilder();
        var statuses = new SortedSet<int>(_byStatus.Keys.Where(s => s > 0)) { 500 };
        foreach (int status in statuses)
            line.Append(' ').Append(StatusName(status)).Append('=').Append(_byStatus.GetValueOrDefault(status));
        line.Append(" no_answer=").Append(_byStatus.GetValueOrDefault(RawSender.noAnswer));
        line.Append(" closed=").Append(_byStatus.GetValueOrDefault(RawSender.closed));
        foreach (string category in FuzzCategory.all)
            line.Append(' ').Append(category).Append('=').Append(_byCategory.GetValueOrDefault(category));
        return line.ToString().TrimStart();
    }

    private static string StatusName(int status) => status switch
    {
        RawSender.noAnswer => "no_answer",
        RawSender.closed => "closed",
        _ => "status_" + status,
    };
}
