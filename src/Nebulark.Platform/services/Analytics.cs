namespace Nebulark.Platform.Services;

/// <summary>
/// The game's analytics access point. The app sets <see cref="service"/> at start-up; until then,
/// and in tools that never set it, events go nowhere. Texts pass through <see cref="SecretRedactor"/>
/// on the way, whichever service is plugged in.
/// </summary>
public static class Analytics
{
    public static IAnalytics? service;

    public static void LogEvent(string name) => service?.LogEvent(name, Array.Empty<AnalyticsParameter>());

    public static void LogEvent(string name, string parameterName, long value) =>
        service?.LogEvent(name, [AnalyticsParameter.Number(parameterName, value)]);

    public static void LogEvent(string name, string parameterName, string? value) =>
        service?.LogEvent(name, [AnalyticsParameter.Text(parameterName, SecretRedactor.Redact(value))]);

    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        IAnalytics? target = service;
        if (target == null) return;
        var clean = new AnalyticsParameter[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            AnalyticsParameter p = parameters[i];
            clean[i] = p.isNumber ? p : AnalyticsParameter.Text(p.name, SecretRedactor.Redact(p.text));
        }
        target.LogEvent(name, clean);
    }

    public static void SetUserProperty(string name, string? value) =>
        service?.SetUserProperty(name, SecretRedactor.Redact(value));

    public static void SetUserId(string? userId) => service?.SetUserId(SecretRedactor.Redact(userId));
}
