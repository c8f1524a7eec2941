using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Fivefold.Engine;
using Fivefold.Engine.UI;
using PellixNS;

namespace Zelvan;

/// <summary>One real payout as the server's ledger reports it (the account already masked by the server).</summary>
public sealed record PayoutInfo(string currency, double amount, string account, long paidAt);

/// <summary>
/// The strip of recent withdrawals on the missions screen. It shows only real payouts: the last
/// paid cash-out reviews the companion server returns from "/payouts/recent", accounts masked by
/// the server. With no payout, or when the server cannot be reached, the strip stays hidden;
/// nothing is made up on the device.
/// </summary>
public sealed class WithdrawalFeed : Component
{
    /// <summary>How many payouts the strip asks for.</summary>
    public const int LIMIT = 10;
    public const float FIRST_X = 324f;
    public const float GAP = 200f;
    public const float SPEED = 200f;
    public const float EXIT_X = -540f;
    public const string LINE_FORMAT = "<color=#FF5858>{0}</color> withdrew <color=#93FF42>${1:#,##0.00} {2}</color> at <color=#B9A6FF>{3}</color>";

    private static readonly PerWorld<Action<Component, Action<IReadOnlyList<PayoutInfo>?>>> _source = new((Action<Component, Action<IReadOnlyList<PayoutInfo>?>>)(fetchFromServer));

    /// <summary>
    /// Where the payouts come from: called with the feed and a callback that receives the list, or
    /// null when it could not be read. By default a GET of "/payouts/recent" on the API host
    /// through the SDK's shared client; tests put their own here.
    /// </summary>
    public static Action<Component, Action<IReadOnlyList<PayoutInfo>?>> source
    {
        get => _source.Value;
        set => _source.Value = value;
    }

    public GameObject strip = null!;
    public GameObject linesRoot = null!;
    public readonly List<Label> lines = [];

    /// <summary>The payouts on show (empty while hidden).</summary>
    public IReadOnlyList<PayoutInfo> payouts { get; private set; } = [];

    /// <summary>Hides the strip and asks for the recent payouts; it appears only if there are some.</summary>
    public void refresh()
    {
        show([]);
        source(this, list =>
        {
            if (GameObject.IsDestroyed) return;
            show(list ?? []);
        });
    }

    private void show(IReadOnlyList<PayoutInfo> list)
    {
        payouts = list;
        foreach (var l in lines) l.GameObject.Destroy();
        lines.Clear();
        strip.SetActive(list.Count > 0);
        var x = FIRST_X;
        foreach (var p in list)
        {
            var label = ShapeKit.Label(linesRoot, "Payout", lineText(p), 34, ColorF.White, new Vector2(10, 56), Vector2.Zero, bold: true, align: TextAlign.Left);
            label.Wrap = false;
            label.RaycastTarget = false;
            label.GameObject.Pivot = new Vector2(0, 0.5f);
            label.GameObject.Size = new Vector2(label.PreferredWidth, 56);
            label.GameObject.LocalPosition = new Vector2(x, 0);
            x += label.GameObject.Size.X + GAP;
            lines.Add(label);
        }
    }

    /// <summary>The text of one payout: masked account, amount and cash, and the local time it was paid.</summary>
    public static string lineText(PayoutInfo p)
    {
        var when = DateTimeOffset.FromUnixTimeSeconds(p.paidAt).LocalDateTime.ToString("h:mm tt MMM dd, yyyy", CultureInfo.CurrentCulture);
        return string.Format(CultureInfo.CurrentCulture, LINE_FORMAT, p.account, p.amount, cashName(p.currency), when);
    }

    private static string cashName(string currency) => currency switch
    {
        "Angel" => RdmCrcyHelper.getCurrencyDisplayName(Currency.Angel),
        "Devil" => RdmCrcyHelper.getCurrencyDisplayName(Currency.Devil),
        LotteryHelper.CURRENCY => "lottery cash",
        PuzzleChallengeHelper.CURRENCY => "puzzle cash",
        _ => currency,
    };

    protected override void Update()
    {
        if (lines.Count == 0) return;
        var dx = SPEED * World.Clock.DeltaTime;
        foreach (var l in lines)
        {
            var go = l.GameObject;
            go.LocalPosition = go.LocalPosition with { X = go.LocalPosition.X - dx };
            if (go.LocalPosition.X < EXIT_X - go.Size.X)
            {
                var last = lines.Max(o => o.GameObject.LocalPosition.X + o.GameObject.Size.X);
                go.LocalPosition = go.LocalPosition with { X = Math.Max(last + GAP, FIRST_X) };
            }
        }
    }

    /// <summary>Reads the server's answer: {"payouts": [{"currency", "amount", "account", "paidAt"}, ...]}; null when it is not that.</summary>
    public static IReadOnlyList<PayoutInfo>? parse(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (!doc.RootElement.TryGetProperty("payouts", out var arr) || arr.ValueKind != JsonValueKind.Array) return null;
            var list = new List<PayoutInfo>();
            foreach (var e in arr.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                if (!e.TryGetProperty("currency", out var c) || c.ValueKind != JsonValueKind.String) continue;
                if (!e.TryGetProperty("amount", out var a) || a.ValueKind != JsonValueKind.Number || !a.TryGetDouble(out var amount) || amount <= 0) continue;
                if (!e.TryGetProperty("account", out var acc) || acc.ValueKind != JsonValueKind.String) continue;
                if (!e.TryGetProperty("paidAt", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetInt64(out var paidAt)) continue;
                list.Add(new PayoutInfo(c.GetString()!, amount, acc.GetString()!, paidAt));
                if (list.Count == LIMIT) break;
            }
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void fetchFromServer(Component owner, Action<IReadOnlyList<PayoutInfo>?> done)
    {
        var host = PellixSettings.ApiHost;
        if (host.Length == 0)
        {
            done(null);
            return;
        }
        var url = "https://" + host + "/payouts/recent?limit=" + LIMIT.ToString(CultureInfo.InvariantCulture);
        PellixBase.HttpSend(owner, new HttpBean(PellixNS.HttpMethod.GET, url), body =>
        {
            var list = parse(body);
            if (list == null) Log.w("payout feed: the answer is not a payout list; the feed stays hidden");
            else Log.i($"payout feed: {list.Count} recent payouts");
            done(list);
        }, (code, error) =>
        {
            Log.i($"payout feed unavailable ({code}); the feed stays hidden");
            done(null);
        });
    }

    public static WithdrawalFeed build(GameObject parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject("WithdrawalFeed", parent) { LocalPosition = position, Size = size };
        var feed = go.AddComponent<WithdrawalFeed>();
        feed.strip = new GameObject("Strip", go) { Size = size };
        ShapeKit.Shape(feed.strip, "Back", ImageShape.RoundedRect, ColorF.FromRgba(17, 13, 41, 160), size, Vector2.Zero, size.Y / 2).RaycastTarget = false;
        feed.linesRoot = new GameObject("Lines", feed.strip) { Size = size - new Vector2(40, 0) };
        feed.linesRoot.AddComponent<RectMask>();
        feed.strip.SetActive(false);
        return feed;
    }
}
