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
public sealed class CrossBlasterMeta : Component
{
    public const int MIN_BREAKING_RANGE = 1;

    private static readonly WorldInstance<CrossBlasterMeta> _instance = new();

    /// <summary>The current world's live CrossBlasterMeta, or null.</summary>
    public static CrossBlasterMeta? instance => _instance.Value;

    public ObjectPooler cellCrossBlasterPooler = null!;
    public ObjectPooler fxCrossBlastPooler = null!;
    public CanvasGroup blastDim = null!;
    public readonly List<CrossBlaster> listCrossBlaster = new();
    public readonly List<OneCellBlaster> listOneCellBlaster = new();
    public int currentBreakingRange = MIN_BREAKING_RANGE;

    /// <summary>Parent of the flying one-cell blasters.</summary>
    public GameObject projectileLayer = null!;

    public GameController board = null!;

    protected override void Awake() => _instance.Claim(this);

    protected override void OnDestroy()
    {
        _instance.Release(this);
    }

    public bool hasBlaster() => listCrossBlaster.Count > 0 || listOneCellBlaster.Count > 0;

    /// <summary>Decides whether the group just merged at (row, col) into <paramref name="newNumber"/> leaves a blaster.</summary>
    /// <remarks>The board's merge step asks its rules this for every merged group and puts up what they decide.</remarks>
    public void checkBlasterOnMergeUp(int row, int col, int newNumber, Vector2 cellPosition)
    {
        board.pullRules();
        var left = board.rules.checkBlasterOnMergeUp(row, col, newNumber);
        currentBreakingRange = board.rules.currentBreakingRange;
        addBlaster(left, row, col, newNumber, cellPosition);
    }

    /// <summary>Puts up the blaster the rules decided a merged group leaves (nothing for <see cref="BlasterLeft.None"/>).</summary>
    public void addBlaster(BlasterLeft blaster, int row, int col, int newNumber, Vector2 cellPosition)
    {
        if (blaster == BlasterLeft.Cross) addCrossBlaster(row, col, cellPosition);
        else if (blaster == BlasterLeft.OneCell) addOneCellBlaster(newNumber, cellPosition);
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
        // The rules gather the cross over the cells that stand in their slots (faded ones do not count).
        board.pullRules(skipFaded: true);
        var rules = board.rules;
        rules.beginSearch();
        rules.addCrossGroup(row, col);
        if (rules.foundGroups.Count == 0) return group;
        foreach (var m in rules.foundGroups[0]) group.Add(new MergingCell(board.getCellAtIndex(m.row, m.col)!, m.path));
        return group;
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
