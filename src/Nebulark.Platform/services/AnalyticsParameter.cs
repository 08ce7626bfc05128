namespace Nebulark.Platform.Services;

/// <summary>One parameter of an analytics event: a whole number or a text.</summary>
public readonly record struct AnalyticsParameter
{
    public string name { get; }
    /// <summary>The value when <see cref="isNumber"/>.</summary>
    public long number { get; }
    /// <summary>The value when not <see cref="isNumber"/>; may be null.</summary>
    public string? text { get; }
    public bool isNumber { get; }

    AnalyticsParameter(string name_, long number_, string? text_, bool isNumber_)
    {
        name = name_;
        number = number_;
        text = text_;
        isNumber = isNumber_;
    }

    public static AnalyticsParameter Number(string name, long value) => new(name, value, null, true);

    public static AnalyticsParameter Text(string name, string? value) => new(name, 0, value, false);

    public override string ToString() => isNumber ? $"{name}={number}" : $"{name}={text}";
}
