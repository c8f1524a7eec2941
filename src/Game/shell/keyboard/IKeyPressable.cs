namespace Zelvan;

/// <summary>
/// A control that is not a button but that the keyboard frames and presses like one: Tab reaches it
/// while <see cref="keyPressable"/> holds and a click at its centre would reach it, Enter or Space
/// runs <see cref="keyPress"/> (a scratch card is revealed).
/// </summary>
public interface IKeyPressable
{
    bool keyPressable { get; }

    void keyPress();
}
