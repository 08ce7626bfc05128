using Nebulark.Platform.Services;

namespace Nebulark.Game.Tests.App;

/// <summary>A web host whose version file holds a given text, or whose requests fail (null text).</summary>
internal sealed class FakeWebHost : IWebHost
{
    public string? versionCodeText;
    public readonly List<string> requested = new();

    public string PageUrl(string fileName) => "https://web.test/" + fileName;

    public ServiceRequest<string> GetText(string fileName, TimeSpan timeout)
    {
        requested.Add(fileName);
        return versionCodeText != null ? ServiceRequest<string>.Succeeded(versionCodeText) : ServiceRequest<string>.Failed("unreachable");
    }
}
