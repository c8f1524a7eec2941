using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// The wallet of one cash currency: the balance and one row per cash-out tier (the first four for gift
/// cards). On opening it asks the server's ledger what became of each review; offline it shows the
/// last known states and says so.
/// </summary>
public sealed class PopupCot : CashStatusPopup<PopupCot>
{
    public const string ID = nameof(PopupCot);
    public const int DEVIL_WALLET_TIERS = 4;

    /// <summary>Where the rows start, below the balance and the ledger line (panel coordinates).</summary>
    public static float CONTENT_TOP => CashLayout.WalletPanel.Y / 2 - 335;

    private static readonly PerWorld<Action?> _onPopupCotClosedCallback = new((Action?)null);

    public static Action? onPopupCotClosedCallback
    {
        get => _onPopupCotClosedCallback.Value;
        set => _onPopupCotClosedCallback.Value = value;
    }

    public Label textTitle = null!;
    public Label textMyCash = null!;
    public Label textLedger = null!;
    public GameObject contentLayout = null!;
    public Currency currency;
    public readonly List<ILvCot> rows = [];
    public ItemCot24h? row24h;

    protected override bool destroyWhenHidden => false;

    /// <summary>The wallet is the open one from the moment it is built (its rows redraw through it before it opens).</summary>
    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    /// <summary>The rules arrived (or cash mode changed) while the wallet is open: its rows are drawn again.</summary>
    public override void OnEvent(RdmStatusChangedEvent e) => setData(currency);

    public void setData(Currency currency)
    {
        draw(currency);
        askLedger();
    }

    /// <summary>Draws the balance and every row from the book as it stands (no request).</summary>
    private void draw(Currency currency)
    {
        this.currency = currency;
        textTitle.Text = RdmCrcyHelper.getCurrencyDisplayName(currency) + " Wallet";
        CashKit.fitOneLine(textTitle, PopupLayout.TitleSize, PopupLayout.TitleSize * 0.55f);
        foreach (var r in rows) r.GameObject.Destroy();
        rows.Clear();
        row24h?.GameObject.Destroy();
        row24h = null;
        var items = PellixMoreApi.GetAllItems(RdmCrcyHelper.serverName(currency)) ?? [];
        var count = currency == Currency.Devil ? Math.Min(DEVIL_WALLET_TIERS, items.Count) : items.Count;
        var top = contentLayout.Size.Y / 2;
        var gap = 24f;
        // A 24-hour cash-out under way (or settled) comes first.
        if (CotHelper.getRdm24hStatus(currency) is not (Rdm24hStatus.NotStarted or Rdm24hStatus.Redeem or Rdm24hStatus.Disappeared))
        {
            gap = 16f;
            row24h = ItemCot24h.build(contentLayout, new Vector2(0, top - ItemCot24h.Size.Y / 2));
            row24h.setData(currency);
            top -= ItemCot24h.Size.Y + gap;
        }
        top -= CashLayout.RowSize.Y / 2;
        for (var i = 0; i < count; i++)
        {
            var row = ILvCot.build(contentLayout, new Vector2(0, top - i * (CashLayout.RowSize.Y + gap)));
            row.setData(items[i], currency, i);
            rows.Add(row);
        }
        // Rows that would run past the panel (a gift-card wallet with its 24-hour row) are drawn a little smaller.
        var used = contentLayout.Size.Y / 2 - (top - (count - 1) * (CashLayout.RowSize.Y + gap) - CashLayout.RowSize.Y / 2);
        var fit = count == 0 ? 1f : Math.Min(1f, contentLayout.Size.Y / used);
        contentLayout.LocalScale = new Vector2(fit, fit);
        contentLayout.LocalPosition = contentLayout.LocalPosition with { Y = CONTENT_TOP - contentLayout.Size.Y * fit / 2 };
        _note = count == 0 ? (RmHelper.isRmEnabled ? "No cash-out is offered right now." : "Cash-out needs the server's rules; they have not arrived yet.") : "";
        updateMyCash();
        setOnClosedListener(() => onPopupCotClosedCallback?.Invoke());
    }

    /// <summary>Reads every review's state from the server; a refusal is given back once by the SDK.</summary>
    private void askLedger()
    {
        if (!PellixMoreApi.HasCashOutsToAsk) return;
        _note = "Checking your cash-outs…";
        showLedgerLine();
        PellixMoreApi.QueryReviewStatus(_ =>
        {
            if (!GameObject.Alive(GameObject)) return;
            _note = "";
            updateUiAllItems();
            updateMyCash();
            UIDirectorCash.refreshAll();
        }, (_, _) =>
        {
            if (!GameObject.Alive(GameObject)) return;
            _note = "Offline: these are the last known states.";
            showLedgerLine();
        });
    }

    public void updateMyCash()
    {
        textMyCash.Text = RUtils.FormatString("My cash <color=#FFD14A><size=56>{0:#,##0.00}</size></color> USD", RdmCrcyHelper.getCash(currency));
        showLedgerLine();
    }

    private string _note = "";

    /// <summary>The line under the balance: what the ledger question says, and what of the balance still waits for the server.</summary>
    private void showLedgerLine() =>
        textLedger.Text = string.Join(" ", new[] { _note, CashOutSync.waitingText(RdmCrcyHelper.serverName(currency)) is { } w ? w + "." : null }
            .Where(t => !string.IsNullOrEmpty(t)));

    public void updateUiAllItems()
    {
        foreach (var r in rows) r.updateUi();
        row24h?.updateUi();
    }

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupCot>();
        var size = CashLayout.WalletPanel;
        var panel = PopupKit.panel(root, size);
        popup.textTitle = PopupKit.title(panel, "Wallet");
        popup.textMyCash = PopupKit.text(panel, "MyCash", "", new Vector2(0, size.Y / 2 - 230), new Vector2(880, 90), 40, ColorF.White, bold: true);
        popup.textLedger = PopupKit.text(panel, "Ledger", "", new Vector2(0, size.Y / 2 - 300), new Vector2(880, 50), 30, PopupLayout.HintColor);
        popup.contentLayout = new GameObject("Content", panel) { Size = new Vector2(900, CONTENT_TOP + size.Y / 2 - 24), LocalPosition = new Vector2(0, -170) };
        PopupKit.closeButton(panel, popup.Close);
        PopupKit.animate(root, panel);
        // A cash-out's state or the balance changing while the wallet is open draws it again.
        CashOutWatch.attach(root, () => CashOutWatch.balanceStamp(RdmCrcyHelper.serverName(popup.currency)), () => popup.draw(popup.currency));
        return root;
    }
}
