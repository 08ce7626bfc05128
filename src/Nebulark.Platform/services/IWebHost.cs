namespace Nebulark.Platform.Services;

/// <summary>The game's web host: small text files (the newest version code) and the pages the game links to.</summary>
public interface IWebHost
{
    /// <summary>The address of a page or file on the host, for the system browser.</summary>
    string PageUrl(string fileName);

    /// <summary>GETs a text file; the request fails after <paramref name="timeout"/>.</summary>
    ServiceRequest<string> GetText(string fileName, TimeSpan timeout);
}
