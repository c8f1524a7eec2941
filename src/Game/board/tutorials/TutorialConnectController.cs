using System.Collections;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Platform;

namespace Zelvan;

/// <summary>A line of the practice trace, stretched from its left end.</summary>
public sealed class ChainLine : Component
{
    public const float THICKNESS = 24f;

    /// <summary>Sets the line's length in design pixels.</summary>
    public void setPixelLength(float length) => GameObject.Size = new Vector2(Math.Max(0, length), THICKNESS);

    /// <summary>Lays the line from <paramref name="from"/> towards <paramref name="to"/> (both in the parent's space).</summary>
    public void stretch(Vector2 from, Vector2 to)
    {
        var d = to - from;
        GameObject.LocalPosition = from;
        GameObject.LocalRotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        setPixelLength(d.Length());
    }
}

/// <summary>
/// A practice board of the in-game tutorial: the player must press its first cell and trace its
/// cells in order, each next to the last; an animated hand shows the way. Only the most recently
/// enabled board is live (<see cref="instance"/>), and every practice cell reports to it.
/// </summary>
public sealed class TutorialConnectController : Component
{
    public const float HAND_START_DELAY = 0.2f;
    public const float HAND_PAUSE = 0.3f;
    public const float HAND_STEP = 0.5f;

    public static TutorialConnectController? instance;

    public ObjectPooler chainLinePooler = null!;
    public GameObject cellContainer = null!;

    /// <summary>The animated hand.</summary>
    public GameObject pointerContainer = null!;

    public readonly List<TutorialCell> listCell = new();
    public Action? onConnectingComplete;
    public readonly List<TutorialCell> chainingCells = new();
    public readonly List<ChainLine> chainingLines = new();
    public bool isBoardChaining;
    public bool isStepChaining;

    /// <summary>Layer the lines are drawn in (under the cells); the cell container when not set.</summary>
    public GameObject? lineLayer;

    /// <summary>How many traces were completed (one a success).</summary>
    public int completedCount { get; private set; }

    private GameObject LineLayer => lineLayer ?? cellContainer;

    protected override void OnEnable() => instance = this;

    protected override void OnDisable()
    {
        if (instance == this) instance = null;
        clearTrace();
    }

    protected override void Start() => Invoke(() => StartRoutine(handLoop()), HAND_START_DELAY);

    public void placeHandOnFirstCell()
    {
        if (listCell.Count > 0) pointerContainer.LocalPosition = handPosition(0);
    }

    private Vector2 handPosition(int index) => cellContainer.LocalPosition + listCell[index].GameObject.LocalPosition;

    private IEnumerator handLoop()
    {
        while (listCell.Count > 0)
        {
            pointerContainer.KillTweens();
            pointerContainer.LocalPosition = handPosition(0);
            yield return new WaitSeconds(HAND_PAUSE);
            for (var i = 1; i < listCell.Count; i++)
            {
                pointerContainer.TweenLocalPosition(handPosition(i), HAND_STEP).SetEase(Ease.Linear);
                yield return new WaitSeconds(HAND_STEP);
            }
            yield return new WaitSeconds(HAND_PAUSE);
        }
    }

    /// <summary>A press on a practice cell: only the first cell starts a trace.</summary>
    public void onCellDown(TutorialCell cell)
    {
        if (listCell.Count == 0 || cell != listCell[0]) return;
        clearTrace();
        chainingCells.Add(cell);
        mark(cell, true);
        isBoardChaining = true;
        isStepChaining = true;
        playLineConnected();
    }

    /// <summary>The finger moved onto a practice cell while pressed.</summary>
    public void onCellEnter(TutorialCell cell)
    {
        if (!isBoardChaining || chainingCells.Count == 0 || cell == chainingCells[^1]) return;
        var at = chainingCells.IndexOf(cell);
        if (at >= 0)
        {
            // Back onto a traced cell: the trace is cut back to it.
            for (var k = at + 1; k < chainingCells.Count; k++) mark(chainingCells[k], false);
            chainingCells.RemoveRange(at + 1, chainingCells.Count - at - 1);
            while (chainingLines.Count > chainingCells.Count) dropLine(chainingLines.Count - 1);
        }
        else
        {
            var last = listCell.IndexOf(chainingCells[^1]);
            var next = listCell.IndexOf(cell);
            if (next < 0 || Math.Abs(next - last) != 1) return;
            if (chainingLines.Count >= chainingCells.Count)
                chainingLines[chainingCells.Count - 1].stretch(centre(chainingCells[^1]), centre(cell));
            chainingCells.Add(cell);
            mark(cell, true);
        }
        haptic(HapticImpact.Light);
        playLineConnected();
    }

    /// <summary>The finger was lifted: a full trace completes the board, anything less starts over.</summary>
    public void onCellUp(TutorialCell cell)
    {
        if (!isBoardChaining) return;
        var complete = chainingCells.Count == listCell.Count && listCell.Count > 0;
        clearTrace();
        if (!complete) return;
        completedCount++;
        haptic(HapticImpact.Heavy);
        onConnectingComplete?.Invoke();
    }

    protected override void Update()
    {
        if (!isBoardChaining || chainingCells.Count == 0) return;
        while (chainingLines.Count < chainingCells.Count)
        {
            var go = chainLinePooler.pullObject();
            go.SetParent(LineLayer);
            go.SetActive(true);
            go.SetAsFirstSibling();
            chainingLines.Add(go.GetComponent<ChainLine>()!);
        }
        var finger = LineLayer.WorldToLocal(World.Input.Position);
        chainingLines[chainingCells.Count - 1].stretch(centre(chainingCells[^1]), finger);
    }

    private Vector2 centre(TutorialCell cell) => LineLayer.WorldToLocal(cell.GameObject.WorldPosition);

    private void dropLine(int index)
    {
        var line = chainingLines[index];
        chainingLines.RemoveAt(index);
        if (!line.GameObject.IsDestroyed) chainLinePooler.pushObject(line.GameObject);
    }

    /// <summary>Stops tracing and puts every line away.</summary>
    public void clearTrace()
    {
        isBoardChaining = false;
        isStepChaining = false;
        while (chainingLines.Count > 0) dropLine(chainingLines.Count - 1);
        foreach (var cell in chainingCells) mark(cell, false);
        chainingCells.Clear();
    }

    /// <summary>A traced cell stands out a little.</summary>
    private static void mark(TutorialCell cell, bool traced)
    {
        if (cell.GameObject.IsDestroyed) return;
        cell.GameObject.KillTweens();
        cell.GameObject.TweenScale(traced ? 1.1f : 1f, 0.12f).SetEase(Ease.OutQuad);
    }

    private static void playLineConnected()
    {
        var sound = SoundManager.instance;
        sound?.playClip(sound.lineConnected, 1);
    }

    private static void haptic(HapticImpact impact)
    {
        if (GameSetting.isVibrationEnabled) Haptics.Current.PlayImpact(impact);
    }
}

/// <summary>A cell of a practice board: hands its press, release and finger-enter to the live practice board.</summary>
public sealed class TutorialCell : Component, Fivefold.Engine.Input.IPointerDownHandler, Fivefold.Engine.Input.IPointerUpHandler, Fivefold.Engine.Input.IPointerEnterHandler
{
    public void OnPointerDown(Fivefold.Engine.Input.PointerEventData e) => TutorialConnectController.instance?.onCellDown(this);

    public void OnPointerUp(Fivefold.Engine.Input.PointerEventData e) => TutorialConnectController.instance?.onCellUp(this);

    public void OnPointerEnter(Fivefold.Engine.Input.PointerEventData e)
    {
        if (e.IsDown) TutorialConnectController.instance?.onCellEnter(this);
    }
}
