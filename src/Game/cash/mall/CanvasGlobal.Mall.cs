namespace Zelvan;

public sealed partial class CanvasGlobal
{
    public Popup? showPopupIntroAmazonMall() { CashFeatureTemplates.ensureRegistered(); return openPopupInternal<Popup>(PopupMallNotice.INTRO_ID); }

    public Popup? showPopupEnjoyAmazonMall() { CashFeatureTemplates.ensureRegistered(); return openPopupInternal<Popup>(PopupMallNotice.ENJOY_ID); }

    public PopupDvlOutlet? showPopupAmazonOutlet() { CashFeatureTemplates.ensureRegistered(); return openPopupInternal<PopupDvlOutlet>(); }

    public PopupDvlCart? showPopupAmazonCart() { CashFeatureTemplates.ensureRegistered(); return openPopupInternal<PopupDvlCart>(); }

    public PopupFillAddr? showPopupFillAddress() { CashFeatureTemplates.ensureRegistered(); return openPopupInternal<PopupFillAddr>(); }

    /// <summary>Developer view ("--popup PopupDvlCartStates"): the cart with a sample row in each state.</summary>
    internal PopupDvlCart? showPopupDvlCartStates()
    {
        var cart = showPopupAmazonCart();
        cart?.Invoke(() => cart.showStatePreview(), 1.5f);
        return cart;
    }
}
