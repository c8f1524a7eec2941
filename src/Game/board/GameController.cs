using System.Collections;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;

namespace Zelvan;

/// <summary>
/// The board controller of the game screen: owns the 5 x 5 grid, the pools, the turn machine, the
/// score and the combo counters. The merge, blaster and booster rules decide in its
/// <see cref="BoardModel"/>; the controller plays each result back over time, and cells only animate
/// what was decided.
/// </summary>
public partial class GameController : Component
{
    public const int BOARD_SIZE_X = 5;
    public const int BOARD_SIZE_Y = 5;
    public const int INITIAL_CURRENT_REACH = 4;
    public const int CELL_RAINBOW_NUMBER = -10;
    public const int CELL_AGL_NUMBER = -11;
    public const int CELL_DVL_NUMBER = -12;
    public const float SWAP_DURATION = 0.25f;
    public const float CELL_MERGING_MOVE_DURATION = 0.25f;
    public const float CELL_BLINK_DURATION = 0.4f;
    public const float EXPLOSION_TIME_RANGE_PER_STEP = 0.05f;
    public const float GAP_MERGE_DURATION = 0.25f;
    public const float DROPDOWN_SPEED = 1800f;
    public const float DROP_DURATION = 0.5555556f;
    public const float CELL_DESTROY_DURATION = 0.16f;
    public const float BLASTING_DURATION = 0.8f;
    public const int COMBO_STREAK_TO_CHANGE_SPEED = 5;
    public const float DURATION_MULTIPLY_CHANGE_PER_STEP = -0.05f;

    /// <summary>Probability that a spawned cell is a rainbow.</summary>
    public const float RAINBOW_SPAWN_CHANCE = 0.05f;

    private static readonly WorldInstance<GameController> _instance = new();

    /// <summary>The current world's live GameController, or null.</summary>
    public static GameController? instance => _instance.Value;

    /// <summary>Fly-to-counter settings of the diamonds the board grants.</summary>
    public static readonly CollectingFxOption collectingCoinFxOption = new()
    {
        itemScale = 1,
        spawnCount = 3,
        spawnInterval = 0,
        duration = 1,
        radiusMultiply = 0.8f,
        destroyDelay = 0.15f,
        playSoundCallback = null,
    };

    public LifeController? lifeController;

    /// <summary>The blasters of this board (the screen's <see cref="CrossBlasterMeta"/>).</summary>
    public CrossBlasterMeta? crossBlasterMeta;
    public ObjectPooler cellPooler = null!;
    public ObjectPooler fxBlastPooler = null!;
    public ObjectPoolerInactive floatingScorePooler = null!;
    public GameObject cellContainer = null!;
    public GameObject boardTransform = null!;

    public List<SuitData> listSuitData = new();
    public SuitData suitDataRainbow = null!;

    public CellState cellState = CellState.Prepare;
    private ObscuredInt _score;
    public float durationMultiply = 1f;
    public int currentReached = INITIAL_CURRENT_REACH;
    public int swapCount;

    public readonly List<List<MergingCell>> listMergingCells = new();
    public readonly List<Cell> checkedCells = new();
    // Work lists of the search as the board's data names them. The search itself walks each group in
    // order (every cell found joins the group and the queue alike), so these two stay empty.
    public readonly List<MergingCell> listAround = new();
    public readonly List<MergingCell> checkingQueue = new();

    public readonly List<List<Cell>> listTipCells = new();
    public readonly List<Cell> listTipAround = new();
    public readonly List<Cell> shakingTipCells = new();
    public Routine? coroutineFindTipChain;

    public int currentSpawnRange = Difficulty.getSpawnRange(INITIAL_CURRENT_REACH);
    public readonly Cell?[,] cellMatrix = new Cell?[BOARD_SIZE_Y, BOARD_SIZE_X];
    public int continouslyChainCount;
    public Action? onChainEnded;
    public bool isMetaFeaturing;
    public int mergeStreak;

    /// <summary>Source of every rule draw; the world's random source unless a test puts its own.</summary>
    public IBoardRandom random = null!;

    /// <summary>The arrow that shows which way a slanted drag swapped (none on bare boards).</summary>
    public SwapAxisHint? swapAxisHint;

    /// <summary>Opens the game-over popup when a failed swap took the last life (the popup feature plugs in here).</summary>
    public Action? onGameOver;

    /// <summary>Where the board's diamond grants fly to (the diamond counter plugs in here).</summary>
    public Action<long, Vector2>? onDiamondsCollected;

    private Routine? _setUp;

    /// <summary>
    /// A game in progress to lay out instead of drawing a new board (set before the screen starts);
    /// it stays readable so the score and bar widgets can take their part.
    /// </summary>
    public SavedGame? resumeGame;

    /// <summary>Total points of this game.</summary>
    public int score => _score;

    public int life => lifeController?.getLife() ?? LifeController.FULL_LIFE;

    protected override void Awake()
    {
        _instance.Claim(this);
        random ??= new WorldBoardRandom(World.Random);
    }

    protected override void Start()
    {
        _setUp = StartRoutine(setUpNewBoard());
    }

    protected override void OnDestroy()
    {
        _instance.Release(this);
    }

    // ----- set-up -----

    private IEnumerator setUpNewBoard()
    {
        resetGame();
        if (resumeGame != null) restore(resumeGame);
        if (resumeGame == null)
        {
            // The rules draw the new board; its cells then appear row by row.
            rules.random = random;
            rules.setUpNewBoard();
            for (var row = 0; row < BOARD_SIZE_Y; row++)
            {
                for (var col = 0; col < BOARD_SIZE_X; col++) placeNewCell(rules.numbers[row, col], row, col).moveInScaleUpSequentially();
            }
        }
        startNewCoroutineFindTipChain();
        yield return new WaitSeconds(1f);
        cellState = CellState.Idle;
        _setUp = null;
    }

    /// <summary>Lays out a saved game: its numbers appear as a new board does, its counters come back.</summary>
    private void restore(SavedGame game)
    {
        _score = game.score;
        currentReached = game.currentReached;
        currentSpawnRange = Difficulty.getSpawnRange(game.currentReached);
        swapCount = game.swapCount;
        mergeStreak = game.mergeStreak;
        lifeController?.setLife(game.lives);
        if ((crossBlasterMeta ?? CrossBlasterMeta.instance) is { } blasters) blasters.currentBreakingRange = game.breakingRange;
        for (var row = 0; row < BOARD_SIZE_Y; row++)
        {
            for (var col = 0; col < BOARD_SIZE_X; col++) placeNewCell(game.numbers[row, col], row, col).moveInScaleUpSequentially();
        }
        Log.i($"game resumed (score {game.score}, lives {game.lives})");
    }

    private void resetGame()
    {
        durationMultiply = 1;
        currentReached = INITIAL_CURRENT_REACH;
        currentSpawnRange = Difficulty.getSpawnRange(INITIAL_CURRENT_REACH);
        cellState = CellState.Prepare;
        restsAfterFullSearch = false;
        cellContainer.LocalPosition = new Vector2(-408, 408);
        lifeController?.setLife(LifeController.FULL_LIFE);
    }

    /// <summary>
    /// Lays out a given board at once (tutorial boards and test fixtures): numbers[row, col], 0 leaves
    /// a slot empty. Replaces the drawn set-up board and leaves the board in <paramref name="state"/>.
    /// </summary>
    public void loadFixedBoard(int[,] numbers, CellState state = CellState.Idle)
    {
        restsAfterFullSearch = false;
        if (_setUp != null)
        {
            StopRoutine(_setUp);
            _setUp = null;
            resetGame();
        }
        for (var row = 0; row < BOARD_SIZE_Y; row++)
        {
            for (var col = 0; col < BOARD_SIZE_X; col++)
            {
                var old = cellMatrix[row, col];
                if (old != null)
                {
                    cellMatrix[row, col] = null;
                    old.stopAnimations();
                    cellPooler.pushObject(old.GameObject);
                }
                var n = numbers[row, col];
                if (n != 0) placeNewCell(n, row, col).setLocalPosition();
            }
        }
        cellState = state;
    }

    /// <summary>A fresh cell with <paramref name="number"/> and its look, stored in the grid slot.</summary>
    internal Cell placeNewCell(int number, int row, int col)
    {
        var cell = getCellFromPool();
        cell.wildCheckingNumber = 0;
        cell.setData(number, getSuitDataForNumber(number), row, col);
        cell.GameObject.LocalScale = Vector2.One;
        cell.faderRoot.Alpha = 1;
        cellMatrix[row, col] = cell;
        return cell;
    }

    // ----- board access -----

    public Cell? getCellAtIndex(int row, int col) =>
        row is >= 0 and < BOARD_SIZE_Y && col is >= 0 and < BOARD_SIZE_X ? cellMatrix[row, col] : null;

    public void markMatrixPositionAsNull(int row, int col)
    {
        if (row is >= 0 and < BOARD_SIZE_Y && col is >= 0 and < BOARD_SIZE_X) cellMatrix[row, col] = null;
    }

    public bool isStateIdle() => cellState == CellState.Idle;

    public Cell getCellFromPool()
    {
        var go = cellPooler.pullObject();
        go.SetParent(cellContainer);
        go.SetActive(true);
        var cell = go.GetComponent<Cell>()!;
        cell.controller = this;
        cell.isFadedOut = false;
        return cell;
    }

    /// <summary>Puts a cell back into the pool one second after it has faded.</summary>
    public void returnCellToPool(Cell cell)
    {
        if (IsDestroyedOrInactive) return;
        Invoke(() =>
        {
            if (!cell.GameObject.IsDestroyed && !cell.GameObject.ActiveSelf) cellPooler.pushObject(cell.GameObject);
        }, 1f);
    }

    private bool IsDestroyedOrInactive => GameObject.IsDestroyed || !GameObject.ActiveInHierarchy;

    public SuitData getSuitDataForNumber(int number)
    {
        if (number == CELL_RAINBOW_NUMBER) return suitDataRainbow;
        if (number < 0) return CellLooks.specialLook(number) ?? suitDataRainbow;
        return listSuitData[(number - 1) % listSuitData.Count];
    }

    /// <summary>The look for a number; the old look plays no part.</summary>
    public SuitData getNewSuitBaseOnOldSuit(int number, SuitData? oldSuit) => getSuitDataForNumber(number);

    public int countUniversalItems()
    {
        var n = 0;
        foreach (var cell in cellMatrix)
        {
            if (cell != null && (cell.number == CELL_AGL_NUMBER || cell.number == CELL_DVL_NUMBER)) n++;
        }
        return n;
    }

    /// <summary>
    /// Cells at <paramref name="count"/> distinct random positions, in drawing order. The count is
    /// limited to the 25 slots of the board; slots that happen to be empty give no cell.
    /// </summary>
    public List<Cell> getRandomCells(int count)
    {
        var total = BOARD_SIZE_X * BOARD_SIZE_Y;
        count = Math.Clamp(count, 0, total);
        Span<bool> taken = stackalloc bool[total];
        var result = new List<Cell>(count);
        for (var found = 0; found < count; found++)
        {
            int row, col;
            do
            {
                row = random.range(0, BOARD_SIZE_Y - 1);
                col = random.range(0, BOARD_SIZE_X - 1);
            }
            while (taken[row * BOARD_SIZE_X + col]);
            taken[row * BOARD_SIZE_X + col] = true;
            var cell = cellMatrix[row, col];
            if (cell != null) result.Add(cell);
        }
        return result;
    }

    public void setIsMetaFeaturing(bool flag)
    {
        isMetaFeaturing = flag;
        if (flag) stopCurrentTipChaining();
        else startNewCoroutineFindTipChain();
    }

    /// <summary>True when one step from (row, col) in <paramref name="direction"/> stays on the board.</summary>
    public static bool isInsideAfterStep(int row, int col, SwapDirection direction)
    {
        var (r, c) = step(row, col, direction);
        return r is >= 0 and < BOARD_SIZE_Y && c is >= 0 and < BOARD_SIZE_X;
    }

    public static (int row, int col) step(int row, int col, SwapDirection direction) => direction switch
    {
        SwapDirection.Left => (row, col - 1),
        SwapDirection.Right => (row, col + 1),
        SwapDirection.Up => (row - 1, col),
        _ => (row + 1, col),
    };

    // ----- score -----

    public void updateScore(int points)
    {
        _score = _score + points;
        BoardEvents.scoreUpdated();
    }

    public void showFloatingScore(int score, Vector2 worldPosition)
    {
        var go = floatingScorePooler.pullObject();
        go.GetComponent<FloatingScore>()?.show(score, worldPosition, durationMultiply);
    }
}
