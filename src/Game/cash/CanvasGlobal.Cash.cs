using PellixMoreNS;

namespace Zelvan;

public sealed partial class CanvasGlobal
{
    public PopupCardReward? showPopupCardReward(double amount, Currency currency, string condition, Action<System.Numerics.Vector2>? onCollect, Action? onClosed)
    {
        CashTemplates.ensureRegistered();
        // Never two at once: an open cash popup keeps its own event (and its callbacks).
        if (isAlreadyShown<PopupCardReward>()) return null;
        var popup = openPopupInternal<PopupCardReward>();
        popup?.setData(amount, currency, condition, onCollect, onClosed);
        return popup;
    }

    /// <summary>
    /// Developer view ("--popup PopupCardReward", "PopupCardRewardAd", "PopupCardRewardX2"): the cash
    /// popup as a collection of that kind opens it, for looking at. It credits nothing and says so in the log.
    /// </summary>
    internal PopupCardReward? showPopupCardRewardPreview(Currency currency, string condition)
    {
        Fivefold.Engine.Log.i($"[preview] cash popup ({condition}); nothing is credited");
        var popup = showPopupCardReward(0.85, currency, condition, null, null);
        // The progress toward the first tier needs the server's rules, which may arrive just after the screen.
        popup?.Invoke(popup.setupProgress, 1.5f);
        return popup;
    }

    public PopupCot? showPopupCot(Currency currency)
    {
        CashTemplates.ensureRegistered();
        var popup = openPopupInternal<PopupCot>();
        popup?.setData(currency);
        return popup;
    }

    public PopupCot? showPopupCashOutPP() => showPopupCot(Currency.Angel);

    public PopupCot? showPopupCashOutAM() => showPopupCot(Currency.Devil);

    public PopupRdm24h? showPopupRedeem24h(Currency currency)
    {
        CashTemplates.ensureRegistered();
        var popup = openPopupInternal<PopupRdm24h>();
        popup?.setData(currency);
        return popup;
    }

    public Popup24hCot? showPopupCashOut24h(Currency currency)
    {
        CashTemplates.ensureRegistered();
        var popup = openPopupInternal<Popup24hCot>();
        popup?.setData(currency);
        return popup;
    }

    public PopupInputEml24h? showPopupInputEmail24h(Currency currency)
    {
        CashTemplates.ensureRegistered();
        var popup = openPopupInternal<PopupInputEml24h>();
        popup?.setData(currency);
        return popup;
    }

    public PopupInputEml? showPopupInputEml(Currency currency, int index, double amount, Action<string> onApplyWithEmail)
    {
        CashTemplates.ensureRegistered();
        var popup = openPopupInternal<PopupInputEml>();
        popup?.setData(currency, index, amount, onApplyWithEmail);
        return popup;
    }
}

/// <summary>The templates of the cash screens.</summary>
public static class CashTemplates
{
    public static void registerAll()
    {
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupCardReward>(null), PopupCardReward.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupCot>(null), PopupCot.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupInputEml>(null), PopupInputEml.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupRdm24h>(null), PopupRdm24h.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<Popup24hCot>(null), Popup24hCot.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupInputEml24h>(null), PopupInputEml24h.build);
    }

    internal static void ensureRegistered()
    {
        if (!ResourceLoader.exists(ResourceLoader.getPathPopup<PopupCot>(null)) || !ResourceLoader.exists(ResourceLoader.getPathPopup<PopupRdm24h>(null))) registerAll();
    }
}
