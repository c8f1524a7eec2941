using System.Collections;
using System.Numerics;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Developer scenes with the board and the pieces around it that come from here: the booster row
/// and panels, the cheering character and the first-start tutorial. The variants stage one moment
/// for a still picture: an armed booster, a cheer, a practice trace in progress.
/// </summary>
public static class BoardPlayScene
{
    public const string NAME = "BoardPlay";
    public const string NAME_ARMED = "BoardPlayArmed";
    public const string NAME_CHEER = "BoardPlayCheer";
    public const string NAME_TRACE = "BoardPlayTrace";

    /// <summary>The same pieces on the game screen's own frame (top bar, regions).</summary>
    public const string NAME_FRAME = "BoardPlayFrame";

    /// <summary>The board's frame on the plain board screen, in the screen's units.</summary>
    public static readonly Vector2 BoardCenter = new(0, -102);
    public static readonly Vector2 BoardSize = new(1056, 1092);

    public static readonly Vector2 RowPosition = new(0, -790);
    public static readonly Vector2 NpcPosition = new(-360, 470);

    public enum Stage { Play, Armed, Cheer, Trace }

    public static void Register(World world)
    {
        world.Scenes.Register(NAME, w => Build(w, Stage.Play));
        world.Scenes.Register(NAME_ARMED, w => Build(w, Stage.Armed));
        world.Scenes.Register(NAME_CHEER, w => Build(w, Stage.Cheer));
        world.Scenes.Register(NAME_TRACE, w => Build(w, Stage.Trace));
        world.Scenes.Register(NAME_FRAME, _ => BuildOnFrame());
    }

    public static GameController BuildOnFrame()
    {
        var screen = GameScreen.build();
        var area = screen.region(GameScreenLayout.BoardArea.Name)!;
        var board = BoardView.Build(area);
        board.boardTransform.LocalScale = new Vector2(area.Size.X / 1056f, area.Size.Y / 1056f);
        BoardView.rimScreenFrame(area, board);
        BoardScreenExtras.attach(screen, board);
        return board;
    }

    public static GameController Build(World world, Stage stage)
    {
        BoosterHelper.init();
        var board = BoardView.BuildScreen(world);
        var screen = board.boardTransform.Parent!;
        NpcCharacter.Build(screen, NpcPosition, 1.1f);
        BoosterView.Build(screen, RowPosition, BoardCenter, BoardSize);
        if (stage == Stage.Play) new GameObject("TutorialIngameMeta", screen).AddComponent<TutorialIngameMeta>().localCanvas = screen;
        else screen.AddComponent<Stager>().stage = stage;
        return board;
    }

    /// <summary>Plays the staged moment of a variant.</summary>
    private sealed class Stager : Component
    {
        public Stage stage;

        protected override void Start() => StartRoutine(run());

        private IEnumerator run()
        {
            yield return new WaitSeconds(1.5f);
            switch (stage)
            {
                case Stage.Armed:
                    GameObject.GetComponentInChildren<ButtonBooster>()?.onClick();
                    break;
                case Stage.Cheer:
                    NumberUpEvent.trigger();
                    break;
                case Stage.Trace:
                    yield return trace();
                    break;
            }
        }

        private IEnumerator trace()
        {
            var director = (TutorialDirectorIngame)TutorialTemplates.buildTutorialIngame(GameObject);
            yield return new WaitSeconds(1f);
            director.nextTut();
            yield return new WaitSeconds(1f);
            director.nextTut();
            yield return new WaitSeconds(1f);
            // Board 3: press the waiting 6 and drag it up onto the odd cell; the swap and the merge play.
            var practice = director.listConnectController[2];
            var input = World.Input;
            var from = practice.partnerCell.GameObject.WorldPosition;
            var to = practice.oddCell.GameObject.WorldPosition;
            input.Simulate(from, true);
            yield return null;
            for (var s = 1; s <= 8; s++)
            {
                input.Simulate(Vector2.Lerp(from, to, s / 8f), true);
                yield return null;
            }
            input.Simulate(to, false);
        }
    }
}
