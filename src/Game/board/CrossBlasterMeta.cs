using System.Collections;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>A cross blaster marker standing on the board at a row and column.</summary>
public sealed class CrossBlaster : Component
{
    public int row;
    public int col;

    public void setData(int row, int col)
    {
        this.row = row;
        this.col = col;
    }
}

/// <summary>
/// Owns the blasters that merges leave behind and fires them when the cascade has come to rest:
/// a cross blaster merges its whole row and column, a one-cell blaster shoots the lowest cell away.
/// </summary>
public sealed class CrossBlasterMeta : Component, EventListener<MergeUpSingleChainEvent>
{
    public const int MIN_BREAKING_RANGE = 1;

    public static CrossBlasterMeta? instance;

    public ObjectPooler cellCrossBlasterPooler = null!;
    public ObjectPooler fxCrossBlastPooler = null!;
    public CanvasGroup blastDim = null!;
    public readonly List<CrossBlaster> listCrossBlaster = new();
    public readonly List<OneCellBlaster> listOneCellBlaster = new();
    public int currentBreakingRange = MIN_BREAKING_RANGE;

    /// <summary>Parent of the flying one-cell blasters.</summary>
    public GameObject projectileLayer = null!;

    public GameController board = null!;

    protected override void Awake() => instance = this;

    protected override void OnEnable() => EventManager.AddListener<MergeUpSingleChainEvent>(this);

    protected override void OnDisable() => EventManager.RemoveListener<MergeUpSingleChainEvent>(this);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void OnEvent(MergeUpSingleChainEvent e)
    {
        // Only merges of this screen's board (another board's events, e.g. in a second world, are not ours).
        if (!board.isRaisingMergeEvent) return;
        checkBlasterOnMergeUp(e.row, e.col, e.newNumber, new Vector2(e.cellPosition.X, e.cellPosition.Y));
    }

    public bool hasBlaster() => listCrossBlaster.Count > 0 || listOneCellBlaster.Count > 0;

    /// <summary>Decides whether the group just merged at (row, col) into <paramref name="newNumber"/> leaves a blaster.</summary>
    public void checkBlasterOnMergeUp(int row, int col, int newNumber, Vector2 cellPosition)
    {
        var a = board.random.range(0, 9);
        var r = board.currentReached;
        var n = newNumber;
        var chance = (n > r && a <= 6) || (n == r && a <= 4) || (n == r - 1 && a <= 2) || (n == r - 2 && a <= 1);
        var b = currentBreakingRange;
        currentBreakingRange = b - 1;
        if (!chance || b > 0) return;
        currentBreakingRange = MIN_BREAKING_RANGE;
        if (board.random.value() < 0.5f && !listCrossBlaster.Exists(x => x.row == row && x.col == col))
        {
            addCrossBlaster(row, col, cellPosition);
        }
        else
        {
            addOneCellBlaster(n, cellPosition);
        }
    }

    /// <summary>Puts a cross blaster marker on the board at (row, col).</summary>
    public void addCrossBlaster(int row, int col, Vector2 cellPosition)
    {
        var marker = cellCrossBlasterPooler.pullObjectNSetPosition(cellPosition);
        marker.LocalScale = Vector2.One;
        var cross = marker.GetComponent<CrossBlaster>()!;
        cross.setData(row, col);
        listCrossBlaster.Add(cross);
        BoardSound.play("playMagicOpen");
    }

    /// <summary>Creates a waiting one-cell blaster with the projectile of <paramref name="number"/>'s look.</summary>
    public void addOneCellBlaster(int number, Vector2 cellPosition)
    {
        var look = board.getSuitDataForNumber(number);
        var go = look.prefabOneCellBlast(projectileLayer);
        go.WorldPosition = cellPosition;
        listOneCellBlaster.Add(go.GetComponent<OneCellBlaster>()!);
        showDim();
        BoardSound.play("playItemOpen");
    }

    public void showDim()
    {
        World.Tweens.Kill(blastDim);
        blastDim.GameObject.SetActive(true);
        blastDim.TweenAlpha(0.1f, 0.3f * board.durationMultiply);
    }

    public void hideDim()
    {
        World.Tweens.Kill(blastDim);
        blastDim.TweenAlpha(0f, 0.3f * board.durationMultiply).OnComplete(() => blastDim.GameObject.SetActive(false));
    }

    /// <summary>Fires every blaster; the board continues when they have done their work.</summary>
    public void blast()
    {
        var hadCross = listCrossBlaster.Count > 0;
        if (hadCross) StartRoutine(fireCrossBlasters(listOneCellBlaster.Count > 0));
        if (listOneCellBlaster.Count > 0) fireOneCellBlasters(hadCross);
    }

    private IEnumerator fireCrossBlasters(bool oneCellWaiting)
    {
        foreach (var marker in listCrossBlaster) marker.GameObject.TweenScale(new Vector2(1.2f), 0.3f);
        yield return new WaitSeconds(oneCellWaiting ? 1.0f : 0.3f);
        showDim();
        board.clearListMergingCells();
        foreach (var marker in listCrossBlaster)
        {
            board.addToListMergingCells(buildCrossGroup(marker.row, marker.col));
            var fx = fxCrossBlastPooler.pullObjectNSetPosition(marker.GameObject.WorldPosition);
            fx.GetComponent<CrossBlastFx>()?.play(() => fxCrossBlastPooler.pushObject(fx));
            BoardSound.play("playDoubleShow");
        }
        yield return new WaitSeconds(0.2f);
        foreach (var marker in listCrossBlaster) cellCrossBlasterPooler.pushObject(marker.GameObject);
        listCrossBlaster.Clear();
        yield return new WaitSeconds(0.6f);
        hideDim();
        board.cellState = CellState.Moving;
        if (board.listMergingCells.Count > 0) board.performMergeUp();
        else board.dropCellsDown(board.checkEntireBoardAction);
        BoardSound.play("playHoleAttract");
    }

    /// <summary>The cross group of a marker: its own cell, then the rays up, down, left and right.</summary>
    public List<MergingCell> buildCrossGroup(int row, int col)
    {
        var group = board.newGroup();
        var centre = board.getCellAtIndex(row, col);
        if (centre != null && !centre.isFadedOut) group.Add(new MergingCell(centre, 0));
        addRay(group, row, col, SwapDirection.Up);
        addRay(group, row, col, SwapDirection.Down);
        addRay(group, row, col, SwapDirection.Left);
        addRay(group, row, col, SwapDirection.Right);
        return group;
    }

    private void addRay(List<MergingCell> group, int row, int col, SwapDirection dir)
    {
        long path = 0;
        var (r, c) = GameController.step(row, col, dir);
        while (r is >= 0 and < GameController.BOARD_SIZE_Y && c is >= 0 and < GameController.BOARD_SIZE_X)
        {
            var cell = board.getCellAtIndex(r, c);
            if (cell != null && !cell.isFadedOut)
            {
                path = path * 10 + (int)dir;
                group.Add(new MergingCell(cell, path));
            }
            (r, c) = GameController.step(r, c, dir);
        }
    }

    private void fireOneCellBlasters(bool hadCross)
    {
        var targets = new List<Cell>();
        foreach (var blaster in listOneCellBlaster)
        {
            var target = board.findLowestCell(targets);
            if (target == null)
            {
                blaster.GameObject.Destroy();
                continue;
            }
            targets.Add(target);
            blaster.blastAtPosition(target.GameObject.WorldPosition, board.durationMultiply, null);
            board.markMatrixPositionAsNull(target.row, target.col);
        }
        listOneCellBlaster.Clear();
        BoardSound.play("playProjectileEject");
        StartRoutine(oneCellImpact(targets, hadCross));
    }

    private IEnumerator oneCellImpact(List<Cell> targets, bool hadCross)
    {
        var dm = board.durationMultiply;
        yield return new WaitSeconds(GameController.BLASTING_DURATION * dm * 0.8f);
        BoardSound.play("playProjectileImpact");
        yield return new WaitSeconds(GameController.BLASTING_DURATION * dm * 0.2f);
        Action completion = () =>
        {
            if (!hadCross) board.dropCellsDown(board.checkEntireBoardAction);
        };
        for (var i = 0; i < targets.Count; i++) board.destroyCellWithoutDropping(targets[i], i == 0 ? completion : null);
        if (targets.Count == 0) completion();
        hideDim();
    }
}
