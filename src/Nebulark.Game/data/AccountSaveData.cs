using System.Globalization;
using Nebulark.Battle;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Data;

/// <summary>
/// The player's account: gold, tickets, experience and level, owned items and what is equipped, the
/// decks, the charge page's timers and counters, battle counters and the tutorial flag. One live
/// account, <see cref="instance"/>; every change is made in memory and then written with
/// <see cref="Save"/>. Fields are declared in the order of the stored text.
/// </summary>
public sealed partial class AccountSaveData
{
    /// <summary>The decks by name ("Me", "Opponent"); the map itself is never replaced.</summary>
    public readonly OrderedDictionary<string, DeckData> deckDataDic = new();

    /// <summary>Kept and stored; nothing adds entries yet.</summary>
    public readonly OrderedDictionary<string, InventoryCardData> inventoryCardDataDic = new();

    /// <summary>Owned ship and background item ids, in the order acquired; only ever appended to.</summary>
    public readonly List<string> inventoryItemList = new();

    string? _accountUid;
    string? _accountName;
    int _gold;
    int _ticket;
    int _accountLevel;
    int _accountXp;

    /// <summary>Moment of the last free-gold collection.</summary>
    public DateTime lastChargeFreeGoldDateTime;
    /// <summary>Local midnight of the day of the last free-ticket collection.</summary>
    public DateTime lastChargeFreeTicketDateTime;
    /// <summary>Local midnight of the day of the last ad-funded gold collection.</summary>
    public DateTime lastChargeAdGoldDateTime;
    public int lastChargeAdGoldCount;
    /// <summary>Local midnight of the day of the last ad-funded ticket collection.</summary>
    public DateTime lastChargeAdTicketDateTime;
    public int lastChargeAdTicketCount;

    string? _pickedShipItemId;

    public string? pickedBackgroundItemId;
    public int battleTotalCount;
    public int battleWinCount;
    /// <summary>The starting gold has been granted (the spelling is the stored key's).</summary>
    public bool goldinitailized;
    /// <summary>The starting tickets have been granted.</summary>
    public bool ticketinitailized;
    public bool tutorialComplete;

    // Not stored: derived from the equipped ship after every read.
    int _accountStatGoldBonusPercent;

    public event Action? onAccountUidChanged;
    public event Action? onAccountNameChanged;
    public event Action? onGoldChanged;
    public event Action? onTicketChanged;
    public event Action? onAccountLevelChanged;
    public event Action? onAccountXpChanged;
    public event Action? onPickedShipItemIdChanged;
    public event Action? onAccountStatGoldBonusPercentChanged;

    /// <summary>A catalogue to consult instead of the shipped one (a test fixture).</summary>
    internal static StaticData? staticDataOverride { get; set; }

    /// <summary>The catalogue that validation, levels and bonuses consult.</summary>
    public static StaticData staticData => staticDataOverride ?? StaticData.instance;

    /// <summary>Issued by the game server at registration.</summary>
    public string? accountUid
    {
        get => _accountUid;
        set
        {
            bool changed = _accountUid != value;
            _accountUid = value;
            if (changed) onAccountUidChanged?.Invoke();
        }
    }

    public string? accountName
    {
        get => _accountName;
        set
        {
            bool changed = _accountName != value;
            _accountName = value;
            Analytics.SetUserProperty("AccountSaveData_accountName", value);
            if (changed) onAccountNameChanged?.Invoke();
        }
    }

    public int gold
    {
        get => _gold;
        set
        {
            int old = _gold;
            _gold = value;
            LogAmount("AccountSaveData_gold", old, value);
            if (old != value) onGoldChanged?.Invoke();
        }
    }

    public int ticket
    {
        get => _ticket;
        set
        {
            int old = _ticket;
            _ticket = value;
            LogAmount("AccountSaveData_ticket", old, value);
            if (old != value) onTicketChanged?.Invoke();
        }
    }

    public int accountLevel
    {
        get => _accountLevel;
        set
        {
            int old = _accountLevel;
            _accountLevel = value;
            Analytics.SetUserProperty("AccountSaveData_accountLevel", Decimal(value));
            if (old != value) onAccountLevelChanged?.Invoke();
        }
    }

    /// <summary>Total experience ever earned; a level-up never takes it away.</summary>
    public int accountXp
    {
        get => _accountXp;
        set
        {
            int old = _accountXp;
            _accountXp = value;
            Analytics.SetUserProperty("AccountSaveData_accountXp", Decimal(value));
            if (old != value) onAccountXpChanged?.Invoke();
        }
    }

    /// <summary>The equipped ship item; setting it recomputes the gold bonus first.</summary>
    public string? pickedShipItemId
    {
        get => _pickedShipItemId;
        set
        {
            bool changed = _pickedShipItemId != value;
            _pickedShipItemId = value;
            CalcAccountStatGoldBonusPercent();
            if (changed) onPickedShipItemIdChanged?.Invoke();
        }
    }

    /// <summary>Gold bonus in whole percent that the equipped ship grants to battle gold.</summary>
    public int accountStatGoldBonusPercent
    {
        get => _accountStatGoldBonusPercent;
        set
        {
            bool changed = _accountStatGoldBonusPercent != value;
            _accountStatGoldBonusPercent = value;
            if (changed) onAccountStatGoldBonusPercentChanged?.Invoke();
        }
    }

    static void LogAmount(string name, int old, int value)
    {
        // In 64 bits: a swing from one end of the int range to the other must not wrap.
        long delta = (long)value - old;
        Analytics.LogEvent(name, AnalyticsParameter.Number("value", value), AnalyticsParameter.Number("delta", delta));
        Analytics.SetUserProperty(name, Decimal(value));
    }

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
