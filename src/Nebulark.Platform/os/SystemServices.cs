using System.Diagnostics;
using System.Globalization;
using Nebulark.Platform.Core;

namespace Nebulark.Platform.Os;

/// <summary>
/// The desktop's application services: opening web links, quitting, the system language, the frame
/// rate. What a run sets here lives in its <see cref="DesktopSession"/>.
/// </summary>
public static class SystemServices
{
    static readonly string[] allowedSchemes = { "http", "https", "mailto" };

    /// <summary>When set, validated links go here instead of the desktop (tests, the script player).</summary>
    public static Action<string>? openUrlHandler
    {
        get => DesktopSession.current.openUrlHandler;
        set => DesktopSession.current.openUrlHandler = value;
    }

    /// <summary>Raised by <see cref="Quit"/>; the window host closes when it hears it.</summary>
    public static event Action? onQuitRequested
    {
        add => DesktopSession.current.onQuitRequested += value;
        remove => DesktopSession.current.onQuitRequested -= value;
    }

    /// <summary>Whether the game fills the screen; the window host follows it from the next frame on (F11 flips it).</summary>
    public static bool fullscreen
    {
        get => DesktopSession.current.fullscreen;
        set => DesktopSession.current.fullscreen = value;
    }

    /// <summary>Frames per second the window host aims for.</summary>
    public static int targetFrameRate
    {
        get => DesktopSession.current.targetFrameRate;
        set => DesktopSession.current.targetFrameRate = value;
    }

    /// <summary>Two-letter code of the user's interface language, e.g. "ko".</summary>
    public static string systemLanguage => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    /// <summary>
    /// Opens an http, https or mailto link with the desktop's handler, passing it as one argument and
    /// never through a shell. Anything else (store links, file paths, other schemes) is refused and
    /// logged. Returns whether the link was handed on.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!IsOpenable(url))
        {
            Log.Debug($"열 수 없는 주소입니다: {url}");
            return false;
        }
        if (openUrlHandler is { } handler)
        {
            handler(url);
            return true;
        }
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using Process? process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Debug($"주소를 열지 못했습니다: {url} ({e.Message})");
            return false;
        }
    }

    /// <summary>Whether <see cref="OpenUrl"/> would hand this link on.</summary>
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return false;
        if (Array.IndexOf(allowedSchemes, uri.Scheme) < 0) return false;
        // A link must name a host (or, for mail, an address); "http:foo" and "https:///x" are not links.
        return uri.Scheme == "mailto" ? uri.OriginalString.Length > "mailto:".Length : !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>The running build's unique id: the id the compiler gave the entry program (a new one with every build).</summary>
    public static Guid buildGuid => (System.Reflection.Assembly.GetEntryAssembly() ?? typeof(SystemServices).Assembly).ManifestModule.ModuleVersionId;

    public static void Quit() => DesktopSession.current.Quit();
}
