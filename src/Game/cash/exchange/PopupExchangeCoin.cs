using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;
using PellixMoreNS;

namespace Zelvan;

/// <summary>One coin exchange: the coins it costs, the currency it pays and the cash event that says how much.</summary>
public sealed record ExchangeCoinInfo(Currency currency, long fromCoinAmount, float toCashAmount, string rdmEventName);

/// <summary>
/// Trading coins for cash. The rules are asked first and the player is told the amount they will
/// really grant; the coins are spent only when that grant follows, and kept when the rules refuse.
/// </summary>
public static class CoinExchange
{
    public static readonly List<ExchangeCoinInfo> list =
    [
        new(Currency.Angel, 100_000_000, 10f, "ExchangePP"),
        new(Currency.Devil, 100_000_000, 10f, "ExchangeAM"),
    ];

    /// <summary>What an exchange would do now: null with the grant to confirm, or why it cannot happen (nothing spent).</summary>
    public static (CanShowResult? grant, string? problem) quote(ExchangeCoinInfo info)
    {
        if (CoinHelper.coins < info.fromCoinAmount) return (null, "Not enough coins");
        if (!RmHelper.isRmEnabled) return (null, "The exchange is closed right now; your coins are kept");
        var r = RdmCrcyHelper.rules.ShowCollectWithEvent(RdmCrcyHelper.serverName(info.currency), info.rdmEventName);
        if (!r.canShow || r.value <= 0) return (null, "The exchange is not available right now; your coins are kept");
        return (r, null);
    }

    /// <summary>Spends the coins and credits exactly the quoted grant (false when the coins are no longer there).</summary>
    public static bool confirm(ExchangeCoinInfo info, CanShowResult grant)
    {
        if (CoinHelper.coins < info.fromCoinAmount) return false;
        CoinHelper.update(-info.fromCoinAmount);
        RdmCrcyHelper.rules.CollectCash(grant);
        InstanceStack<UIDirectorCoin>.refreshAll();
        UIDirectorCash.refreshAll();
        Log.i($"coin exchange: {info.fromCoinAmount} coins for {grant.value.ToString(CultureInfo.InvariantCulture)} {info.currency}");
        return true;
    }
}

/// <summary>The coin exchange popup: one row per exchange.</summary>
public sealed class PopupExchangeCoin : Popup
{
    public const string ID = nameof(PopupExchangeCoin);

    public readonly List<ItemExchangeCoin> rows = [];

    protected override void Awake()
    {
        base.Awake();
        destroyOnHide = true;
    }

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupExchangeCoin>();
        var panel = PopupKit.panel(root, new Vector2(1000, 1000));
        PopupKit.title(panel, "Coin Exchange");
        PopupKit.closeButton(panel, () => popup.Close());
        // The first row starts below the title band, clear of the close button.
        var y = 190f;
        foreach (var info in CoinExchange.list)
        {
            var row = ItemExchangeCoin.build(panel, y);
            row.setData(info);
            popup.rows.Add(row);
            y -= 270f;
        }
        PopupKit.text(panel, "textHow", "You are told the cash the rules grant before any coin is spent. " + UIDirectorCoin.TEXT_NO_COIN_SOURCE,
            new Vector2(0, -380), new Vector2(900, 100), PopupLayout.SmallSize, PopupLayout.HintColor);
        PopupKit.animate(root, panel);
        return root;
    }
}

/// <summary>One exchange row: the coins, the currency, and the redeem button.</summary>
public sealed class ItemExchangeCoin : Component
{
    public Label textCoins = null!;
    public Label textCash = null!;
    public string prefixCashValue = "$";
    public ExchangeCoinInfo info = null!;
    private bool _asking;

    public void setData(ExchangeCoinInfo i)
    {
        info = i;
        textCoins.Text = i.fromCoinAmount.ToString("#,##0", CultureInfo.CurrentCulture) + " coins";
        textCash.Text = "for " + RdmCrcyHelper.getCurrencyNameInText(i.currency) + " (the amount is shown before you confirm)";
    }

    public void onClickButtonRedeem()
    {
        if (_asking) return;
        var (grant, problem) = CoinExchange.quote(info);
        if (grant == null)
        {
            ToastAgent.show(problem);
            return;
        }
        _asking = true;
        var text = string.Format(CultureInfo.CurrentCulture, "Exchange {0:#,##0} coins for {1}{2:#,##0.00} {3}?", info.fromCoinAmount, prefixCashValue, grant.value,
            RdmCrcyHelper.getCurrencyNameInText(info.currency));
        var dialog = CanvasGlobal.instance?.showDialogTwoButton("Coin Exchange", text, "Keep coins", "Exchange");
        if (dialog == null)
        {
            _asking = false;
            return;
        }
        dialog.setActionOnRightButtonClick(() =>
        {
            _asking = false;
            if (!CoinExchange.confirm(info, grant)) ToastAgent.show("Not enough coins");
        }).setActionOnLeftButtonClick(() => _asking = false);
    }

    public static ItemExchangeCoin build(GameObject parent, float y)
    {
        var go = MallKit.row(parent, "ItemExchangeCoin", y);
        var row = go.AddComponent<ItemExchangeCoin>();
        var w = MallLook.Row.X;
        var coin = new GameObject("Coin", go) { LocalPosition = new Vector2(-w / 2 + 110, 0), Size = new Vector2(150, 150) };
        WalletIcons.drawCoin(coin);
        row.textCoins = MallKit.info(go, "textCoins", "", new Vector2(-20, 40), new Vector2(440, 60), 42, RewardsLook.Gold, bold: true);
        row.textCash = MallKit.info(go, "textCash", "", new Vector2(-20, -40), new Vector2(440, 90), 28, PopupLayout.BodyColor);
        PopupKit.button(go, "buttonRedeem", "Redeem", new Vector2(w / 2 - 140, 0), new Vector2(240, 140), ButtonStyle.Accent, row.onClickButtonRedeem);
        return row;
    }
}
