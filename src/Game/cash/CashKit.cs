using System.Numerics;
using System.Text.RegularExpressions;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>Sizes and colours of the cash screens.</summary>
public static class CashLayout
{
    public static readonly Vector2 CardRewardPanel = new(900, 1100);
    public static readonly Vector2 WalletPanel = new(980, 1640);
    public static readonly Vector2 RowSize = new(900, 250);
    public static readonly Vector2 InputPanel = new(900, 980);
    public static readonly Vector2 CounterSize = new(260, 80);
    public static readonly ColorF RowFill = ColorF.FromRgba(255, 255, 255, 22);
    public static readonly ColorF Waiting = ColorF.FromHex("#FFD14A");
    public static readonly ColorF Good = ColorF.FromHex("#5BE38A");
    public static readonly ColorF Bad = ColorF.FromHex("#FF7A6B");
}

/// <summary>Small building blocks of the cash screens.</summary>
public static class CashKit
{
    /// <summary>A read-only progress bar.</summary>
    public static Slider slider(GameObject parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject("Slider", parent) { Size = size, LocalPosition = position };
        var s = go.AddComponent<Slider>();
        s.TrackColor = ColorF.FromRgba(20, 14, 48, 200);
        s.FillColor = RewardsLook.CashGreen;
        s.CornerRadius = size.Y / 2;
        s.Draggable = false;
        s.RaycastTarget = false;
        return s;
    }

    /// <summary>A white rounded box with an input field for a payout account.</summary>
    public static InputField accountField(GameObject panel, string name, string placeholder, float y)
    {
        var go = new GameObject(name, panel) { Size = new Vector2(760, 110), LocalPosition = new Vector2(0, y) };
        var bg = go.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedRect;
        bg.CornerRadius = 20;
        bg.Color = ColorF.White;
        var input = new GameObject("Input", go) { Size = new Vector2(720, 100) }.AddComponent<InputField>();
        input.Placeholder = placeholder;
        input.CharacterLimit = AccountCheck.MAX_LENGTH;
        input.FontSize = 42;
        return input;
    }

    /// <summary>
    /// Fits a one-line text (a currency name from the server's rules can be long) by making its
    /// letters smaller, down to <paramref name="minSize"/>; past that its end gives way to an ellipsis.
    /// </summary>
    public static void fitOneLine(Label label, float size, float minSize)
    {
        var ellipsis = label.OverflowEllipsis;
        label.OverflowEllipsis = false; // measured whole, not as cut
        label.FontSize = size;
        while (label.FontSize > minSize && label.PreferredWidth > label.GameObject.Size.X) label.FontSize -= 2;
        label.OverflowEllipsis = ellipsis;
    }

    /// <summary>The small "AD" tag on a button that plays a rewarded ad.</summary>
    public static void adBadge(GameObject button)
    {
        var tag = ShapeKit.Shape(button, "AdTag", ImageShape.RoundedRect, ColorF.FromHex("#E0365C"), new Vector2(80, 46),
            new Vector2(button.Size.X / 2 - 30, button.Size.Y / 2 - 10), 12);
        ShapeKit.Label(tag.GameObject, "Text", "AD", 28, ColorF.White, new Vector2(80, 46), Vector2.Zero, bold: true);
    }
}

/// <summary>The checks of a payout account the player types: an e-mail address or a phone-style payout id.</summary>
public static partial class AccountCheck
{
    public const int MIN_LENGTH = 3;
    public const int MAX_LENGTH = 254;

    [GeneratedRegex(@"^[^@\s""<>()\[\]\\,;:]{1,64}@[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?)*\.[A-Za-z]{2,63}$")]
    private static partial Regex Email();

    [GeneratedRegex(@"^\+?[0-9][0-9 \-]{5,22}[0-9]$")]
    private static partial Regex Phone();

    /// <summary>Null when the account can be paid to, else the toast that says why not.</summary>
    public static string? problem(string account, string confirmation)
    {
        var a = account.Trim();
        if (a.Length < MIN_LENGTH) return "Please input a valid account";
        if (a != confirmation.Trim()) return "The confirmation account is incorrect";
        if (a.Length > MAX_LENGTH || a.Any(char.IsControl)) return "Please input a valid account";
        if (Email().IsMatch(a)) return null;
        var digits = a.Count(char.IsAsciiDigit);
        if (Phone().IsMatch(a) && digits is >= 7 and <= 15) return null;
        return "Please input an e-mail address or a phone number";
    }

    /// <summary>The account as the log may show it: its first two characters and its length.</summary>
    public static string masked(string account) => account.Length <= 2 ? "***" : account[..2] + "***(" + account.Length + ")";
}
