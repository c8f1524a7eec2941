using System.Collections;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>
/// One interval gift box beside the board: it appears closed, opens, and disappears, with a
/// countdown under it; its icon is the cash note in cash mode and a diamond otherwise.
/// </summary>
public sealed class UIDirectorIntervalGift : Component, EventListener<RdmStatusChangedEvent>
{
    public const string ANIM_CLOSE_IDLE = "idle";
    public const string ANIM_OPEN = "active";
    public const string ANIM_OPEN_IDLE = "loop";

    public Label textTime = null!;
    public ItemNode nodeIconRdm_NonRdm = null!;
    public GameObject box = null!;
    public GameObject glow = null!;

    /// <summary>The animation state the box shows ("idle", "active", "loop"), or "hidden".</summary>
    public string animState { get; private set; } = "hidden";

    private Routine? _countdown;

    protected override void OnEnable() => this.StartEventListener<RdmStatusChangedEvent>();

    protected override void OnDisable() => this.StopEventListener<RdmStatusChangedEvent>();

    /// <summary>The icon always shows what a tap pays now: cash in cash mode, diamonds otherwise.</summary>
    public void OnEvent(RdmStatusChangedEvent e) => nodeIconRdm_NonRdm?.setPositive(RmHelper.isRmEnabled);

    public void doAppear()
    {
        GameObject.SetActive(true);
        nodeIconRdm_NonRdm.setPositive(RmHelper.isRmEnabled);
        box.KillTweens();
        glow.SetActive(false);
        box.LocalRotation = 0;
        box.LocalScale = Vector2.Zero;
        box.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
        animState = ANIM_CLOSE_IDLE;
    }

    public void doOpen()
    {
        animState = ANIM_OPEN;
        glow.SetActive(true);
        box.KillTweens();
        box.LocalScale = Vector2.One;
        var seq = World.Tweens.Sequence();
        seq.Append(box.TweenScale(1.2f, 0.2f).SetEase(Ease.OutQuad));
        seq.Append(box.TweenScale(1f, 0.3f).SetEase(Ease.OutBack));
        seq.AppendCallback(() =>
        {
            animState = ANIM_OPEN_IDLE;
            box.LocalRotation = -8f;
            box.TweenRotation(8f, 0.35f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        });
        seq.SetTarget(box);
    }

    public void doDisappear()
    {
        animState = "hidden";
        box.KillTweens();
        glow.SetActive(false);
        box.TweenScale(0f, 0.3f).SetEase(Ease.InBack).OnComplete(() => GameObject.SetActive(false));
    }

    /// <summary>Counts <paramref name="secs"/> down on the text ("mm:ss") and then runs <paramref name="onComplete"/>.</summary>
    public void doCountdownTime(float secs, Action? onComplete)
    {
        cancelCountdownTime();
        // Every second's text is made now, so the countdown itself makes none.
        RUtils.prepareClockMinsSecs((long)MathF.Ceiling(secs));
        _countdown = StartRoutine(countdown(secs, onComplete));
    }

    /// <summary>Stops the countdown without running its completion.</summary>
    public void cancelCountdownTime()
    {
        _countdown?.Stop();
        _countdown = null;
    }

    public bool isCountingDown => _countdown is { IsRunning: true };

    private IEnumerator countdown(float secs, Action? onComplete)
    {
        var left = secs;
        var shown = int.MinValue;
        while (true)
        {
            var whole = (int)MathF.Floor(left);
            if (whole != shown)
            {
                shown = whole;
                textTime.Text = RUtils.clockMinsSecs(whole);
            }
            if (left <= 0) break;
            yield return null;
            left -= World.Clock.DeltaTime;
        }
        _countdown = null;
        onComplete?.Invoke();
    }

    public static UIDirectorIntervalGift build(GameObject parent, string name, Currency currency, Action onClick)
    {
        var go = new GameObject(name, parent) { Size = new Vector2(RewardsLook.FeatureButtonSize, RewardsLook.FeatureButtonSize + 50) };
        var gift = go.AddComponent<UIDirectorIntervalGift>();
        gift.box = new GameObject("Box", go) { Size = new Vector2(RewardsLook.FeatureButtonSize, RewardsLook.FeatureButtonSize), LocalPosition = new Vector2(0, 20) };
        gift.glow = ShapeKit.Circle(gift.box, "Glow", RewardsLook.Gold.WithAlpha(0.35f), RewardsLook.FeatureButtonSize * 1.15f, Vector2.Zero).GameObject;
        gift.glow.GetComponent<Image>()!.RaycastTarget = false;
        var art = new GameObject("Art", gift.box) { Size = new Vector2(RewardsLook.FeatureButtonSize * 0.85f, RewardsLook.FeatureButtonSize * 0.85f) };
        RewardsKit.drawGift(art, currency == Currency.Angel ? ColorF.FromHex("#E8457A") : ColorF.FromHex("#7A5BFF"));
        foreach (var g in art.GetComponentsInChildren<Graphic>()) g.RaycastTarget = false;
        var hit = gift.box.AddComponent<Image>();
        hit.Color = ColorF.White.WithAlpha(0f);
        PopupKit.tappable(gift.box, onClick);
        var cash = new GameObject("IconCash", gift.box) { Size = new Vector2(56, 56), LocalPosition = new Vector2(46, -40) };
        RewardsKit.drawCash(cash, currency);
        var diamond = new GameObject("IconDiamond", gift.box) { Size = new Vector2(56, 56), LocalPosition = new Vector2(46, -40) };
        WalletIcons.drawDiamond(diamond);
        gift.nodeIconRdm_NonRdm = gift.box.AddComponent<ItemNode>();
        gift.nodeIconRdm_NonRdm.positive = cash;
        gift.nodeIconRdm_NonRdm.negative = diamond;
        gift.textTime = ShapeKit.Label(go, "textTime", "00:00", 34, ColorF.White, new Vector2(180, 44), new Vector2(0, -RewardsLook.FeatureButtonSize / 2 - 8));
        gift.textTime.OutlineThickness = 3;
        gift.textTime.OutlineColor = ColorF.FromHex("#1A1240");
        gift.textTime.RaycastTarget = false;
        go.SetActive(false);
        return gift;
    }
}
