/*
 * Shows a cash reward and reports the player's choice through two callbacks, one for collecting
 * and one for the popup having closed; it credits nothing itself. setData must run for each
 * showing: it stores the callbacks, clears the flags of the previous one and picks the buttons
 * from the condition. Both collect buttons end in collect, which lets one collection through,
 * while the close button leaves without calling the collect callback. Balance and tier are only
 * read, to draw the progress toward the first cash-out.
 */
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// The cash popup: the amount counts up; "Collect" (after a rewarded ad for "ad"), "Collect x2" (after
/// a rewarded ad, for "doubleRule") or a plain "Collect"; the close button appears late for the ad
/// offers; and the progress toward the currency's first cash-out tier. The back key does nothing here.
/// </summary>
public sealed class PopupCardReward : Popup
{
    public const string ID = nameof(PopupCardReward);
    public const string PLACEMENT = "card_reward";
    public const float CLOSE_BUTTON_DELAY = 3f;

    private static readonly WorldInstance<PopupCardReward> _instance = new();

    /// <summary>The current world's live PopupCardReward, or null.</summary>
    public static PopupCardReward? instance => _instance.Value;

    /// <summary>The cash popup open on screen now (of the running world), or null.</summary>
    public static PopupCardReward? openInstance =>
        instance is { } p && GameObject.Alive(p.GameObject) && p.GameObject.ActiveInHierarchy &&
        CanvasGlobal.instance is { } canvas && ReferenceEquals(p.World, canvas.World) ? p : null;

    public Label textAmount = null!;
    public Label textCurrency = null!;

    /// <summary>The note of each currency (its own colour); the one being collected shows.</summary>
    public GameObject iconAngel = null!, iconDevil = null!;
    public GameObject buttonAdCollect = null!;
    public Label textAdCollect = null!;
    public GameObject buttonCollect = null!;
    public GameObject buttonClose = null!;
    public GameObject groupProgress = null!;
    public Slider sliderProgress = null!;
    public Label textProgress = null!;
    public Label textProgressHint = null!;

    /// <summary>With the doubling offer: the amount is already credited, and the ad only doubles it.</summary>
    public Label textDoubleNote = null!;

    public double amount;
    public Currency currency;
    /// <summary>
    /// Selects the offer: ad and doubleRule show the ad button and the delayed close button, and
    /// other values show the plain collect button.
    /// </summary>
    public string condition = PickCondition.direct;
    public bool isAdWatched;
    private Action<Vector2>? _onCollect;
    private Action? _onClosed;
    /// <summary>
    /// Set by the first collect and cleared by setData; it blocks further presses, a late reward
    /// callback and the delayed close button.
    /// </summary>
    private bool _collected;

    /// <summary>
    /// Registers this popup as the one that instance returns.
    /// </summary>
    protected override void Awake() => _instance.Claim(this);

    /// <summary>
    /// Prepares the popup for one reward. Flags are cleared first, because a leftover _collected
    /// would make every button ignore presses.
    /// </summary>
    public void setData(double amount, Currency currency, string condition, Action<Vector2>? callbackOnCollect, Action? callbackOnClosed)
    {
        this.amount = amount;
        this.currency = currency;
        this.condition = condition;
        _onCollect = callbackOnCollect;
        _onClosed = callbackOnClosed;
        isAdWatched = false;
        _collected = false;
        var adOffer = condition is PickCondition.ad or PickCondition.doubleRule;
        buttonAdCollect.SetActive(adOffer);
        textAdCollect.Text = condition == PickCondition.doubleRule ? "Collect x2" : "Collect";
        // Closing keeps the amount when it is doubled by the ad; the player is told so before choosing.
        textDoubleNote.GameObject.SetActive(condition == PickCondition.doubleRule);
        textDoubleNote.Text = RUtils.FormatString("The ${0:#,##0.00} is already yours; the ad doubles it.", amount);
        buttonCollect.SetActive(!adOffer);
        buttonClose.SetActive(false);
        // The flag is checked when the delay ends, not when it starts, since the reward may have
        // been collected in the meantime. Without an ad offer the close button stays hidden, and
        // the collect button is the way out.
        if (adOffer) Invoke(() => { if (!_collected) buttonClose.SetActive(true); }, CLOSE_BUTTON_DELAY);
        textCurrency.Text = RdmCrcyHelper.getCurrencyDisplayName(currency);
        CashKit.fitOneLine(textCurrency, 44, 30);
        // Devil has its own note; any other currency falls back to the Angel one, so one icon is
        // visible at a time.
        iconAngel.SetActive(currency != Currency.Devil);
        iconDevil.SetActive(currency == Currency.Devil);
        textAmount.Text = "+0.00 USD";
        // k runs from 0 to 1 and scales the amount: for 2.50, k = 0.4 shows "+1.00 USD". The text
        // set above fills the half second before the count starts.
        World.Tweens.Float(0f, 1f, 1f, k => textAmount.Text = RUtils.FormatString("+{0:#,##0.00} USD", amount * k)).SetDelay(0.5f).SetTarget(GameObject);
        setupProgress();
        // The callback is taken out of the field before it runs, so it fires once per setData, and
        // a callback that calls setData again does not get its new one wiped.
        setOnClosedListener(() =>
        {
            var closed = _onClosed;
            _onClosed = null;
            closed?.Invoke();
        });
    }

    /// <summary>Balance against the first cash-out tier, while that tier's order has not started and the balance is below it.</summary>
    internal void setupProgress()
    {
        var tier = PellixMoreApi.GetPellixMoreItemByIndex(RdmCrcyHelper.serverName(currency), 0);
        var balance = RdmCrcyHelper.getCash(currency);
        // A missing tier, an order already started or a balance that reaches the tier hides the
        // group. What passes has a balance below the tier's value, so the hint's remaining amount
        // is above zero.
        var show = tier != null && CotHelper.getRdmItemStatus(currency, 0) == RdmItemStatus.NotStarted && balance < tier.value;
        groupProgress.SetActive(show);
        if (!show) return;
        // With a balance of 2.50 and a tier of 10, the bar stands at 0.25, the text reads "$2.50 /
        // $10.00" and the hint asks for another $7.50.
        sliderProgress.Value = (float)(balance / tier!.value);
        textProgress.Text = RUtils.FormatString("${0:#,##0.00} / ${1:#,##0.00}", balance, tier.value);
        textProgressHint.Text = RUtils.FormatString("Collect another ${0:#,##0.00} to reach your first cash-out", tier.value - balance);
    }

    public void onClickButtonAdCollect()
    {
        if (isAnimating || _collected) return;
        // Collecting happens in the reward callback, not at the press, so until the ad is
        // validated the popup stays uncollected. collect checks the flag again, because the
        // callback arrives later.
        RmHelper.showRewardedVideoValidated(PLACEMENT, () =>
        {
            isAdWatched = true;
            buttonClose.SetActive(false);
            collect();
        }, null);
    }

    public void onClickButtonCollect()
    {
        if (isAnimating || _collected) return;
        collect();
    }

    /// <summary>
    /// A plain offer closes directly; an ad offer whose ad was not watched passes Close to an
    /// interstitial ad instead. Either way the collect callback is not called.
    /// </summary>
    public void onClickButtonClose()
    {
        if (_collected) return;
        if (condition is not (PickCondition.ad or PickCondition.doubleRule) || isAdWatched) Close();
        else AdManager.showInterstitialAd(Close);
    }

    /// <summary>
    /// Shared end of both collect buttons. The flag is set before anything else, so a second call
    /// made from within Close or the callback returns at once.
    /// </summary>
    private void collect()
    {
        if (_collected) return;
        _collected = true;
        // Read before Close begins, so the callback gets the place where the amount was shown,
        // untouched by the closing.
        var at = textAmount.GameObject.WorldPosition;
        Close();
        _onCollect?.Invoke(at);
        VibrationHelper.vibrateLight();
    }

    /// <summary>
    /// With back disabled, an ad offer can be left only by its ad button until the close button
    /// appears.
    /// </summary>
    public override bool onBackPress() => BackPressHandler.BACK_PRESS_DISABLED;

    /// <summary>The template "Popups/PopupCardReward".</summary>
    public static GameObject build(GameObject? parent)
    {
        // Builds the widgets with placeholder texts; which of them show is settled in setData.
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupCardReward>();
        var panel = PopupKit.panel(root, CashLayout.CardRewardPanel);
        PopupKit.title(panel, "Cash reward");
        var icon = new GameObject("Icon", panel) { Size = new Vector2(300, 300), LocalPosition = new Vector2(0, 230) };
        ShapeKit.Circle(icon, "Glow", RewardsLook.CashGreen.WithAlpha(0.18f), 360, Vector2.Zero);
        popup.iconAngel = new GameObject("Angel", icon) { Size = icon.Size };
        RewardsKit.drawCash(popup.iconAngel, Currency.Angel);
        popup.iconDevil = new GameObject("Devil", icon) { Size = icon.Size };
        RewardsKit.drawCash(popup.iconDevil, Currency.Devil);
        popup.iconDevil.SetActive(false);
        popup.textCurrency = PopupKit.text(panel, "Currency", "", new Vector2(0, 60), new Vector2(800, 60), 44, PopupLayout.HintColor, bold: true);
        popup.textCurrency.Wrap = false;
        popup.textCurrency.OverflowEllipsis = true;
        popup.textAmount = PopupKit.text(panel, "Amount", "+0.00 USD", new Vector2(0, -30), new Vector2(820, 120), 96, ColorF.White, bold: true);
        popup.textAmount.Wrap = false;

        popup.groupProgress = new GameObject("Progress", panel) { Size = new Vector2(760, 160), LocalPosition = new Vector2(0, -170) };
        popup.sliderProgress = CashKit.slider(popup.groupProgress, new Vector2(0, 30), new Vector2(700, 34));
        popup.textProgress = PopupKit.text(popup.groupProgress, "Value", "", new Vector2(0, 30), new Vector2(700, 40), 30, ColorF.White, bold: true);
        popup.textProgressHint = PopupKit.text(popup.groupProgress, "Hint", "", new Vector2(0, -30), new Vector2(760, 60), 32, PopupLayout.HintColor);

        // Shared height for both collect buttons: they occupy the same spot, and setData activates
        // exactly one. The doubling note is placed relative to it, 45 above the button's top edge.
        var y = -CashLayout.CardRewardPanel.Y / 2 + PopupLayout.ButtonHeight / 2 + 60;
        popup.textDoubleNote = PopupKit.text(panel, "DoubleNote", "", new Vector2(0, y + PopupLayout.ButtonHeight / 2 + 45), new Vector2(800, 44), 30, PopupLayout.HintColor);
        popup.textDoubleNote.GameObject.SetActive(false);
        var ad = PopupKit.button(panel, "ButtonAdCollect", "Collect", new Vector2(0, y), new Vector2(560, PopupLayout.ButtonHeight), ButtonStyle.Accent, popup.onClickButtonAdCollect);
        popup.buttonAdCollect = ad.button.GameObject;
        popup.textAdCollect = ad.label;
        CashKit.adBadge(popup.buttonAdCollect);
        popup.buttonCollect = PopupKit.button(panel, "ButtonCollect", "Collect", new Vector2(0, y), new Vector2(560, PopupLayout.ButtonHeight), ButtonStyle.Primary,
            popup.onClickButtonCollect).button.GameObject;
        popup.buttonClose = PopupKit.closeButton(panel, popup.onClickButtonClose).GameObject;
        PopupKit.animate(root, panel);
        return root;
    }
}
