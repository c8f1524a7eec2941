namespace Zelvan;

/// <summary>Registers the templates of the mall, the lottery, the puzzle challenge and the coin exchange with the resource loader.</summary>
public static class CashFeatureTemplates
{
    public static void registerAll()
    {
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupDvlOutlet>(null), PopupDvlOutlet.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupDvlCart>(null), PopupDvlCart.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupFillAddr>(null), PopupFillAddr.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<Popup>(PopupMallNotice.INTRO_ID), PopupMallNotice.buildIntro);
        ResourceLoader.register(ResourceLoader.getPathPopup<Popup>(PopupMallNotice.ENJOY_ID), PopupMallNotice.buildEnjoy);
    }

    internal static void ensureRegistered()
    {
        if (!ResourceLoader.exists(ResourceLoader.getPathPopup<PopupDvlOutlet>(null))) registerAll();
    }
}
