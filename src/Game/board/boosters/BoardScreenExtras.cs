using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Puts the booster row with its panels, the cheering character and the first-start tutorial on the
/// game screen, in the places its layout keeps for them.
/// </summary>
public static class BoardScreenExtras
{
    /// <summary>Scale of the character in its corner above the board.</summary>
    public const float NPC_SCALE = 0.62f;

    public static void attach(GameScreen screen, GameController board)
    {
        BoosterHelper.init();
        BoosterView.registerTemplates();
        var area = GameScreenLayout.BoardArea;
        var padding = new Vector2(GameScreenLayout.BoardFramePadding * 2, GameScreenLayout.BoardFramePadding * 2);
        var row = GameScreenLayout.BoosterRow;
        BoosterView.Build(screen.root, row.Center, area.Center, area.Size + padding, board);

        var corner = screen.region(GameScreenLayout.SideLeftTop.Name) ?? screen.root;
        NpcCharacter.Build(corner, new Vector2(0, -corner.Size.Y / 2 + 30), NPC_SCALE);

        new GameObject("TutorialIngameMeta", screen.root).AddComponent<TutorialIngameMeta>().localCanvas = screen.root;
    }
}
