using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// A developer scene with the board and the pieces around it that this folder provides: the booster
/// row and panels, the cheering character and the first-start tutorial.
/// </summary>
public static class BoardPlayScene
{
    public const string NAME = "BoardPlay";

    /// <summary>The board's frame on the plain board screen, in the screen's units.</summary>
    public static readonly Vector2 BoardCenter = new(0, -102);
    public static readonly Vector2 BoardSize = new(1056, 1092);

    public static readonly Vector2 RowPosition = new(0, -790);
    public static readonly Vector2 NpcPosition = new(-330, 470);

    public static void Register(World world) => world.Scenes.Register(NAME, _ => Build());

    public static GameController Build()
    {
        BoosterHelper.init();
        var board = BoardView.BuildScreen();
        var screen = board.boardTransform.Parent!;
        NpcCharacter.Build(screen, NpcPosition, 1.2f);
        BoosterView.Build(screen, RowPosition, BoardCenter, BoardSize);
        new GameObject("TutorialIngameMeta", screen).AddComponent<TutorialIngameMeta>().localCanvas = screen;
        return board;
    }
}
