using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Long chains on the player's request: a click or a key while a cascade is running plays the rest
/// of it at triple speed. The merges that the progress bar's blast sets off on its own play that
/// fast from their start, so the board is soon the player's again. Only time runs faster; the rules, their draws and the order of their
/// events stay as they are. The speed is back to normal when the chain ends.
/// </summary>
public sealed class ChainFastForward : Component
{
    public const float SPEED = 3f;

    public GameController board = null!;

    /// <summary>True while the running chain plays fast.</summary>
    public bool isFast { get; private set; }

    private float _normalScale = 1f;

    protected override void Update()
    {
        if (board == null || board.GameObject.IsDestroyed) return;
        if (isFast)
        {
            if (!inCascade()) restore();
            return;
        }
        if (inCascade() && (settlesOnItsOwn() || askedToHurry())) hurry();
    }

    protected override void OnDisable() => restore();

    /// <summary>A cascade: the board is moving after at least one merge of this turn.</summary>
    private bool inCascade() => board.cellState == CellState.Moving && board.continouslyChainCount > 0;

    /// <summary>
    /// The blast's own merges in a game played in real time; a clock that already runs fast (the
    /// bot's headless play) is left as it is, since its frames are coarse enough.
    /// </summary>
    private bool settlesOnItsOwn() => board.isSettlingAfterBlast && World.Clock.TimeScale <= 1f;

    private bool askedToHurry()
    {
        var input = World.Input;
        if (input.BackPressed) return false; // the back key opens the settings instead
        return input.PressedThisFrame || input.TypedChars.Count > 0 || input.KeyPressed(Fivefold.Engine.Input.Key.Enter);
    }

    /// <summary>Plays the rest of the running chain at triple speed.</summary>
    public void hurry()
    {
        if (isFast) return;
        _normalScale = World.Clock.TimeScale;
        World.Clock.TimeScale = _normalScale * SPEED;
        isFast = true;
    }

    private void restore()
    {
        if (!isFast) return;
        World.Clock.TimeScale = _normalScale;
        isFast = false;
    }
}
