using System.Numerics;
using Fivefold.Engine.Input;
using Fivefold.Engine.UI;

namespace Fivefold.Engine.Tests.Text;

public class InputFieldTests
{
    private sealed class Fixture
    {
        public readonly World World = new();
        public readonly List<string> Changes = new();
        public readonly List<string> Ends = new();

        public InputField Add(string name, Vector2 at, float width = 400)
        {
            var go = new GameObject(name, world: World) { LocalPosition = at, Size = new Vector2(width, 100) };
            var field = go.AddComponent<InputField>();
            field.OnValueChanged += v => Changes.Add($"{name}:{v}");
            field.OnEndEdit += v => Ends.Add($"{name}:{v}");
            return field;
        }

        public void Click(Vector2 at)
        {
            World.Input.Simulate(at, true);
            World.Step();
            World.Input.Simulate(at, false);
            World.Step();
        }

        public void Type(string text)
        {
            World.Input.SimulateTyping(text);
            World.Step();
        }

        public void Press(Key key, int times = 1)
        {
            for (var i = 0; i < times; i++)
            {
                World.Input.SimulateKey(key);
                World.Step();
            }
        }

        public void Paste(string text)
        {
            World.Input.Raw.PastedText = text;
            World.Step();
        }
    }

    [Fact]
    public void Click_focuses_then_typing_edits_and_enter_ends()
    {
        var f = new Fixture();
        var field = f.Add("name", Vector2.Zero);
        f.Type("ignored");
        Assert.Equal("", field.Text);

        f.Click(Vector2.Zero);
        Assert.True(field.IsFocused);
        Assert.Same(field, f.World.Input.KeyboardFocus);
        f.Type("Al");
        f.Type("ex");
        Assert.Equal("Alex", field.Text);
        Assert.Equal(new[] { "name:Al", "name:Alex" }, f.Changes);

        f.Press(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Null(f.World.Input.KeyboardFocus);
        Assert.Equal(new[] { "name:Alex" }, f.Ends);
        f.Type("more");
        Assert.Equal("Alex", field.Text);
    }

    [Fact]
    public void Backspace_delete_and_caret_moves()
    {
        var f = new Fixture();
        var field = f.Add("f", Vector2.Zero);
        f.Click(Vector2.Zero);
        f.Type("abcdef");
        f.Press(Key.Backspace, 2); // held down: the keyboard repeats it
        Assert.Equal("abcd", field.Text);
        f.Press(Key.Left, 2);
        f.Type("X");
        Assert.Equal("abXcd", field.Text);
        f.Press(Key.Delete);
        Assert.Equal("abXd", field.Text);
        f.Press(Key.Home);
        f.Press(Key.Backspace); // nothing before the caret
        f.Type(">");
        f.Press(Key.End);
        f.Type("<");
        Assert.Equal(">abXd<", field.Text);
        Assert.Equal(6, field.CaretPosition);
        Assert.Equal(f.Changes.Distinct().Count(), f.Changes.Count); // no event without a change
    }

    [Fact]
    public void Character_limit_applies_to_typing_pasting_and_setting()
    {
        var f = new Fixture();
        var field = f.Add("f", Vector2.Zero);
        field.CharacterLimit = 5;
        f.Click(Vector2.Zero);
        f.Type("abc");
        f.Paste("defgh");
        Assert.Equal("abcde", field.Text);
        f.Type("z");
        Assert.Equal("abcde", field.Text);
        field.Text = "0123456789";
        Assert.Equal("01234", field.Text);
        f.Press(Key.Backspace);
        f.Type("😀😀");
        Assert.Equal("0123😀", field.Text); // a pair of UTF-16 units counts as one character
        f.Press(Key.Backspace);
        Assert.Equal("0123", field.Text); // and is removed whole
    }

    [Fact]
    public void Paste_keeps_one_line_of_printable_text()
    {
        var f = new Fixture();
        var field = f.Add("f", Vector2.Zero);
        f.Click(Vector2.Zero);
        f.Paste("ab\r\ncd\u0007\tef");
        Assert.Equal("ab cd ef", field.Text);
        field.CharacterFilter = char.IsDigit;
        f.Paste(" 12x3");
        Assert.Equal("ab cd ef123", field.Text);
    }

    [Fact]
    public void Masked_fields_show_one_mask_per_character()
    {
        var f = new Fixture();
        var field = f.Add("pin", Vector2.Zero);
        field.Masked = true;
        field.Text = "12😀";
        Assert.Equal("•••", field.DisplayText);
        field.MaskChar = '*';
        Assert.Equal("***", field.DisplayText);
        Assert.Equal("12😀", field.Text);
        field.Masked = false;
        Assert.Equal("12😀", field.DisplayText);
    }

    [Fact]
    public void A_click_elsewhere_or_on_another_field_ends_the_edit()
    {
        var f = new Fixture();
        var a = f.Add("a", new Vector2(0, 300));
        var b = f.Add("b", new Vector2(0, -300));
        f.Click(new Vector2(0, 300));
        f.Type("x");
        f.Click(new Vector2(0, -300));
        Assert.False(a.IsFocused);
        Assert.True(b.IsFocused);
        Assert.Equal(new[] { "a:x" }, f.Ends);
        f.Click(new Vector2(500, 0)); // empty space
        Assert.False(b.IsFocused);
        Assert.Equal(new[] { "a:x", "b:" }, f.Ends);
    }

    [Fact]
    public void Non_interactable_fields_do_not_take_focus()
    {
        var f = new Fixture();
        var field = f.Add("f", Vector2.Zero);
        field.Interactable = false;
        f.Click(Vector2.Zero);
        Assert.False(field.IsFocused);
        field.Interactable = true;
        f.Click(Vector2.Zero);
        Assert.True(field.IsFocused);
        field.GameObject.SetActive(false);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "f:" }, f.Ends);
    }

    [Fact]
    public void Caret_blinks_and_shows_again_on_every_edit()
    {
        var f = new Fixture();
        var field = f.Add("f", Vector2.Zero);
        field.CaretBlinkPeriod = 1f;
        Assert.False(field.CaretVisible);
        f.Click(Vector2.Zero);
        Assert.True(field.CaretVisible);
        for (var i = 0; i < 36; i++) f.World.Step(); // about 0.6 s after the click
        Assert.False(field.CaretVisible);
        f.Type("a");
        Assert.True(field.CaretVisible);
        for (var i = 0; i < 60; i++) f.World.Step(); // a whole period later
        Assert.True(field.CaretVisible);
    }

    [Fact]
    public void Long_text_scrolls_to_keep_the_caret_in_the_box()
    {
        var f = new Fixture();
        var field = f.Add("f", Vector2.Zero, width: 248); // 200 units inside the padding
        field.FontSize = 10;
        f.Click(Vector2.Zero);
        f.Type(new string('a', 20)); // headless metrics: 5.8 per character, 116 in all
        Assert.Equal(0f, field.ScrollOffset);
        f.Type(new string('a', 20)); // 232
        Assert.Equal(32f, field.ScrollOffset, 2);
        f.Press(Key.Home);
        Assert.Equal(0f, field.ScrollOffset);
    }
}
