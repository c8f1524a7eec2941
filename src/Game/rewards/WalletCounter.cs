using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>Where the wallets' counters find the collect sound (the sound manager's; tests replace it).</summary>
public static class RewardSounds
{
    private static readonly PerWorld<Action?> _resourceCollect = new((Action?)(() => SoundManager.instance?.playResourceCollectFlying()));

    /// <summary>Plays the resource-collect sound.</summary>
    public static Action? resourceCollect
    {
        get => _resourceCollect.Value;
        set => _resourceCollect.Value = value;
    }

    public static void playResourceCollect() => resourceCollect?.Invoke();
}

/// <summary>
/// A top-bar counter of one wallet: shows the balance (shortened from <see cref="shorteningThreshold"/>
/// on), refreshes whenever it becomes active, and celebrates grants with icons that fly in
/// while the number counts up. The wallet is credited by the caller before the animation.
/// </summary>
public abstract class WalletCounter<T> : InstanceStack<T> where T : WalletCounter<T>
{
    /// <summary>Radius of the icons' jump, in world units.</summary>
    public float fxRadius = 1f;

    /// <summary>Builds one flying icon under the given parent.</summary>
    public Func<GameObject, CFxIcon>? prefabCFxIcon;

    public Label? textValueUI;

    /// <summary>From this value on the text is shortened (K, M, B).</summary>
    public long shorteningThreshold = 1_000_000_000;

    /// <summary>The wallet's balance now.</summary>
    protected abstract long walletValue { get; }

    /// <summary>Where the icons land.</summary>
    protected abstract GameObject? flightTarget { get; }

    /// <summary>The class's options when a caller gives none.</summary>
    protected abstract CollectingFxOption defaultOption { get; }

    // Grants can overlap (the board pays every few seconds): only the latest count-up writes the
    // text, so the number never jumps back; every count-up still ends with its own callback.
    private int _countGeneration;

    /// <summary>The text the counter shows now.</summary>
    public string shownText => textValueUI?.Text ?? "";

    protected override void OnEnable()
    {
        base.OnEnable();
        refresh();
    }

    /// <summary>Shows the wallet's balance.</summary>
    public override void refresh() => updateUIText(walletValue);

    /// <summary>Shows <paramref name="value"/>: "#,##0", or shortened from the threshold on.</summary>
    public void updateUIText(long value)
    {
        if (textValueUI != null) textValueUI.Text = formatValue(value, shorteningThreshold);
    }

    /// <summary>The counter text of a value.</summary>
    public static string formatValue(long value, long shorteningThreshold) =>
        value >= shorteningThreshold ? RUtils.shortenAmount(value, 0, "#,##0") : RUtils.FormatString("{0:#,##0}", value);

    /// <summary>
    /// Icons fly from <paramref name="worldPos"/> to the counter's icon while the number counts
    /// from (balance - amount) up to the balance; then every counter of this kind refreshes and
    /// <paramref name="onComplete"/> runs.
    /// </summary>
    public void showCollectingFx(Vector2 worldPos, long amount, Action? onComplete, CollectingFxOption? fxOption)
    {
        var o = fxOption ?? defaultOption;
        o.playSoundCallback?.Invoke();
        var balance = walletValue;
        CollectingFlight.countUp(GameObject, balance - amount, balance, o.duration, o.spawnInterval * o.spawnCount, latestOnly(), () =>
        {
            refreshAll();
            onComplete?.Invoke();
        });
        CollectingFlight.run(this, worldPos, flightTarget, fxRadius, o, prefabCFxIcon, Ease.InSine, null, null);
    }

    private Action<long> latestOnly()
    {
        var generation = ++_countGeneration;
        return v =>
        {
            if (generation == _countGeneration) updateUIText(v);
        };
    }

    /// <summary>Counts from (balance - amount) up to the balance over <paramref name="duration"/>, without icons.</summary>
    protected void raiseUpText(long amount, float duration, Action? onComplete)
    {
        var balance = walletValue;
        CollectingFlight.countUp(GameObject, balance - amount, balance, 0f, duration, latestOnly(), () =>
        {
            refreshAll();
            onComplete?.Invoke();
        });
    }

    /// <summary>
    /// A fresh set of the counters' options when a caller gives none: 30 icons 0.05 s apart,
    /// 1 s flights, with the collect sound. Each counter class keeps its own copy.
    /// </summary>
    protected static CollectingFxOption counterDefaults() => new()
    {
        itemScale = 1f,
        spawnCount = 30,
        spawnInterval = 0.05f,
        duration = 1f,
        radiusMultiply = 1f,
        destroyDelay = 0.15f,
        playSoundCallback = RewardSounds.playResourceCollect,
    };

    /// <summary>
    /// Builds a counter named <paramref name="name"/> of <paramref name="size"/> at <paramref name="localPosition"/>
    /// under <paramref name="parent"/>, its icon and flying icons drawn by <paramref name="drawIcon"/>;
    /// <paramref name="setIcon"/> stores the icon (the flight target) before the counter first refreshes.
    /// </summary>
    protected static C buildCounter<C>(string name, GameObject parent, Vector2 localPosition, Vector2 size,
        Action<GameObject> drawIcon, Action<C, GameObject> setIcon) where C : T, new()
    {
        var root = new GameObject(name, parent) { LocalPosition = localPosition, Size = size };
        var label = new GameObject("Value", root).AddComponent<Label>();
        var icon = WalletCounterLook.build(root, label, drawIcon);
        root.SetActive(false);
        var c = root.AddComponent<C>();
        c.textValueUI = label;
        setIcon(c, icon);
        c.prefabCFxIcon = p => CFxIcon.build(p, new Vector2(size.Y * 0.8f, size.Y * 0.8f), drawIcon);
        root.SetActive(true);
        return c;
    }
}

/// <summary>The coin counter of the top bar.</summary>
public sealed class UIDirectorCoin : WalletCounter<UIDirectorCoin>
{
    /// <summary>Where the icons land.</summary>
    public GameObject? iconCoin;

    /// <summary>Options when a caller gives none: 30 icons 0.05 s apart, 1 s flights, with the collect sound.</summary>
    public static readonly CollectingFxOption defaultCollectingFxOption = counterDefaults();

    protected override long walletValue => CoinHelper.coins;
    protected override GameObject? flightTarget => iconCoin;
    protected override CollectingFxOption defaultOption => defaultCollectingFxOption;

    /// <summary>Counts the coins up by <paramref name="amount"/> without icons.</summary>
    public void raiseUpCoinText(long amount, float duration, Action? onComplete) => raiseUpText(amount, duration, onComplete);

    /// <summary>What a tap on the coin counter says: nothing on the board pays coins, so the player is told where they stand.</summary>
    public const string TEXT_NO_COIN_SOURCE = "No game feature pays coins now.";
    public const string TEXT_ABOUT_COINS = TEXT_NO_COIN_SOURCE + " Boosters are bought with diamonds, which the board pays.";

    /// <summary>Builds a coin counter of <paramref name="size"/> at <paramref name="localPosition"/> under <paramref name="parent"/>; a tap says what coins are for.</summary>
    public static UIDirectorCoin build(GameObject parent, Vector2 localPosition, Vector2 size)
    {
        var counter = buildCounter<UIDirectorCoin>("UIDirectorCoin", parent, localPosition, size, WalletIcons.drawCoin, (c, icon) => c.iconCoin = icon);
        // The counter's own pill takes the tap.
        PopupKit.tappable(counter.GameObject, () => ToastAgent.show(TEXT_ABOUT_COINS));
        return counter;
    }
}

/// <summary>The diamond counter of the top bar.</summary>
public sealed class UIDirectorDiamond : WalletCounter<UIDirectorDiamond>
{
    /// <summary>Where the icons land.</summary>
    public GameObject? icon;

    /// <summary>Options when a caller gives none: 30 icons 0.05 s apart, 1 s flights, with the collect sound.</summary>
    public static readonly CollectingFxOption defaultCollectingFxOption = counterDefaults();

    protected override long walletValue => DiamondHelper.diamonds;
    protected override GameObject? flightTarget => icon;
    protected override CollectingFxOption defaultOption => defaultCollectingFxOption;

    /// <summary>Counts the diamonds up by <paramref name="amount"/> without icons.</summary>
    public void raiseUpValueText(long amount, float duration, Action? onComplete) => raiseUpText(amount, duration, onComplete);

    /// <summary>Builds a diamond counter of <paramref name="size"/> at <paramref name="localPosition"/> under <paramref name="parent"/>.</summary>
    public static UIDirectorDiamond build(GameObject parent, Vector2 localPosition, Vector2 size) =>
        buildCounter<UIDirectorDiamond>("UIDirectorDiamond", parent, localPosition, size, WalletIcons.drawDiamond, (c, icon) => c.icon = icon);
}

/// <summary>The coupon counter (mall screens).</summary>
public sealed class UIDirectorCoupon : InstanceStack<UIDirectorCoupon>
{
    public Label? textValue;

    protected override void OnEnable()
    {
        base.OnEnable();
        refresh();
    }

    /// <summary>Shows the coupon count with "#,##0".</summary>
    public override void refresh()
    {
        if (textValue != null) textValue.Text = RUtils.FormatString("{0:#,##0}", CouponHelper.coupons);
    }

    /// <summary>Builds a coupon counter of <paramref name="size"/> at <paramref name="localPosition"/> under <paramref name="parent"/>.</summary>
    public static UIDirectorCoupon build(GameObject parent, Vector2 localPosition, Vector2 size)
    {
        var root = new GameObject("UIDirectorCoupon", parent) { LocalPosition = localPosition, Size = size };
        var label = new GameObject("Value", root).AddComponent<Label>();
        WalletCounterLook.build(root, label, WalletIcons.drawCoupon);
        root.SetActive(false);
        var c = root.AddComponent<UIDirectorCoupon>();
        c.textValue = label;
        root.SetActive(true);
        return c;
    }
}

/// <summary>The counters' common look.</summary>
public static class WalletCounterLook
{
    /// <summary>
    /// The counter's look: a dark pill with the icon on its left and the number beside it.
    /// Returns the icon's object (the flight target).
    /// </summary>
    public static GameObject build(GameObject root, Label label, Action<GameObject> drawIcon)
    {
        var size = root.Size;
        var bg = root.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedRect;
        bg.CornerRadius = size.Y / 2f;
        bg.Color = ColorF.FromRgba(12, 8, 32, 170);
        bg.OutlineThickness = 3f;
        bg.OutlineColor = ColorF.FromRgba(255, 255, 255, 40);
        var icon = new GameObject("Icon", root) { Size = new Vector2(size.Y * 1.15f, size.Y * 1.15f), LocalPosition = new Vector2(-size.X / 2f + size.Y * 0.45f, 0) };
        drawIcon(icon);
        var textGo = label.GameObject;
        textGo.Size = new Vector2(size.X - size.Y * 1.2f, size.Y);
        textGo.LocalPosition = new Vector2(size.Y * 0.5f, 0);
        label.FontSize = size.Y * 0.55f;
        label.Bold = true;
        label.Alignment = TextAlign.Center;
        label.Color = ColorF.White;
        label.OverflowEllipsis = true;
        return icon;
    }
}
