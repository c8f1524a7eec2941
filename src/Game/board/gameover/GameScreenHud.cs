using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Puts the board and the playing widgets into the game screen's regions: the board in its area,
/// score, progress bar and hearts in the score band, the level badge beside it, the wallet counters
/// in the top bar, the combo banners over the board, the number-reward panel over the score band, and the
/// boosters, character and tutorial; and hooks game over to its popup.
/// </summary>
public static class GameScreenHud
{
    /// <summary>The board is drawn a little smaller so its own frame fits the board area.</summary>
    public const float BOARD_SCALE = 0.92f;
    public const float BOARD_OFFSET_Y = -16f;
    /// <summary>
    /// The number-reward panel drops over the score band for its few seconds, where it covers
    /// nothing that is pressed (below the board it hid the Lottery, Puzzle, Mall and Exchange buttons).
    /// </summary>
    public static readonly Vector2 NUMBER_REWARD_POSITION = GameScreenLayout.ScoreArea.Center;

    /// <summary>The parts of one built playing screen.</summary>
    public sealed record Parts(GameController board, ScoringMeta scoring, ChainningCommentMeta comments,
        NumberRewardUIDirector numberReward, UIDirectorLevel level);

    /// <summary>The board's sound names and the sound service's clips they play.</summary>
    internal static readonly Dictionary<string, Action<SoundManager>> BoardSounds = new()
    {
        ["playItemSwap"] = s => s.playItemSwap(),
        ["playSwapFailed"] = s => s.playSwapFailed(),
        ["playItemBlink"] = s => s.playItemBlink(),
        ["playItemDestroy"] = s => s.playItemDestroy(),
        ["playItemUpgrade"] = s => s.playItemUpgrade(),
        ["playItemMove"] = s => s.playItemMove(),
        ["playItemOpen"] = s => s.playItemOpen(),
        ["playMagicOpen"] = s => s.playMagicOpen(),
        ["playDoubleShow"] = s => s.playDoubleShow(),
        ["playHoleAttract"] = s => s.playHoleAttract(),
        ["playProjectileEject"] = s => s.playProjectileEject(),
        ["playProjectileImpact"] = s => s.playProjectileImpact(),
        ["playBannerSwish"] = s => s.playBannerSwish(),
        ["progressReach"] = s => s.playProgressReach(),
    };

    /// <summary>Lets the board's sounds and merge haptic reach the sound service and the haptics.</summary>
    public static void connectBoardSounds()
    {
        BoardSound.player ??= name =>
        {
            var sound = SoundManager.instance;
            if (sound != null && BoardSounds.TryGetValue(name, out var play)) play(sound);
        };
        BoardSound.heavyImpact ??= VibrationHelper.vibrateHeavy;
    }

    /// <summary>Builds the board and its widgets into <paramref name="screen"/>.</summary>
    public static Parts build(GameScreen screen)
    {
        connectBoardSounds();
        var root = screen.root;
        var boardArea = screen.region(GameScreenLayout.BoardArea.Name) ?? root;
        var board = BoardView.Build(boardArea);
        board.boardTransform.LocalPosition = new Vector2(0, BOARD_OFFSET_Y);
        board.boardTransform.LocalScale = new Vector2(BOARD_SCALE);
        BoardView.rimScreenFrame(boardArea, board);

        var scoreArea = screen.region(GameScreenLayout.ScoreArea.Name) ?? root;
        var scoring = ScoringView.buildScore(scoreArea, board);
        if (board.lifeController != null) LifeView.build(scoreArea, board.lifeController, new Vector2(0, ScoringView.HEARTS_Y));

        // The cheering character takes the left corner above the board; the level badge the right one.
        var levelArea = screen.region(GameScreenLayout.SideRightTop.Name) ?? root;
        var level = UIDirectorLevel.build(levelArea, Vector2.Zero);

        // The wallet counters of the top bar (unless the screen has them already); the diamond
        // counter receives the diamonds of game over and of the board.
        var counters = screen.region(GameScreenLayout.CounterRow.Name);
        if (counters != null && counters.GetComponentInChildren<UIDirectorDiamond>(true) == null)
            TopBarCounters.build(counters);
        // The cash counters beside them, shown only in cash mode; a tap opens the wallet.
        if (counters != null && counters.GetComponentInChildren<UIDirectorCash>(true) == null)
            CashCounters.build(counters);
        board.onDiamondsCollected ??= (amount, from) =>
            UIDirectorDiamond.instance?.showCollectingFx(from, amount, null, GameController.collectingCoinFxOption);

        var reward = NumberRewardUIDirector.build(root, NUMBER_REWARD_POSITION);
        var comments = ScoringView.buildBanners(root);
        // Boosters, the cheering character and the first-start tutorial.
        BoardScreenExtras.attach(screen, board);
        // The reward features' buttons (daily, wheel, gifts, missions).
        RewardsScreen.attach(screen);
        // The board's cash events, the planted Angel cell and the rating request.
        RdmEventMeta.attach(root, board);
        // A board on which no swap can merge is said so, with a free shuffle.
        NoMovesMeta.attach(root, board);
        // A click or key during a cascade plays the rest of it at triple speed.
        board.GameObject.AddComponent<ChainFastForward>().board = board;

        // A game left in progress comes back; game over forgets it, so the next board is new.
        board.resumeGame = GameResume.load();
        var resume = board.GameObject.AddComponent<GameResumeMeta>();
        resume.board = board;
        resume.scoring = scoring;
        board.onGameOver = () =>
        {
            GameResume.clear();
            GameOverFlow.openGameOver();
        };
        return new Parts(board, scoring, comments, reward, level);
    }
}
