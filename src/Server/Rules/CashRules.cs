namespace Fivefold.Server;

/// <summary>The operator's rules as the server holds them: cash mode, currencies with their tiers and pop rules, web views.</summary>
public sealed record CashRules(
    bool CashMode,
    string ReturnType,
    IReadOnlyList<CurrencyRules> Currencies,
    IReadOnlyList<WebViewRule> WebViews,
    WebViewShowMore? ShowMore,
    string H5ConfigBase64,
    PuzzlePool? PuzzlePool = null,
    PopRhythm? Rhythm = null,
    IReadOnlyList<MallGood>? Goods = null,
    IReadOnlyList<LotteryKind>? Lottery = null)
{
    /// <summary>The lottery's card kinds (event, weight, winning percent); the game's own two when the file names none.</summary>
    public IReadOnlyList<LotteryKind> LotteryKinds => Lottery ?? LotteryDraw.DefaultKinds;

    /// <summary>
    /// The mall's goods and the tier that prices each. A file without a "mall_goods" list gets the game's
    /// own three goods, good i priced by the Amazon tier at <see cref="DeliveryCheck.FIRST_GOOD_TIER"/> + i
    /// (as the game maps them), so nothing changes for a player.
    /// </summary>
    public IReadOnlyList<MallGood> MallGoods => Goods ?? MallGood.ByPosition(this);

    /// <summary>The good of <paramref name="id"/> on the server's list, or null.</summary>
    public MallGood? Good(int id) => MallGoods.FirstOrDefault(g => g.Id == id);

    /// <summary>How often the game may interrupt play; the defaults when the file sets none.</summary>
    public PopRhythm PopRhythm => Rhythm ?? PopRhythm.Default;

    /// <summary>The rules of one currency by its key ("Angel"), or null.</summary>
    public CurrencyRules? Currency(string name) => Currencies.FirstOrDefault(c => c.Currency == name);
}

/// <summary>
/// One cash currency: whether amounts keep decimals, its cash-out tiers, its pop rules and its bracket
/// rule; the name players see for it ("" lets the game use its own neutral name) and how many days a
/// review usually takes (null when the operator gives no such promise).
/// </summary>
public sealed record CurrencyRules(
    string Currency,
    bool IsFloat,
    IReadOnlyList<CashOutTier> Items,
    IReadOnlyList<PopRuleConfig> PopRules,
    BracketRule CashRule,
    string DisplayName = "",
    int? ReviewDays = null);

/// <summary>A cash-out tier: its name, its amount and the counters a player must have reached.</summary>
public sealed record CashOutTier(string Name, double Value, IReadOnlyList<TierCondition> Conditions);

/// <summary>One tier condition: a counter name ("show_ad_number", "active_day", ...), its minimum and its comparison text.</summary>
public sealed record TierCondition(string Name, int Value, string Op);

/// <summary>How often one named collection event may pop and how its reward is collected.</summary>
public sealed record PopRuleConfig(
    string Event,
    string Name,
    string Param,
    string PickCondition,
    string CoinRuleName,
    string CoinNum);

/// <summary>The cash rule of a currency: which total it judges and its brackets (start, range minimum, range maximum).</summary>
public sealed record BracketRule(string Name, IReadOnlyList<Bracket> Brackets);

/// <summary>One bracket: from <paramref name="Start"/> on, amounts are drawn between <paramref name="Min"/> and <paramref name="Max"/>.</summary>
public sealed record Bracket(double Start, double Min, double Max);

/// <summary>One web view the game may open.</summary>
public sealed record WebViewRule(string Network, string Name, string Url, int Weight, int Seconds);

/// <summary>The "show more" web-view switch and its rates.</summary>
public sealed record WebViewShowMore(bool Open, int ClickRate, double ClickRate2, int TimeCooldown);

/// <summary>The prize pool the operator puts up for the weekly puzzle challenge: its currency and amount.</summary>
public sealed record PuzzlePool(string Currency, double Amount);

/// <summary>
/// How often the game may interrupt play, in seconds of play: at most one cash popup the player did
/// not ask for per <paramref name="CashPopupSeconds"/> (counted from the previous one's close, so two
/// never follow one another); while that wait runs, a collection the rules grant directly flies into
/// its counter when <paramref name="FlyDirect"/> is on, and every other one is left out. At most one
/// interstitial per <paramref name="InterstitialSeconds"/> from any cause, and at most one app-open ad
/// per <paramref name="AppOpenSeconds"/> across launches.
/// </summary>
public sealed record PopRhythm(int CashPopupSeconds, bool FlyDirect, int InterstitialSeconds, int AppOpenSeconds)
{
    public static readonly PopRhythm Default = new(180, true, 180, 3600);
}

/// <summary>One good of the mall: its id and name as the game shows them, and the name of the Amazon tier that prices it.</summary>
public sealed record MallGood(int Id, string Name, string Tier)
{
    /// <summary>The game's goods, in the order it prices them (good i by the Amazon tier at the first good tier + i).</summary>
    public static readonly IReadOnlyList<(int Id, string Name)> GameGoods = [(101, "Wireless Earbuds"), (102, "Smart Watch"), (103, "Tablet")];

    /// <summary>The game's goods paired with the Amazon tiers of <paramref name="rules"/> by position; goods without a tier are left out.</summary>
    public static IReadOnlyList<MallGood> ByPosition(CashRules rules)
    {
        var items = rules.Currency(DeliveryCheck.CURRENCY)?.Items ?? [];
        var list = new List<MallGood>();
        for (var i = 0; i < GameGoods.Count && DeliveryCheck.FIRST_GOOD_TIER + i < items.Count; i++)
            list.Add(new MallGood(GameGoods[i].Id, GameGoods[i].Name, items[DeliveryCheck.FIRST_GOOD_TIER + i].Name));
        return list;
    }
}
