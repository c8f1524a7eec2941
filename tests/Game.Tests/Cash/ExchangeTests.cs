/*
 * Runs CoinExchange against the embedded server's rules in its two steps: quote returns either a
 * grant or a problem and spends nothing, and confirm spends the coins and credits the quoted
 * grant.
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
        // The exchange costs 100,000,000 coins, so 150,000,000 pays for it once and leaves
        // 50,000,000, too few for a second confirm.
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
        // One coin short of the price; the second half then holds exactly the price, so that only
        // the closed rules can be the reason for refusing.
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
