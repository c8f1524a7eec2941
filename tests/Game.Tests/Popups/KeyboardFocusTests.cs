using System.Numerics;
using Fivefold.Engine.Input;
using Fivefold.Engine.UI;
using Zelvan;

namespace Fivefold.Game.Tests.Popups;

/// <summary>Tab, Shift+Tab and Enter through a popup's text field and buttons.</summary>
public sealed class KeyboardFocusTests
{
    [Fact]
    public void Tab_goes_through_the_top_popups_field_and_buttons_in_reading_order_and_Enter_presses_the_framed_one()
    {
        using var w = new PopupWorld();
        var pressed = new List<string>();
        InputField field = null!;
        ResourceLoader.register("Popups/TestKeysPopup", parent =>
        {
            var root = PopupKit.root("TestKeysPopup", parent);
            root.AddComponent<TestPopup>();
            var panel = PopupKit.panel(root, new Vector2(800, 900));
            var go = new Fivefold.Engine.GameObject("Account", panel) { Size = new Vector2(600, 120), LocalPosition = new Vector2(0, 250) };
            field = go.AddComponent<InputField>();
            PopupKit.button(panel, "Left", "Left", new Vector2(-180, -200), new Vector2(300, 130), ButtonStyle.Secondary, () => pressed.Add("Left"));
            PopupKit.button(panel, "Right", "Right", new Vector2(180, -200), new Vector2(300, 130), ButtonStyle.Primary, () => pressed.Add("Right"));
            return root;
        });
        var popup = w.canvas.openPopupInternal<TestPopup>("TestKeysPopup")!;
        w.step(3);
        var navigator = w.canvas.GameObject.GetComponent<KeyboardNavigator>()!;

        void press(Key key)
        {
            w.world.Input.SimulateKey(key);
            w.step();
        }

        press(Key.Tab);
        Assert.Same(field, navigator.focused);
        Assert.True(field.IsFocused);
        // Typing goes to the field; Enter there ends the typing and presses nothing.
        w.world.Input.SimulateTyping("ann@example.com");
        w.step();
        press(Key.Enter);
        Assert.Equal("ann@example.com", field.Text);
        Assert.Empty(pressed);

        press(Key.Tab);
        Assert.Equal("Left", navigator.focused?.GameObject.Name);
        Assert.False(field.IsFocused);
        press(Key.Right); // in a popup the arrows go through its buttons too
        Assert.Equal("Right", navigator.focused?.GameObject.Name);
        press(Key.Enter);
        Assert.Equal(["Right"], pressed);
        press(Key.Tab); // three stops: round to the field again
        Assert.Same(field, navigator.focused);
        press(Key.BackTab);
        Assert.Equal("Right", navigator.focused?.GameObject.Name);
        press(Key.Space);
        Assert.Equal(["Right", "Right"], pressed);

        // A press of the mouse takes the frame away.
        w.world.Input.Simulate(new Vector2(0, -800), true);
        w.step();
        w.world.Input.Simulate(new Vector2(0, -800), false);
        w.step();
        Assert.Null(navigator.focused);
        Assert.True(popup.GameObject.ActiveInHierarchy);
    }
}
