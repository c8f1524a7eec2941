using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The shipping address: nine fields, checked for what must be filled, for length and for characters
/// that cannot be printed. A valid address is stored on the device (so it is not typed again) and
/// sent only with a mall order; it never goes to the log.
/// </summary>
public sealed class PopupFillAddr : Popup
{
    public const string ID = nameof(PopupFillAddr);

    public static readonly (string key, string label)[] Fields =
    [
        ("name", "Full name"), ("phone", "Phone"), ("email", "E-mail"), ("address1", "Address line 1"), ("address2", "Address line 2"),
        ("city", "City"), ("state", "State / region"), ("country", "Country"), ("postalCode", "Postal code"),
    ];

    public readonly Dictionary<string, InputField> inputs = [];
    private bool _saving;

    protected override void Awake()
    {
        base.Awake();
        destroyOnHide = true;
    }

    public override void Open()
    {
        base.Open();
        var a = DvlMallHelper.getAddressInfo();
        foreach (var (key, value) in a.fields())
            if (inputs.TryGetValue(key, out var f)) f.SetTextWithoutNotify(value);
        _saving = false;
    }

    /// <summary>The address as typed now.</summary>
    public ShpAddressInfo typed()
    {
        string v(string k) => inputs.TryGetValue(k, out var f) ? f.Text : "";
        return new ShpAddressInfo
        {
            name = v("name"),
            phone = v("phone"),
            email = v("email"),
            address1 = v("address1"),
            address2 = v("address2"),
            city = v("city"),
            state = v("state"),
            country = v("country"),
            postalCode = v("postalCode"),
        };
    }

    /// <summary>Checks and stores the address, then closes (ignored while the popup animates).</summary>
    public void onClickButtonSave()
    {
        if (isAnimating || _saving) return;
        var info = typed();
        var problem = info.problem();
        if (problem != null)
        {
            ToastAgent.show(problem);
            return;
        }
        _saving = true;
        Invoke(() =>
        {
            DvlMallHelper.setAddressInfo(info);
            Close();
        }, 0.5f);
    }

    /// <summary>Characters a field takes: anything printable.</summary>
    public static bool acceptable(char c) => !char.IsControl(c);

    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupFillAddr>();
        var panel = PopupKit.panel(root, new Vector2(1000, 1640));
        PopupKit.title(panel, "Shipping Address");
        PopupKit.closeButton(panel, () => popup.Close());
        PopupKit.text(panel, "textPrivacy", "Sent only to the shop with your order, to deliver it.", new Vector2(0, 650), new Vector2(900, 50), PopupLayout.SmallSize, PopupLayout.HintColor);
        var y = 560f;
        foreach (var (key, label) in Fields)
        {
            PopupKit.text(panel, "Label_" + key, label, new Vector2(-300, y), new Vector2(300, 100), 32, PopupLayout.BodyColor, bold: true, alignment: TextAlign.Left);
            var box = new GameObject("Input_" + key, panel) { Size = new Vector2(560, 100), LocalPosition = new Vector2(150, y) };
            var input = box.AddComponent<InputField>();
            input.Color = ColorF.FromHex("#F4F0FF");
            input.FontSize = 36;
            input.CharacterLimit = key.StartsWith("address", StringComparison.Ordinal) ? ShpAddressInfo.MAX_LINE : ShpAddressInfo.MAX_FIELD;
            input.CharacterFilter = acceptable;
            input.Placeholder = key == "address2" ? "optional" : "";
            popup.inputs[key] = input;
            y -= 122f;
        }
        PopupKit.button(panel, "buttonSave", "Save", new Vector2(0, -680), new Vector2(520, 140), ButtonStyle.Accent, popup.onClickButtonSave);
        PopupKit.animate(root, panel);
        return root;
    }
}
