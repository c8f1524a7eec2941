using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>Where the wheel stands between spins.</summary>
public enum RouletteStatus
{
    Free = 0,
    WatchAd = 1,
    SpinAfterAd = 2,
    OutOfSpins = 3,
}

/// <summary>
/// The lucky wheel: ten slots refilled with prizes on every show, one free spin a day and up to 19
/// more for a rewarded ad each. A spin turns at least five times plus a uniformly drawn angle,
/// eases out, snaps onto a slot and pays that slot's prize. Every slot is an equal share of the
/// wheel, so each wins about one spin in ten, and the popup says so.
/// </summary>
public sealed class PopupWheel : Popup
{
    public const string ID = nameof(PopupWheel);

    private static readonly PerWorld<int> _spinsLimit = new(0);

    /// <summary>Spins a day in all (free and for ads), fixed when the first wheel is made.</summary>
    public static int spinsLimit
    {
        get => _spinsLimit.Value;
        set => _spinsLimit.Value = value;
    }

    /// <summary>Seconds before the end of the spin at which it snaps onto its slot.</summary>
    public const float SETTLE_LEAD = 0.2f;

    /// <summary>Degrees a second of the snap onto the slot.</summary>
    public const float SETTLE_SPEED = 8f;

    public RouletteStatus status;
    public readonly List<GameObject> listItem = [];
    public readonly List<RouletteItem> listRouletteItem = [];
    public GameObject rouletteBack = null!;
    public GameObject rouletteContent = null!;
    public GameObject rouletteFront = null!;
    public CanvasGroup frontGroup = null!;
    public GameObject inputBlocker = null!;
    public GameObject statusFree = null!, statusAd = null!, statusOutSpins = null!;

    public const string TEXT_WATCH_FOR_SPIN = "Watch an ad for one more spin";
    public const string TEXT_SPIN_READY = "Your extra spin is ready: spin now!";
    public GameObject buttonSpinFree = null!, buttonSpinAd = null!, buttonSpinNow = null!, buttonOutSpins = null!;
    public Label textRemainingSpins = null!;
    public int indexSoundPool;

    /// <summary>True from the start of a spin until its prize has been presented.</summary>
    public bool isSpinning { get; private set; }

    /// <summary>The slot of the last spin, -1 before any.</summary>
    public int lastWinningIndex { get; private set; } = -1;

    private Tween _spin;
    private float _angle;

    protected override void Awake()
    {
        base.Awake();
        destroyOnHide = true;
        if (spinsLimit == 0) spinsLimit = TimedRewardHelper.countRewardLimit([TimedRewardId.RouletteAd, TimedRewardId.RouletteFree]);
    }

    public override void Open()
    {
        base.Open();
        refreshItems();
    }

    /// <summary>The current angle of the wheel's three layers (degrees, counter-clockwise).</summary>
    public float angle => _angle;

    private void setAngle(float a)
    {
        _angle = a;
        rouletteBack.LocalRotation = a;
        rouletteContent.LocalRotation = a;
        var n = listItem.Count;
        if (n == 0) return;
        var index = (int)MathF.Floor(a / (360f / n)) % n;
        if (index < 0) index += n;
        if (index != indexSoundPool)
        {
            indexSoundPool = index;
            SoundManager.instance?.playItemBlink(); // the pointer ticks past a slot
        }
    }

    /// <summary>New prizes in every slot and the status of today's spins.</summary>
    public void refreshItems()
    {
        clearItems();
        addNewItems();
        updateStatus();
    }

    private void clearItems()
    {
        foreach (var item in listRouletteItem)
            if (GameObject.Alive(item.GameObject)) item.GameObject.Destroy();
        listRouletteItem.Clear();
    }

    private void addNewItems()
    {
        var entries = WheelHelper.pickEntries(RmHelper.isRmEnabled, listItem.Count, World.Random);
        for (var i = 0; i < listItem.Count && i < entries.Count; i++)
        {
            var go = ResourceLoader.instantiate(RouletteItem.pathOf(entries[i].rewardType), listItem[i]);
            var item = go?.GetComponent<RouletteItem>();
            if (item == null) continue;
            item.setReward(WheelHelper.getItemReward(entries[i], World.Random));
            item.canvasGroup.Alpha = 0f;
            World.Tweens.Float(0f, 1f, 0.5f, a => item.canvasGroup.Alpha = a).SetDelay(i * 0.15f).SetTarget(go);
            listRouletteItem.Add(item);
        }
        SoundManager.instance?.playItemOpen();
    }

    /// <summary>Shows the panel and button of today's spins: the free one, one for an ad, or none left.</summary>
    public void updateStatus()
    {
        var f = TimedRewardHelper.getRewardSnapshot(TimedRewardId.RouletteFree).rewardCount;
        var a = TimedRewardHelper.getRewardSnapshot(TimedRewardId.RouletteAd).rewardCount;
        textRemainingSpins.Text = string.Format(CultureInfo.CurrentCulture, "Today limit: <size=60>{0}/{1}</size>", spinsLimit - f - a, spinsLimit);
        inputBlocker.SetActive(false);
        status = f > 0 ? RouletteStatus.Free : a > 0 ? RouletteStatus.WatchAd : RouletteStatus.OutOfSpins;
        showStatus();
    }

    private void showStatus()
    {
        statusFree.SetActive(status == RouletteStatus.Free);
        buttonSpinFree.SetActive(status == RouletteStatus.Free);
        statusAd.SetActive(status is RouletteStatus.WatchAd or RouletteStatus.SpinAfterAd);
        // Once the ad is watched the extra spin is the player's: the line says so, not "watch an ad".
        if (statusAd.GetComponent<Fivefold.Engine.UI.Label>() is { } adLine)
            adLine.Text = status == RouletteStatus.SpinAfterAd ? TEXT_SPIN_READY : TEXT_WATCH_FOR_SPIN;
        buttonSpinAd.SetActive(status == RouletteStatus.WatchAd);
        buttonSpinNow.SetActive(status == RouletteStatus.SpinAfterAd);
        statusOutSpins.SetActive(status == RouletteStatus.OutOfSpins);
        buttonOutSpins.SetActive(status == RouletteStatus.OutOfSpins);
        var visible = status switch
        {
            RouletteStatus.Free => buttonSpinFree,
            RouletteStatus.WatchAd => buttonSpinAd,
            RouletteStatus.SpinAfterAd => buttonSpinNow,
            _ => null,
        };
        if (visible == null) return;
        visible.KillTweens();
        visible.LocalScale = Vector2.One;
        bounce(visible);
        SoundManager.instance?.playMagicOpen();
    }

    /// <summary>The visible spin button squeezes and springs back.</summary>
    private void bounce(GameObject button)
    {
        var seq = World.Tweens.Sequence();
        seq.Append(button.TweenScale(0.85f, 0.2f).SetEase(Ease.OutBack));
        seq.Append(button.TweenScale(1f, 1f).SetEase(Ease.OutElastic));
        seq.SetTarget(button);
    }

    /// <summary>Spins with the free spin, or with the spin an ad has just paid for.</summary>
    public void onClickButtonSpinFree()
    {
        if (isSpinning || isAnimating) return;
        if (status is not (RouletteStatus.Free or RouletteStatus.SpinAfterAd)) return;
        spinRoulette();
    }

    /// <summary>Asks for a rewarded ad; when it pays, the spin-now button appears.</summary>
    public void onClickButtonWatchAdForSpin()
    {
        if (isSpinning || status != RouletteStatus.WatchAd) return;
        RmHelper.showRewardedVideoValidated("wheel", () =>
        {
            if (GameObject.IsDestroyed) return;
            status = RouletteStatus.SpinAfterAd;
            showStatus();
        }, null);
    }

    public void onClickButtonOutSpins() => ToastAgent.show("No spins left today, come back tomorrow!");

    private void spinRoulette()
    {
        var n = listItem.Count;
        var step = 360f / n;
        isSpinning = true;
        inputBlocker.SetActive(true);
        var from = _angle;
        var to = from + WheelHelper.SPIN_BASE_DEGREES + World.Random.Range(0, WheelHelper.SPIN_RANDOM_DEGREES + 1);
        var duration = MathF.Abs(to - from) / WheelHelper.SPIN_DEGREES_PER_SECOND;
        _spin = World.Tweens.Float(from, to, duration, setAngle).SetEase(Ease.InOutQuad).SetTarget(GameObject);
        Invoke(() =>
        {
            _spin.Kill();
            var a = _angle;
            var k = WheelHelper.settleStep(a, n);
            var w = WheelHelper.winningIndex(k, n);
            var target = k * step;
            var settle = MathF.Max(MathF.Abs(target - a) / SETTLE_SPEED, 0.01f);
            World.Tweens.Float(a, target, settle, setAngle).SetEase(Ease.OutElastic).SetTarget(GameObject)
                .OnComplete(() => presentWinningReward(w));
            saveWinningReward(w);
            SoundManager.instance?.playProjectileImpact();
        }, duration - SETTLE_LEAD);
    }

    /// <summary>Counts the spin and credits a non-cash prize at once (closing the popup now keeps it).</summary>
    public void saveWinningReward(int w)
    {
        if (w < 0 || w >= listRouletteItem.Count) return;
        lastWinningIndex = w;
        WheelHelper.consumeSpin();
        WheelHelper.credit(listRouletteItem[w].reward);
    }

    /// <summary>What a prize is, in words ("2 Rearrange boosters"); empty for cash, whose own popup says it.</summary>
    public static string wonText(Reward reward)
    {
        var n = reward.value;
        string boosters(BoosterType type) => n + " " + BoosterView.texts(type).title + (n == 1 ? " booster" : " boosters");
        return reward.rewardType switch
        {
            RewardType.Diamond => n.ToString("#,##0", System.Globalization.CultureInfo.CurrentCulture) + (n == 1 ? " diamond" : " diamonds"),
            RewardType.Gold => n.ToString("#,##0", System.Globalization.CultureInfo.CurrentCulture) + (n == 1 ? " coin" : " coins"),
            RewardType.PropUpgrade => boosters(BoosterType.Upgrade),
            RewardType.PropRearrange => boosters(BoosterType.Rearrange),
            RewardType.PropDestroyOne => boosters(BoosterType.DestroyOne),
            _ => "",
        };
    }

    private void presentWinningReward(int w)
    {
        if (w < 0 || w >= listRouletteItem.Count) return;
        SoundManager.instance?.playCelebrate();
        var won = listRouletteItem[w];
        // Every prize says what it is (a booster showed only as its badge); cash says it in its popup.
        var said = wonText(won.reward);
        if (said.Length > 0) CanvasGlobal.instance?.showToast("You won " + said + "!", ToastAgent.LIFE_TIME);
        var copyGo = ResourceLoader.instantiate(RouletteItem.pathOf(won.reward.rewardType), rouletteFront)!;
        var copy = copyGo.GetComponent<RouletteItem>()!;
        copy.setReward(won.reward);
        copyGo.WorldPosition = won.GameObject.WorldPosition;
        World.Tweens.Float(frontGroup.Alpha, 1f, 0.2f, a => frontGroup.Alpha = a).SetTarget(rouletteFront);
        copyGo.TweenScale(1.5f, 0.7f).SetEase(Ease.OutBack);
        copyGo.TweenLocalPosition(Vector2.Zero, 0.7f);
        clearItems();
        Invoke(() =>
        {
            copyGo.TweenScale(0f, 0.3f).SetEase(Ease.InBack).SetDelay(0.8f);
            World.Tweens.Float(1f, 0f, 0.5f, a => frontGroup.Alpha = a).SetDelay(1f).SetTarget(rouletteFront);
            Invoke(() => finishPresenting(copyGo, copy.reward), 1.5f);
        }, 0.7f);
    }

    private void finishPresenting(GameObject copy, Reward reward)
    {
        copy.Destroy();
        void next()
        {
            isSpinning = false;
            if (!GameObject.IsDestroyed) refreshItems();
        }
        switch (reward.rewardType)
        {
            case RewardType.Agl: RdmCrcyHelper.showCollectWithEvent(Currency.Angel, "TurnAV", next); break;
            case RewardType.Dvl: RdmCrcyHelper.showCollectWithEvent(Currency.Devil, "TurnAN", next); break;
            default:
                InstanceStack<UIDirectorDiamond>.refreshAll();
                next();
                break;
        }
    }

    public override bool onBackPress() => isSpinning ? BackPressHandler.BACK_PRESS_DISABLED : base.onBackPress();

    /// <summary>The template "Popups/PopupWheel".</summary>
    public static GameObject build(GameObject? parent)
    {
        var root = PopupKit.root(ID, parent);
        var popup = root.AddComponent<PopupWheel>();
        var panel = PopupKit.panel(root, WheelLayout.Panel);
        PopupKit.title(panel, "Lucky Wheel");
        PopupKit.closeButton(panel, () => { if (!popup.isSpinning) popup.Close(); });
        popup.textRemainingSpins = PopupKit.text(panel, "textRemainingSpins", "", new Vector2(0, 650), new Vector2(900, 80), 44, PopupLayout.BodyColor, bold: true);

        var wheel = new GameObject("Wheel", panel) { LocalPosition = new Vector2(0, WheelLayout.WheelY), Size = new Vector2(WheelLayout.Radius * 2, WheelLayout.Radius * 2) };
        ShapeKit.Circle(wheel, "Shadow", ColorF.FromRgba(5, 3, 15, 140), WheelLayout.Radius * 2 + 30, new Vector2(0, -14)).RaycastTarget = false;
        popup.rouletteBack = new GameObject("rouletteBack", wheel) { Size = wheel.Size };
        var rim = ShapeKit.Circle(popup.rouletteBack, "Rim", RewardsLook.Gold, WheelLayout.Radius * 2, Vector2.Zero);
        rim.RaycastTarget = false;
        ShapeKit.Circle(popup.rouletteBack, "Face", ColorF.FromHex("#2A1E5C"), WheelLayout.Radius * 2 - 36, Vector2.Zero).RaycastTarget = false;
        popup.rouletteContent = new GameObject("rouletteContent", wheel) { Size = wheel.Size };
        var n = WheelHelper.SLOT_COUNT;
        var step = 360f / n;
        for (var i = 0; i < n; i++)
        {
            // Slot i sits i steps clockwise from the pointer at the top.
            var a = (90f - i * step) * MathF.PI / 180f;
            var edge = (90f - (i + 0.5f) * step) * MathF.PI / 180f;
            ShapeKit.Bar(popup.rouletteBack, "Divider" + i, RewardsLook.Gold.WithAlpha(0.8f), new Vector2(MathF.Cos(edge), MathF.Sin(edge)) * 70,
                new Vector2(MathF.Cos(edge), MathF.Sin(edge)) * (WheelLayout.Radius - 18), 6).RaycastTarget = false;
            ShapeKit.Circle(popup.rouletteBack, "SlotBack" + i, WheelLayout.SlotColors[i % WheelLayout.SlotColors.Length], 150,
                new Vector2(MathF.Cos(a), MathF.Sin(a)) * WheelLayout.SlotRadius).RaycastTarget = false;
            var slot = new GameObject("Slot" + i, popup.rouletteContent)
            {
                Size = new Vector2(150, 170),
                LocalPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * WheelLayout.SlotRadius,
                LocalRotation = -i * step,
            };
            popup.listItem.Add(slot);
        }
        for (var i = 0; i < 20; i++)
        {
            var a = i * 18f * MathF.PI / 180f;
            ShapeKit.Circle(popup.rouletteBack, "Bulb" + i, ColorF.White.WithAlpha(0.9f), 16, new Vector2(MathF.Cos(a), MathF.Sin(a)) * (WheelLayout.Radius - 9)).RaycastTarget = false;
        }
        var hub = ShapeKit.Circle(wheel, "Hub", RewardsLook.Gold, 120, Vector2.Zero);
        hub.RaycastTarget = false;
        ShapeKit.Label(hub.GameObject, "Go", "\u2605", 64, ColorF.FromHex("#5A2A00"), new Vector2(120, 120), Vector2.Zero).RaycastTarget = false;
        var pointer = ShapeKit.Rect(wheel, "Pointer", ColorF.FromHex("#FF4D6A"), new Vector2(70, 70), new Vector2(0, WheelLayout.Radius + 4), 10, 45f);
        pointer.OutlineThickness = 5;
        pointer.OutlineColor = ColorF.White;
        pointer.RaycastTarget = false;

        popup.rouletteFront = new GameObject("rouletteFront", wheel) { Size = wheel.Size };
        popup.frontGroup = popup.rouletteFront.AddComponent<CanvasGroup>();
        popup.frontGroup.Alpha = 0f;
        popup.frontGroup.BlocksRaycasts = false;
        ShapeKit.Circle(popup.rouletteFront, "Dim", ColorF.FromRgba(17, 13, 41, 200), WheelLayout.Radius * 2 - 36, Vector2.Zero).RaycastTarget = false;

        PopupKit.text(panel, "textOdds", string.Format(CultureInfo.CurrentCulture, "Each slot has about a 1 in {0} chance", n),
            new Vector2(0, WheelLayout.OddsY), new Vector2(900, 50), PopupLayout.SmallSize, PopupLayout.HintColor);
        popup.statusFree = PopupKit.text(panel, "statusFree", "1 free spin today!", new Vector2(0, WheelLayout.StatusY), new Vector2(900, 70), PopupLayout.BodySize, ColorF.White, bold: true).GameObject;
        popup.statusAd = PopupKit.text(panel, "statusAd", TEXT_WATCH_FOR_SPIN, new Vector2(0, WheelLayout.StatusY), new Vector2(900, 70), PopupLayout.BodySize, ColorF.White, bold: true).GameObject;
        popup.statusOutSpins = PopupKit.text(panel, "statusOutSpins", "No spins left today", new Vector2(0, WheelLayout.StatusY), new Vector2(900, 70), PopupLayout.BodySize, ColorF.White, bold: true).GameObject;
        popup.buttonSpinFree = PopupKit.button(panel, "buttonSpinFree", "Spin Free", new Vector2(0, WheelLayout.ButtonY), WheelLayout.Button, ButtonStyle.Accent, popup.onClickButtonSpinFree).button.GameObject;
        var ad = PopupKit.button(panel, "buttonSpinAd", "Spin", new Vector2(0, WheelLayout.ButtonY), WheelLayout.Button, ButtonStyle.Primary, popup.onClickButtonWatchAdForSpin);
        PopupKit.text(ad.button.GameObject, "AdMark", "AD", new Vector2(-WheelLayout.Button.X / 2 + 70, 0), new Vector2(90, 60), 34, RewardsLook.Gold, bold: true);
        popup.buttonSpinAd = ad.button.GameObject;
        popup.buttonSpinNow = PopupKit.button(panel, "buttonSpinNow", "Spin Now", new Vector2(0, WheelLayout.ButtonY), WheelLayout.Button, ButtonStyle.Accent, popup.onClickButtonSpinFree).button.GameObject;
        popup.buttonOutSpins = PopupKit.button(panel, "buttonOutSpins", "Come back tomorrow", new Vector2(0, WheelLayout.ButtonY), WheelLayout.Button, ButtonStyle.Secondary, popup.onClickButtonOutSpins).button.GameObject;

        // While the wheel turns nothing on the popup takes a tap.
        popup.inputBlocker = new GameObject("InputBlocker", root) { Size = root.Size };
        var block = popup.inputBlocker.AddComponent<Image>();
        block.Color = ColorF.White.WithAlpha(0f);
        block.RaycastTarget = true;
        popup.inputBlocker.SetActive(false);
        PopupKit.animate(root, panel);
        return root;
    }
}

/// <summary>Where the parts of the wheel popup sit, and its colours.</summary>
public static class WheelLayout
{
    public static readonly Vector2 Panel = new(1000, 1620);
    public static readonly Vector2 Button = new(600, 150);
    public const float Radius = 420f;
    public const float SlotRadius = 290f;
    public const float WheelY = 140f;
    public const float OddsY = -355f;
    public const float StatusY = -440f;
    public const float ButtonY = -620f;

    public static readonly ColorF[] SlotColors =
    [
        ColorF.FromHex("#6B3FD6"), ColorF.FromHex("#3F5FD6"),
    ];
}
