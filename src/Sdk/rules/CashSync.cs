using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Fivefold.Engine;
using TransportFailure = PellixNS.TransportFailure;

namespace PellixMoreNS;

/// <summary>A grant made on the device and not yet answered by the server's ledger; it is sent again with the same id until it is.</summary>
public sealed class UnsyncedGrant
{
    public string grantId { get; set; } = "";
    public string currency { get; set; } = "";
    public string ruleCurrency { get; set; } = "";
    public string eventName { get; set; } = "";
    public long cents { get; set; }
    public string coinRuleType { get; set; } = CoinRuleType.Rand;

    /// <summary>An amount given up (<see cref="cents"/> is then negative): the puzzle's cash at the end of its week.</summary>
    public bool forfeit { get; set; }

    /// <summary>An ad-gated grant: the rewarded ad it is paid for, as this run knows it (0 = none).</summary>
    public int adLocal { get; set; }

    /// <summary>The server's impression id of that ad once it is verified ("" when it could not be).</summary>
    public string? impressionId { get; set; }

    /// <summary>The second half of a "double" event: the grant it doubles (sent once that one is answered).</summary>
    public string? doubleOf { get; set; }

    /// <summary>A lottery prize: the server's ticket that drew it.</summary>
    public string? ticketId { get; set; }

    /// <summary>A puzzle prize: the completed puzzle the server redeemed.</summary>
    public string? puzzleId { get; set; }
}

/// <summary>A rewarded ad shown in this run: the impression the server issued for it and what became of it.</summary>
internal sealed class RewardedAd
{
    public int local;
    public string unit = "";
    public string? serverId;
    public bool startFailed, rewarded, finishSent, settled, verified;
}

/// <summary>A grant the server's ledger refused: the amount was taken back from the balance shown, with the server's reason.</summary>
public sealed record GrantRefusal(string currency, string eventName, double amount, string reason);

/// <summary>
/// The device's side of the server's cash ledger. A collected amount is shown at once and sent to
/// "/grant" with an id chosen before sending; until the server answers it counts as waiting to sync
/// (kept in the protected store, so a restart sends it again with the same id). The server's answer
/// is final: a credit is confirmed, a refusal takes the amount back (and <see cref="GrantRefused"/>
/// tells the game why), and the balance shown becomes the server's balance plus what still waits.
/// </summary>
public static class CashSync
{
    public const string SERVER_KEY = "pellixMore_server_cents";
    public const string SERVER_RAND_KEY = "pellixMore_server_rand_cents";
    public const string UNSYNCED_KEY = "pellixMore_unsynced_grants";

    /// <summary>The mall coupons the server last reported for this device (absent until it has).</summary>
    public const string SERVER_COUPONS_KEY = "pellixMore_server_coupons";

    /// <summary>The mall coupons the server last reported; null until it has answered.</summary>
    public static long? ServerCoupons() =>
        long.TryParse(PellixMoreStore.View.GetString(SERVER_COUPONS_KEY, ""), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Takes the server's count of this device's mall coupons as the truth.</summary>
    public static void AdoptCoupons(long count)
    {
        if (count < 0) return;
        PellixMoreStore.View.SetString(SERVER_COUPONS_KEY, count.ToString(CultureInfo.InvariantCulture));
        PellixMoreStore.Save();
    }

    /// <summary>Whether a rewarded ad that paid out is still being verified at the server.</summary>
    public static bool AdsSettling => Ads.Any(a => a.rewarded && !a.settled);

    /// <summary>Most grants that may wait for the server's answer; beyond them a collected amount is not credited.</summary>
    public const int MAX_WAITING = 50;

    /// <summary>Seconds between tries to send grants that wait.</summary>
    public const float RETRY_SECONDS = 20f;

    public static string GRANT_URL => "https://" + PellixMoreSdk.HOST + "/grant";
    public static string BALANCE_URL => "https://" + PellixMoreSdk.HOST + "/balance";

    /// <summary>A grant was refused by the server's ledger (main thread).</summary>
    public static event Action<GrantRefusal>? GrantRefused;

    private static List<RewardedAd> Ads => PellixMoreState.Current.Ads;

    /// <summary>A rewarded ad began to show: the server is asked for its impression.</summary>
    public static void AdStarted(string unit)
    {
        var sdk = PellixMoreSdk.instance;
        var device = sdk?.initInfo?.deviceId;
        var key = PellixMoreSdk.HOST.Length == 0 ? null : PellixMoreSdk.RequestKey();
        if (sdk?.achievementManager == null || string.IsNullOrEmpty(device) || key == null) return;
        // Random, not counted: a grant kept from an earlier run never takes an ad of this one for its own.
        var ad = new RewardedAd { local = Random.Shared.Next(1, int.MaxValue), unit = unit };
        Ads.Add(ad);
        if (Ads.Count > 20) Ads.RemoveAt(0);
        PellixMoreBase.HttpPostJson(sdk, AD_START_URL, JsonSerializer.Serialize(new Dictionary<string, string> { ["deviceId"] = device, ["unitId"] = unit }), key, text =>
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                ad.serverId = doc.RootElement.GetProperty("data").GetProperty("impressionId").GetString();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
            {
                ad.startFailed = true;
            }
            Finish(sdk, ad);
        }, (TransportFailure f) =>
        {
            Log.d("pellixMore: no impression for the rewarded ad: " + f.detail);
            ad.startFailed = true;
            Finish(sdk, ad);
        });
    }

    /// <summary>The rewarded ad ran to its end: its impression is completed at the server.</summary>
    public static void AdRewarded()
    {
        var sdk = PellixMoreSdk.instance;
        var ad = Ads.LastOrDefault(a => !a.rewarded);
        if (sdk == null || ad == null) return;
        ad.rewarded = true;
        Finish(sdk, ad);
    }

    private static void Finish(PellixMoreSdk sdk, RewardedAd ad)
    {
        if (!ad.rewarded || ad.finishSent) return;
        if (ad.startFailed)
        {
            Settle(sdk, ad, false);
            return;
        }
        var key = PellixMoreSdk.RequestKey();
        if (ad.serverId == null || key == null)
        {
            RunAfterAdsSettled();
            return;
        }
        // A question about the count of verified ads is on its way: this completion goes after its answer,
        // so the server never counts it before or after the question depending on which came in first.
        if (State.AdCountReads > 0)
        {
            if (!State.HeldFinishes.Contains(ad)) State.HeldFinishes.Add(ad);
            return;
        }
        ad.finishSent = true;
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["deviceId"] = sdk.initInfo?.deviceId ?? "", ["impressionId"] = ad.serverId });
        PellixMoreBase.HttpPostJson(sdk, AD_FINISH_URL, body, key, text =>
        {
            var verified = false;
            try
            {
                using var doc = JsonDocument.Parse(text);
                verified = doc.RootElement.GetProperty("data").GetProperty("verified").GetBoolean();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException) { }
            Settle(sdk, ad, verified);
        }, (TransportFailure _) => Settle(sdk, ad, false));
    }

    /// <summary>The ad's impression is verified or not: the grants it pays for name it (or nothing) and go out.</summary>
    private static void Settle(PellixMoreSdk sdk, RewardedAd ad, bool verified)
    {
        ad.settled = true;
        ad.verified = verified;
        var list = Unsynced();
        var changed = false;
        foreach (var g in list.Where(g => g.adLocal == ad.local && g.impressionId == null))
        {
            g.impressionId = verified ? ad.serverId : "";
            changed = true;
        }
        if (changed)
        {
            StoreUnsynced(list);
            PellixMoreStore.Save();
            Flush(sdk);
        }
        RunAfterAdsSettled();
    }

    private static PellixMoreState State => PellixMoreState.Current;

    /// <summary>A rewarded ad that ran to its end and whose completion the server has not answered yet (or not yet been sent, its impression still on its way).</summary>
    private static bool Unsettled(RewardedAd ad) => ad.rewarded && !ad.settled && (ad.finishSent || (ad.serverId == null && !ad.startFailed));

    /// <summary>
    /// Sends <paramref name="ask"/>, a question whose answer depends on the count of this device's verified
    /// rewarded ads (the puzzle's piece), once every ad completed so far has been answered by the server;
    /// completions of later ads wait until <paramref name="ask"/> calls the action it is given (its answer came).
    /// So the server always counts the same ads for the question, however the requests would have crossed.
    /// </summary>
    public static void AskAfterAdsSettled(Action<Action> ask)
    {
        State.AfterAdsSettled.Add(() =>
        {
            State.AdCountReads++;
            var answered = false;
            ask(() =>
            {
                if (answered) return;
                answered = true;
                if (State.AdCountReads > 0) State.AdCountReads--;
                if (State.AdCountReads > 0) return;
                var sdk = PellixMoreSdk.instance;
                var held = State.HeldFinishes.ToList();
                State.HeldFinishes.Clear();
                if (sdk != null)
                    foreach (var ad in held) Finish(sdk, ad);
            });
        });
        RunAfterAdsSettled();
    }

    private static void RunAfterAdsSettled()
    {
        var waiting = State.AfterAdsSettled;
        if (waiting.Count == 0 || Ads.Any(Unsettled) || State.HeldFinishes.Count > 0) return;
        var now = waiting.ToList();
        waiting.Clear();
        foreach (var a in now) a();
    }

    public static string AD_START_URL => "https://" + PellixMoreSdk.HOST + "/adStart";
    public static string AD_FINISH_URL => "https://" + PellixMoreSdk.HOST + "/adFinish";

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.Never };
    private static HashSet<string> InFlight => PellixMoreState.Current.GrantsInFlight;
    private static ref int _balanceAsks => ref PellixMoreState.Current.BalanceAsks;

    // Grant answers that carried a balance, counted; and per currency the count at its last one.
    private static ref long _answers => ref PellixMoreState.Current.Answers;
    private static Dictionary<string, long> GrantAnswerSeen => PellixMoreState.Current.GrantAnswerSeen;

    /// <summary>Forgets what was in flight (a new SDK object: the requests of an old one answer nobody).</summary>
    internal static void Reset()
    {
        InFlight.Clear();
        Ads.Clear();
        State.HeldFinishes.Clear();
        State.AdCountReads = 0;
        _balanceAsks = 0;
        // Their answers will never come: whoever waited hears that the grants did not sync.
        var waiters = Waiters.ToList();
        Waiters.Clear();
        foreach (var w in waiters) w.done(false);
        RunAfterAdsSettled();
    }

    private static readonly List<(string currency, Action<bool> done)> Waiters = [];

    /// <summary>
    /// Sends every grant of <paramref name="currency"/> that waits and runs <paramref name="done"/> once
    /// none of them is on its way any more: true when the server has answered them all, false when
    /// some still wait (the server could not be reached).
    /// </summary>
    public static void WhenSettled(PellixMoreSdk sdk, string currency, Action<bool> done)
    {
        Waiters.Add((currency, done));
        Flush(sdk);
        AnswerWaiters();
    }

    private static void AnswerWaiters()
    {
        if (Waiters.Count == 0) return;
        var list = Unsynced();
        foreach (var w in Waiters.ToList())
        {
            var waiting = list.Where(g => g.currency == w.currency).ToList();
            if (waiting.Any(g => InFlight.Contains(g.grantId))) continue;
            Waiters.Remove(w);
            w.done(waiting.Count == 0);
        }
    }

    /// <summary>The balance the server last reported for <paramref name="currency"/>, in cents; null until it has answered.</summary>
    public static long? ServerCents(string currency) => ReadMap(SERVER_KEY).TryGetValue(currency, out var v) ? v : null;

    /// <summary>Cents granted on the device for <paramref name="currency"/> that the server has not confirmed yet.</summary>
    public static long UnsyncedCents(string currency) => Unsynced().Where(g => g.currency == currency).Sum(g => g.cents);

    public static List<UnsyncedGrant> Unsynced()
    {
        var text = PellixMoreStore.View.GetString(UNSYNCED_KEY, "");
        if (text.Length == 0) return [];
        try
        {
            return JsonSerializer.Deserialize<List<UnsyncedGrant>>(text, Json) ?? [];
        }
        catch (JsonException)
        {
            Log.w("pellixMore: the grants waiting to sync could not be read; they are dropped (the server's balance stands)");
            return [];
        }
    }

    private static void StoreUnsynced(List<UnsyncedGrant> list)
    {
        PellixMoreStore.View.SetString(UNSYNCED_KEY, JsonSerializer.Serialize(list, Json));
        WaitingChanged?.Invoke();
    }

    /// <summary>
    /// The grants waiting for the server changed (one was queued, answered or dropped): what marks a
    /// balance as partly waiting must look again, though the balance shown may be the same.
    /// </summary>
    public static event Action? WaitingChanged;

    /// <summary>
    /// Credits <paramref name="value"/> to <paramref name="currency"/> on the device and sends it as a grant
    /// of <paramref name="eventName"/> under the rules of <paramref name="ruleCurrency"/>; with
    /// <paramref name="doubleOf"/>, as the doubling of that grant. Returns the grant's id, or null when
    /// nothing was credited.
    /// </summary>
    public static string? Grant(PellixMoreSdk sdk, string currency, string ruleCurrency, string eventName, double value, string coinRuleType, bool adGated = false,
        string? doubleOf = null, string? ticketId = null, string? puzzleId = null)
    {
        var achievements = sdk.achievementManager;
        if (achievements == null) return null;
        var cents = (long)Math.Round(CashCents.Round(value) * 100, MidpointRounding.AwayFromZero);
        if (cents <= 0) return null;
        var list = Unsynced();
        // While the server has not answered many grants, a new one is not credited at all: nothing
        // is shown that the server may never see, and the waiting list stays small.
        if (list.Count >= MAX_WAITING)
        {
            Log.i($"pellixMore: {list.Count} grants wait for the server; {(cents / 100.0).ToString(CultureInfo.InvariantCulture)} {currency} ({eventName}) not credited");
            GrantRefused?.Invoke(new GrantRefusal(currency, eventName, cents / 100.0, "earlier grants are still waiting for the server"));
            return null;
        }
        achievements.Credit(currency, cents / 100.0, coinRuleType == CoinRuleType.Rand ? cents / 100.0 : 0);
        var grant = new UnsyncedGrant
        {
            grantId = Guid.NewGuid().ToString(),
            currency = currency,
            ruleCurrency = ruleCurrency,
            eventName = eventName,
            cents = cents,
            coinRuleType = coinRuleType == CoinRuleType.Fixed ? CoinRuleType.Fixed : CoinRuleType.Rand,
            doubleOf = doubleOf,
            ticketId = ticketId,
            puzzleId = puzzleId,
        };
        // Paid for by the rewarded ad that just ran: the grant names its impression once the server has verified it.
        if (adGated)
        {
            var ad = Ads.LastOrDefault(a => a.rewarded);
            if (ad == null) grant.impressionId = "";
            else if (ad.settled) grant.impressionId = ad.verified ? ad.serverId : "";
            else grant.adLocal = ad.local;
        }
        list.Add(grant);
        StoreUnsynced(list);
        // Saved with its id before it is sent: a grant is never sent under two ids.
        PellixMoreStore.Save();
        Send(sdk, grant);
        return grant.grantId;
    }

    /// <summary>Gives up <paramref name="value"/> of <paramref name="currency"/> (at most what the server holds), on the device at once and at the server's ledger.</summary>
    public static void Forfeit(PellixMoreSdk sdk, string currency, double value, string why)
    {
        var achievements = sdk.achievementManager;
        var cents = (long)Math.Round(CashCents.Round(value) * 100, MidpointRounding.AwayFromZero);
        if (achievements == null || cents <= 0) return;
        achievements.DeductCash(currency, cents / 100.0);
        var list = Unsynced();
        list.Add(new UnsyncedGrant { grantId = Guid.NewGuid().ToString(), currency = currency, ruleCurrency = currency, eventName = why, cents = -cents, forfeit = true });
        StoreUnsynced(list);
        PellixMoreStore.Save();
        Send(sdk, list[^1]);
    }

    /// <summary>Sends every grant that waits and is not on its way already.</summary>
    public static void Flush(PellixMoreSdk sdk)
    {
        foreach (var g in Unsynced()) Send(sdk, g);
    }

    private static void Send(PellixMoreSdk sdk, UnsyncedGrant g)
    {
        var device = sdk.initInfo?.deviceId;
        var key = PellixMoreSdk.HOST.Length == 0 ? null : PellixMoreSdk.RequestKey();
        // A grant waiting for its ad's verification goes out once it is settled; one whose ad this run
        // never saw (made before a restart) goes out without, and the server decides.
        if (g.adLocal != 0 && g.impressionId == null && Ads.Any(a => a.local == g.adLocal)) return;
        // A doubling goes out once the grant it doubles is answered: before that the server does not know it.
        if (g.doubleOf != null && Unsynced().Any(x => x.grantId == g.doubleOf)) return;
        if (string.IsNullOrEmpty(device) || key == null || !InFlight.Add(g.grantId)) return;
        var fields = new Dictionary<string, object>
        {
            ["deviceId"] = device,
            ["grantId"] = g.grantId,
            ["currency"] = g.currency,
            ["ruleCurrency"] = g.ruleCurrency,
            ["event"] = g.eventName,
            ["cents"] = Math.Abs(g.cents),
            ["coinRuleType"] = g.coinRuleType,
        };
        if (g.forfeit) fields["forfeit"] = true;
        if (!string.IsNullOrEmpty(g.impressionId)) fields["impressionId"] = g.impressionId;
        if (g.doubleOf != null) fields["doubleOf"] = g.doubleOf;
        if (!string.IsNullOrEmpty(g.ticketId)) fields["ticketId"] = g.ticketId;
        if (!string.IsNullOrEmpty(g.puzzleId)) fields["puzzleId"] = g.puzzleId;
        var body = JsonSerializer.Serialize(fields);
        PellixMoreBase.HttpPostJson(sdk, GRANT_URL, body, key, text =>
        {
            InFlight.Remove(g.grantId);
            OnGrantAnswer(sdk, g, text);
            AnswerWaiters();
        }, (TransportFailure f) =>
        {
            InFlight.Remove(g.grantId);
            // A plain refusal of the request itself (4xx) is as final as an answer; anything else is tried again later.
            if (!f.mayHaveArrived) Settle(sdk, g, credited: false, "the server refused the request: " + f.detail, null);
            else Log.d($"pellixMore: grant {g.grantId} waits to sync ({f.detail})");
            AnswerWaiters();
        });
    }

    private static void OnGrantAnswer(PellixMoreSdk sdk, UnsyncedGrant g, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var data = doc.RootElement.GetProperty("data");
            var credited = data.GetProperty("credited").GetBoolean();
            var reason = data.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString()! : "";
            Settle(sdk, g, credited, reason, data.GetProperty("balanceCents").GetInt64(),
                data.TryGetProperty("randCents", out var rc) && rc.ValueKind == JsonValueKind.Number ? rc.GetInt64() : null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // An answer that cannot be read settles nothing: the grant is asked about again with its id.
            Log.w($"pellixMore: the answer to grant {g.grantId} could not be read ({e.Message}); it is sent again later");
        }
    }

    private static void Settle(PellixMoreSdk sdk, UnsyncedGrant g, bool credited, string reason, long? balanceCents, long? randCents = null)
    {
        var list = Unsynced();
        if (list.RemoveAll(x => x.grantId == g.grantId) == 0) return;
        StoreUnsynced(list);
        if (!credited && !g.forfeit)
        {
            // Taken back from the balance shown: the server never credited it.
            sdk.achievementManager?.Credit(g.currency, -g.cents / 100.0, g.coinRuleType == CoinRuleType.Rand ? -g.cents / 100.0 : 0);
            Log.i($"pellixMore: grant of {(g.cents / 100.0).ToString(CultureInfo.InvariantCulture)} {g.currency} ({g.eventName}) not credited: {reason}");
        }
        if (balanceCents is long b)
        {
            Adopt(sdk, g.currency, b, randCents);
            GrantAnswerSeen[g.currency] = ++_answers;
        }
        PellixMoreStore.Save();
        if (!credited && !g.forfeit) GrantRefused?.Invoke(new GrantRefusal(g.currency, g.eventName, g.cents / 100.0, reason));
        // A doubling that waited for this grant's answer goes out now.
        if (list.Any(x => x.doubleOf == g.grantId)) Flush(sdk);
    }

    /// <summary>Asks the server for this device's balances and adopts them; <paramref name="done"/> runs once either way.</summary>
    public static void RefreshBalances(PellixMoreSdk sdk, Action<bool>? done = null)
    {
        var device = sdk.initInfo?.deviceId;
        var key = PellixMoreSdk.HOST.Length == 0 ? null : PellixMoreSdk.RequestKey();
        if (string.IsNullOrEmpty(device) || key == null)
        {
            done?.Invoke(false);
            return;
        }
        _balanceAsks++;
        var askedAt = _answers;
        // A grant answered while this question is on its way carried its currency's balance after the
        // grant; the server may have read the balance for this answer before that grant, so an older
        // figure must not replace the newer one (it showed a credited grant as gone).
        bool newerKnown(string currency) => GrantAnswerSeen.TryGetValue(currency, out var seen) && seen > askedAt;
        PellixMoreBase.HttpPostJson(sdk, BALANCE_URL, JsonSerializer.Serialize(new Dictionary<string, string> { ["deviceId"] = device }), key, text =>
        {
            _balanceAsks--;
            var ok = false;
            try
            {
                using var doc = JsonDocument.Parse(text);
                var seen = new HashSet<string>();
                foreach (var b in doc.RootElement.GetProperty("data").GetProperty("balances").EnumerateArray())
                {
                    var currency = b.GetProperty("currency").GetString() ?? "";
                    seen.Add(currency);
                    if (!newerKnown(currency)) Adopt(sdk, currency, b.GetProperty("cents").GetInt64(), b.GetProperty("randCents").GetInt64());
                }
                if (doc.RootElement.GetProperty("data").TryGetProperty("coupons", out var coupons) && coupons.ValueKind == JsonValueKind.Number)
                    AdoptCoupons(coupons.GetInt64());
                // A currency the ledger holds nothing in has a balance of 0 there.
                foreach (var c in sdk.pellixMoreConfig?.currencyMap.Keys ?? Enumerable.Empty<string>())
                    if (!seen.Contains(c) && !newerKnown(c)) Adopt(sdk, c, 0, 0);
                PellixMoreStore.Save();
                ok = true;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                Log.w("pellixMore: the balance answer could not be read: " + e.Message);
            }
            done?.Invoke(ok);
        }, (TransportFailure f) =>
        {
            _balanceAsks--;
            Log.d("pellixMore: balances not read: " + f.detail);
            done?.Invoke(false);
        });
    }

    /// <summary>
    /// Takes the server's balance of <paramref name="currency"/> as the truth: the balance shown becomes it
    /// plus the grants that still wait. While a grant of that currency or a cash-out is on its way the shown
    /// balance is left as it is (the answer on its way would be counted twice); the next answer settles it.
    /// </summary>
    private static void Adopt(PellixMoreSdk sdk, string currency, long cents, long? randCents)
    {
        var server = ReadMap(SERVER_KEY);
        server[currency] = cents;
        WriteMap(SERVER_KEY, server);
        if (randCents is long rc)
        {
            var rand = ReadMap(SERVER_RAND_KEY);
            rand[currency] = rc;
            WriteMap(SERVER_RAND_KEY, rand);
        }
        var waiting = Unsynced().Where(g => g.currency == currency).ToList();
        if (waiting.Any(g => InFlight.Contains(g.grantId)) || sdk.pellixMoreCallbackManager?.reviewInFlight == true) return;
        var shown = cents + waiting.Sum(g => g.cents);
        var key = PellixMoreAchievementManager.CASH_AMOUNT + "_" + currency;
        var before = CashCents.Round(PellixMoreStore.GetDouble(key));
        PellixMoreStore.SetDouble(key, shown / 100.0);
        if (randCents is long serverRand)
            PellixMoreStore.SetDouble(PellixMoreAchievementManager.RAND_CASH_AMOUNT + "_" + currency,
                Math.Max(0, serverRand + waiting.Where(g => g.coinRuleType == CoinRuleType.Rand && !g.forfeit).Sum(g => g.cents)) / 100.0);
        if (CashCents.Round(shown / 100.0) != before) BalanceAdopted?.Invoke(currency);
    }

    /// <summary>
    /// A currency's shown balance changed to the server's (a balance answer, a grant's answer): whatever
    /// shows it must draw it again, or it keeps the figure the device had before.
    /// </summary>
    public static event Action<string>? BalanceAdopted;

    /// <summary>Whether a grant or a balance question is on its way (tests and the bot wait for none).</summary>
    public static bool Busy => InFlight.Count > 0 || _balanceAsks > 0;

    private static Dictionary<string, long> ReadMap(string key)
    {
        var text = PellixMoreStore.View.GetString(key, "");
        if (text.Length == 0) return [];
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, long>>(text) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    private static void WriteMap(string key, Dictionary<string, long> map) =>
        PellixMoreStore.View.SetString(key, JsonSerializer.Serialize(map));

    internal static string Cents(long cents) => (cents / 100m).ToString("0.00", CultureInfo.InvariantCulture);
}
