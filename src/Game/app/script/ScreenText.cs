using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Fivefold.Engine;
using Fivefold.Engine.Input;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// What the player can read on the screen: the texts of the labels and input fields that are active,
/// drawn and not faded out, and the buttons they sit on. A play script finds what to press by the
/// text it shows, as a player does.
/// </summary>
public static partial class ScreenText
{
    /// <summary>One piece of text on screen and the object that takes a click on it (null when nothing does).</summary>
    public sealed record Shown(string Text, GameObject Owner, GameObject? Clickable);

    /// <summary>Every text now shown, in tree (drawing) order.</summary>
    public static List<Shown> All(World world)
    {
        var list = new List<Shown>();
        foreach (var root in world.Roots)
        {
            foreach (var label in root.GetComponentsInChildren<Label>())
                if (Drawn(label)) list.Add(new Shown(Plain(label.Text), label.GameObject, ClickableFrom(label.GameObject)));
            foreach (var field in root.GetComponentsInChildren<InputField>())
                if (Drawn(field))
                {
                    var text = field.Text.Length > 0 ? field.DisplayText : field.Placeholder;
                    list.Add(new Shown(Plain(text), field.GameObject, ClickableFrom(field.GameObject)));
                }
        }
        return list;
    }

    /// <summary>True when some text now shown contains <paramref name="text"/> (spaces and line breaks count as one space).</summary>
    public static bool Shows(World world, string text)
    {
        var wanted = Plain(text);
        return All(world).Any(s => s.Text.Contains(wanted, StringComparison.Ordinal));
    }

    /// <summary>
    /// The buttons showing <paramref name="text"/> that a click at their centre would reach now (not
    /// covered by a popup, not inert), in reading order: top to bottom, then left to right. A button
    /// whose text is exactly <paramref name="text"/> comes before one whose text only contains it.
    /// <paramref name="why"/> says why none can be pressed when the list is empty.
    /// </summary>
    public static List<(GameObject target, Vector2 point)> Pressable(World world, string text, out string why)
    {
        var wanted = Plain(text);
        var exact = new List<(GameObject, Vector2)>();
        var partial = new List<(GameObject, Vector2)>();
        var seen = new HashSet<GameObject>();
        why = $"no text on screen shows '{wanted}'";
        foreach (var shown in All(world))
        {
            if (!shown.Text.Contains(wanted, StringComparison.Ordinal)) continue;
            if (shown.Clickable is not { } target)
            {
                why = $"'{shown.Text}' is shown but nothing under it takes a click";
                continue;
            }
            if (!seen.Add(target)) continue;
            var point = Centre(target, shown.Owner);
            if (target.GetComponent<Button>() is { CanClick: false })
            {
                why = $"the button showing '{shown.Text}' cannot be pressed now";
                continue;
            }
            // A popup still playing its opening (or closing) takes no press, as a player finds.
            if (target.GetComponentInParent<Popup>() is { isAnimating: true })
            {
                why = $"the popup of the button showing '{shown.Text}' is still animating";
                continue;
            }
            var hit = ClickableFrom(world.Input.HitTest(point));
            if (hit != target)
            {
                why = $"the button showing '{shown.Text}' is covered by '{(hit ?? world.Input.HitTest(point))?.Name ?? "nothing that takes the pointer"}'";
                continue;
            }
            (shown.Text == wanted ? exact : partial).Add((target, point));
        }
        var all = exact.OrderBy(p => -p.Item2.Y).ThenBy(p => p.Item2.X)
            .Concat(partial.OrderBy(p => -p.Item2.Y).ThenBy(p => p.Item2.X)).ToList();
        return all;
    }

    /// <summary>
    /// Every button and text field a click at its centre would reach now (pressable or editable,
    /// not in a popup still opening or closing, not covered), in reading order: row by row from the
    /// top (centres less than <see cref="ROW_TOLERANCE"/> apart share a row), each row left to right.
    /// </summary>
    public static List<(Component target, Vector2 point)> Focusables(World world)
    {
        var list = new List<(Component, Vector2)>();
        foreach (var root in world.Roots)
        {
            foreach (var button in root.GetComponentsInChildren<Button>())
                if (Reachable(world, button, out var point)) list.Add((button, point));
            foreach (var field in root.GetComponentsInChildren<InputField>())
                if (Reachable(world, field, out var point)) list.Add((field, point));
            foreach (var other in root.GetComponentsInChildren<Component>())
                if (other is IKeyPressable && Reachable(world, other, out var point)) list.Add((other, point));
        }
        list.Sort((a, b) => b.Item2.Y.CompareTo(a.Item2.Y));
        var ordered = new List<(Component, Vector2)>(list.Count);
        for (var start = 0; start < list.Count;)
        {
            var end = start + 1;
            while (end < list.Count && list[start].Item2.Y - list[end].Item2.Y < ROW_TOLERANCE) end++;
            ordered.AddRange(list.GetRange(start, end - start).OrderBy(p => p.Item2.X));
            start = end;
        }
        return ordered;
    }

    /// <summary>Design units by which the centres of two controls of one row may differ in height.</summary>
    public const float ROW_TOLERANCE = 60f;

    /// <summary>True when a click at the centre (<paramref name="point"/>) of a button or text field would reach it now.</summary>
    public static bool Reachable(World world, Component target, out Vector2 point)
    {
        point = default;
        var go = target.GameObject;
        if (go.IsDestroyed || !target.IsActiveAndEnabled) return false;
        if (target is Button { CanClick: false } || target is InputField { Interactable: false } || target is IKeyPressable { keyPressable: false }) return false;
        if (!CanvasGroup.IsInteractable(go)) return false;
        if (go.GetComponentInParent<Popup>() is { isAnimating: true }) return false;
        point = Centre(go, go);
        var hit = world.Input.HitTest(point);
        // Not a button: it takes the touch itself (nothing covers it) when it is what the pointer finds.
        return target is IKeyPressable ? hit == go : ClickableFrom(hit) == go;
    }

    /// <summary>A short list of the texts now shown, topmost (last drawn) first, for a failure message.</summary>
    public static string Summary(World world, int max = 30)
    {
        var texts = All(world).Select(s => s.Text).Where(t => t.Length > 0).Reverse().Distinct().ToList();
        var sb = new StringBuilder();
        foreach (var t in texts.Take(max)) sb.Append(sb.Length > 0 ? " | " : "").Append(t.Length > 60 ? t[..57] + "..." : t);
        if (texts.Count > max) sb.Append($" | ... ({texts.Count - max} more)");
        return sb.ToString();
    }

    /// <summary>Text without its style tags, each run of spaces and line breaks made one space.</summary>
    public static string Plain(string text) => Spaces().Replace(Tags().Replace(text, ""), " ").Trim();

    private static bool Drawn(Graphic g)
    {
        if (!g.IsActiveAndEnabled || !g.Visible) return false;
        var alpha = g.Color.A;
        for (var p = g.GameObject; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { Enabled: true } group) alpha *= group.Alpha;
        return alpha > 0.02f;
    }

    /// <summary>The object on or above <paramref name="go"/> whose component takes a click, as the pointer finds it.</summary>
    private static GameObject? ClickableFrom(GameObject? go)
    {
        for (var p = go; p != null; p = p.Parent)
            foreach (var c in p.Components)
                if (c is IPointerClickHandler && c.IsActiveAndEnabled) return p;
        return null;
    }

    /// <summary>The centre of the button's rectangle in design space (of the text's when the button has no size).</summary>
    private static Vector2 Centre(GameObject target, GameObject text)
    {
        var go = target.Size.X > 0 && target.Size.Y > 0 ? target : text;
        var (x, y, w, h) = go.LocalRect;
        return go.LocalToWorldPoint(new Vector2(x + w / 2, y + h / 2));
    }

    [GeneratedRegex(@"</?(size|color|b)(=[^>]*)?>")]
    private static partial Regex Tags();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
