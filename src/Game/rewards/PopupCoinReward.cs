using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Input;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// The reward popup of the daily, online and interval rewards (despite its name it grants
/// diamonds): the amount is credited at once, counts up from 0, then flies into the diamond
/// counter and the popup closes. A tap skips the count-up; the back key does nothing here.
/// </summary>
public sealed class PopupCoinReward : Popup, IPointerDownHandler
{
    public const string ID = nameof(PopupCoinReward);

    /// <summary>Seconds of the count-up from 0 to the amount.</summary>
    public const float RAISE_UP_DURATION = 1.5f;

    /// <summary>Seconds from the start of the flight to the close.</summary>
    public const float CLOSE_DELAY = 0.5f;

    public Label textCoinAmount = null!;

    /// <summary>The amount granted.</summary>
    public long coins;

    /// <summary>0 while counting up, 1 once the diamonds fly.</summary>
    public int phase;

    private Tween _countUp;

    /// <summary>Credits <paramref name="amount"/> diamonds right away (a closed app keeps them) and starts the count-up.</summary>
    public void setCoins(long amount)
    {
        coins = amount;
        DiamondHelper.update(amount);
        phase = 0;
        textCoinAmount.Text = "0";
        _countUp.Kill();
        var span = (double)amount;
        _countUp = World.Tweens.Float(0f, 1f, RAISE_UP_DURATION, k => showAmount((long)Math.Round(span * k)))
            .SetTarget(GameObject)
            .OnComplete(() =>
            {
                showAmount(coins);
                fly();
            });
    }

    /// <summary>A tap while counting shows the whole amount and lets it fly at once; later taps do nothing.</summary>
    public void onClickBackground()
    {
        if (phase != 0) return;
        _countUp.Kill();
        showAmount(coins);
        fly();
    }

    public void OnPointerDown(PointerEventData e) => onClickBackground();

    public override bool onBackPress() => BackPressHandler.BACK_PRESS_DISABLED;

    private void showAmount(long value) => textCoinAmount.Text = RUtils.FormatString("{0:+#,##0}", value);

    private void fly()
    {
        phase = 1;
        var start = CanvasLocal.instanceTransform is { } canvas && GameObject.Alive(canvas) ? canvas.WorldPosition : Vector2.Zero;
        UIDirectorDiamond.instance?.showCollectingFx(start, coins, null, null);
        Invoke(Close, CLOSE_DELAY);
    }

    /// <summary>The template "Popups/PopupCoinReward": a panel with a big diamond and the counting amount.</summary>
    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        // The whole screen takes the tap that skips the count-up.
        var catcher = root.AddComponent<Image>();
        catcher.Color = ColorF.White.WithAlpha(0f);
        catcher.RaycastTarget = true;
        var popup = root.AddComponent<PopupCoinReward>();
        var panel = PopupKit.panel(root, RewardLayout.CoinRewardPanel);
        PopupKit.title(panel, "Reward");
        var glow = new GameObject("Glow", panel) { Size = new Vector2(360, 360), LocalPosition = new Vector2(0, 60) };
        var g = glow.AddComponent<Image>();
        g.Shape = ImageShape.Circle;
        g.Color = WalletIcons.DiamondColor.WithAlpha(0.18f);
        var icon = new GameObject("Icon", panel) { Size = new Vector2(260, 260), LocalPosition = new Vector2(0, 60) };
        WalletIcons.drawDiamond(icon);
        popup.textCoinAmount = PopupKit.text(panel, "Amount", "0", new Vector2(0, -170), new Vector2(700, 130), 110, ColorF.White, bold: true);
        popup.textCoinAmount.Wrap = false;
        PopupKit.text(panel, "Hint", "Tap to collect", new Vector2(0, -290), new Vector2(700, 70), 44, PopupLayout.HintColor);
        PopupKit.animate(root, panel);
        return root;
    }
}

/// <summary>Sizes of the reward screens.</summary>
public static class RewardLayout
{
    public static readonly Vector2 CoinRewardPanel = new(820, 760);

    /// <summary>Size of a top-bar counter.</summary>
    public static readonly Vector2 CounterSize = new(300, 90);
}

/// <summary>The templates of the wallets' screens.</summary>
public static class RewardTemplates
{
    /// <summary>Registers every template of this feature with the resource loader.</summary>
    public static void registerAll()
    {
        ResourceLoader.register(ResourceLoader.getPathPopup<PopupCoinReward>(null), PopupCoinReward.build);
        RewardFeatureTemplates.registerAll();
    }

    internal static void ensureRegistered()
    {
        if (!ResourceLoader.exists(ResourceLoader.getPathPopup<PopupCoinReward>(null))) registerAll();
    }
}
