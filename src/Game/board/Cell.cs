using System.Collections;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Input;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// One tile of the board. The controller decides what happens to it; the cell only animates what
/// was decided and turns the player's press, drag and click into requests to the controller.
/// </summary>
public class Cell : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler
{
    /// <summary>Cell pitch in design units.</summary>
    public const float CELL_SIZE = 204f;

    /// <summary>Minimum drag distance in world units before a drag becomes a swap.</summary>
    public const float SWAP_THRESHOLD = 0.5f;

    /// <summary>Difference of the two axes of a drag (world units) still taken as equal.</summary>
    public const float DIAGONAL_TOLERANCE = 0.001f;

    /// <summary>How fast a merging tile's number fades as it starts to walk.</summary>
    public const float NUMBER_HIDE_DURATION = 0.06f;

    /// <summary>Shared id of every hint-shake animation: stopping one stops them all.</summary>
    public const int SHAKING_TWEEN_ID = -9933;

    // Visual parts.
    public GameObject cellRoot = null!;
    public GameObject groupIcon = null!;
    public GameObject shakingGroup = null!;
    public GameObject groupNumber = null!;
    public Label textNumber = null!;
    public Image imgIcon = null!;
    public Image imgShadow = null!;
    public CanvasGroup faderRoot = null!;
    public Image effectGlow = null!;

    /// <summary>Extra picture layers of special looks (the rainbow's bands, the cash cells' marks).</summary>
    public readonly List<Image> pictureLayers = new();

    public int number;
    public int row;
    public int col;
    public SuitData? suitData;
    public int wildCheckingNumber;
    public bool isFadedOut;
    public bool pointerSwapped;
    public int shakingTweenId = SHAKING_TWEEN_ID;

    /// <summary>The board that owns this cell (set when it is taken from the pool).</summary>
    internal GameController? controller;

    /// <summary>Hint search mark: the cell is in the controller's checked list when this equals its current stamp.</summary>
    internal int checkedStamp;

    private Routine? _walk;

    // The cell's one slot move (a fall, a slide to a new slot, a swap) and its press scale. A new move
    // replaces the running one, so two moves never pull the cell towards different slots, and a
    // press only touches the scale, never a fall still in flight.
    private Tween _move;
    private Tween _scale;

    /// <summary>True while the cell is still travelling to its slot.</summary>
    public bool isMoving => _move.IsActive;

    /// <summary>Stops everything the cell is animating (used when a board is laid out anew).</summary>
    internal void stopAnimations()
    {
        StopAllRoutines();
        GameObject.KillTweens();
        World.Tweens.Kill(faderRoot);
        World.Tweens.Kill(imgIcon);
        World.Tweens.Kill(shakingGroup);
        shakingGroup.LocalRotation = 0;
        faderRoot.Alpha = 1;
        imgIcon.Alpha = 1;
    }

    private GameController board => controller ?? GameController.instance!;
    private float dm => board.durationMultiply;

    /// <summary>Gives the cell its number and look and resets its picture.</summary>
    public virtual void setData(int number, SuitData suitData, int row, int col)
    {
        this.suitData = suitData;
        this.number = number;
        CellLooks.applyPicture(this, suitData.icon);
        imgIcon.GameObject.LocalRotation = 0;
        groupIcon.LocalScale = Vector2.One;
        if (textNumber.Alpha < 1)
        {
            World.Tweens.Kill(textNumber);
            textNumber.Alpha = 1;
        }
        if (number > 0)
        {
            groupNumber.SetActive(true);
            textNumber.Text = getDisplayTextForNumber(number);
            CellLooks.applyNumberStyle(this, number);
        }
        else
        {
            groupNumber.SetActive(false);
        }
        effectGlow.Alpha = 0;
        if (faderRoot.GameObject.LocalPosition != Vector2.Zero)
        {
            World.Tweens.Kill(faderRoot.GameObject);
            faderRoot.GameObject.LocalPosition = Vector2.Zero;
        }
        this.row = row;
        this.col = col;
        isFadedOut = false;
    }

    public bool isWild() => number < 0;

    public void setWildCheckingNumber(int value) => wildCheckingNumber = value;

    public static string getDisplayTextForNumber(int number) => number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Local position of a grid slot inside the cell container.</summary>
    public static Vector2 gridPosition(int row, int col) => new(col * CELL_SIZE, -row * CELL_SIZE);

    /// <summary>True while the cell is on the board and has not started to fade away.</summary>
    public bool isLive => GameObject.ActiveSelf && !isFadedOut && !GameObject.IsDestroyed;

    // ----- animations -----

    public void setLocalPosition() => GameObject.LocalPosition = gridPosition(row, col);

    public void moveInScaleUp() => moveInScaleUpAfter(0);

    public void moveInScaleUpSequentially() => moveInScaleUpAfter(row * 0.15f * dm + 0.3f);

    private void moveInScaleUpAfter(float delay)
    {
        GameObject.KillTweens();
        World.Tweens.Kill(faderRoot);
        GameObject.LocalScale = Vector2.Zero;
        setLocalPosition();
        GameObject.TweenScale(Vector2.One, 0.3f * dm).SetEase(Ease.OutBack).SetDelay(delay);
        faderRoot.Alpha = 0;
        faderRoot.TweenAlpha(1, 0.15f * dm).SetDelay(delay);
    }

    /// <summary>Falls to <paramref name="row"/> of its column at the drop speed.</summary>
    public void dropToRow(int row)
    {
        this.row = row;
        faderRoot.Alpha = 1;
        var target = gridPosition(row, col);
        var speed = GameController.DROPDOWN_SPEED / dm;
        var duration = MathF.Abs(GameObject.LocalPosition.Y - target.Y) / speed;
        startMove(GameObject.TweenLocalPosition(target, duration).SetEase(Ease.OutQuad));
    }

    /// <summary>Slides to a new slot (the rearrange), stopping any fall still under way.</summary>
    public void moveToMatrixPosition(int row, int col)
    {
        this.row = row;
        this.col = col;
        startMove(GameObject.TweenLocalPosition(gridPosition(row, col), 0.5f * dm).SetEase(Ease.OutQuad));
    }

    private void startMove(Tween move)
    {
        _move.Kill();
        _move = move;
    }

    private void startScale(Vector2 to, float duration)
    {
        _scale.Kill();
        _scale = GameObject.TweenScale(to, duration).SetEase(Ease.OutQuad);
    }

    /// <summary>
    /// Swap move. The row and column are taken at once (the board's rules read them before the
    /// move has finished on screen); the tween only shows the move.
    /// </summary>
    public void moveTo(int row, int col)
    {
        startScale(Vector2.One, 0.2f * dm);
        this.row = row;
        this.col = col;
        startMove(GameObject.TweenLocalPosition(gridPosition(row, col), GameController.SWAP_DURATION * dm).SetEase(Ease.OutQuad));
    }

    public void blinkIcon()
    {
        World.Tweens.Kill(imgIcon);
        imgIcon.TweenAlpha(0, GameController.CELL_BLINK_DURATION * dm).SetEase(Ease.Flash, 10);
    }

    /// <summary>Merge walk: blink, then walk the path back to the group's first cell, then fade away.</summary>
    public void doMovePathThenFadeOut(long path, int maxLength)
    {
        if (isFadedOut) return;
        if (_walk is { IsRunning: true }) StopRoutine(_walk);
        _walk = StartRoutine(movePathThenFadeOut(path, maxLength));
    }

    private IEnumerator movePathThenFadeOut(long path, int maxLength)
    {
        // A merging tile gives its number to the floating score that rises from it: its own digits
        // would sit under that score, slide over the tiles it crosses and over the merged number.
        World.Tweens.Kill(textNumber);
        textNumber.TweenAlpha(0, NUMBER_HIDE_DURATION).SetEase(Ease.Linear);
        blinkIcon();
        yield return new WaitSeconds(GameController.CELL_BLINK_DURATION * dm);
        if (path == 0)
        {
            yield return new WaitSeconds(GameController.EXPLOSION_TIME_RANGE_PER_STEP * dm * maxLength);
            fadeOut();
            yield break;
        }
        var digits = MergingCell.digitCount(path);
        var stepTime = GameController.CELL_MERGING_MOVE_DURATION / digits;

        var rest = path;
        for (var i = 0; i < digits; i++)
        {
            var digit = (int)(rest % 10);
            rest /= 10;
            var step = digit switch
            {
                1 => new Vector2(CELL_SIZE, 0),
                2 => new Vector2(-CELL_SIZE, 0),
                3 => new Vector2(0, -CELL_SIZE),
                _ => new Vector2(0, CELL_SIZE),
            };
            GameObject.TweenLocalPosition(GameObject.LocalPosition + step, stepTime).SetEase(Ease.Linear);
            yield return new WaitSeconds(stepTime);
        }
        fadeOut();
    }

    public void fadeOut()
    {
        if (isFadedOut) return;
        isFadedOut = true;
        turnOffShakingOnTip();
        World.Tweens.Kill(faderRoot);
        faderRoot.TweenAlpha(0, 0.1f).OnComplete(_returnToPool ??= returnToPool);
    }

    // Made once: a method group passed as a callback is a new delegate on every call.
    private Action? _returnToPool;

    public void returnToPool()
    {
        // A fade that outlived its cell (the cell was taken again meanwhile) must not touch the new one.
        if (!isFadedOut || !GameObject.ActiveSelf) return;
        World.Tweens.Kill(imgIcon);
        imgIcon.Alpha = 1;
        GameObject.SetActive(false);
        World.Tweens.Kill(faderRoot);
        faderRoot.Alpha = 1;
        board.returnCellToPool(this);
    }

    /// <summary>Fades the cell away; <paramref name="onComplete"/> runs 0.16 x dm later (on the board's clock).</summary>
    public void destroy(Action? onComplete)
    {
        turnOffShakingOnTip();
        var wait = GameController.CELL_DESTROY_DURATION * dm;
        fadeOut();
        if (onComplete != null) board.Invoke(onComplete, wait);
    }

    /// <summary>Hint shake: a short wobble repeated every 3 x dm until stopped.</summary>
    public void shakeOnTip(bool playSound)
    {
        _ = playSound;
        var step = 0.1f * dm;
        var seq = World.Tweens.Sequence();
        seq.Append(shakingGroup.TweenRotation(-5, step).SetEase(Ease.Linear));
        seq.Append(shakingGroup.TweenRotation(5, step).SetEase(Ease.Linear).SetLoops(6, LoopType.Yoyo));
        seq.Append(shakingGroup.TweenRotation(0, step).SetEase(Ease.Linear));
        seq.AppendInterval(3f * dm - 8 * step);
        seq.SetLoops(-1, LoopType.Restart).SetId(shakingTweenId);
    }

    /// <summary>A swap that merged nothing: the tile shakes from side to side (its place on the board stays).</summary>
    public void shakeOnFailedSwap()
    {
        var tile = faderRoot.GameObject;
        World.Tweens.Kill(tile);
        tile.LocalPosition = Vector2.Zero;
        var seq = World.Tweens.Sequence().SetTarget(tile);
        const float step = FAILED_SHAKE_STEP;
        foreach (var x in FailedShakeOffsets) seq.Append(tile.TweenLocalPosition(new Vector2(x, 0), step).SetEase(Ease.InOutQuad));
    }

    /// <summary>Sideways offsets of the failed-swap shake, one per step, ending at rest.</summary>
    private static readonly float[] FailedShakeOffsets = { -16, 16, -12, 12, -6, 0 };
    public const float FAILED_SHAKE_STEP = 0.05f;

    public void turnOffShakingOnTip()
    {
        World.Tweens.KillById(shakingTweenId);
        shakingGroup.LocalRotation = 0;
    }

    // ----- input -----

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!board.isStateIdle()) return;
        pointerSwapped = false;
        startScale(new Vector2(1.15f), 0.4f * dm);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!board.isStateIdle()) return;
        pointerSwapped = false;
        startScale(Vector2.One, 0.2f * dm);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!board.isStateIdle() || pointerSwapped) return;
        var direction = dragDirection(eventData.WorldPosition - eventData.PressWorldPosition);
        if (direction == null || !GameController.isInsideAfterStep(row, col, direction.Value)) return;
        // A swap the board refuses (the progress bar's blast still has cells in flight) does not use
        // up the press: the same drag swaps once the board takes it.
        int fromRow = row, fromCol = col;
        pointerSwapped = board.swapCell(this, direction.Value);
        // A slanted drag: the longer axis decided, and a short arrow over the pair says which.
        if (pointerSwapped && SwapAxisHint.isSlanted(eventData.WorldPosition - eventData.PressWorldPosition)
            && board.swapAxisHint is { } hint && GameObject.Parent is { } container)
        {
            var (toRow, toCol) = GameController.step(fromRow, fromCol, direction.Value);
            var middle = (gridPosition(fromRow, fromCol) + gridPosition(toRow, toCol)) / 2;
            hint.show(container.LocalToWorldPoint(middle), direction.Value);
        }
    }

    public void OnPointerClick(PointerEventData eventData) => BoardEvents.clickCell(this);

    /// <summary>The swap direction a drag by <paramref name="delta"/> (world units, y up) asks for, if any.</summary>
    public static SwapDirection? dragDirection(Vector2 delta)
    {
        float ax = MathF.Abs(delta.X), ay = MathF.Abs(delta.Y);
        // Equal axes decide nothing. Screen points turn into world units with a rounding error, so
        // "equal" allows a hair's breadth (a thousandth of a world unit) either way; otherwise an
        // exactly diagonal drag would fall to whichever axis the rounding favoured.
        if (MathF.Abs(ax - ay) <= DIAGONAL_TOLERANCE) return null;
        if (ax > ay && ax > SWAP_THRESHOLD) return delta.X > 0 ? SwapDirection.Right : SwapDirection.Left;
        if (ay > ax && ay > SWAP_THRESHOLD) return delta.Y > 0 ? SwapDirection.Up : SwapDirection.Down;
        return null;
    }
}

/// <summary>A cell variant placed only through screen data: it keeps its number without visuals and the lowest-cell search skips it.</summary>
public class CellRdm : Cell
{
    public int checkingNumber;

    public override void setData(int number, SuitData suitData, int row, int col)
    {
        this.number = number;
        this.suitData = suitData;
        this.row = row;
        this.col = col;
    }
}
