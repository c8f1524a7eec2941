using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// The cash-out screen of the lottery or the puzzle: the source's cash, one row per cash-out with the
/// state the server's ledger reports (waiting for review, approved, paid with its reference, or
/// refused with its reason and given back), and a redeem row for the balance.
/// </summary>
public sealed class PopupDiCot : CashStatusPopup<PopupDiCot>
{
    public const string ID = nameof(PopupDiCot);
    public const int MAX_ROWS = 5;

    public Label textTitle = null!;
    public Label textMyCash = null!;
    public Label textNotice = null!;
    public Label textDebugCounters = null!;
    public GameObject debugStrip = null!;
    public GameObject emptyView = null!;
    public Label textEmpty = null!;
    public GameObject rowsRoot = null!;
    public readonly List<ILvDiCot> rows = [];
    public DiCotId diCotId;
    public double myCash;
    private string? _problem;

    public void setData(DiCotId id)
    {
        instance = this;
        diCotId = id;
        textTitle.Text = id == DiCotId.Lottery ? "Lottery Cash-out" : "Puzzle Cash-out";
        _problem = null;
        updateUI();
        askLedger();
    }

    /// <summary>The server's rules arrived (or cash mode changed) while the screen is open: the states are read again.</summary>
    public override void OnEvent(RdmStatusChangedEvent e)
    {
        if (textTitle == null || !GameObject.ActiveInHierarchy) return;
        _problem = null;
        updateUI();
        askLedger();
    }

    private void askLedger()
    {
        textNotice.Text = "Checking with the server\u2026";
        PellixMoreApi.QueryReviewStatus(_ =>
        {
            if (GameObject.IsDestroyed) return;
            _problem = null;
            updateUI();
        }, (_, reason) =>
        {
            if (GameObject.IsDestroyed) return;
            _problem = reason;
            updateUI();
        });
    }

    /// <summary>While the game is still fetching the server's rules, no answer does not mean the server is down.</summary>
    private static bool rulesStillComing =>
        RmHelper.pellixMoreStatus is PellixMoreStatus.NOT_INIT or PellixMoreStatus.INITING;

    public void updateUI()
    {
        foreach (var r in rows) r.GameObject.Destroy();
        rows.Clear();
        myCash = DiCotChRewardHelper.balanceOf(diCotId);
        textMyCash.Text = string.Format(CultureInfo.CurrentCulture, "My cash <color=#FFD14A><size=56>{0:#,##0.00}</size></color> USD", myCash);
        var y = DiCotLook.FirstRowY;
        var all = DiCotHelper.orders(diCotId);
        var extra = myCash > 0 || DiCotHelper.hasUnanswered(diCotId) ? 1 : 0;
        foreach (var r in all.AsEnumerable().Reverse().Take(MAX_ROWS - extra).Reverse())
        {
            var row = ILvDiCot.build(rowsRoot, y, this);
            row.setReview(r);
            rows.Add(row);
            y -= DiCotLook.RowPitch;
        }
        if (extra == 1)
        {
            var row = ILvDiCot.build(rowsRoot, y, this);
            row.setRedeem(DiCotHelper.unanswered(diCotId)?.amount ?? myCash);
            rows.Add(row);
        }
        var waiting = CashOutSync.waitingText(DiCotChRewardHelper.currencyOf(diCotId));
        textNotice.Text = (waiting != null ? waiting + ". " : "") + (_problem != null
            ? rulesStillComing ? "Connecting to the server; these are the last known states."
                : "The server cannot be reached right now; these are the last known states."
            : rows.Count == 0 ? "Nothing to cash out yet." : "Every cash-out is reviewed by the operator before it is paid.");
        emptyView.SetActive(rows.Count == 0);
        textEmpty.Text = diCotId == DiCotId.Lottery
            ? "Prizes you win on lottery tickets land here. Redeem the whole balance as one cash-out; it is reviewed before it is paid."
            : "Redeem a completed puzzle for puzzle cash, and it lands here. Redeem the whole balance as one cash-out; it is reviewed before it is paid.";
        textDebugCounters.Text = CashDebugKit.adCountersText();
    }

    /// <summary>Debug: one simulated rewarded ad (counted apart from watched ads), then the rows again.</summary>
    public void onClickDebugAddAd() => RmHelper.fakeShowingRealRewardedAd(() =>
    {
        if (!GameObject.IsDestroyed) updateUI();
    });

    /// <summary>The balance left the source (a redeem was accepted).</summary>
    public void onApplyCot()
    {
        updateUI();
        PopupLottery.instance?.updateUi();
    }

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupDiCot>();
        var panel = PopupKit.panel(root, new Vector2(1000, 1560));
        popup.textTitle = PopupKit.title(panel, "Cash-out");
        PopupKit.closeButton(panel, () => popup.Close());
        popup.textMyCash = PopupKit.text(panel, "textMyCash", "", new Vector2(0, 590), new Vector2(900, 80), 44, ColorF.White, bold: true);
        popup.rowsRoot = new GameObject("Rows", panel) { Size = panel.Size };
        popup.textNotice = PopupKit.text(panel, "textNotice", "", new Vector2(0, -690), new Vector2(900, 100), PopupLayout.SmallSize, PopupLayout.HintColor);
        popup.emptyView = new GameObject("EmptyView", panel) { Size = new Vector2(900, 700), LocalPosition = new Vector2(0, 40) };
        var note = new GameObject("Note", popup.emptyView) { LocalPosition = new Vector2(0, 150), Size = new Vector2(300, 300) };
        RewardsKit.drawCash(note, Currency.Angel);
        popup.textEmpty = PopupKit.text(popup.emptyView, "textEmpty", "", new Vector2(0, -160), new Vector2(780, 200), PopupLayout.BodySize, PopupLayout.BodyColor);
        (popup.debugStrip, popup.textDebugCounters) = CashDebugKit.strip(panel, ("buttonDebugAd", "+1 simulated ad", popup.onClickDebugAddAd));
        PopupKit.animate(root, panel);
        CashOutWatch.attach(root, () => CashOutWatch.balanceStamp(DiCotChRewardHelper.currencyOf(popup.diCotId)), popup.updateUI);
        return root;
    }
}

/// <summary>One lottery or puzzle cash-out row: the redeem view, or the review's true state.</summary>
public sealed class ILvDiCot : Component
{
    public Label textAmount = null!;
    public Label textState = null!;
    public Label textDetail = null!;
    public GameObject buttonRedeem = null!;
    public PopupDiCot popup = null!;
    public DiCotItemStatus status;
    private double _amount;

    public void setRedeem(double amount)
    {
        _amount = amount;
        status = DiCotItemStatus.NotStarted;
        textAmount.Text = string.Format(CultureInfo.CurrentCulture, "${0:#,##0.00}", amount);
        var sending = DiCotHelper.isSending(popup.diCotId);
        var unanswered = DiCotHelper.hasUnanswered(popup.diCotId);
        textState.Text = sending ? "Sending\u2026" : unanswered ? "Not answered yet" : "Ready to cash out";
        textState.Color = MallLook.StateWait;
        textDetail.Text = unanswered ? "Your last request got no answer; redeem again to send the same request." : "The whole balance becomes one cash-out, reviewed before it is paid.";
        buttonRedeem.SetActive(!sending);
        fitDetail();
    }

    /// <summary>Beside the Redeem button the detail stops short of it; without the button it takes the row's width.</summary>
    private void fitDetail()
    {
        var width = buttonRedeem.ActiveSelf ? DiCotLook.DetailBesideButton : DiCotLook.DetailWide;
        textDetail.GameObject.Size = textDetail.GameObject.Size with { X = width };
        textDetail.GameObject.LocalPosition = textDetail.GameObject.LocalPosition with { X = DiCotLook.DetailLeft + width / 2 };
    }

    public void setReview(CashOutEntry r)
    {
        status = DiCotHelper.statusOf(r);
        buttonRedeem.SetActive(false);
        textAmount.Text = string.Format(CultureInfo.CurrentCulture, "${0:#,##0.00}", r.amount);
        (textState.Text, textState.Color, textDetail.Text) = status switch
        {
            DiCotItemStatus.ActiveOrder => ("Waiting for review", MallLook.StateWait,
                CotHelper.reviewTimeText(r.currency) is { } time
                    ? time.TrimEnd('.') + "; the operator checks it before paying."
                    : "Submitted; the operator reviews it before paying."),
            DiCotItemStatus.Fee => ("Approved", MallLook.StateGood, "Approved; waiting to be paid."),
            DiCotItemStatus.Transfering => ("Paid", MallLook.StateGood, "Payment reference: " + r.reference),
            _ => ("Refused", MallLook.StateBad, (r.reason.Length > 0 ? r.reason + ". " : "") + "The amount was given back."),
        };
        fitDetail();
    }

    /// <summary>Asks for the account, then sends the balance as one review.</summary>
    public void onClickButtonRedeem()
    {
        if (DiCotHelper.isSending(popup.diCotId)) return;
        var id = popup.diCotId;
        var p = popup;
        CanvasGlobal.instance?.showPopupInputEml(Currency.Angel, 0, _amount, account =>
        {
            DiCotHelper.redeem(id, account, CanvasGlobal.instance!, reason =>
            {
                if (reason != null) ToastAgent.show(reason);
                if (!p.GameObject.IsDestroyed) p.onApplyCot();
            });
            if (!p.GameObject.IsDestroyed) p.updateUI();
        });
    }

    public static ILvDiCot build(GameObject parent, float y, PopupDiCot popup)
    {
        var go = MallKit.row(parent, "ILvDiCot", y, DiCotLook.Row);
        var row = go.AddComponent<ILvDiCot>();
        row.popup = popup;
        var w = DiCotLook.Row.X;
        var note = new GameObject("Note", go) { LocalPosition = new Vector2(-w / 2 + 110, 0), Size = new Vector2(160, 160) };
        RewardsKit.drawCash(note, Currency.Angel);
        row.textAmount = MallKit.info(go, "textAmount", "", new Vector2(40, 60), new Vector2(400, 60), 48, RewardsLook.Gold, bold: true);
        row.textState = MallKit.info(go, "textState", "", new Vector2(40, 5), new Vector2(400, 50), 36, MallLook.StateWait, bold: true);
        row.textDetail = MallKit.info(go, "textDetail", "", new Vector2(DiCotLook.DetailLeft + DiCotLook.DetailWide / 2, -62), new Vector2(DiCotLook.DetailWide, 92), 24, PopupLayout.BodyColor);
        var redeem = PopupKit.button(go, "buttonRedeem", "Redeem", new Vector2(w / 2 - 120, 30), new Vector2(200, 140), ButtonStyle.Accent, row.onClickButtonRedeem);
        redeem.label.FontSize = 36;
        row.buttonRedeem = redeem.button.GameObject;
        return row;
    }
}

/// <summary>Where the cash-out rows sit.</summary>
public static class DiCotLook
{
    public static readonly Vector2 Row = new(920, 220);
    public const float FirstRowY = 420f;
    public const float RowPitch = 234f;
    // The detail line's left edge and its widths beside the Redeem button (which starts at x = 240) and without it.
    public const float DetailLeft = -160, DetailBesideButton = 390, DetailWide = 520;
}
