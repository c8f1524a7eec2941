/*
 * Runs mall purchases end to end against a shop server: buy, pay the freight, let the operator
 * ship, refuse or cancel, and check what money and coupons come back. The tests act through
 * DvlMallHelper and the popups, call Sync to exchange records with the server, and then compare
 * the device's numbers with the server's ledger and deliveries. Operator calls play the person at
 * the shop, and the device learns of them only at the next Sync. AddressCheckTests stands apart:
 * it needs no server and checks only the validation in ShpAddressInfo.
 */
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>The mall against the real shop server: one deduction per purchase, real deliveries, the operator's states, refunds once.</summary>
public sealed class MallTests : CashWorld
{
    /// <summary>
    /// Complete enough to pass the address check, so buy does not answer NoAddress. The name and
    /// first line are compared later with what the server stored. The object is static and shared
    /// between tests, so a test must not change its fields.
    /// </summary>
    private static readonly ShpAddressInfo Address = new()
    {
        name = "Ada Player",
        phone = "+1 555 0100",
        email = "ada@example.com",
        address1 = "1 Main St",
        city = "Springfield",
        state = "IL",
        country = "US",
        postalCode = "62701",
    };

    /// <summary>
    /// Reads the price list anew at each use. The sums in these tests rest on this good costing 20:
    /// a start of 50 leaves 30, a start of 20 leaves 0.
    /// </summary>
    private (DvlGoodAssetData good, int index, PellixMoreItem tier) First => DvlMallHelper.pricedGoods()[0];

    /// <summary>
    /// The device's own figure, not the server's. Tests that care about both sides read the ledger
    /// separately through Operator.
    /// </summary>
    private static double Balance => PellixMoreApi.GetCash(DvlMallHelper.CURRENCY);

    /// <summary>
    /// Gives a test what a purchase needs, the address and the money, plus coupons, which only the
    /// freight uses. A test about a missing address must not call this.
    /// </summary>
    private void Setup(double balance, int coupons)
    {
        DvlMallHelper.setAddressInfo(Address);
        Earn(DvlMallHelper.CURRENCY, balance);
        GiveCoupons(coupons);
    }

    /// <summary>
    /// Steps the world until a full exchange with the server is over, and fails the test if it left
    /// a problem behind. A test can therefore compare both sides straight after it.
    /// </summary>
    private void Sync()
    {
        var done = false;
        DvlMallSync.syncAll(() => done = true);
        // A purchase recorded at "Buy" may still be on its way when the states are in.
        StepUntil(() => done && !DvlMallSync.busy);
        Assert.Null(DvlMallSync.lastProblem);
    }

    [Fact]
    public async Task A_good_is_bought_once_sent_as_one_delivery_and_follows_the_operator()
    {
        Setup(50, 3);
        var (good, index, tier) = First;
        // Pins the price first, so that a changed price list fails here and not in the sums below.
        Assert.Equal(("mall_good_1", 20.0), (tier.name, tier.value));

        Assert.Equal(DvlMallHelper.BuyResult.Bought, DvlMallHelper.buy(good, index, tier));
        // The second buy meets an open order and must take nothing: the balance is 50 - 20 = 30,
        // not 10.
        Assert.Equal(DvlMallHelper.BuyResult.AlreadyOrdered, DvlMallHelper.buy(good, index, tier));
        Assert.Equal((30.0, 3), (Balance, CouponHelper.coupons)); // the price only: buying takes no coupon

        // "Buy" is a record of the server's ledger: the price is held there, the freight is still to pay.
        Sync();
        var bought = (await Operator(HttpMethod.Get, "deliveries")).GetProperty("deliveries");
        Assert.Equal(1, bought.GetArrayLength());
        Assert.Equal(("freight", ""), (bought[0].GetProperty("state").GetString(), bought[0].GetProperty("freight").GetString()));
        // The server's ledger must have taken the same 20 as the device did.
        Assert.Equal(30.0, (await Operator(HttpMethod.Get, "devices/dev-cash/ledger")).GetProperty("balances")[0].GetProperty("amount").GetDouble());

        Assert.True(DvlMallHelper.payFreightWithCoupon(good.id));
        // The freight is already paid, so a second payment is turned down and only one of the
        // three coupons goes.
        Assert.False(DvlMallHelper.payFreightWithCoupon(good.id));
        Assert.Equal(2, CouponHelper.coupons); // not shown while the server spends it
        Sync();
        // Once the server has spent the coupon, its count and the shown count are both 3 - 1 = 2.
        // A shown count of 1 would mean the same coupon was subtracted twice, once on the device
        // and once by the server.
        Assert.Equal((2L, 2), (PellixMoreApi.GetServerCoupons(), CouponHelper.coupons));
        Assert.Equal(ShippingItemStatus.Pending, DvlMallHelper.getStatus(good.id));
        // Read while the order is open. It is compared below with the finished order, when the
        // good itself no longer counts as sold.
        var orderId = DvlMallHelper.getOrderId(good.id);
        var stored = await Operator(HttpMethod.Get, "deliveries/" + orderId);
        Assert.Equal(("pending", "coupon", 20.0, "Ada Player", "1 Main St"), (stored.GetProperty("state").GetString(), stored.GetProperty("freight").GetString(),
            stored.GetProperty("price").GetDouble(), stored.GetProperty("address").GetProperty("name").GetString(), stored.GetProperty("address").GetProperty("address1").GetString()));

        await Operator(HttpMethod.Post, $"deliveries/{orderId}/state", """{"state": "shipped", "tracking": "TRK-77"}""");
        Sync();
        Assert.Equal((ShippingItemStatus.Delivering, "TRK-77"), (DvlMallHelper.getStatus(good.id), DvlMallHelper.getTracking(good.id)));

        await Operator(HttpMethod.Post, $"deliveries/{orderId}/state", """{"state": "delivered"}""");
        Sync();
        Assert.False(DvlMallHelper.isGoodSold(good.id)); // it can be bought again
        var finished = Assert.Single(DvlMallHelper.finishedOrders());
        // The "delivered" message carried no tracking, so TRK-77 must have been kept from the
        // "shipped" one.
        Assert.Equal(("delivered", "TRK-77", orderId), (finished.state, finished.tracking, finished.orderId));
        Assert.Equal((30.0, 2), (Balance, CouponHelper.coupons)); // nothing given back for a delivered good
    }

    [Fact]
    public async Task A_refused_order_gives_back_the_price_once_across_restarts()
    {
        // Exactly one price and one coupon, so both fall to zero and a refund paid twice would
        // show as 40 instead of 20.
        Setup(20, 1);
        var (good, index, tier) = First;
        DvlMallHelper.buy(good, index, tier);
        DvlMallHelper.payFreightWithCoupon(good.id);
        Assert.Equal((0.0, 0), (Balance, CouponHelper.coupons));
        Sync();
        var orderId = DvlMallHelper.getOrderId(good.id);

        // The same order sent again (its answer lost, then a restart) is the same delivery.
        var requestId = DvlMallHelper.getRequestId(good.id);
        string? again = null;
        // All three callbacks write to the same variable, so any answer ends the wait, and a
        // refusal or failure shows its reason in the failed assertion.
        DeliveryClient.submit(DvlMallHelper.orderOf(good.id), id => again = id, r => again = "declined " + r, e => again = "failed " + e);
        StepUntil(() => again != null);
        Assert.Equal(orderId, again);
        // The request id must survive the resend, and the server must still hold one delivery for
        // it.
        Assert.Equal(requestId, DvlMallHelper.getRequestId(good.id));
        Assert.Equal(1, (await Operator(HttpMethod.Get, "deliveries")).GetProperty("deliveries").GetArrayLength());

        await Operator(HttpMethod.Post, $"deliveries/{orderId}/state", """{"state": "refused", "reason": "out of stock"}""");
        Sync();
        // The refusal reaches the device three times: by a sync, by another after the sync state
        // is reset as in a restart, and by hand through applyStates. Only the first may pay the 20
        // back.
        DvlMallSync.resetForTests();
        Sync();
        DvlMallHelper.applyStates([new DeliveryState(orderId, "refused", "", "out of stock", 0)]);
        Assert.Equal((20.0, 0), (Balance, CouponHelper.coupons)); // the price, not the freight coupon
        var finished = Assert.Single(DvlMallHelper.finishedOrders());
        Assert.Equal(("refused", "out of stock"), (finished.state, finished.reason));
    }

    [Fact]
    public void Freight_is_paid_only_by_rewarded_ads_the_server_verified_after_the_purchase_each_toward_one_order()
    {
        // With no coupons, ads are the only way left to pay the freight.
        Setup(50, 0);
        var goods = DvlMallHelper.pricedGoods();
        var (good, index, tier) = goods[0];
        VerifyAds(2); // before the purchase: they pay nothing of it
        DvlMallHelper.buy(good, index, tier);
        Sync();
        // Two ads are already verified, yet the count since the purchase must be 0, so all thirty
        // are still to be watched.
        var required = DvlMallHelper.requiredAds(good.id);
        Assert.Equal((30, 0), (required, DvlMallHelper.adsSincePurchase(good.id)));
        // The device's own count decides nothing: thirty ads it says it watched pay no freight.
        for (var i = 0; i < required; i++) PellixMoreApi.IncShowAdNumber();
        Sync();
        Assert.Equal((ShippingItemStatus.PayFreight, 0), (DvlMallHelper.getStatus(good.id), DvlMallHelper.adsSincePurchase(good.id)));
        // One short of the requirement: 29 of 30 are counted and the order still waits for its
        // freight.
        VerifyAds(required - 1);
        Sync();
        Assert.Equal((ShippingItemStatus.PayFreight, required - 1), (DvlMallHelper.getStatus(good.id), DvlMallHelper.adsSincePurchase(good.id)));
        // The thirtieth ad completes the count. Two rounds with the server are allowed before the
        // order has to be pending.
        VerifyAds(1);
        Sync();
        Sync();
        Assert.Equal((ShippingItemStatus.Pending, DvlMallHelper.FREIGHT_ADS), (DvlMallHelper.getStatus(good.id), DvlMallHelper.getFreight(good.id)));
    }

    [Fact]
    public void Two_orders_that_count_the_same_ads_pay_one_freight_and_the_other_stays_to_pay_with_the_servers_reason()
    {
        // Enough for two goods: the first takes 20 and leaves 40 for the second. Both purchases
        // must succeed, or there is no contest for the ads.
        Setup(60, 0);
        var goods = DvlMallHelper.pricedGoods();
        string? told = null;
        // The handler is static, so the earlier one is kept and put back in the finally block.
        // Otherwise this test's lambda would go on receiving refusals in later tests.
        var tell = DvlMallHelper.freightRefused;
        DvlMallHelper.freightRefused = r => told = r;
        try
        {
            foreach (var (good, index, tier) in goods.Take(2)) Assert.Equal(DvlMallHelper.BuyResult.Bought, DvlMallHelper.buy(good, index, tier));
            Sync();
            var (a, b) = (goods[0].good.id, goods[1].good.id);
            // The larger of the two requirements, so that both orders reach their own count with
            // the same ads.
            var most = Math.Max(DvlMallHelper.requiredAds(a), DvlMallHelper.requiredAds(b));
            VerifyAds(most);
            // Both rows read the same ads the server may count, and both freights go out; only one order can have them.
            Sync();
            Sync();
            // Exactly one order may win, but the test does not fix which, so the loser is found by
            // its status on the next line.
            Assert.Single(new[] { a, b }, id => DvlMallHelper.getStatus(id) == ShippingItemStatus.Pending);
            var waiting = DvlMallHelper.getStatus(a) == ShippingItemStatus.PayFreight ? a : b;
            Assert.Equal("", DvlMallHelper.getFreight(waiting));
            // The ads now belong to the other order, so the loser's count must drop below its
            // requirement again. If it stayed full, the row would look paid for while the server
            // refuses it.
            Assert.True(DvlMallHelper.adsSincePurchase(waiting) < DvlMallHelper.requiredAds(waiting));
            Assert.NotNull(told);
            Assert.Contains("rewarded ads verified since the purchase", told);
        }
        finally
        {
            DvlMallHelper.freightRefused = tell;
        }
    }

    [Fact]
    public async Task A_cancelled_order_paid_with_a_coupon_gets_it_back_from_the_server_once()
    {
        Setup(50, 1);
        var (good, index, tier) = First;
        DvlMallHelper.buy(good, index, tier);
        Assert.True(DvlMallHelper.payFreightWithCoupon(good.id));
        Sync();
        Assert.Equal((ShippingItemStatus.Pending, 0), (DvlMallHelper.getStatus(good.id), CouponHelper.coupons));
        // Null means the cancel succeeded, so the variable has to start with some other value for
        // the wait to tell "no answer yet" from success.
        string? outcome = "waiting";
        DvlMallSync.cancel(good.id, r => outcome = r);
        StepUntil(() => outcome != "waiting");
        Assert.Null(outcome);
        // Both are back when the callback has run, with no further Sync. A cancel returns the
        // coupon, unlike the operator's refusal tested above, which returns only the price.
        Assert.Equal((50.0, 1), (Balance, CouponHelper.coupons));
        // The server must count the coupon too. If only the device gave it back, the two sides
        // would disagree.
        Assert.Equal(1, (await Operator(HttpMethod.Get, "devices/dev-cash/ledger")).GetProperty("coupons").GetInt64());
    }

    [Fact]
    public void An_open_mall_shows_the_balance_coupons_and_buy_button_as_the_cart_and_a_cancel_left_them()
    {
        Setup(50, 1);
        // Opened before the purchase, so its texts can be right later only if the open popup is
        // refreshed.
        var outlet = CanvasGlobal.create().showPopupAmazonOutlet()!;
        var (good, index, tier) = First;
        Assert.Equal(DvlMallHelper.BuyResult.Bought, DvlMallHelper.buy(good, index, tier));
        outlet.openCart();
        Assert.True(DvlMallHelper.payFreightWithCoupon(good.id));
        Sync();
        PopupDvlCart.instance!.Close();
        // A closed cart may be gone or merely inactive, and either ends the wait.
        StepUntil(() => PopupDvlCart.instance == null || !PopupDvlCart.instance.GameObject.ActiveInHierarchy);
        Assert.EndsWith("$30.00", outlet.textBalance.Text);
        Assert.Equal("Mall coupons: 0", outlet.textCoupons.Text);
        // The good is on order, so its row must not offer to sell it again.
        Assert.False(outlet.rows[0].buttonBuy.ActiveSelf);

        // Cancelled with the mall still open: the price and the coupon come back and the good can be bought again.
        string? outcome = "waiting";
        // Cancelled through DvlMallSync, not through a button of the popup, so the mall has to
        // notice a change it did not start.
        DvlMallSync.cancel(good.id, r => outcome = r);
        StepUntil(() => outcome != "waiting");
        Assert.Null(outcome);
        Assert.EndsWith("$50.00", outlet.textBalance.Text);
        Assert.Equal("Mall coupons: 1", outlet.textCoupons.Text);
        Assert.True(outlet.rows[0].buttonBuy.ActiveSelf);
    }

    [Fact]
    public void Buy_and_Cancel_ask_first_and_move_money_only_on_yes()
    {
        Setup(50, 0);
        PopupTemplates.registerAll();
        var outlet = CanvasGlobal.create().showPopupAmazonOutlet()!;
        var (good, _, _) = First;
        // Looks the dialog up at each call, so the helpers below read its present state.
        Dialog dialog() => CanvasGlobal.instance!.GOCache["DialogTwoButton"].GetComponent<Dialog>()!;
        // Waits for the dialog to go. Without this, the next ask could find the old question still
        // open and read its text as the new one.
        void settle() => StepUntil(() => !dialog().GameObject.ActiveInHierarchy);
        // Presses the button and waits for its question: the title and the two answers, then the text.
        string ask(Action press)
        {
            press();
            StepUntil(() => dialog().GameObject.ActiveInHierarchy && !dialog().isAnimating);
            return $"{dialog().textTitle!.Text} | {dialog().textButtonLeft!.Text} | {dialog().textButtonRight!.Text} | {dialog().textContent!.Text}";
        }
        void buy() => outlet.rows[0].onClickButtonBuy();

        // "Buy" names the good and its price; "Not now" (or the back key) takes nothing and the row can ask again.
        Assert.StartsWith($"Confirm purchase | Not now | Buy | Buy {good.goodName} for $20.00?", ask(buy));
        dialog().onClickButtonLeft();
        settle();
        Assert.False(DvlMallHelper.isGoodSold(good.id));
        Assert.Equal(50.0, Balance);
        // Asked again to cover the second way of saying no: the back key must act like "Not now"
        // and leave the balance at 50.
        ask(buy);
        BackPressHandler.onBackKeyDown();
        settle();
        Assert.Equal(50.0, Balance);

        // Yes: the wait says what it is for, then the price is taken once and the cart opens.
        ask(buy);
        dialog().onClickButtonRight();
        // Read before the world is stepped again, while the purchase is still being placed and the
        // wait is on screen.
        var blocker = CanvasGlobal.instance!.GOCache["PopupLoadingBlocker"].GetComponent<PopupLoadingBlocker>()!;
        Assert.Equal(ILvDvlOutlet.TEXT_PLACING, blocker.textWaiting.Text);
        StepUntil(() => PopupDvlCart.instance is { } c && c.GameObject.ActiveInHierarchy);
        Assert.Equal(30.0, Balance);
        // Lets the purchase reach the server before the test tries to cancel it there.
        Sync();
        var row = PopupDvlCart.instance!.rows.Single(r => r.goodId == good.id);

        // "Cancel" says what comes back; "Keep order" keeps it, "Cancel order" cancels it at the server.
        Assert.Equal($"Cancel order? | Keep order | Cancel order | Cancel your order of {good.goodName}? The price, $20.00, comes back once the server has cancelled it.",
            ask(row.onClickButtonCancel));
        dialog().onClickButtonLeft();
        settle();
        Assert.True(DvlMallHelper.isGoodSold(good.id));
        Assert.Equal(30.0, Balance);
        ask(row.onClickButtonCancel);
        dialog().onClickButtonRight();
        // The good stays sold until the server has answered, so the test waits for that and only
        // then expects the 20 back: 30 + 20 = 50.
        StepUntil(() => !DvlMallHelper.isGoodSold(good.id));
        Assert.Equal(50.0, Balance);
    }

    [Fact]
    public void A_purchase_cut_short_before_its_price_was_taken_takes_it_once_at_the_next_start()
    {
        Setup(50, 1);
        var (good, _, _) = First;
        // Writes by hand what an interrupted purchase leaves in storage: an order waiting for
        // freight, its price of 20, and the mark that the price has not been taken.
        ObscuredPrefs.SetInt(DvlMallHelper.kStatus(good.id), (int)ShippingItemStatus.PayFreight);
        ObscuredPrefs.SetDouble(DvlMallHelper.kPrice(good.id), 20);
        ObscuredPrefs.SetBool(DvlMallHelper.kPriceTaken(good.id), false);
        DvlMallHelper.reconcile();
        // The first call takes the 20 and the second must find it taken, so the balance is 30 and
        // not 10.
        DvlMallHelper.reconcile();
        Assert.Equal(30.0, Balance);
    }

    [Fact]
    public void A_purchase_needs_the_money_and_an_address_and_stores_nothing_otherwise()
    {
        var (good, index, tier) = First;
        // Adds cash directly because Setup would also set the address. 19.99 is one cent short,
        // and since the address is missing too, the answer shows that money is checked first.
        PellixMoreApi.AddCashWithType(CoinRuleType.Fixed, DvlMallHelper.CURRENCY, 19.99);
        Assert.Equal(DvlMallHelper.BuyResult.NotEnoughMoney, DvlMallHelper.buy(good, index, tier));
        // Brings the balance to the price exactly, which is enough: the refusal is now about the
        // address.
        PellixMoreApi.AddCashWithType(CoinRuleType.Fixed, DvlMallHelper.CURRENCY, 0.01);
        Assert.Equal(DvlMallHelper.BuyResult.NoAddress, DvlMallHelper.buy(good, index, tier));
        Assert.False(DvlMallHelper.isGoodSold(good.id));
        // Compared to six decimals because 19.99 + 0.01 need not be exactly 20 in binary.
        Assert.Equal(20.0, Balance, 6);
        // With an address and no coupon at all (nothing in the game gives one) the good is bought.
        DvlMallHelper.setAddressInfo(Address);
        Assert.Equal(0, CouponHelper.coupons);
        Assert.Equal(DvlMallHelper.BuyResult.Bought, DvlMallHelper.buy(good, index, tier));
        Assert.Equal(0.0, Balance, 6);
    }

    [Fact]
    public async Task An_order_cancelled_before_it_ships_gives_the_price_back_once_and_a_shipped_one_cannot_be_cancelled()
    {
        Setup(50, 2);
        var (good, index, tier) = First;
        Assert.Equal(DvlMallHelper.BuyResult.Bought, DvlMallHelper.buy(good, index, tier));
        // Only the recording of the purchase is awaited. No freight is paid here, so this covers a
        // cancel at the earliest stage.
        StepUntil(() => DvlMallHelper.isPurchaseRecorded(good.id));

        string? outcome = "waiting";
        DvlMallSync.cancel(good.id, r => outcome = r);
        StepUntil(() => outcome != "waiting");
        Assert.Null(outcome);
        Assert.False(DvlMallHelper.isGoodSold(good.id));
        Assert.Equal("cancelled", Assert.Single(DvlMallHelper.finishedOrders()).state);
        Assert.Equal(50.0, Balance);
        var ledger = await Operator(HttpMethod.Get, "devices/dev-cash/ledger");
        Assert.Equal(50.0, ledger.GetProperty("balances")[0].GetProperty("amount").GetDouble());
        // The ledger lists the newest entry first, so the refund stands before the purchase it
        // undoes.
        Assert.Equal(["purchase_refund", "purchase"], ledger.GetProperty("entries").EnumerateArray().Take(2).Select(e => e.GetProperty("kind").GetString()));
        // The same cancel sent again (a retry) gives nothing back twice.
        string? again = null;
        // Any answer to the repeated cancel will do. What counts is that the ledger still shows
        // 50, not 70.
        DeliveryClient.cancel(DvlMallHelper.getRequestId(good.id), id => again = "ok", r => again = r, e => again = e);
        StepUntil(() => again != null);
        Assert.Equal(50.0, (await Operator(HttpMethod.Get, "devices/dev-cash/ledger")).GetProperty("balances")[0].GetProperty("amount").GetDouble());

        // Bought again, its freight paid and shipped: it can no longer be cancelled.
        Assert.Equal(DvlMallHelper.BuyResult.Bought, DvlMallHelper.buy(good, index, tier));
        DvlMallHelper.payFreightWithCoupon(good.id);
        Sync();
        await Operator(HttpMethod.Post, $"deliveries/{DvlMallHelper.getOrderId(good.id)}/state", """{"state": "shipped", "tracking": "TRK-9"}""");
        Sync();
        Assert.False(DvlMallHelper.canCancel(good.id));
        string? late = null;
        // Goes straight to the server, past the canCancel check on the device, to show that the
        // server refuses by itself. Its reason arrives in late.
        DeliveryClient.cancel(DvlMallHelper.getRequestId(good.id), _ => late = "cancelled", r => late = r, e => late = e);
        StepUntil(() => late != null);
        Assert.Equal("an order that is shipped cannot be cancelled", late);
        Assert.Equal(30.0, (await Operator(HttpMethod.Get, "devices/dev-cash/ledger")).GetProperty("balances")[0].GetProperty("amount").GetDouble());
    }
}

/// <summary>The address is checked for what must be filled, length and characters before it can be sent.</summary>
public sealed class AddressCheckTests
{
    /// <summary>
    /// A null problem means the address is accepted. The second and third rows show that either
    /// address line will do: "Flat 2" alone passes, while two empty lines do not. Spaces around a
    /// name are no fault, but a control character is.
    /// </summary>
    [Theory]
    [InlineData("", "1 Main St", null, "You have to fill up to all fields")]
    [InlineData("Ada", "", "Flat 2", null)]
    [InlineData("Ada", "", "", "You have to fill up to all fields")]
    [InlineData("Ada\u0007", "1 Main St", null, "The name has characters that cannot be printed")]
    [InlineData("  Ada  ", "1 Main St", null, null)]
    public void Fields(string name, string line1, string? line2, string? problem)
    {
        var a = new ShpAddressInfo { name = name, phone = "555 0100", email = "ada@example.com", address1 = line1, address2 = line2 ?? "", city = "C", state = "S", country = "US", postalCode = "1" };
        Assert.Equal(problem, a.problem());
    }

    /// <summary>
    /// The rows ask for something before a single @, a dot in the domain and no space.
    /// </summary>
    [Theory]
    [InlineData("ada@example.com", true)]
    [InlineData("ada@example", false)]
    [InlineData("ada@@example.com", false)]
    [InlineData("ada example@x.com", false)]
    [InlineData("@example.com", false)]
    public void Email(string email, bool ok) => Assert.Equal(ok, ShpAddressInfo.isPlausibleEmail(email));

    [Fact]
    public void Too_long_fields_are_refused_and_the_text_form_never_holds_the_address()
    {
        // The name is one character over its limit of 100. The 200 characters of address1 are
        // allowed, as the null result shows once the name is shortened.
        var a = new ShpAddressInfo { name = new string('a', 101), phone = "1", email = "a@b.co", address1 = new string('x', 200), city = "C", state = "S", country = "US", postalCode = "1" };
        Assert.Equal("The name is too long (at most 100 characters)", a.problem());
        a.name = "Ada";
        Assert.Null(a.problem());
        Assert.DoesNotContain("Ada", a.ToString());
        Assert.DoesNotContain("xxxx", a.ToString());
    }

}
