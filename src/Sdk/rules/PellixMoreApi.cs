using System.Text.Json;
using Fivefold.Engine;
using TransportFailure = PellixNS.TransportFailure;

namespace PellixMoreNS;

/// <summary>
/// The game's one way into the server rules: cash popups and collection, balances, cash-out items,
/// counters, reviews and their status. Before the server rules are active (no achievement
/// manager yet) every operation does nothing and reads 0 or none.
/// </summary>
public static partial class PellixMoreApi
{
    private static PellixMoreSdk? Sdk => PellixMoreSdk.instance;
    private static PellixMoreAchievementManager? Achievements => Sdk?.achievementManager;
    private static PellixMoreSwitches? Switches => Sdk?.switches;

    public static void Init(InitInfo initInfo, Action<PellixMoreConfig> success, Action<string> fail) =>
        PellixMoreSdk.Init(initInfo, success, fail);

    /// <summary>Asks the API host for its time (a plain request, with its time-out); <paramref name="gts"/> gets Unix seconds.</summary>
    public static void GetTimestampFromNetwork(Component mono, Action<long> gts, Action<long, string> gtf)
    {
        PellixMoreBase.HttpGet(mono, PellixMoreSdk.TIME_UTL, text =>
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                var ms = doc.RootElement.GetProperty("timestamp").GetInt64();
                gts(ms / 1000);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                gtf(-1, "the time answer could not be read: " + e.Message);
            }
        }, gtf);
    }

    /// <summary>
    /// The amounts event <paramref name="name"/> of <paramref name="currency"/> grants under the bracket
    /// in force, without asking (nothing is counted): (least, most), the same twice for a fixed amount,
    /// halved for a doubled offer; null when the rules are not open or the event grants nothing now.
    /// </summary>
    public static (double least, double most)? GetEventRange(string currency, string name)
    {
        if (Sdk?.pellixMorePopManager is not { } pops || !pops.popManagers.TryGetValue(currency, out var manager) || manager.cashRuleManager == null)
            return null;
        var rule = manager.currencyConfig.popRules.LastOrDefault(r => r.eventName == name);
        if (rule == null) return null;
        var limit = manager.cashRuleManager.GetNextValueLimit();
        var (least, most) = (limit.minLimit, limit.maxLimit);
        if (rule.coinRuleName == "fixed_coin")
        {
            var value = FixedCoinRule.FromText(rule.coinNum).GetValue(limit);
            if (value <= 0) return null;
            (least, most) = (value, value);
        }
        if (rule.pickCondition == PickCondition.doubleRule) (least, most) = (least * 0.5, most * 0.5);
        return most > 0 ? (least, most) : null;
    }

    /// <summary>May a cash popup appear for event <paramref name="name"/> of <paramref name="currency"/>, and for how much.</summary>
    public static CanShowResult ShowCollectWithEvent(string currency, string name)
    {
        var sdk = Sdk;
        if (sdk == null || !sdk.switches.A) return CanShowResult.Fail("upload is 404");
        if (sdk.pellixMorePopManager == null) return CanShowResult.Fail("run is pop");
        if (!sdk.switches.B) return CanShowResult.Fail("time fail");
        return sdk.pellixMorePopManager.CanShow(currency, name);
    }

    /// <summary>
    /// Credits a collected amount to its currency and saves, and sends it to the server's ledger as a
    /// grant of the result's event (shown as waiting to sync until the server answers; a refusal takes it
    /// back and is told through <see cref="GrantRefused"/>). A "doubleRule" result collected again is its
    /// doubling: the same amount once more, for the rewarded ad that just ran.
    /// </summary>
    public static void CollectCash(CanShowResult result)
    {
        if (result.currency == null) return;
        CollectCashAs(result, result.currency);
    }

    /// <summary>
    /// As <see cref="CollectCash"/>, crediting the amount the rules of the result's currency granted to
    /// <paramref name="currency"/> (the lottery's and the puzzle's own balances are filled by events of the cash rules).
    /// A lottery prize names the server's ticket that drew it (<paramref name="ticketId"/>), a puzzle prize the
    /// completed puzzle the server redeemed (<paramref name="puzzleId"/>).
    /// </summary>
    public static void CollectCashAs(CanShowResult result, string currency, string? ticketId = null, string? puzzleId = null)
    {
        var sdk = Sdk;
        if (sdk?.achievementManager == null || result.currency == null) return;
        // An "ad" event is paid for by the rewarded ad that ran for it; so is the second half of a
        // "doubleRule" event, which names the grant of the first half.
        if (result.pickCondition == PickCondition.doubleRule && result.grantId != null)
        {
            CashSync.Grant(sdk, currency, result.currency, result.eventName, result.value, result.coinRuleType, adGated: true, doubleOf: result.grantId);
            return;
        }
        var id = CashSync.Grant(sdk, currency, result.currency, result.eventName, result.value, result.coinRuleType, adGated: result.pickCondition == PickCondition.ad,
            ticketId: ticketId, puzzleId: puzzleId);
        if (result.pickCondition == PickCondition.doubleRule) result.grantId = id;
    }

    /// <summary>Gives up <paramref name="value"/> of <paramref name="currency"/> for good (the puzzle's cash at the end of its week), here and at the server's ledger.</summary>
    public static void ForfeitCash(string currency, double value, string why)
    {
        var sdk = Sdk;
        if (sdk?.achievementManager != null) CashSync.Forfeit(sdk, currency, value, why);
    }

    /// <summary>A currency's shown balance changed to the server's ledger (its server name is passed; raised on the main thread).</summary>
    public static event Action<string>? BalanceAdopted
    {
        add => CashSync.BalanceAdopted += value;
        remove => CashSync.BalanceAdopted -= value;
    }

    /// <summary>The grants waiting to sync changed (queued, answered or dropped; raised on the main thread).</summary>
    public static event Action? WaitingGrantsChanged
    {
        add => CashSync.WaitingChanged += value;
        remove => CashSync.WaitingChanged -= value;
    }

    /// <summary>A grant the server's ledger refused, with its reason (raised on the main thread), so the game can say it was not credited.</summary>

    public static event Action<GrantRefusal>? GrantRefused
    {
        add => CashSync.GrantRefused += value;
        remove => CashSync.GrantRefused -= value;
    }

    /// <summary>
    /// The device id this install gave up for a fresh one (raised once, on the main thread), because the
    /// server holds it under a signing key the install no longer has; what the server holds for it stays there.
    /// </summary>
    public static event Action<string>? DeviceRenewed
    {
        add => PellixMoreBase.DeviceRenewed += value;
        remove => PellixMoreBase.DeviceRenewed -= value;
    }

    /// <summary>The balance of <paramref name="currency"/> the server's ledger last reported, in cents; null until it has answered.</summary>
    public static long? GetServerBalanceCents(string currency) => Achievements == null ? null : CashSync.ServerCents(currency);

    /// <summary>Cents of <paramref name="currency"/> granted on the device that the server has not confirmed yet ("waiting to sync").</summary>
    public static long GetUnsyncedCents(string currency) => Achievements == null ? 0 : CashSync.UnsyncedCents(currency);

    /// <summary>The mall coupons the server holds for this device, as it last said; null until it has.</summary>
    public static long? GetServerCoupons() => CashSync.ServerCoupons();

    /// <summary>Keeps the count of mall coupons a server answer gave (the mall's own requests carry it too).</summary>
    public static void AdoptServerCoupons(long count) => CashSync.AdoptCoupons(count);

    /// <summary>Whether a rewarded ad that paid out is still being verified at the server (what it counts toward is not known yet).</summary>
    public static bool RewardedAdsSettling => CashSync.AdsSettling;

    /// <summary>Whether a grant or a balance question is on its way to the server.</summary>
    public static bool IsSyncing => CashSync.Busy;

    /// <summary>Asks the server for this device's balances and adopts them; <paramref name="done"/> gets whether it answered.</summary>
    public static void SyncBalances(Action<bool>? done = null)
    {
        var sdk = Sdk;
        if (sdk?.achievementManager == null)
        {
            done?.Invoke(false);
            return;
        }
        CashSync.Flush(sdk);
        CashSync.RefreshBalances(sdk, done);
    }

    public static double GetCash(string currency) => Achievements?.GetCash(currency) ?? 0;

    /// <summary>Whether the balances can be read and credited now (the server rules' object is up).</summary>
    public static bool IsRunning => Achievements != null;

    /// <summary>Adds to a balance (and to its random part for the type "Rand"), then saves; gives back cancelled cash-outs.</summary>
    public static void AddCashWithType(string coinRuleType, string currency, double value) =>
        Achievements?.AddCash(coinRuleType, currency, value);

    public static List<string>? GetAllCurrency()
    {
        var sdk = Sdk;
        if (sdk?.pellixMoreConfig == null || !sdk.switches.B || !sdk.switches.C) return null;
        return [.. sdk.pellixMoreConfig.currencyMap.Keys];
    }

    public static List<PellixMoreItem>? GetAllItems(string currency)
    {
        var sdk = Sdk;
        if (sdk?.pellixMoreConfig == null || !sdk.switches.A || !sdk.switches.B) return null;
        return sdk.pellixMoreConfig.currencyMap.TryGetValue(currency, out var c) ? c.items : null;
    }

    /// <summary>The name the server's rules give <paramref name="currency"/> for players to see, or null when they give none.</summary>
    public static string? GetDisplayName(string currency) =>
        Sdk?.pellixMoreConfig?.currencyMap.TryGetValue(currency, out var c) == true && c.displayName.Length > 0 ? c.displayName : null;

    /// <summary>Days a review of <paramref name="currency"/> usually takes, as the operator announces it, or null when not announced.</summary>
    public static int? GetReviewDays(string currency) =>
        Sdk?.pellixMoreConfig?.currencyMap.TryGetValue(currency, out var c) == true && c.reviewDays > 0 ? c.reviewDays : null;

    /// <summary>The pacing of interruptions in the configuration in force, or null.</summary>
    public static PopRhythmConfig? GetPopRhythm() => Sdk?.pellixMoreConfig?.popRhythm;

    /// <summary>The pick condition the rules give <paramref name="eventName"/> of <paramref name="currency"/> (the later rule wins), or null.</summary>
    public static string? GetPickCondition(string currency, string eventName) =>
        Sdk?.pellixMoreConfig?.currencyMap.TryGetValue(currency, out var c) == true
            ? c.popRules.LastOrDefault(r => r.eventName == eventName)?.pickCondition
            : null;

    public static PellixMoreItem? GetPellixMoreItemByIndex(string currency, int index)
    {
        var items = GetAllItems(currency);
        return items != null && index >= 0 && index < items.Count ? items[index] : null;
    }

    public static void IncShowAdNumber() => Achievements?.IncShowAdNumber();

    /// <summary>
    /// The counter of rewarded ads counted without one being shown (the game's "skip ad" button). It
    /// is kept apart from the watched-ad count, so no cash-out condition is met by ads never shown, and
    /// the server sees it as its own achievement.
    /// </summary>
    public const string SIMULATED_AD_NUMBER = "simulated_ad_number";

    public static void IncSimulatedAdNumber()
    {
        if (Achievements == null) return;
        PellixMoreStore.AddInt(SIMULATED_AD_NUMBER, 1);
        PellixMoreStore.Save();
    }

    public static int GetSimulatedAdNumber() => Achievements == null ? 0 : PellixMoreStore.GetInt(SIMULATED_AD_NUMBER);
    public static int GetShowAdNumber() => Achievements?.GetShowAdNumber() ?? 0;
    public static void IncWebSuccessNumber() => Achievements?.IncWebSuccessNumber();
    public static int GetWebSuccessNumber() => Achievements?.GetWebSuccessNumber() ?? 0;
    public static int GetDayActive() => Achievements?.GetDayActive() ?? 0;
    public static void SetLevel(int level) => Achievements?.SetLevel(level);
    public static int GetLevel() => Achievements?.GetLevel() ?? 0;
    public static void SetTollgate(int level) => Achievements?.SetTollgate(level);
    public static int GetTollgate() => Achievements?.GetTollgate() ?? 0;

    /// <summary>
    /// Sends a cash-out review for one item. Only while the cash features and item reviews are
    /// switched on; otherwise nothing is sent and no callback runs.
    /// </summary>
    public static void SendReviewByItem(string email, string account, PellixMoreItem item, Action<string, long>? success, Action<long, string>? fail)
    {
        var sdk = Sdk;
        if (sdk?.pellixMoreCallbackManager == null || !sdk.switches.B || !sdk.switches.C) return;
        sdk.pellixMoreCallbackManager.SendReviewByItem(email, account, item, success, fail);
    }

    /// <summary>
    /// Sends a cash-out review for the whole balance of <paramref name="currency"/> (needs the cash
    /// features switched on). The balance is in whole cents, so the amount sent, the amount the
    /// ledger records and the amount taken off the balance are one and the same.
    /// </summary>
    public static void SendReviewWithAllAmount(string email, string account, string currency, Action<string, long>? success, Action<long, string>? fail)
    {
        var sdk = Sdk;
        if (sdk?.pellixMoreCallbackManager == null || sdk.achievementManager == null || !sdk.switches.B) return;
        sdk.pellixMoreCallbackManager.SendReviewByItem(email, account, WholeBalanceItem(sdk, currency), success, fail);
    }

    private static PellixMoreItem WholeBalanceItem(PellixMoreSdk sdk, string currency) => new()
    {
        currency = currency,
        name = PellixMoreCallbackManager.ALL_AMOUNT_ITEM,
        value = sdk.achievementManager!.GetCash(currency),
    };

    /// <summary>
    /// Sends the cash-out of a tier in its slot of the book (<see cref="CashOutSource.Tier"/>, the
    /// tier's index), with the outcome by kind. Only while item reviews are switched on (switches B
    /// and C); otherwise <paramref name="done"/> runs with a failure saying so.
    /// </summary>
    public static void SendCashOut(string email, string account, PellixMoreItem item, Action<CashOutResult> done)
    {
        var sdk = Sdk;
        if (sdk?.pellixMoreCallbackManager == null || !sdk.switches.B || !sdk.switches.C)
        {
            done(new CashOutResult(CashOutOutcome.Failed, null, "cash-out is closed right now", null));
            return;
        }
        var (source, slot) = sdk.pellixMoreCallbackManager.SlotOf(item);
        sdk.pellixMoreCallbackManager.SendCashOut(source, slot, email, account, item, done);
    }

    /// <summary>
    /// Sends the whole balance of <paramref name="currency"/> as one cash-out (needs switch B): a
    /// whole-balance request that got no answer is sent again as it was, or asked about first when
    /// the balance or the account changed.
    /// </summary>
    public static void SendWholeBalance(string email, string account, string currency, Action<CashOutResult> done)
    {
        var sdk = Sdk;
        if (sdk?.pellixMoreCallbackManager == null || sdk.achievementManager == null || !sdk.switches.B)
        {
            done(new CashOutResult(CashOutOutcome.Failed, null, "cash-out is closed right now", null));
            return;
        }
        var item = WholeBalanceItem(sdk, currency);
        var (source, slot) = sdk.pellixMoreCallbackManager.SlotOf(item);
        sdk.pellixMoreCallbackManager.SendCashOut(source, slot, email, account, item, done);
    }

    /// <summary>
    /// Asks the server's ledger what became of this device's cash-outs (approved, paid with its
    /// reference, refused with its reason, or an unanswered request that did arrive); a refusal
    /// gives its amount back once.
    /// </summary>
    public static void QueryReviewStatus(Action<List<ReviewRecord>>? success, Action<long, string>? fail)
    {
        var manager = Sdk?.pellixMoreCallbackManager;
        if (manager == null)
        {
            fail?.Invoke(-1, "the server rules are not active");
            return;
        }
        manager.QueryReviewStatus(success, fail);
    }

    /// <summary>The same with the failure by kind.</summary>
    public static void QueryCashOuts(Action<List<ReviewRecord>>? success, Action<TransportFailure>? fail)
    {
        var manager = Sdk?.pellixMoreCallbackManager;
        if (manager == null)
        {
            fail?.Invoke(TransportFailure.Unreachable("the server rules are not active"));
            return;
        }
        manager.QueryReviewStatus(success, fail);
    }

    /// <summary>
    /// Brings the book in line with every review the server holds for this device (start-up): a
    /// review the book does not know, as after a store copied back from before it, is taken off
    /// the balance again and shown.
    /// </summary>
    public static void ReconcileWithAll(List<ReviewRecord> all) => Sdk?.pellixMoreCallbackManager?.ReconcileWithAll(all);

    /// <summary>
    /// Every review of this device as the server's ledger holds it ("/reviewStatus" with "all"), newest
    /// first, with its request id, item, amount and state; nothing on the device is changed.
    /// </summary>
    public static void QueryAllReviews(Action<List<ReviewRecord>> success, Action<PellixNS.TransportFailure> fail)
    {
        var manager = Sdk?.pellixMoreCallbackManager;
        if (manager == null)
        {
            fail(PellixNS.TransportFailure.Unreachable("the server rules are not active"));
            return;
        }
        manager.QueryAllReviews(success, fail);
    }

    /// <summary>This device's reviews as the server's ledger last reported them (no request).</summary>
    public static List<ReviewRecord> GetReviews() => Sdk?.pellixMoreCallbackManager == null ? [] : PellixMoreCallbackManager.Records();

    /// <summary>The cash-out a slot of the book shows (none before the server rules are active).</summary>
    public static CashOutEntry? GetCashOut(string source, int slot) => Sdk?.pellixMoreCallbackManager == null ? null : CashOutBook.Open(source, slot);

    /// <summary>The cash-outs of a source, by slot (none before the server rules are active).</summary>
    public static List<CashOutEntry> GetCashOuts(string source) => Sdk?.pellixMoreCallbackManager == null ? [] : CashOutBook.OfSource(source);

    /// <summary>Frees a settled slot for a new cash-out; the settled one stays in the book.</summary>
    public static bool CloseCashOut(string source, int slot) => Sdk?.pellixMoreCallbackManager != null && CashOutBook.Close(source, slot);

    /// <summary>Whether the book holds a cash-out the server's ledger may still change (an open review or an unanswered request).</summary>
    public static bool HasCashOutsToAsk => Sdk?.pellixMoreCallbackManager != null
        && (CashOutBook.OpenReviewIds().Count > 0 || CashOutBook.UnansweredRequestIds().Count > 0);

    /// <summary>Grows with every change of the cash-out book (a screen showing cash-outs draws again when it moved).</summary>
    public static long CashOutBookVersion => CashOutBook.Version;

    /// <summary>True while a cash-out request or question is on its way to the server.</summary>
    public static bool IsCashOutInFlight => Sdk?.pellixMoreCallbackManager is { } m && (m.reviewInFlight || m.waitingForGrants);
}
