/*
 * Checks the static analytics and crash log access points: what reaches the installed service, how
 * registered secrets are masked on the way, and what happens with no service. xUnit builds a new
 * instance for each test, so the constructor installs empty in-memory services and registers a new
 * secret, and Dispose takes the services out again. Because those services are shared by the whole
 * process, the class belongs to a collection that does not run in parallel.
 */
using Nebulark.Platform.Core;
using Nebulark.Platform.Services;

namespace Nebulark.Platform.Tests.Services;

[Collection(ServicesCollection.name)]
public sealed class AccessPointTests : IDisposable
{
    readonly MemoryAnalytics _analytics = new();
    readonly MemoryCrashReporter _crash = new();
    /// <summary>
    /// Random for each instance, so a value registered by another test cannot be what masks this
    /// one.
    /// </summary>
    readonly string _secret = "tok-" + Guid.NewGuid().ToString("N");

    public AccessPointTests()
    {
        Analytics.service = _analytics;
        CrashReporter.service = _crash;
        SecretRedactor.Register(_secret);
    }

    public void Dispose()
    {
        Analytics.service = null;
        CrashReporter.service = null;
    }

    [Fact]
    public void A_registered_secret_never_reaches_analytics_or_the_crash_log()
    {
        Analytics.LogEvent("e1", "text", $"token={_secret}");
        Analytics.LogEvent("e2", AnalyticsParameter.Text("a", _secret), AnalyticsParameter.Number("n", 5));
        Analytics.SetUserProperty("p", _secret);
        Analytics.SetUserId(_secret);
        CrashReporter.Log($"message:POST failed body={_secret}&{_secret}, stackTrace:");

        Assert.Equal("token=***", _analytics.EventsNamed("e1")[0].Parameter("text")!.Value.text);
        Assert.Equal("***", _analytics.EventsNamed("e2")[0].Parameter("a")!.Value.text);
        Assert.Equal(5, _analytics.EventsNamed("e2")[0].Parameter("n")!.Value.number);
        Assert.Equal("***", _analytics.UserProperty("p"));
        Assert.Equal("***", _analytics.userId);
        Assert.Equal(["message:POST failed body=***&***, stackTrace:"], _crash.lines);
    }

    /// <summary>
    /// Masking such values would spoil ordinary text: after "short" is registered, both places in
    /// "a short word: short" must stay. Null stays null as a property and adds nothing to the line.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("")]
    [InlineData(null)]
    public void Values_too_short_to_be_tokens_are_not_masked(string? value)
    {
        SecretRedactor.Register(value);

        Analytics.SetUserProperty("AccountSaveData_gold", value);
        CrashReporter.Log($"a short word: {value}");

        Assert.Equal(value, _analytics.UserProperty("AccountSaveData_gold"));
        Assert.Equal([$"a short word: {value}"], _crash.lines);
    }

    [Fact]
    public void A_secret_containing_another_is_masked_whole()
    {
        string inner = "inner-" + Guid.NewGuid().ToString("N");
        string outer = inner + "-outer";
        // The shorter secret goes in first. If it were also replaced first, the longer one would
        // come out as ***-outer and show its tail.
        SecretRedactor.Register(inner);
        SecretRedactor.Register(outer);

        Assert.Equal("[***] [***]", SecretRedactor.Redact($"[{outer}] [{inner}]"));
    }

    [Fact]
    public void Without_a_service_nothing_is_sent_and_nothing_throws()
    {
        Analytics.service = null;
        CrashReporter.service = null;

        Analytics.LogEvent("e");
        Analytics.LogEvent("e", "n", 1);
        Analytics.SetUserProperty("p", "v");
        CrashReporter.Log("line");

        // These fields still hold the services the constructor installed, so empty lists show that
        // clearing the access points cut them off.
        Assert.Empty(_analytics.events);
        Assert.Empty(_crash.lines);
    }

    [Fact]
    public void Event_parameters_keep_their_order_and_kinds()
    {
        Analytics.LogEvent("BattleResultPanelUI.OnOkButtonClick", "xpGold", 120);
        Analytics.LogEvent("LobbyInventoryUI.OnEquipClick", "accountItemId", "ship03");

        // Assert.Collection also fixes the count: exactly two events, in the order they were
        // logged.
        Assert.Collection(_analytics.events,
            e =>
            {
                Assert.Equal("BattleResultPanelUI.OnOkButtonClick", e.name);
                Assert.True(e.parameters[0].isNumber);
                Assert.Equal(120, e.parameters[0].number);
            },
            e =>
            {
                Assert.False(e.parameters[0].isNumber);
                Assert.Equal("ship03", e.parameters[0].text);
            });
    }
}
