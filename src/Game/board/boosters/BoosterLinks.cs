using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// What the boosters need from the rest of the game: the diamond and coin wallets and their counters, the toast,
/// the "watch an ad for this booster" dialog and the validated rewarded ad. Each defaults to the
/// game's own; tests and the bot put in their own.
/// </summary>
public static class BoosterLinks
{
    /// <summary>Placement name of the rewarded ad that pays for a booster.</summary>
    public const string AD_PLACEMENT = "confirm_ad_booster";

    public const string TEXT_NOT_ENOUGH_COINS = "Not enough coins";
    public const string TEXT_NOT_ENOUGH_DIAMONDS = "Not enough diamonds";

    public const float TOAST_DURATION = 1.5f;

    /// <summary>The coin balance.</summary>
    public static Func<long> coins = () => CoinHelper.coins;

    /// <summary>Changes the coin wallet (a negative amount is a debit) and refreshes the coin counters.</summary>
    public static Action<long> updateCoins = amount =>
    {
        CoinHelper.update(amount);
        UIDirectorCoin.refreshAll();
    };

    /// <summary>The diamond balance.</summary>
    public static Func<long> diamonds = () => DiamondHelper.diamonds;

    /// <summary>Changes the diamond wallet (a negative amount is a debit) and refreshes the diamond counters.</summary>
    public static Action<long> updateDiamonds = amount =>
    {
        DiamondHelper.update(amount);
        UIDirectorDiamond.refreshAll();
    };

    /// <summary>Shows a toast line for the given seconds (the global canvas's toast).</summary>
    public static Action<string, float> showToast = (message, seconds) =>
    {
        if (CanvasGlobal.instance != null) CanvasGlobal.instance.showToast(message, seconds);
        else Log.i($"toast: {message}");
    };

    /// <summary>Opens "DialogConfirmAdBooster" on the global canvas; the callback is its right button.</summary>
    public static Action<Action> showDialogConfirmAdBooster = onRightButton =>
    {
        var canvas = CanvasGlobal.instance;
        if (canvas == null)
        {
            Log.w("booster: no global canvas to offer an ad");
            return;
        }
        canvas.showDialogConfirmAdBooster().setActionOnRightButtonClick(onRightButton);
    };

    /// <summary>Shows a validated rewarded ad: placement, on success, on failure.</summary>
    public static Action<string, Action, Action?> showRewardedVideoValidated = (placement, onSuccess, onFailed) =>
        RmHelper.showRewardedVideoValidated(placement, onSuccess, onFailed);
}
