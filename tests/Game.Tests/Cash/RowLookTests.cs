/*
 * Checks the geometry and the wording of order rows, cash-out rows and wallet rows. CartRow and
 * CashOutRow build a single row under a bare parent, and box, inside and apart then compare the
 * rectangles of its parts in world space. Captions and wrapping are judged from the label's
 * computed layout, because the text property alone does not show what was cut or where a line
 * broke.
 */
using System.Numerics;
using Fivefold.Engine;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>How the mall's and the cash-outs' rows lie out and read: buttons inside their row and clear of each other.</summary>
public sealed class RowLookTests : CashWorld
{
    /// <summary>
    /// Carries two opposite corners of the local rectangle into world space and sorts them, so that
    /// a flipped axis still gives a proper minimum and maximum. Two corners are enough only while
    /// the object is not rotated.
    /// </summary>
    private static (Vector2 min, Vector2 max) box(GameObject go)
    {
        var (x, y, w, h) = go.LocalRect;
        var a = go.LocalToWorldPoint(new Vector2(x, y));
        var b = go.LocalToWorldPoint(new Vector2(x + w, y + h));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// Shared edges count as inside, so a button that is flush with its row passes.
    /// </summary>
    private static void inside(GameObject inner, GameObject outer)
    {
        var (i, o) = (box(inner), box(outer));
        Assert.True(i.min.X >= o.min.X && i.min.Y >= o.min.Y && i.max.X <= o.max.X && i.max.Y <= o.max.Y,
            $"{inner.Name} {i} is not inside {outer.Name} {o}");
    }

    /// <summary>
    /// The comparisons are strict: two boxes that only touch, one ending at x = 100 and the other
    /// starting there, count as apart.
    /// </summary>
    private static void apart(GameObject a, GameObject b)
    {
        var (p, q) = (box(a), box(b));
        var overlap = p.min.X < q.max.X && q.min.X < p.max.X && p.min.Y < q.max.Y && q.min.Y < p.max.Y;
        Assert.False(overlap, $"{a.Name} {p} overlaps {b.Name} {q}");
    }

    /// <summary>
    /// Uses the first priced good, so a row does not depend on a fixed catalogue id. The list must
    /// not be empty.
    /// </summary>
    private int GoodId => DvlMallHelper.pricedGoods()[0].good.id;

    private ILvDvlCart CartRow(ShippingItemStatus status, int coupons)
    {
        // The coupon count is set before the row is shown, because show decides from it whether
        // the Coupon button can be pressed.
        CouponHelper.adoptServer(coupons);
        var parent = new GameObject("Parent");
        var row = ILvDvlCart.build(parent, 0);
        row.show(new CartRowView(GoodId, status, 20, "", 1, 3, "", "", null));
        return row;
    }

    [Fact]
    public void An_order_awaiting_freight_keeps_Coupon_Ad_and_Cancel_inside_its_row_and_apart()
    {
        var row = CartRow(ShippingItemStatus.PayFreight, 1);
        // The buttons must be active first; clear placement of hidden ones would prove nothing.
        Assert.True(row.buttonCancel.ActiveInHierarchy);
        Assert.True(row.buttonAd.ActiveInHierarchy);
        foreach (var b in new[] { row.buttonCoupon, row.buttonAd, row.buttonCancel })
            inside(b, row.GameObject);
        apart(row.buttonCancel, row.buttonAd);
        apart(row.buttonCancel, row.buttonCoupon);
        apart(row.buttonCoupon, row.buttonAd);
        apart(row.buttonCancel, row.textName.GameObject);
        apart(row.buttonCoupon, row.textFreightHint.GameObject);
        apart(row.buttonCoupon, row.sliderFreight.GameObject);
        foreach (var b in new[] { row.buttonCoupon, row.buttonAd, row.buttonCancel })
        {
            var label = b.Find("Text")!.GetComponent<Fivefold.Engine.UI.Label>()!;
            // A caption can lie inside its button and still have been shortened to fit, which the
            // box checks cannot notice.
            Assert.False(label.Layout.Truncated, $"{b.Name} shows its caption cut short");
        }
    }

    [Fact]
    public void A_waiting_order_keeps_Cancel_inside_its_row_and_clear_of_its_state()
    {
        var row = CartRow(ShippingItemStatus.Pending, 0);
        Assert.True(row.buttonCancel.ActiveInHierarchy);
        inside(row.buttonCancel, row.GameObject);
        apart(row.buttonCancel, row.textState.GameObject);
        apart(row.buttonCancel, row.textStateDetail.GameObject);
    }

    /// <summary>
    /// Two rows are built from the same order state with zero and with one coupon, so the coupon
    /// count alone explains the difference in the button.
    /// </summary>
    [Fact]
    public void The_Coupon_button_is_inert_and_dimmed_without_a_coupon_and_pressable_with_one()
    {
        var none = CartRow(ShippingItemStatus.PayFreight, 0);
        var button = none.buttonCoupon.GetComponent<Fivefold.Engine.UI.Button>()!;
        Assert.False(button.CanClick);
        Assert.True(none.buttonCoupon.GetComponent<Fivefold.Engine.UI.CanvasGroup>()!.Alpha < 1f);

        var one = CartRow(ShippingItemStatus.PayFreight, 1);
        Assert.True(one.buttonCoupon.GetComponent<Fivefold.Engine.UI.Button>()!.CanClick);
        Assert.Equal(1f, one.buttonCoupon.GetComponent<Fivefold.Engine.UI.CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void The_freight_hint_reads_with_single_spaces()
    {
        var row = CartRow(ShippingItemStatus.PayFreight, 0);
        Assert.Equal("Pay with a coupon or watch 3 sponsored ads to deduct.", row.textFreightHint.Text);
        Assert.DoesNotContain("  ", ILvDvlCart.freightHint(5));
    }

    private ILvDiCot CashOutRow()
    {
        // The row needs the popup that owns it, so a real one is built even though nothing in it
        // is checked.
        var popup = PopupDiCot.build(null).GetComponent<PopupDiCot>()!;
        return ILvDiCot.build(new GameObject("Parent"), 0, popup);
    }

    /// <summary>
    /// The cases cover a missing second decimal, a whole number and the thousands separator.
    /// </summary>
    [Theory]
    [InlineData(0.2, "$0.20")]
    [InlineData(1, "$1.00")]
    [InlineData(1234.5, "$1,234.50")]
    public void A_cash_out_row_shows_its_amount_with_two_decimals(double amount, string shown)
    {
        var row = CashOutRow();
        row.setRedeem(amount);
        Assert.Equal(shown, row.textAmount.Text);
    }

    [Fact]
    public void A_cash_out_rows_detail_stops_short_of_the_Redeem_button_and_fits_its_box()
    {
        var row = CashOutRow();
        row.setRedeem(0.2);
        Assert.True(row.buttonRedeem.ActiveInHierarchy);
        inside(row.buttonRedeem, row.GameObject);
        inside(row.textDetail.GameObject, row.GameObject);
        apart(row.textDetail.GameObject, row.buttonRedeem);
        Assert.False(row.buttonRedeem.Find("Text")!.GetComponent<Fivefold.Engine.UI.Label>()!.Layout.Truncated, "Redeem shows its caption cut short");
        // The preferred size is what the text would like to take; if it exceeds the box in either
        // direction, part of the detail does not fit.
        Assert.True(row.textDetail.PreferredWidth <= row.textDetail.GameObject.Size.X);
        Assert.True(row.textDetail.PreferredHeight <= row.textDetail.GameObject.Size.Y,
            $"the detail needs {row.textDetail.PreferredHeight} of {row.textDetail.GameObject.Size.Y}");
    }

    /// <summary>
    /// Rebuilds the text of each drawn line. A layout line only names its first piece and how many
    /// follow, so the pieces of that run are joined in order.
    /// </summary>
    private static List<string> shownLines(Fivefold.Engine.UI.Label label)
    {
        var layout = label.Layout;
        var lines = new List<string>();
        foreach (var line in layout.Lines)
        {
            var text = "";
            for (var i = line.FirstPiece; i < line.FirstPiece + line.PieceCount; i++) text += layout.TextOf(layout.Pieces[i]).ToString();
            lines.Add(text);
        }
        return lines;
    }

    [Fact]
    public void A_wallet_rows_counters_each_stay_on_one_line()
    {
        // The earned ads and the locally stored counters are set separately, and the row's
        // conditions need the stored ones.
        Earn(RdmCrcyHelper.crcyAglName, 12.5, ads: 120);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.SHOW_AD_NUMBER, 120);
        PellixMoreStore.SetInt(PellixMoreAchievementManager.ACTIVE_DAY, 2);
        var item = PellixMoreApi.GetPellixMoreItemByIndex(RdmCrcyHelper.crcyAglName, 0)!;
        var row = ILvCot.build(new GameObject("Wallet", world: World), Vector2.Zero);
        row.setData(item, Currency.Angel, 0);
        var counters = new List<string> { CotHelper.counter("$12.50", RUtils.FormatString("${0:#,##0.00}", item.value)) };
        // Progress is capped at the need, as over-met conditions are shown as just met: 120 ads
        // against a need of 20 reads as 20 of 20.
        foreach (var (_, have, need) in CotHelper.conditionProgress(item)) counters.Add(CotHelper.counter(Math.Min(have, need).ToString(), need.ToString()));
        var lines = shownLines(row.textDetail);
        foreach (var c in counters)
        {
            Assert.Contains(c, row.textDetail.Text);
            // The first check finds the counter in the text; this one finds it whole within a
            // single drawn line, which fails if it was wrapped in the middle.
            Assert.Contains(lines, l => l.Contains(c));
        }
        // Ordinary spaces around the slash would allow a line break there, so the counters must
        // use non-breaking ones.
        Assert.DoesNotContain(" / ", row.textDetail.Text);
    }
}
