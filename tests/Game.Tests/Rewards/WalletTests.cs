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
        Assert.False(ObscuredPrefs.HasKey(CoinHelper.KEY));
        Assert.False(ObscuredPrefs.HasKey(DiamondHelper.KEY));
    }

    [Fact]
    public void Signed_updates_add_up_store_at_once_and_survive_a_reload()
    {
        DiamondHelper.update(120);
        DiamondHelper.update(-20);
        CoinHelper.update(5_000_000_000);
        CoinHelper.update(-7_000_000_000);

        Assert.Equal(100, DiamondHelper.diamonds);
        Assert.Equal(-2_000_000_000, CoinHelper.coins);
        // Each change is in the store when update returns.
        Assert.Equal(100, ObscuredPrefs.GetLong("diamonds"));
        Assert.Equal(-2_000_000_000, ObscuredPrefs.GetLong("Coins"));

        // A new launch reads the same balances.
        DiamondHelper.initDiamonds();
        CoinHelper.initCoins();
        Assert.Equal(100, DiamondHelper.diamonds);
        Assert.Equal(-2_000_000_000, CoinHelper.coins);
    }

    [Fact]
    public void Coupons_an_older_store_kept_on_the_device_alone_are_removed_once_and_the_player_is_told()
    {
        ObscuredPrefs.SetInt(CouponHelper.KEY, 4);
        CouponHelper.init();
        // The server holds none for this device, and nothing of the four is shown or spendable.
        Assert.Equal(0, CouponHelper.coupons);
        Assert.False(ObscuredPrefs.HasKey(CouponHelper.KEY));
        Assert.StartsWith("Your 4 mall coupons were kept only on this device", CouponHelper.pendingDropNotice());
        CouponHelper.init();
        Assert.Contains("4 mall coupons", CouponHelper.pendingDropNotice());
        CouponHelper.dropNoticeShown();
        Assert.Null(CouponHelper.pendingDropNotice());
        // The count shown is the server's once it has said it.
        CouponHelper.adoptServer(2);
        Assert.Equal(2, CouponHelper.coupons);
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
        CouponHelper.adoptServer(2_000);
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
