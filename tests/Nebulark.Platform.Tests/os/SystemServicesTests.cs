/*
 * Checks which links the system services accept and that a refused one is never passed to the
 * handler that opens it.
 */
using Nebulark.Platform.Core;
using Nebulark.Platform.Os;

namespace Nebulark.Platform.Tests.Os;

public class SystemServicesTests
{
    /// <summary>
    /// The scheme must be http, https or mailto, but that is not enough: a space or line break, a
    /// missing host or an empty mail address also refuses the link, and null gives false instead of
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("https://nebulark.example/terms", true)]
    [InlineData("http://nebulark.example/privacy?lang=ko", true)]
    [InlineData("mailto:help@nebulark.example", true)]
    [InlineData("market://details?id=com.nebulark", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://x.example/a b", false)]
    [InlineData("https://x.example/\n--help", false)]
    [InlineData("--version", false)]
    [InlineData("https:///nohost", false)]
    [InlineData("mailto:", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyWebAndMailLinksAreHandedOn(string? url, bool openable)
    {
        Assert.Equal(openable, SystemServices.IsOpenable(url));
    }

    [Fact]
    public void RefusedLinkNeverReachesTheHandler()
    {
        var opened = new List<string>();
        // The handler is static and stands in for the system's opener, so it is cleared in the
        // finally block for later tests.
        SystemServices.openUrlHandler = opened.Add;
        try
        {
            Log.writeToConsole = false;
            Assert.False(SystemServices.OpenUrl("market://details?id=com.nebulark"));
            Assert.True(SystemServices.OpenUrl("https://nebulark.example/terms"));
            Assert.Equal(new[] { "https://nebulark.example/terms" }, opened);
        }
        finally
        {
            SystemServices.openUrlHandler = null;
        }
    }
}
