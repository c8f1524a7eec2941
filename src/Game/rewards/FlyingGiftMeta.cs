using System.Collections;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>Sends a flying gift across the game screen every 30 s while cash mode is on and a rewarded ad is ready.</summary>
public sealed class FlyingGiftMeta : Component
{
    public const float INTERVAL = 30f;

    private static readonly WaitSeconds GiftWait = new(INTERVAL);

    /// <summary>The flying gift's template (made under the given parent).</summary>
    public Func<GameObject, FlyingGift>? prefab;

    /// <summary>Where the gifts fly; the scene canvas when not set.</summary>
    public GameObject? canvas;

    protected override void Start()
    {
        if (prefab != null) StartRoutine(every30s());
    }

    private IEnumerator every30s()
    {
        while (true)
        {
            yield return GiftWait;
            if (RmHelper.isRmEnabled && AdManager.isRewardedAdReady()) spawn();
        }
    }

    public FlyingGift? spawn()
    {
        var parent = canvas ?? CanvasLocal.instanceTransform ?? GameObject;
        var gift = prefab!(parent);
        gift.launch();
        return gift;
    }
}

/// <summary>
/// A gift that flies across the screen from the right for 20 s; a tap catches it and opens its cash
/// collection event's popup at once.
/// </summary>
public sealed class FlyingGift : Component
{
    public const float START_POS_X = 1300f;
    public const float LIFETIME = 20f;
    public const float FLIGHT_SECONDS = 14f;

    /// <summary>Height of the flight: over the board's lower rows, clear of the combo banners over its upper half.</summary>
    public const float FLIGHT_Y = -250f;

    /// <summary>The flight animations (a sweep to the left, a bob and a sway), restarted on launch.</summary>
    public readonly List<Func<Tween>> listTweenAnim = [];
    private readonly List<Tween> _running = [];

    public void launch()
    {
        GameObject.LocalPosition = GameObject.LocalPosition with { X = START_POS_X };
        foreach (var t in _running) t.Kill();
        _running.Clear();
        GameObject.SetActive(true);
        foreach (var make in listTweenAnim) _running.Add(make());
        Invoke(() => GameObject.Destroy(), LIFETIME);
    }

    /// <summary>Said when the rules hold nothing for this gift (they let one through per cool-down).</summary>
    public const string TEXT_EMPTY = "This gift is empty. Catch the next one!";

    /// <summary>
    /// A tap answers at once: the gift's cash popup opens on the same frame (its rules decide whether
    /// a rewarded ad collects it), or a toast says the gift holds nothing this time.
    /// </summary>
    public void onClick()
    {
        GameObject.Destroy();
        RdmCrcyHelper.showCollectWithEvent(Currency.Angel, "FeiAN", null, new RdmCollectingOption
        {
            onRefused = () => CanvasGlobal.instance?.showToast(TEXT_EMPTY, ToastAgent.LIFE_TIME),
        });
    }

    /// <summary>The flying gift template: a parcel under a balloon.</summary>
    public static FlyingGift build(GameObject parent)
    {
        var go = new GameObject("FlyingGift", parent) { Size = new Vector2(170, 240), LocalPosition = new Vector2(START_POS_X, FLIGHT_Y) };
        var gift = go.AddComponent<FlyingGift>();
        var body = new GameObject("Body", go) { Size = go.Size };
        ShapeKit.Circle(body, "Balloon", ColorF.FromHex("#FF4D6A"), 110, new Vector2(0, 60)).RaycastTarget = false;
        ShapeKit.Bar(body, "String", ColorF.White.WithAlpha(0.8f), new Vector2(0, 6), new Vector2(0, -30), 4).RaycastTarget = false;
        var parcel = new GameObject("Parcel", body) { Size = new Vector2(120, 120), LocalPosition = new Vector2(0, -70) };
        RewardsKit.drawGift(parcel, RewardsLook.CashGreen);
        var cash = new GameObject("Cash", body) { Size = new Vector2(64, 64), LocalPosition = new Vector2(50, -100) };
        RewardsKit.drawCash(cash, Currency.Angel);
        foreach (var g in body.GetComponentsInChildren<Graphic>()) g.RaycastTarget = false;
        var hit = go.AddComponent<Image>();
        hit.Color = ColorF.White.WithAlpha(0f);
        PopupKit.tappable(go, gift.onClick);
        gift.listTweenAnim.Add(() => go.TweenLocalMoveX(-START_POS_X, FLIGHT_SECONDS).SetEase(Ease.Linear));
        gift.listTweenAnim.Add(() =>
        {
            body.LocalPosition = new Vector2(0, -40);
            return body.TweenLocalMoveY(40, 1.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        });
        gift.listTweenAnim.Add(() =>
        {
            body.LocalRotation = -7f;
            return body.TweenRotation(7f, 1.1f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        });
        go.SetActive(false);
        return gift;
    }
}
