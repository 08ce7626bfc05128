/*
 * Checks what AccountSaveData announces when its properties are set: change events for the game,
 * and analytics events and user properties for reporting. The first test runs once per field name,
 * using Subscribe and Set to turn the name into a handler and a value. The others pin the order of
 * the ship and bonus events, the bonus rules, and the logged amounts. Analytics come from the test
 * bed and are cleared after construction wherever the initial values would add entries.
 */
using Nebulark.Game.Data;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Tests.Data;

[Collection(SaveDataCollection.name)]
public sealed class AccountSaveDataEventTests : SaveDataTestBed
{
    /// <summary>
    /// Each name needs a case in both Subscribe and Set. A name missing from either does nothing
    /// there, and the test then fails at its first count with 0 events.
    /// </summary>
    public static TheoryData<string> fields => new()
    {
        "accountUid", "accountName", "gold", "ticket", "accountLevel", "accountXp", "pickedShipItemId", "accountStatGoldBonusPercent",
    };

    static void Subscribe(AccountSaveData a, string field, Action handler)
    {
        switch (field)
        {
            case "accountUid": a.onAccountUidChanged += handler; break;
            case "accountName": a.onAccountNameChanged += handler; break;
            case "gold": a.onGoldChanged += handler; break;
            case "ticket": a.onTicketChanged += handler; break;
            case "accountLevel": a.onAccountLevelChanged += handler; break;
            case "accountXp": a.onAccountXpChanged += handler; break;
            case "pickedShipItemId": a.onPickedShipItemIdChanged += handler; break;
            case "accountStatGoldBonusPercent": a.onAccountStatGoldBonusPercentChanged += handler; break;
        }
    }

    /// <summary>
    /// Turns n into a value of the field's type. For the ship only the parity counts: 1 gives shipB
    /// and 2 gives shipA, so 1 and 3 would be no change.
    /// </summary>
    static void Set(AccountSaveData a, string field, int n)
    {
        switch (field)
        {
            case "accountUid": a.accountUid = "uid" + n; break;
            case "accountName": a.accountName = "name" + n; break;
            case "gold": a.gold = n; break;
            case "ticket": a.ticket = n; break;
            case "accountLevel": a.accountLevel = n; break;
            case "accountXp": a.accountXp = n; break;
            case "pickedShipItemId": a.pickedShipItemId = n % 2 == 0 ? "shipA" : "shipB"; break;
            case "accountStatGoldBonusPercent": a.accountStatGoldBonusPercent = n; break;
        }
    }

    [Theory]
    [MemberData(nameof(fields))]
    public void Each_change_fires_its_event_once_and_setting_the_same_value_fires_none(string field)
    {
        var a = new AccountSaveData();
        int events = 0;
        Subscribe(a, field, () => events++);

        // The count of 1 relies on this value differing from the one a fresh account holds.
        Set(a, field, 1);
        Assert.Equal(1, events);
        Set(a, field, 1);
        Assert.Equal(1, events);
        Set(a, field, 2);
        Assert.Equal(2, events);
    }

    [Fact]
    public void Equipping_a_ship_updates_the_bonus_before_announcing_the_ship()
    {
        var a = new AccountSaveData();
        var order = new List<string>();
        // The handlers read the account while the event fires, so each string shows the state a
        // listener would see at that moment.
        a.onAccountStatGoldBonusPercentChanged += () => order.Add($"bonus {a.accountStatGoldBonusPercent}");
        a.onPickedShipItemIdChanged += () => order.Add($"ship {a.pickedShipItemId} at {a.accountStatGoldBonusPercent}");

        a.pickedShipItemId = "shipB";

        // The ship's listener already sees 15. With the order reversed it would read the bonus of
        // the previous ship.
        Assert.Equal(["bonus 15", "ship shipB at 15"], order);
    }

    [Fact]
    public void Unequipping_keeps_the_bonus_and_an_unknown_ship_gives_none()
    {
        // shipB brings a bonus of 15. Clearing the ship to null leaves that number alone, whereas
        // an id that matches no ship sets it to 0.
        var a = new AccountSaveData { pickedShipItemId = "shipB" };

        a.pickedShipItemId = null;
        Assert.Equal(15, a.accountStatGoldBonusPercent);

        a.pickedShipItemId = "gone";
        Assert.Equal(0, a.accountStatGoldBonusPercent);
    }

    /// <summary>
    /// The extreme cases need a delta wider than int: 2147483647 - (-2147483648) = 4294967295,
    /// which would wrap round in 32 bits.
    /// </summary>
    [Theory]
    [InlineData(0, 250, 250L)]
    [InlineData(250, 100, -150L)]
    [InlineData(int.MinValue, int.MaxValue, 4294967295L)]
    [InlineData(int.MaxValue, int.MinValue, -4294967295L)]
    public void Gold_and_ticket_changes_log_value_and_delta_then_the_user_property(int from, int to, long delta)
    {
        var a = new AccountSaveData { gold = from, ticket = from };
        // The initializer has already logged the starting amounts, so those entries are dropped
        // before the change under test.
        analytics.Clear();

        a.gold = to;
        a.ticket = to;

        Assert.Collection(analytics.events,
            e => AssertAmountEvent(e, "AccountSaveData_gold", to, delta),
            e => AssertAmountEvent(e, "AccountSaveData_ticket", to, delta));
        // Formatted with the invariant culture, so the expected text does not depend on the
        // machine's settings.
        string decimalText = to.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal([("AccountSaveData_gold", decimalText), ("AccountSaveData_ticket", decimalText)], analytics.userPropertyList);
    }

    static void AssertAmountEvent(MemoryAnalytics.Event e, string name, long value, long delta)
    {
        Assert.Equal(name, e.name);
        // Compares names and order together, so swapping value and delta fails too.
        Assert.Equal(["value", "delta"], e.parameters.Select(p => p.name));
        Assert.Equal(value, e.Parameter("value")!.Value.number);
        Assert.Equal(delta, e.Parameter("delta")!.Value.number);
    }

    [Fact]
    public void Name_level_and_xp_set_their_user_properties()
    {
        var a = new AccountSaveData();
        analytics.Clear();

        a.accountName = "별";
        a.accountLevel = -4;
        a.accountXp = 1200;
        // The uid is set as well but appears in neither list: it reaches no user property and no
        // event.
        a.accountUid = "uid-1";

        Assert.Equal(
            [("AccountSaveData_accountName", "별"), ("AccountSaveData_accountLevel", "-4"), ("AccountSaveData_accountXp", "1200")],
            analytics.userPropertyList);
        Assert.Empty(analytics.events);
    }
}
