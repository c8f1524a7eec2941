using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// One booster button of the row under the board: shows the price and, while the player owns some,
/// a count badge. A press arms the booster from stock, with diamonds or coins, or after a rewarded ad.
/// </summary>
public sealed class ButtonBooster : Component, EventListener<BoosterChangedEvent>
{
    public BoosterType boosterType;
    public Label textPrice = null!;

    /// <summary>The count badge, shown while the stock is above 0.</summary>
    public GameObject groupCount = null!;

    public Label textCount = null!;
    public BoosterInfo boosterInfo = null!;

    protected override void OnEnable() => EventManager.AddListener<BoosterChangedEvent>(this);

    protected override void OnDisable() => EventManager.RemoveListener<BoosterChangedEvent>(this);

    protected override void Start() => refresh();

    public void OnEvent(BoosterChangedEvent e)
    {
        if (e.boosterType == boosterType) refresh();
    }

    public void refresh()
    {
        boosterInfo = BoosterHelper.getBoosterInfo(boosterType) ?? boosterInfo;
        BoosterDisplay.show(boosterInfo, textPrice, groupCount, textCount);
    }

    /// <summary>Hooks the press of the object's <see cref="Button"/> to <see cref="onClick"/>.</summary>
    public void bindButton()
    {
        var button = GetComponent<Button>();
        if (button != null) button.OnClick += onClick;
    }

    /// <summary>A press of the button: arm the booster, or offer the ad when diamonds and coins are short.</summary>
    public void onClick()
    {
        var board = GameController.instance;
        var meta = BoosterMeta.instance;
        if (board == null || meta == null || !board.isStateIdle()) return;
        var payment = BoosterMeta.choosePayment(boosterInfo);
        if (payment != null)
        {
            meta.onUsingBoosterStarted(boosterInfo, payment.Value);
            return;
        }
        BoosterLinks.showToast(BoosterLinks.TEXT_NOT_ENOUGH_DIAMONDS, BoosterLinks.TOAST_DURATION);
        var info = boosterInfo;
        BoosterLinks.showDialogConfirmAdBooster(() =>
            BoosterLinks.showRewardedVideoValidated(BoosterLinks.AD_PLACEMENT, () =>
            {
                // The ad may end after the screen went away.
                if (BoosterMeta.instance == meta && !meta.GameObject.IsDestroyed) meta.onUsingBoosterStarted(info, Currency.Ad);
            }, null));
    }
}

/// <summary>The price and count texts shared by the booster buttons and their confirm panels.</summary>
public static class BoosterDisplay
{
    public static string priceText(int price) => RUtils.shortenAmount(price, 0, "#,##0");

    public static void show(BoosterInfo info, Label? textPrice, GameObject? groupCount, Label? textCount)
    {
        if (textPrice != null) textPrice.Text = priceText(info.diamondPrice);
        var count = BoosterHelper.getCount(info.type);
        groupCount?.SetActive(count > 0);
        if (textCount != null) textCount.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
