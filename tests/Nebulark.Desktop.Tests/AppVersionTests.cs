/*
 * Reads the version from the built game assembly and expects three dot-separated numbers and a
 * code of at least 1.
 */
using Nebulark.Game.App;

namespace Nebulark.Desktop.Tests;

public sealed class AppVersionTests
{
    [Fact]
    public void The_executable_carries_its_version_name_and_a_whole_version_code()
    {
        AppVersion version = AppVersion.FromAssembly(typeof(Program).Assembly);

        Assert.Matches(@"^\d+\.\d+\.\d+$", version.versionName);
        Assert.True(version.versionCode >= 1);
    }
}
