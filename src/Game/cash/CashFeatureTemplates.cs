/*
 * Maps the resource path of each cash popup to the static build method that creates it.
 * CashFeatureBar.attach calls ensureRegistered before it makes its buttons, and that call runs
 * registerAll only while the loader has no entry for the outlet popup.
 */
namespace Zelvan;

/// <summary>Registers the templates of the mall, the lottery, the puzzle challenge and the coin exchange with the resource loader.</summary>
public static class CashFeatureTemplates
{
    public static void registerAll()
    {
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupDvlOutlet>(null), PopupDvlOutlet.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupDvlCart>(null), PopupDvlCart.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupFillAddr>(null), PopupFillAddr.build);
        // Both notices are registered under the plain Popup type, so the id tells their paths
        // apart; the other entries pass null because each has a type of its own.
        ResourceLoader.register(ResourceLoader.getPathPopup<Popup>(PopupMallNotice.INTRO_ID), PopupMallNotice.buildIntro);
        ResourceLoader.register(ResourceLoader.getPathPopup<Popup>(PopupMallNotice.ENJOY_ID), PopupMallNotice.buildEnjoy);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupLottery>(null), PopupLottery.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupIntroLottery>(null), PopupIntroLottery.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupDiCot>(null), PopupDiCot.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupDiCotChReward>(null), PopupDiCotChReward.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupPuzzleChallenge>(null), PopupPuzzleChallenge.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupReceivedPuzzlePiece>(null), PopupReceivedPuzzlePiece.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupCompletedPuzzle>(null), PopupCompletedPuzzle.build);
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupExchangeCoin>(null), PopupExchangeCoin.build);
    }

    internal static void ensureRegistered()
    {
        // The outlet popup's path stands for the whole set, so a template registered outside
        // registerAll is not covered by this check.
        if (!ResourceLoader.exists(ResourceLoader.getPathPopup<PopupDvlOutlet>(null))) registerAll();
    }
}
