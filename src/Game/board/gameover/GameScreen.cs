using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The playing screen around the board: level badge, score panel with the progress bar, hearts,
/// combo banners and the number-reward panel, and the game-over hook.
/// </summary>
public static class GameScreen
{
    public const float BOARD_Y = -120f;
    public static readonly Vector2 LEVEL_POSITION = new(-370, 860);
    public static readonly Vector2 HEARTS_POSITION = new(0, 500);
    public static readonly Vector2 NUMBER_REWARD_POSITION = new(0, -820);

    /// <summary>The parts of one built game screen.</summary>
    public sealed record Parts(GameObject root, GameController board, ScoringMeta scoring, ChainningCommentMeta comments,
        NumberRewardUIDirector numberReward, UIDirectorLevel level);

    /// <summary>Builds the board and everything around it under <paramref name="parent"/> (a scene root when null).</summary>
    public static Parts build(GameObject? parent = null, World? world = null)
    {
        var root = new GameObject("GameScreen", parent, world) { Size = new Vector2(1080, 1920) };
        var board = BoardView.Build(root);
        board.boardTransform.LocalPosition = new Vector2(0, BOARD_Y);
        var scoring = ScoringView.buildScore(root, board);
        if (board.lifeController != null) LifeView.build(root, board.lifeController, HEARTS_POSITION);
        var level = UIDirectorLevel.build(root, LEVEL_POSITION);
        var reward = NumberRewardUIDirector.build(root, NUMBER_REWARD_POSITION);
        var comments = ScoringView.buildBanners(root);
        board.onGameOver = GameOverFlow.openGameOver;
        return new Parts(root, board, scoring, comments, reward, level);
    }
}
