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
        Popup? opened = name switch
        {
            "PopupSetting" => showPopupSetting(),
            "PopupRating" => showPopupRating(),
            "PopupGameOver" => showPopupGameOver(),
            "DialogOneButton" => showDemoDialog(oneButton: true),
            "DialogTwoButton" => showDemoDialog(oneButton: false),
            "PopupLoadingBlocker" => showPopupLoadingBlocker(),
            "PopupWheelSpinning" => showPopupWheelSpinning(),
            "PopupDvlCartStates" => showPopupDvlCartStates(),
            "PopupLotteryScratching" => showPopupLotteryScratching(),
            "PopupIntroLottery" => showPopupIntroLottery(null),
            "PopupDiCotLottery" => showPopupDiCot(DiCotId.Lottery),
            "PopupDiCotPuzzle" => showPopupDiCot(DiCotId.PuzzleChallenge),
            "PopupPuzzleChallenge" => showPopupPuzzleChallenge(),
            "PopupPuzzleChallengePreview" => showPopupPuzzleChallengePreview(),
            "PopupPuzzlePieceFlyIn" => showPopupPuzzlePieceFlyIn(),
            "PopupReceivedPuzzlePiece" => showPopupReceivedPuzzlePiecePreview(),
            "PopupCompletedPuzzle" => showPopupCompletedPuzzle(() => { }),
            "PopupExchangeCoin" => showPopupExchangeCoin(),
            "PopupCardReward" => showPopupCardRewardPreview(Currency.Angel, PellixMoreNS.PickCondition.direct),
            "PopupCardRewardAd" => showPopupCardRewardPreview(Currency.Angel, PellixMoreNS.PickCondition.ad),
            "PopupCardRewardX2" => showPopupCardRewardPreview(Currency.Devil, PellixMoreNS.PickCondition.doubleRule),
            "PopupCot" => showPopupCot(Currency.Angel),
            "PopupCotAM" => showPopupCot(Currency.Devil),
            "PopupRdm24h" => showPopupRedeem24h(Currency.Angel),
            "Popup24hCot" => showPopupCashOut24h(Currency.Angel),
            "PopupInputEml24h" => showPopupInputEmail24h(Currency.Angel),
            _ => openPopupInternal<Popup>(name),
        };
        return opened != null;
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
