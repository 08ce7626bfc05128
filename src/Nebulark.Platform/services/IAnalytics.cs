namespace Nebulark.Platform.Services;

/// <summary>Where the game's analytics go: events, user properties and the user id.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    void SetUserProperty(string name, string? value);

    void SetUserId(string? userId);
}
