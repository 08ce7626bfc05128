/*
 * Records analytics calls in lists that a test can read back while other threads still log. One
 * lock guards the events, the user properties and the writes of the user id, and the list getters
 * return copies, so a list already handed out does not change after later calls or Clear.
 */
namespace Nebulark.Platform.Services;

/// <summary>Analytics kept in memory, in arrival order, for tests and headless runs to inspect.</summary>
public sealed class MemoryAnalytics : IAnalytics
{
    public readonly record struct Event(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        /// <summary>The parameter of that name, or null.</summary>
        public AnalyticsParameter? Parameter(string parameterName)
        {
            // When a name occurs twice, the first parameter wins.
            foreach (AnalyticsParameter p in parameters)
                if (p.name == parameterName) return p;
            return null;
        }
    }

    readonly object _gate = new();
    readonly List<Event> _events = new();
    readonly List<(string name, string? value)> _userPropertyList = new();

    public string? userId { get; private set; }

    public IReadOnlyList<Event> events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    /// <summary>Every user property set, in order, repeats included.</summary>
    public IReadOnlyList<(string name, string? value)> userPropertyList
    {
        get { lock (_gate) return _userPropertyList.ToArray(); }
    }

    /// <summary>The last value set for the property, or null.</summary>
    public string? UserProperty(string name)
    {
        lock (_gate)
        {
            // Searches from the end because repeats are kept: after "a" then "b" for one name,
            // this finds "b". A last value of null reads the same as a property never set.
            for (int i = _userPropertyList.Count - 1; i >= 0; i--)
                if (_userPropertyList[i].name == name) return _userPropertyList[i].value;
        }
        return null;
    }

    public IReadOnlyList<Event> EventsNamed(string name) => events.Where(e => e.name == name).ToArray();

    public void Clear()
    {
        lock (_gate)
        {
            _events.Clear();
            _userPropertyList.Clear();
            userId = null;
        }
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        // Copies the parameters, so a caller that reuses its list afterwards does not alter the
        // recorded event.
        lock (_gate) _events.Add(new Event(name, parameters.ToArray()));
    }

    public void SetUserProperty(string name, string? value)
    {
        lock (_gate) _userPropertyList.Add((name, value));
    }

    public void SetUserId(string? userId_)
    {
        lock (_gate) userId = userId_;
    }
}
