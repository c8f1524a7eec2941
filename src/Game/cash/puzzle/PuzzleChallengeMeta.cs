using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The puzzle challenge on the game screen: its button, and the piece granted for every third
/// rewarded ad of the run (while cash mode is on).
/// </summary>
public sealed class PuzzleChallengeMeta : Component, EventListener<AdActionEvent>
{
    public const int ADS_PER_PIECE = 3;

    public static PuzzleChallengeMeta? instance { get; private set; }
    public static int rewardAdCountThisSession;

    /// <summary>The puzzle's button on the game screen, where a new piece flies when the puzzle screen is closed.</summary>
    public GameObject? entry;

    protected override void Awake()
    {
        instance = this;
        PuzzleChallengeHelper.init();
    }

    protected override void OnEnable() => EventManager.AddListener<AdActionEvent>(this);

    protected override void OnDisable() => EventManager.RemoveListener<AdActionEvent>(this);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void OnEvent(AdActionEvent e)
    {
        // Only a rewarded ad watched to the end counts toward a piece (one closed early paid nothing).
        if (e.adAction != AdActionEvent.AdAction.Hide || e.adFormat != AdFormat.Rewarded || !e.completed || instance != this) return;
        rewardAdCountThisSession++;
        if (rewardAdCountThisSession % ADS_PER_PIECE != 0 || !RmHelper.isRmEnabled) return;
        Invoke(grantPiece, 0.5f);
    }

    /// <summary>Grants one piece and shows it.</summary>
    public void grantPiece()
    {
        var piece = PuzzleChallengeHelper.unlockNewPiece(Currency.Ad, World.Random);
        if (piece == null) return;
        // The piece's row is redrawn when the piece lands there; without the popup, at once. The
        // piece is the player's now; its popup waits until the board rests.
        PopupRhythm.whenBoardRests(this, () =>
        {
            if (CanvasGlobal.instance?.showPopupReceivedPuzzlePiece(piece) == null) PopupPuzzleChallenge.instance?.updateUI();
        });
    }

    public void onClick() => CanvasGlobal.instance?.showPopupPuzzleChallenge();
}
