namespace Zelvan;

public sealed partial class CanvasGlobal
{
    public PopupPuzzleChallenge? showPopupPuzzleChallenge() { CashFeatureTemplates.ensureRegistered(); return openPopupInternal<PopupPuzzleChallenge>(); }

    public PopupReceivedPuzzlePiece? showPopupReceivedPuzzlePiece(PiecePuzzleCounter piece) => showPopupReceivedPuzzlePiece(piece, PopupReceivedPuzzlePiece.FLY_DELAY);

    private PopupReceivedPuzzlePiece? showPopupReceivedPuzzlePiece(PiecePuzzleCounter piece, float flyDelay)
    {
        CashFeatureTemplates.ensureRegistered();
        var popup = openPopupInternal<PopupReceivedPuzzlePiece>();
        popup?.setData(piece, flyDelay);
        return popup;
    }

    /// <summary>Developer view ("--popup PopupReceivedPuzzlePiece"): a sample new piece held on screen for a while; nothing is stored.</summary>
    internal PopupReceivedPuzzlePiece? showPopupReceivedPuzzlePiecePreview()
    {
        var popup = showPopupReceivedPuzzlePiece(new PiecePuzzleCounter(PuzzleChallengeHelper.listPieceAsset[12], 1), 30f);
        if (popup != null) popup.isPreview = true;
        return popup;
    }

    public PopupCompletedPuzzle? showPopupCompletedPuzzle(Action callbackOnRedeemed, Action? callbackOnCashOuts = null)
    {
        CashFeatureTemplates.ensureRegistered();
        var popup = openPopupInternal<PopupCompletedPuzzle>();
        popup?.setData(callbackOnRedeemed, callbackOnCashOuts);
        return popup;
    }

    /// <summary>
    /// Developer view ("--popup PopupPuzzlePieceFlyIn"): the puzzle with sample pieces, then a sample
    /// new piece that flies to its place; nothing is stored.
    /// </summary>
    internal PopupPuzzleChallenge? showPopupPuzzlePieceFlyIn()
    {
        var screen = showPopupPuzzleChallengePreview();
        screen?.Invoke(() =>
        {
            var asset = PuzzleChallengeHelper.listPieceAsset.First(a => a.id % 7 == 0);
            var piece = showPopupReceivedPuzzlePiece(new PiecePuzzleCounter(asset, 1));
            if (piece != null) piece.isPreview = true;
        }, 0.8f);
        return screen;
    }

    /// <summary>Developer view ("--popup PopupPuzzleChallengePreview"): the puzzle drawn with sample pieces held, nothing stored.</summary>
    internal PopupPuzzleChallenge? showPopupPuzzleChallengePreview()
    {
        var popup = showPopupPuzzleChallenge();
        popup?.Invoke(() =>
        {
            var sample = PuzzleChallengeHelper.listPieceAsset.Select(a => new PiecePuzzleCounter(a, a.id % 7 == 0 ? 0 : 1 + a.id % 3)).ToList();
            for (var i = 0; i < popup.rows.Count; i++) popup.rows[i].setData(sample[i]);
            popup.textProgress.Text = "Developer view: sample pieces, nothing stored";
        }, 0.5f);
        return popup;
    }
}
