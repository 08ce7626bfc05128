namespace Nebulark.Server.Tests.Hosting;

/// <summary>The bad requests against a server over its SQLite files.</summary>
public sealed class BadInputTests : BadInputCases<RunningMatchFixture>
{
    public BadInputTests(RunningMatchFixture fixture) : base(fixture)
    {
    }
}
