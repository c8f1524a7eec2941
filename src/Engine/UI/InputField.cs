using System.Text;
using Fivefold.Engine.Input;
using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.UI;

/// <summary>
/// A one-line text box. A click focuses it (and takes the keyboard from any other field); then typed
/// characters go in at the caret, Backspace and Delete remove (repeating while held, as the keyboard
/// repeats), Left, Right, Home and End move the caret, Ctrl+V pastes and Enter or a click elsewhere
/// ends the edit. <see cref="Graphic.Color"/> is the box's background.
/// </summary>
public sealed class InputField : Graphic, IPointerClickHandler
{
    private string _text = "";
    private string _display = "";
    private bool _displayDirty = true;
    private int _caret;
    private double _caretShownAt;
    private float _scroll;
    private int _measuredCaret = -1;
    private string? _measuredDisplay;
    private float _measuredCaretX;
    private IFontMetrics? _measuredWith;

    public InputField()
    {
        Color = ColorF.White;
        RaycastTarget = true;
    }

    /// <summary>The text typed so far. Setting it cuts it to <see cref="CharacterLimit"/> and raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _text;
        set
        {
            if (SetTextWithoutNotify(value)) RaiseValueChanged();
        }
    }

    /// <summary>Shown in <see cref="PlaceholderColor"/> while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Most characters the field takes (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Shows every character as <see cref="MaskChar"/> (passwords, codes).</summary>
    public bool Masked
    {
        get => _masked;
        set
        {
            _masked = value;
            _displayDirty = true;
        }
    }
    private bool _masked;

    public char MaskChar
    {
        get => _maskChar;
        set
        {
            _maskChar = value;
            _displayDirty = true;
        }
    }
    private char _maskChar = '•';

    /// <summary>Characters the field accepts (null: every printable character).</summary>
    public Func<char, bool>? CharacterFilter { get; set; }

    public bool Interactable { get; set; } = true;

    public float FontSize { get; set; } = 44f;
    public bool Bold { get; set; }
    public ColorF TextColor { get; set; } = ColorF.FromRgba(34, 30, 52);
    public ColorF PlaceholderColor { get; set; } = ColorF.FromRgba(34, 30, 52, 110);
    public ColorF CaretColor { get; set; } = ColorF.FromRgba(34, 30, 52);
    public ColorF FocusOutlineColor { get; set; } = ColorF.FromRgba(120, 90, 255);
    public float CornerRadius { get; set; } = 18f;

    /// <summary>Space between the box's left and right edges and the text.</summary>
    public float Padding { get; set; } = 24f;

    /// <summary>Seconds for one on-and-off cycle of the caret.</summary>
    public float CaretBlinkPeriod { get; set; } = 1.06f;

    /// <summary>Raised with the new text after each frame's edits (and when <see cref="Text"/> is set).</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>Raised with the text when editing ends (Enter, a click elsewhere, another field taking focus).</summary>
    public event Action<string>? OnEndEdit;

    public bool IsFocused { get; private set; }

    /// <summary>Caret index into <see cref="Text"/> (0 = before the first character).</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = ClampCaret(value);
            ShowCaret();
        }
    }

    /// <summary>How far the text is scrolled left so the caret stays visible, in design units.</summary>
    public float ScrollOffset => _scroll;

    /// <summary>What the box shows: the text, or its mask.</summary>
    public string DisplayText
    {
        get
        {
            if (_displayDirty)
            {
                _display = _masked ? new string(_maskChar, CountElements(_text)) : _text;
                _displayDirty = false;
            }
            return _display;
        }
    }

    /// <summary>True while the caret is drawn (it blinks while focused).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            var period = CaretBlinkPeriod <= 0 ? 1.06 : CaretBlinkPeriod;
            var t = World.Clock.RealTimeSinceStartup - _caretShownAt;
            return t % period < period / 2;
        }
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>; true when it changed.</summary>
    public bool SetTextWithoutNotify(string? value)
    {
        value = Limit(Clean(value ?? ""));
        if (string.Equals(value, _text, StringComparison.Ordinal)) return false;
        _text = value;
        _displayDirty = true;
        _caret = ClampCaret(_caret);
        if (!IsFocused) _caret = _text.Length;
        return true;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsFocused) Focus();
    }

    /// <summary>Takes the keyboard; the caret goes to the end of the text.</summary>
    public void Focus()
    {
        if (!CanEdit || IsFocused) return;
        if (World.Input.KeyboardFocus is InputField other && other != this) other.EndEdit();
        IsFocused = true;
        World.Input.KeyboardFocus = this;
        _caret = _text.Length;
        ShowCaret();
    }

    /// <summary>Ends editing (raising <see cref="OnEndEdit"/>) and gives the keyboard back.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (World.Input.KeyboardFocus == this) World.Input.KeyboardFocus = null;
        try { OnEndEdit?.Invoke(_text); }
        catch (Exception e) { Log.e($"input field '{GameObject.Name}' end-edit handler failed: {e}"); }
    }

    private bool CanEdit => Interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(GameObject);

    protected internal override void Update()
    {
        if (!IsFocused) return;
        var input = World.Input;
        if (!CanEdit || input.KeyboardFocus != this)
        {
            EndEdit();
            return;
        }
        if (input.PressedThisFrame && !GameObject.ContainsWorldPoint(input.Position))
        {
            EndEdit();
            return;
        }

        var before = _text;
        if (input.PastedText is { Length: > 0 } pasted) Insert(pasted);
        if (input.TypedChars.Count > 0)
        {
            var sb = new StringBuilder(input.TypedChars.Count);
            foreach (var c in input.TypedChars) sb.Append(c);
            Insert(sb.ToString());
        }
        if (input.KeyPressed(Key.Backspace)) DeleteBackward();
        if (input.KeyPressed(Key.Delete)) DeleteForward();
        if (input.KeyPressed(Key.Left)) CaretPosition = StepBack(_caret);
        if (input.KeyPressed(Key.Right)) CaretPosition = StepForward(_caret);
        if (input.KeyPressed(Key.Home)) CaretPosition = 0;
        if (input.KeyPressed(Key.End)) CaretPosition = _text.Length;
        if (!ReferenceEquals(before, _text) && !string.Equals(before, _text, StringComparison.Ordinal)) RaiseValueChanged();
        if (input.KeyPressed(Key.Enter)) EndEdit();
        else UpdateScroll(World.Backend.Renderer.Metrics);
    }

    protected internal override void OnDisable() => EndEdit();

    // ---- editing ----

    private void Insert(string raw)
    {
        var clean = Clean(raw);
        if (clean.Length == 0) return;
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - CountElements(_text);
            if (room <= 0) return;
            clean = TakeElements(clean, room);
        }
        _text = _text.Insert(_caret, clean);
        _caret += clean.Length;
        _displayDirty = true;
        ShowCaret();
    }

    private void DeleteBackward()
    {
        if (_caret == 0) return;
        var from = StepBack(_caret);
        _text = _text.Remove(from, _caret - from);
        _caret = from;
        _displayDirty = true;
        ShowCaret();
    }

    private void DeleteForward()
    {
        if (_caret >= _text.Length) return;
        var to = StepForward(_caret);
        _text = _text.Remove(_caret, to - _caret);
        _displayDirty = true;
        ShowCaret();
    }

    private int StepBack(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    private int StepForward(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    private int ClampCaret(int i)
    {
        i = Math.Clamp(i, 0, _text.Length);
        if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
        return i;
    }

    private void ShowCaret() => _caretShownAt = GameObject?.World?.Clock.RealTimeSinceStartup ?? 0;

    /// <summary>Keeps printable characters that pass the filter; line breaks and tabs become spaces ("\r\n" one space).</summary>
    private string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '\r')
            {
                if (i + 1 < s.Length && s[i + 1] == '\n') continue;
                c = ' ';
            }
            if (c is '\n' or '\t') c = ' ';
            if (char.IsControl(c)) continue;
            if (CharacterFilter != null && !char.IsSurrogate(c) && !CharacterFilter(c)) continue;
            sb.Append(c);
        }
        return sb.Length == s.Length && sb.Equals(s.AsSpan()) ? s : sb.ToString();
    }

    private string Limit(string s) => CharacterLimit > 0 && CountElements(s) > CharacterLimit ? TakeElements(s, CharacterLimit) : s;

    /// <summary>Characters as the player counts them (a surrogate pair is one).</summary>
    private static int CountElements(string s)
    {
        var n = 0;
        foreach (var c in s)
        {
            if (!char.IsLowSurrogate(c)) n++;
        }
        return n;
    }

    private static string TakeElements(string s, int count)
    {
        var i = 0;
        for (var n = 0; n < count && i < s.Length; n++)
        {
            i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
        }
        return i >= s.Length ? s : s[..i];
    }

    private void RaiseValueChanged()
    {
        try { OnValueChanged?.Invoke(_text); }
        catch (Exception e) { Log.e($"input field '{GameObject.Name}' value handler failed: {e}"); }
    }

    // ---- layout and drawing ----

    /// <summary>Display index of the caret (masked text has one mask character per text character).</summary>
    private int DisplayCaret() => _masked ? CountElements(_text[.._caret]) : _caret;

    private float CaretX(IFontMetrics metrics)
    {
        var display = DisplayText;
        var caret = DisplayCaret();
        if (caret == _measuredCaret && ReferenceEquals(display, _measuredDisplay) && ReferenceEquals(metrics, _measuredWith)) return _measuredCaretX;
        _measuredCaretX = metrics.MeasureWidth(display.AsSpan(0, Math.Min(caret, display.Length)), FontSize, Bold);
        _measuredCaret = caret;
        _measuredDisplay = display;
        _measuredWith = metrics;
        return _measuredCaretX;
    }

    /// <summary>Scrolls just enough to keep the caret inside the box.</summary>
    private void UpdateScroll(IFontMetrics metrics)
    {
        var inner = MathF.Max(0, GameObject.Size.X - 2 * Padding);
        var caretX = CaretX(metrics);
        if (caretX - _scroll > inner) _scroll = caretX - inner;
        if (caretX - _scroll < 0) _scroll = caretX;
        if (_scroll < 0) _scroll = 0;
    }

    protected internal override void DrawGraphic(IRenderer r, float alpha)
    {
        var (x, y, w, h) = GameObject.LocalRect;
        var radius = Math.Min(CornerRadius, Math.Min(w, h) / 2f);
        if (Color.A > 0) r.FillRoundedRect(x, y, w, h, radius, Tinted(Color, alpha));
        if (IsFocused && FocusOutlineColor.A > 0) r.StrokeRoundedRect(x, y, w, h, radius, 4f, Tinted(FocusOutlineColor, alpha));

        var metrics = r.Metrics;
        if (IsFocused) UpdateScroll(metrics);
        else _scroll = 0;
        var left = x + Padding - _scroll;
        var glyphTop = y + h / 2f + FontSize / 2f;
        r.PushClip(x + Padding * 0.5f, y, MathF.Max(0, w - Padding), h);
        if (_text.Length == 0)
        {
            if (Placeholder.Length > 0) r.DrawText(Placeholder, x + Padding, glyphTop, FontSize, Bold, Tinted(PlaceholderColor, alpha));
        }
        else
        {
            r.DrawText(DisplayText, left, glyphTop, FontSize, Bold, Tinted(TextColor, alpha));
        }
        if (CaretVisible)
        {
            var cx = left + CaretX(metrics);
            var ch = FontSize * 1.15f;
            r.FillRect(cx - 1.5f, y + (h - ch) / 2f, 3f, ch, Tinted(CaretColor, alpha));
        }
        r.PopClip();
    }
}
