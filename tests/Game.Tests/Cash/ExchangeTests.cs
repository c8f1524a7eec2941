/*
 * Exercises the coin exchange in the world CashWorld sets up, then the layout of its popup. An
 * exchange takes two calls: quote returns either a grant or a refusal text, and confirm takes that
 * grant, deducts the coins and credits the value to the "Angel" balance. The layout test builds
 * the popup directly and compares boxes in world space.
 */
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>The coin exchange tells the real grant first and spends the coins only when it follows.</summary>
public sealed class ExchangeTests : CashWorld
{
    private static ExchangeCoinInfo PayPal => CoinExchange.list[0];

    [Fact]
    public void The_quoted_grant_is_what_is_credited_and_the_coins_go_only_then()
    {
        // Enough for one exchange at 100,000,000 coins but not for two, so the repeated confirm
        // must fail with 50,000,000 left.
        CoinHelper.setCoins(150_000_000);
        var (grant, problem) = CoinExchange.quote(PayPal);
        Assert.Null(problem);
        Assert.Equal(150_000_000, CoinHelper.coins); // asking spends nothing
        Assert.True(CoinExchange.confirm(PayPal, grant!));
        Assert.Equal(50_000_000, CoinHelper.coins);
        Assert.Equal(grant!.value, PellixMoreApi.GetCash("Angel"), 9);
        Assert.False(CoinExchange.confirm(PayPal, grant)); // the second tap finds too few coins
        Assert.Equal(50_000_000, CoinHelper.coins);
    }

    [Fact]
    public void Coins_are_kept_when_there_are_too_few_or_the_rules_refuse()
    {
        // One coin short of the price; the exact price is set next, so the second refusal can only
        // come from the closed status.
        CoinHelper.setCoins(99_999_999);
        Assert.Equal((null, "Not enough coins"), CoinExchange.quote(PayPal));
        CoinHelper.setCoins(100_000_000);
        RmHelper.setPellixMoreStatus(PellixMoreStatus.DATAUPLOADMore_CLOSE);
        RmHelper.reInit();
        Assert.Equal((null, "The exchange is closed right now; your coins are kept"), CoinExchange.quote(PayPal));
        Assert.Equal(100_000_000, CoinHelper.coins);
        Assert.Equal(0.0, PellixMoreApi.GetCash("Angel"));
    }
}

/// <summary>How the exchange popup lies out: its rows keep below the title and the close button.</summary>
public sealed class ExchangeLookTests : CashWorld
{
    private static (System.Numerics.Vector2 min, System.Numerics.Vector2 max) box(Fivefold.Engine.GameObject go)
    {
        // World-space bounds from two opposite corners; Min and Max keep them ordered even if the
        // transform flips an axis.
        var (x, y, w, h) = go.LocalRect;
        var a = go.LocalToWorldPoint(new System.Numerics.Vector2(x, y));
        var b = go.LocalToWorldPoint(new System.Numerics.Vector2(x + w, y + h));
        return (System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }

    [Fact]
    public void The_rows_keep_clear_of_the_title_band_and_the_close_button()
    {
        var root = PopupExchangeCoin.build(null);
        var popup = root.GetComponent<PopupExchangeCoin>()!;
        var panel = root.Find("Window/Panel")!;
        var close = box(panel.Find("ButtonClose")!);
        var title = box(panel.Find("Title")!);
        Assert.Equal(CoinExchange.list.Count, popup.rows.Count);
        foreach (var row in popup.rows)
        {
            var r = box(row.GameObject);
            // Y grows upwards here, so a row's max.Y is its top edge and must stay under the
            // button's min.Y.
            Assert.True(r.max.Y < close.min.Y, $"a row reaches {r.max.Y}, over the close button's bottom at {close.min.Y}");
            Assert.True(r.max.Y <= title.min.Y, $"a row reaches {r.max.Y}, into the title band from {title.min.Y}");
        }
        root.DestroyImmediate();
    }
}
