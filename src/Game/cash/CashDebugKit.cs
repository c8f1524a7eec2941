using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// Developer buttons of the cash screens, shown only while the debug mode is on (a build without
/// "debug_setting" never offers it). The simulated ad they offer is the simulated rewarded ad: it is
/// counted apart from watched ads, so no cash-out or freight condition is met by it.
/// </summary>
public static class CashDebugKit
{
    public static readonly Vector2 ButtonSize = new(260, 90);

    /// <summary>
    /// A strip just under <paramref name="panel"/> with the given buttons and a line of the ad counters;
    /// it follows the debug mode. Returns the strip and its counter line.
    /// </summary>
    public static (GameObject strip, Label counters) strip(GameObject panel, params (string name, string caption, Action onClick)[] buttons)
    {
        var width = panel.Size.X - 60;
        var go = new GameObject("DebugStrip", panel) { LocalPosition = new Vector2(0, -panel.Size.Y / 2 - 70), Size = new Vector2(width, 110) };
        ShapeKit.Rect(go, "Back", ColorF.FromRgba(8, 6, 20, 235), go.Size, Vector2.Zero, 20).RaycastTarget = true;
        var x = -width / 2 + 20 + ButtonSize.X / 2;
        foreach (var (name, caption, onClick) in buttons)
        {
            button(go, name, caption, new Vector2(x, 0), onClick);
            x += ButtonSize.X + 16;
        }
        var left = x - ButtonSize.X / 2;
        var counters = ShapeKit.Label(go, "textAdCounters", "", 26, ColorF.FromHex("#B9A6FF"), new Vector2(width / 2 - left - 20, 100),
            new Vector2((left + width / 2 - 20) / 2, 0), align: TextAlign.Left);
        counters.Wrap = true;
        counters.RaycastTarget = false;
        follow(panel, go);
        return (go, counters);
    }

    /// <summary>A small developer button.</summary>
    public static GameObject button(GameObject parent, string name, string caption, Vector2 position, Action onClick)
    {
        var go = new GameObject(name, parent) { Size = ButtonSize, LocalPosition = position };
        var image = go.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = 18;
        image.Color = ColorF.FromHex("#3C6E71");
        image.OutlineThickness = 3;
        image.OutlineColor = ColorF.FromHex("#9FE2BF");
        PopupKit.tappable(go, () =>
        {
            if (GameSetting.isDebugMode) onClick();
        });
        var label = ShapeKit.Label(go, "Text", caption, 28, ColorF.White, ButtonSize - new Vector2(16, 8), Vector2.Zero, bold: true);
        label.RaycastTarget = false;
        return go;
    }

    /// <summary>Shows <paramref name="debugObject"/> only while the debug mode is on (the listener sits on <paramref name="host"/>, which stays active).</summary>
    public static void follow(GameObject host, GameObject debugObject)
    {
        var listener = host.GetComponent<DebugModeListener>() ?? host.AddComponent<DebugModeListener>();
        listener.listDebugObject.Add(debugObject);
        debugObject.SetActive(GameSetting.isDebugMode);
    }

    /// <summary>The counters line: watched ads (what conditions read) and simulated ones (counted for none).</summary>
    public static string adCountersText() => string.Format(CultureInfo.CurrentCulture,
        "Debug · watched ads {0:#,##0} · simulated {1:#,##0} (meet no condition)", PellixMoreApi.GetShowAdNumber(), PellixMoreApi.GetSimulatedAdNumber());
}
