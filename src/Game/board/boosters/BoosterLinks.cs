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

    private static readonly PerWorld<Func<long>> _coins = new((Func<long>)(() => CoinHelper.coins));

    /// <summary>The coin balance.</summary>
    public static Func<long> coins
    {
        get => _coins.Value;
        set => _coins.Value = value;
    }

    private static readonly PerWorld<Action<long>> _updateCoins = new((Action<long>)(amount =>
    {
        CoinHelper.update(amount);
        UIDirectorCoin.refreshAll();
    }));

    /// <summary>Changes the coin wallet (a negative amount is a debit) and refreshes the coin counters.</summary>
    public static Action<long> updateCoins
    {
        get => _updateCoins.Value;
        set => _updateCoins.Value = value;
    }

    private static readonly PerWorld<Func<long>> _diamonds = new((Func<long>)(() => DiamondHelper.diamonds));

    /// <summary>The diamond balance.</summary>
    public static Func<long> diamonds
    {
        get => _diamonds.Value;
        set => _diamonds.Value = value;
    }

    private static readonly PerWorld<Action<long>> _updateDiamonds = new((Action<long>)(amount =>
    {
        DiamondHelper.update(amount);
        UIDirectorDiamond.refreshAll();
    }));

    /// <summary>Changes the diamond wallet (a negative amount is a debit) and refreshes the diamond counters.</summary>
    public static Action<long> updateDiamonds
    {
        get => _updateDiamonds.Value;
        set => _updateDiamonds.Value = value;
    }

    private static readonly PerWorld<Action<string, float>> _showToast = new((Action<string, float>)((message, seconds) =>
    {
        if (CanvasGlobal.instance != null) CanvasGlobal.instance.showToast(message, seconds);
        else Log.i($"toast: {message}");
    }));

    /// <summary>Shows a toast line for the given seconds (the global canvas's toast).</summary>
    public static Action<string, float> showToast
    {
        get => _showToast.Value;
        set => _showToast.Value = value;
    }

    private static readonly PerWorld<Action<Action>> _showDialogConfirmAdBooster = new((Action<Action>)(onRightButton =>
    {
        var canvas = CanvasGlobal.instance;
        if (canvas == null)
        {
            Log.w("booster: no global canvas to offer an ad");
            return;
        }
        canvas.showDialogConfirmAdBooster().setActionOnRightButtonClick(onRightButton);
    }));

    /// <summary>Opens "DialogConfirmAdBooster" on the global canvas; the callback is its right button.</summary>
    public static Action<Action> showDialogConfirmAdBooster
    {
        get => _showDialogConfirmAdBooster.Value;
        set => _showDialogConfirmAdBooster.Value = value;
    }

    private static readonly PerWorld<Action<string, Action, Action?>> _showRewardedVideoValidated = new((Action<string, Action, Action?>)((placement, onSuccess, onFailed) =>
        RmHelper.showRewardedVideoValidated(placement, onSuccess, onFailed)));

    /// <summary>Shows a validated rewarded ad: placement, on success, on failure.</summary>
    public static Action<string, Action, Action?> showRewardedVideoValidated
    {
        get => _showRewardedVideoValidated.Value;
        set => _showRewardedVideoValidated.Value = value;
    }
}
