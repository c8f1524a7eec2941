using Fivefold.Game.Tests.Shell;
using Zelvan;

namespace Fivefold.Game.Tests.Rewards;

public sealed class WalletTests : EconomyWorld
{
    [Fact]
    public void An_update_by_zero_writes_nothing()
    {
        CoinHelper.update(0);
        DiamondHelper.update(0);
        CouponHelper.update(0);
        Assert.False(ObscuredPrefs.HasKey(CoinHelper.KEY));
        Assert.False(ObscuredPrefs.HasKey(DiamondHelper.KEY));
        Assert.False(ObscuredPrefs.HasKey(CouponHelper.KEY));
        Assert.DoesNotContain(Lines, l => l.text.StartsWith("update coupon", StringComparison.Ordinal));
    }

    [Fact]
    public void Signed_updates_add_up_store_at_once_and_survive_a_reload()
    {
        DiamondHelper.update(120);
        DiamondHelper.update(-20);
        CoinHelper.update(5_000_000_000);
        CoinHelper.update(-7_000_000_000);
        CouponHelper.update(3);
        CouponHelper.update(-5);

        Assert.Equal(100, DiamondHelper.diamonds);
        Assert.Equal(-2_000_000_000, CoinHelper.coins);
        Assert.Equal(-2, CouponHelper.coupons);
        // Each change is in the store when update returns.
        Assert.Equal(100, ObscuredPrefs.GetLong("diamonds"));
        Assert.Equal(-2_000_000_000, ObscuredPrefs.GetLong("Coins"));
        Assert.Equal(-2, ObscuredPrefs.GetInt("coupons"));

        // A new launch reads the same balances.
        DiamondHelper.initDiamonds();
        CoinHelper.initCoins();
        CouponHelper.init();
        Assert.Equal(100, DiamondHelper.diamonds);
        Assert.Equal(-2_000_000_000, CoinHelper.coins);
        Assert.Equal(-2, CouponHelper.coupons);
        Assert.Contains(Lines, l => l.text == "update coupon: -5");
    }

    [Fact]
    public void SetCoins_replaces_the_balance()
    {
        CoinHelper.update(40);
        CoinHelper.setCoins(7);
        Assert.Equal(7, CoinHelper.coins);
        CoinHelper.initCoins();
        Assert.Equal(7, CoinHelper.coins);
    }

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(-1234L, "-1,234")]
    [InlineData(999_999_999L, "999,999,999")]
    [InlineData(1_000_000_000L, "1B")]
    [InlineData(12_300_000_000L, "12B")]
    public void Counter_text_uses_thousands_separators_and_shortens_from_a_billion(long value, string expected)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, UIDirectorDiamond.formatValue(value, 1_000_000_000));
    }

    [Fact]
    public void Counters_show_the_wallet_when_they_become_active()
    {
        using var culture = new CultureScope("en-US");
        DiamondHelper.update(-50);
        CoinHelper.update(1_500);
        CouponHelper.update(2_000);
        var diamonds = UIDirectorDiamond.build(Canvas, new(0, 800), new(300, 90));
        var coins = UIDirectorCoin.build(Canvas, new(-350, 800), new(300, 90));
        var coupons = UIDirectorCoupon.build(Canvas, new(350, 800), new(300, 90));
        Assert.Equal("-50", diamonds.shownText);
        Assert.Equal("1,500", coins.shownText);
        Assert.Equal("2,000", coupons.textValue!.Text);

        // No event is raised by a wallet: a hidden counter catches up when shown again.
        diamonds.GameObject.SetActive(false);
        DiamondHelper.update(2_000_000_000);
        Assert.Equal("-50", diamonds.shownText);
        diamonds.GameObject.SetActive(true);
        Assert.Equal("2B", diamonds.shownText);
    }
}
