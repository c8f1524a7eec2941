namespace Zelvan;

// One opener per popup. Each popup's own feature adds its opener here when it builds the popup.
public sealed partial class CanvasGlobal
{
    public PopupSetting? showPopupSetting() => openPopupInternal<PopupSetting>();

    public PopupRating? showPopupRating() => openPopupInternal<PopupRating>();

    /// <summary>
    /// Opens a popup by its id, as given on the command line ("--popup PopupSetting"); false with one
    /// error line when the name is not known.
    /// </summary>
    public bool openByName(string name)
    {
        // "NAME+debug": the popup with the debug mode switched on, where the build offers the switch
        // ("debug_setting"), to look at its developer buttons.
        if (name.EndsWith("+debug", StringComparison.Ordinal))
        {
            name = name[..^"+debug".Length];
            if (DebugModeListener.isDebugSettingEnabled && !GameSetting.isDebugMode)
            {
                GameSetting.setIsDebugMode(true);
                DebugModeChangedEvent.trigger();
            }
        }
        if (name == "Toast")
        {
            showToast("Settings saved. This toast fades out in a moment.", ToastAgent.LIFE_TIME);
            return true;
        }
        var opened = NamedOpeners.TryGetValue(name, out var open) ? open(this) : openPopupInternal<Popup>(name);
        return opened != null;
    }

    // The names that open a popup in a state of its own (a preview, a demo, a currency); every other
    // name is a popup template's id.
    private static readonly Dictionary<string, Func<CanvasGlobal, Popup?>> NamedOpeners = new(StringComparer.Ordinal)
    {
        ["PopupSetting"] = c => c.showPopupSetting(),
        ["PopupRating"] = c => c.showPopupRating(),
        ["PopupGameOver"] = c => c.showPopupGameOver(),
        ["DialogOneButton"] = c => c.showDemoDialog(oneButton: true),
        ["DialogTwoButton"] = c => c.showDemoDialog(oneButton: false),
        ["PopupLoadingBlocker"] = c => c.showPopupLoadingBlocker(),
        ["PopupWheelSpinning"] = c => c.showPopupWheelSpinning(),
        ["PopupDvlCartStates"] = c => c.showPopupDvlCartStates(),
        ["PopupLotteryScratching"] = c => c.showPopupLotteryScratching(),
        ["PopupIntroLottery"] = c => c.showPopupIntroLottery(null),
        ["PopupDiCotLottery"] = c => c.showPopupDiCot(DiCotId.Lottery),
        ["PopupDiCotPuzzle"] = c => c.showPopupDiCot(DiCotId.PuzzleChallenge),
        ["PopupPuzzleChallenge"] = c => c.showPopupPuzzleChallenge(),
        ["PopupPuzzleChallengePreview"] = c => c.showPopupPuzzleChallengePreview(),
        ["PopupPuzzlePieceFlyIn"] = c => c.showPopupPuzzlePieceFlyIn(),
        ["PopupReceivedPuzzlePiece"] = c => c.showPopupReceivedPuzzlePiecePreview(),
        ["PopupCompletedPuzzle"] = c => c.showPopupCompletedPuzzle(() => { }),
        ["PopupExchangeCoin"] = c => c.showPopupExchangeCoin(),
        ["PopupCardReward"] = c => c.showPopupCardRewardPreview(Currency.Angel, PellixMoreNS.PickCondition.direct),
        ["PopupCardRewardAd"] = c => c.showPopupCardRewardPreview(Currency.Angel, PellixMoreNS.PickCondition.ad),
        ["PopupCardRewardX2"] = c => c.showPopupCardRewardPreview(Currency.Devil, PellixMoreNS.PickCondition.doubleRule),
        ["PopupCot"] = c => c.showPopupCot(Currency.Angel),
        ["PopupCotAM"] = c => c.showPopupCot(Currency.Devil),
        ["PopupRdm24h"] = c => c.showPopupRedeem24h(Currency.Angel),
        ["Popup24hCot"] = c => c.showPopupCashOut24h(Currency.Angel),
        ["PopupInputEml24h"] = c => c.showPopupInputEmail24h(Currency.Angel),
    };

    /// <summary>
    /// Whether <paramref name="name"/> ("NAME" or "NAME+debug") names a popup <see cref="openByName"/>
    /// can open, so the command line refuses a wrong one before the game starts.
    /// </summary>
    public static bool isKnownPopupName(string name)
    {
        if (name.EndsWith("+debug", StringComparison.Ordinal)) name = name[..^"+debug".Length];
        if (name == "Toast" || NamedOpeners.ContainsKey(name)) return true;
        // Templates are builders kept by path, the same for every world: registering them early is harmless.
        PopupTemplates.registerAll();
        RewardTemplates.registerAll();
        CashFeatureTemplates.registerAll();
        CashTemplates.registerAll();
        GameOverFlow.registerTemplate();
        return ResourceLoader.exists(ResourceLoader.getPathPopup<Popup>(name));
    }

    private Dialog? showDemoDialog(bool oneButton)
    {
        if (oneButton) DialogHelper.showDialogNewChapterComingSoon();
        else
            showDialogTwoButton("Restart game?", "Your current board and score will be lost.", "Cancel", "Restart")
                .setActionOnRightButtonClick(() => showToast("Restart chosen", 1.5f))
                .setActionOnLeftButtonClick(() => showToast("Cancelled", 1.5f));
        var id = oneButton ? "DialogOneButton" : "DialogTwoButton";
        return GOCache.TryGetValue(id, out var go) && !go.IsDestroyed ? go.GetComponent<Dialog>() : null;
    }
}
