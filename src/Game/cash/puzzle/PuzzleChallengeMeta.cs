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

    private static readonly WorldInstance<PuzzleChallengeMeta> _instance = new();

    /// <summary>The current world's live PuzzleChallengeMeta, or null.</summary>
    public static PuzzleChallengeMeta? instance => _instance.Value;
    private static readonly PerWorld<int> _rewardAdCountThisSession = new(0);

    public static int rewardAdCountThisSession
    {
        get => _rewardAdCountThisSession.Value;
        set => _rewardAdCountThisSession.Value = value;
    }

    /// <summary>The puzzle's button on the game screen, where a new piece flies when the puzzle screen is closed.</summary>
    public GameObject? entry;

    protected override void Awake()
    {
        _instance.Claim(this);
        PuzzleChallengeHelper.init();
    }

    protected override void OnEnable() => EventManager.AddListener<AdActionEvent>(this);

    protected override void OnDisable() => EventManager.RemoveListener<AdActionEvent>(this);

    protected override void OnDestroy()
    {
        _instance.Release(this);
    }

    public void OnEvent(AdActionEvent e)
    {
        // Only a rewarded ad watched to the end counts toward a piece (one closed early paid nothing).
        if (e.adAction != AdActionEvent.AdAction.Hide || e.adFormat != AdFormat.Rewarded || !e.completed || _instance.Value != this) return;
        rewardAdCountThisSession++;
        if (!RmHelper.isRmEnabled) return;
        // The server counts the ads it verified: it is asked once the ad's completion has reached it.
        Invoke(grantPiece, PIECE_ASK_DELAY);
    }

    /// <summary>Seconds after a rewarded ad before the server is asked for the piece it may have earned.</summary>
    public const float PIECE_ASK_DELAY = 1.5f;

    /// <summary>Asks the server for the piece its verified ads have earned and shows it (one a request: a piece still due comes at the next ad).</summary>
    public void grantPiece()
    {
        PuzzleChallengeHelper.requestPiece((piece, problem) =>
        {
            if (GameObject.IsDestroyed) return;
            if (problem != null)
            {
                // Every third ad earns a piece: the server keeps it until it can be asked.
                if (rewardAdCountThisSession % ADS_PER_PIECE == 0) ToastAgent.show(PuzzleChallengeHelper.TEXT_PIECE_WAITS);
                return;
            }
            if (piece != null) showPiece(piece);
            else PopupPuzzleChallenge.instance?.updateUI();
        });
    }

    private void showPiece(PiecePuzzleCounter piece)
    {
        // The piece's row is redrawn when the piece lands there; without the popup, at once. The
        // piece is the player's now; its popup waits until the board rests.
        PopupRhythm.whenBoardRests(this, () =>
        {
            if (CanvasGlobal.instance?.showPopupReceivedPuzzlePiece(piece) == null) PopupPuzzleChallenge.instance?.updateUI();
        });
    }

    public void onClick() => CanvasGlobal.instance?.showPopupPuzzleChallenge();
}
