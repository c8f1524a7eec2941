using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// One prize on the wheel: its picture and amount. Cash prizes show which cash they pay but no
/// amount: the cash rules decide the amount when the prize is collected.
/// </summary>
public sealed class RouletteItem : Component
{
    public Label textAmount = null!;
    public CanvasGroup canvasGroup = null!;
    public Reward reward = Reward.diamond(0);

    public void setReward(Reward r)
    {
        reward = r;
        textAmount.Text = r.rewardType switch
        {
            RewardType.Agl => RdmCrcyHelper.getCurrencyDisplayName(Currency.Angel),
            RewardType.Dvl => RdmCrcyHelper.getCurrencyDisplayName(Currency.Devil),
            _ => r.value.ToString("#,##0", CultureInfo.CurrentCulture),
        };
        // A cash name from the server's rules may be longer than a slot: smaller letters first, then an ellipsis.
        textAmount.Wrap = false;
        textAmount.OverflowEllipsis = true;
        CashKit.fitOneLine(textAmount, 36, 22);
    }

    /// <summary>The template path of a prize kind: "Wheel/RouletteItem{kind}".</summary>
    public static string pathOf(RewardType type) => ResourceLoader.getPathItemRoulette(type.ToString());

    /// <summary>Registers one template per prize kind.</summary>
    public static void registerTemplates()
    {
        foreach (var type in Enum.GetValues<RewardType>())
            ResourceLoader.register(pathOf(type), p => build(p, type));
    }

    public static GameObject build(GameObject? parent, RewardType type)
    {
        var go = new GameObject("RouletteItem" + type, parent) { Size = new Vector2(150, 170) };
        var item = go.AddComponent<RouletteItem>();
        item.canvasGroup = go.AddComponent<CanvasGroup>();
        var icon = new GameObject("Icon", go) { Size = new Vector2(96, 96), LocalPosition = new Vector2(0, 28) };
        RewardsKit.drawPrize(icon, type);
        item.textAmount = ShapeKit.Label(go, "Amount", "", 36, ColorF.White, new Vector2(170, 48), new Vector2(0, -48));
        item.textAmount.OutlineThickness = 3;
        item.textAmount.OutlineColor = ColorF.FromHex("#1A1240");
        item.textAmount.RaycastTarget = false;
        return go;
    }
}
