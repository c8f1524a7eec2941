using System.Collections;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Platform;

namespace Zelvan;

/// <summary>
/// A practice board of the in-game tutorial. It teaches the board's own move: one cell of the
/// group (<see cref="oddIndex"/>) shows another number, and the missing number waits on a
/// neighbouring spot (<see cref="partnerCell"/>). Dragging it onto the odd cell swaps the two, the
/// group is complete and merges into the next number, and the step is done. The drag's direction
/// is read as on the board; any other drag only shakes the tile. An animated hand shows the way.
/// Only the most recently enabled board is live (<see cref="instance"/>), and every practice cell
/// reports to it.
/// </summary>
public sealed class TutorialConnectController : Component
{
    public const float HAND_START_DELAY = 0.2f;
    public const float HAND_PAUSE = 0.3f;
    public const float HAND_STEP = 0.5f;
    public const float SWAP_TIME = GameController.SWAP_DURATION;
    public const float MERGE_TIME = 0.35f;
    public const float DONE_DELAY = 0.6f;

    private static readonly WorldInstance<TutorialConnectController> _instance = new();

    /// <summary>The current world's live TutorialConnectController, or null.</summary>
    public static TutorialConnectController? instance => _instance.Value;

    public GameObject cellContainer = null!;

    /// <summary>The animated hand.</summary>
    public GameObject pointerContainer = null!;

    /// <summary>The cells of the group, in order; the odd one shows another number until the swap.</summary>
    public readonly List<TutorialCell> listCell = new();

    /// <summary>Which cell of <see cref="listCell"/> starts with another number.</summary>
    public int oddIndex;

    /// <summary>The cell with the group's number, next to the odd cell, that the player swaps in.</summary>
    public TutorialCell partnerCell = null!;

    /// <summary>The number of the group (the odd cell shows another one).</summary>
    public int number;

    /// <summary>Builds the merged tile (the group's number + 1) under a cell; set by the template.</summary>
    public Func<GameObject, int, GameObject>? buildMergedTile;

    public Action? onConnectingComplete;

    /// <summary>True once the swap was made; the board takes no more input.</summary>
    public bool isSwapped { get; private set; }

    /// <summary>How many times the practice was completed (one a success).</summary>
    public int completedCount { get; private set; }

    /// <summary>Drags that asked for another swap (they only shake the tile).</summary>
    public int refusedCount { get; private set; }

    private TutorialCell? _pressed;
    private bool _pressUsed;

    // Keyboard play: the frame sits on the number to move; Enter or Space picks it, an arrow swaps it.
    private KeyFrame? _keyFrame;
    private bool _keyPicked;

    protected override void OnEnable() => _instance.Claim(this);

    protected override void OnDisable()
    {
        _instance.Release(this);
    }

    protected override void Start() => Invoke(() => StartRoutine(handLoop()), HAND_START_DELAY);

    public TutorialCell oddCell => listCell[oddIndex];

    protected override void Update()
    {
        if (_instance.Value != this || isSwapped || partnerCell == null || listCell.Count <= oddIndex) return;
        var input = World.Input;
        if (input.PressedThisFrame)
        {
            _keyPicked = false;
            _keyFrame?.hide();
            return;
        }
        var direction = KeyboardNavigator.arrow(input);
        var pick = input.KeyPressed(Fivefold.Engine.Input.Key.Enter) || input.KeyPressed(Fivefold.Engine.Input.Key.Space);
        if (direction == null && !pick) return;
        if (!KeyboardNavigator.leavesKeyToBoard(World, pick)) return;
        if (pick) _keyPicked = !_keyPicked;
        else if (_keyPicked && direction is { } d)
        {
            _keyPicked = false;
            var cell = partnerCell;
            if (stepDirection(cell, oddCell) == d) swap(cell, oddCell);
            else refuse(cell);
        }
        if (isSwapped)
        {
            _keyFrame?.hide();
            return;
        }
        if (_keyFrame == null || _keyFrame.GameObject.IsDestroyed) _keyFrame = KeyFrame.build(cellContainer, "keyboardFrame");
        _keyFrame.show(partnerCell.GameObject.LocalPosition, new Vector2(TutorialTemplates.PRACTICE_TILE), 30);
        _keyFrame.setPicked(_keyPicked);
    }

    public void placeHandOnFirstCell()
    {
        if (partnerCell != null) pointerContainer.LocalPosition = handPosition(partnerCell);
    }

    private Vector2 handPosition(TutorialCell cell) => cellContainer.LocalPosition + cell.GameObject.LocalPosition;

    // The hand presses the partner, drags it onto the odd cell, lifts, and starts over.
    private IEnumerator handLoop()
    {
        while (!isSwapped && partnerCell != null && listCell.Count > oddIndex)
        {
            pointerContainer.KillTweens();
            pointerContainer.LocalPosition = handPosition(partnerCell);
            pointerContainer.LocalScale = Vector2.One;
            pointerContainer.TweenScale(new Vector2(0.9f), HAND_PAUSE).SetEase(Ease.OutQuad);
            yield return new WaitSeconds(HAND_PAUSE);
            pointerContainer.TweenLocalPosition(handPosition(oddCell), HAND_STEP).SetEase(Ease.InOutQuad);
            yield return new WaitSeconds(HAND_STEP);
            pointerContainer.TweenScale(Vector2.One, HAND_PAUSE).SetEase(Ease.OutQuad);
            yield return new WaitSeconds(HAND_PAUSE);
        }
        pointerContainer.KillTweens();
        pointerContainer.SetActive(false);
    }

    /// <summary>A press on a practice cell: the drag that follows may swap it.</summary>
    public void onCellDown(TutorialCell cell)
    {
        _pressed = cell;
        _pressUsed = false;
    }

    /// <summary>The finger moved by <paramref name="delta"/> (world units, y up) since the press on <paramref name="cell"/>.</summary>
    public void onCellDrag(TutorialCell cell, Vector2 delta)
    {
        if (isSwapped || _pressUsed || cell != _pressed) return;
        var direction = Cell.dragDirection(delta);
        if (direction == null) return;
        _pressUsed = true;
        var other = cell == partnerCell ? oddCell : cell == oddCell ? partnerCell : null;
        if (other != null && stepDirection(cell, other) == direction) swap(cell, other);
        else refuse(cell);
    }

    public void onCellUp(TutorialCell cell) => _pressed = null;

    /// <summary>The direction of one step from <paramref name="from"/> to a neighbouring <paramref name="to"/>, if they are neighbours.</summary>
    private static SwapDirection? stepDirection(TutorialCell from, TutorialCell to)
    {
        var d = to.GameObject.LocalPosition - from.GameObject.LocalPosition;
        if (MathF.Abs(MathF.Abs(d.X) + MathF.Abs(d.Y) - Cell.CELL_SIZE) > 1f) return null;
        if (MathF.Abs(d.X) > MathF.Abs(d.Y)) return d.X > 0 ? SwapDirection.Right : SwapDirection.Left;
        return d.Y > 0 ? SwapDirection.Up : SwapDirection.Down;
    }

    private void swap(TutorialCell a, TutorialCell b)
    {
        isSwapped = true;
        Vector2 pa = a.GameObject.LocalPosition, pb = b.GameObject.LocalPosition;
        a.GameObject.TweenLocalPosition(pb, SWAP_TIME).SetEase(Ease.OutQuad);
        b.GameObject.TweenLocalPosition(pa, SWAP_TIME).SetEase(Ease.OutQuad);
        // The partner takes the odd cell's place in the group; the odd cell goes where the partner was.
        var partner = partnerCell;
        var odd = oddCell;
        listCell[oddIndex] = partner;
        partnerCell = odd;
        var sound = SoundManager.instance;
        sound?.playItemSwap();
        haptic(HapticImpact.Light);
        StartRoutine(mergeAfterSwap(partner));
    }

    // The group merges into one cell of the next number where the moved cell now stands.
    private IEnumerator mergeAfterSwap(TutorialCell moved)
    {
        yield return new WaitSeconds(SWAP_TIME + 0.05f);
        var at = moved.GameObject.LocalPosition;
        foreach (var cell in listCell)
        {
            cell.GameObject.KillTweens();
            cell.GameObject.TweenLocalPosition(at, MERGE_TIME).SetEase(Ease.InQuad);
            cell.GameObject.TweenScale(new Vector2(0.7f), MERGE_TIME).SetEase(Ease.InQuad);
        }
        SoundManager.instance?.playItemBlink();
        yield return new WaitSeconds(MERGE_TIME);
        foreach (var cell in listCell) cell.GameObject.SetActive(false);
        if (buildMergedTile != null)
        {
            var tile = buildMergedTile(cellContainer, number + 1);
            tile.LocalPosition = at;
            tile.LocalScale = Vector2.Zero;
            tile.TweenScale(Vector2.One, 0.3f).SetEase(Ease.OutBack);
        }
        haptic(HapticImpact.Heavy);
        yield return new WaitSeconds(DONE_DELAY);
        completedCount++;
        onConnectingComplete?.Invoke();
    }

    // A drag that is not the swap: the tile shakes and nothing else happens.
    private void refuse(TutorialCell cell)
    {
        refusedCount++;
        var go = cell.GameObject;
        var home = go.LocalPosition;
        go.KillTweens();
        var seq = World.Tweens.Sequence().SetTarget(go);
        foreach (var x in new[] { -12f, 12f, -8f, 8f, 0f })
            seq.Append(go.TweenLocalPosition(home + new Vector2(x, 0), 0.05f).SetEase(Ease.InOutQuad));
    }

    private static void haptic(HapticImpact impact)
    {
        if (GameSetting.isVibrationEnabled) Haptics.Current.PlayImpact(impact);
    }
}

/// <summary>A cell of a practice board: hands its press, drag and release to the live practice board.</summary>
public sealed class TutorialCell : Component, Fivefold.Engine.Input.IPointerDownHandler, Fivefold.Engine.Input.IPointerUpHandler, Fivefold.Engine.Input.IDragHandler
{
    /// <summary>The number the tile shows.</summary>
    public int number;

    public void OnPointerDown(Fivefold.Engine.Input.PointerEventData e) => TutorialConnectController.instance?.onCellDown(this);

    public void OnPointerUp(Fivefold.Engine.Input.PointerEventData e) => TutorialConnectController.instance?.onCellUp(this);

    public void OnDrag(Fivefold.Engine.Input.PointerEventData e) =>
        TutorialConnectController.instance?.onCellDrag(this, e.WorldPosition - e.PressWorldPosition);
}
