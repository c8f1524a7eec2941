using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Input;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The keyboard's way to the buttons: Tab (Shift+Tab back) moves a frame from button to button in
/// reading order among those a click would reach now (a popup's own when one is open), the arrow
/// keys do the same in a popup once a button has the frame, and Enter or Space presses it (a
/// control that is not a button but answers the keys, a scratch card, is framed and pressed alike). A text
/// field on the way takes the typing (its own outline shows it) until Tab or Enter leaves it. A
/// press of the mouse, or the button going away, takes the frame off. Lives on the global canvas,
/// so it serves every screen and popup.
/// </summary>
public sealed class KeyboardNavigator : Component
{
    private Component? _focused;
    private KeyFrame? _frame;
    private long _pressedFrame = -1;

    /// <summary>The framed button or the text field the keyboard went to, if any.</summary>
    public Component? focused => _focused;

    private static KeyboardNavigator? live(World world) =>
        CanvasGlobal.instance is { } canvas && canvas.World == world ? canvas.GameObject.GetComponent<KeyboardNavigator>() : null;

    /// <summary>True while a button a click would still reach has the frame (Enter is its).</summary>
    public static bool hasFocus(World world) => live(world) is { _focused: { } b } && ScreenText.Reachable(world, b, out _);

    /// <summary>
    /// Whether a key meant for a board (the game's, a tutorial's practice board) is the board's:
    /// not while text is typed, not an Enter that pressed a button this frame or goes to the framed
    /// button, not an arrow while a popup's button has the frame. An arrow on the board takes the
    /// frame off a button of the screen.
    /// </summary>
    public static bool leavesKeyToBoard(World world, bool isPick)
    {
        if (world.Input.KeyboardFocus != null) return false;
        var nav = live(world);
        if (nav == null) return true;
        if (nav._pressedFrame == world.Clock.FrameCount) return false;
        if (!hasFocus(world)) return true;
        if (isPick || isPopupShown()) return false;
        nav.clear();
        return true;
    }

    private static bool isPopupShown() => CanvasGlobal.instance?.isAnyPopupShown() == true;

    /// <summary>The swap direction of an arrow key pressed this frame (up is up on screen), if any.</summary>
    public static SwapDirection? arrow(InputSystem input) =>
        input.KeyPressed(Key.Left) ? SwapDirection.Left
        : input.KeyPressed(Key.Right) ? SwapDirection.Right
        : input.KeyPressed(Key.Up) ? SwapDirection.Up
        : input.KeyPressed(Key.Down) ? SwapDirection.Down
        : null;

    protected override void Update()
    {
        var input = World.Input;
        if (input.PressedThisFrame)
        {
            clear();
            return;
        }
        if (_focused != null && !ScreenText.Reachable(World, _focused, out _)) clear();
        var forward = input.KeyPressed(Key.Tab);
        var back = input.KeyPressed(Key.BackTab);
        if (forward || back)
        {
            // Tab leaves a text field for the next button or field.
            if (input.KeyboardFocus is InputField field)
            {
                if (_focused != field && ScreenText.Reachable(World, field, out _)) _focused = field;
                field.EndEdit();
            }
            step(back ? -1 : 1);
            return;
        }
        // A field left with Enter (or a click elsewhere) hands the keys back to the board.
        if (_focused is InputField { IsFocused: false }) clear();
        if (_focused == null || input.KeyboardFocus != null) return;
        // On the game screen the arrows are the board's; in a popup they go through its buttons.
        if (arrow(input) is { } d && isPopupShown())
        {
            step(d is SwapDirection.Left or SwapDirection.Up ? -1 : 1);
            return;
        }
        if ((input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space)) && _focused is Button or IKeyPressable)
        {
            var pressed = _focused;
            _pressedFrame = World.Clock.FrameCount;
            if (pressed is Button button) button.Click();
            else if (pressKeyPressable((IKeyPressable)pressed)) return;
            // The button may have closed its popup or gone: the frame moves on next frame.
            if (!ScreenText.Reachable(World, pressed, out _)) clear();
        }
    }

    /// <summary>
    /// Presses a control that is no button. One that is done with (a revealed card) is no stop any
    /// more: the frame moves on to the next stop, so Enter after Enter goes through the cards in order.
    /// True when the frame moved.
    /// </summary>
    private bool pressKeyPressable(IKeyPressable pressed)
    {
        var targets = ScreenText.Focusables(World);
        var at = targets.FindIndex(t => t.target == pressed);
        pressed.keyPress();
        if (at < 0 || pressed.keyPressable) return false;
        for (var k = 1; k < targets.Count; k++)
        {
            var next = targets[(at + k) % targets.Count].target;
            if (next is IKeyPressable && ScreenText.Reachable(World, next, out _))
            {
                focus(next);
                return true;
            }
        }
        return false;
    }

    private void step(int by)
    {
        var targets = ScreenText.Focusables(World);
        if (targets.Count == 0)
        {
            clear();
            return;
        }
        var at = _focused == null ? -1 : targets.FindIndex(t => t.target == _focused);
        var next = at < 0 ? (by > 0 ? 0 : targets.Count - 1) : ((at + by) % targets.Count + targets.Count) % targets.Count;
        focus(targets[next].target);
    }

    private void focus(Component target)
    {
        _focused = target;
        if (target is InputField field)
        {
            // The field draws its own focus outline; the typing goes to it.
            _frame?.hide();
            field.Focus();
            return;
        }
        var go = target.GameObject;
        if (_frame == null || _frame.GameObject.IsDestroyed) _frame = KeyFrame.build(go, "keyboardFocus");
        else _frame.GameObject.SetParent(go);
        var (x, y, w, h) = go.LocalRect;
        var size = w > 0 && h > 0 ? new Vector2(w, h) : new Vector2(120);
        var radius = go.GetComponent<Image>() switch
        {
            { Shape: ImageShape.RoundedRect or ImageShape.Gradient } image => image.CornerRadius,
            { Shape: ImageShape.Circle } => MathF.Min(size.X, size.Y) / 2,
            _ => 24f,
        };
        _frame.hide();
        _frame.show(new Vector2(x + w / 2, y + h / 2), size, radius);
    }

    private void clear()
    {
        _focused = null;
        if (_frame != null && !_frame.GameObject.IsDestroyed) _frame.hide();
    }
}
