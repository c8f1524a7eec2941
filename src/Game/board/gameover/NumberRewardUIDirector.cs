using System.Collections;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Input;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>One number of the number-reward panel.</summary>
public sealed class NumberRewardInfo
{
    public readonly int number;

    public NumberRewardInfo(int number) => this.number = number;
}

/// <summary>One stop of the number-reward panel: its number, a cash icon and a circle mark.</summary>
public sealed class ItemNumberReward : Component
{
    public ItemNode nodeIconPP = null!;
    public ItemNode nodeCircleMarkup = null!;

    /// <summary>The object that holds both circle looks (it pulses when the number is reached).</summary>
    public GameObject circleMarkup = null!;
    public Label textNumber = null!;
    public NumberRewardInfo rewardInfo = null!;

    public void setData(NumberRewardInfo info)
    {
        rewardInfo = info;
        textNumber.Text = info.number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        setReached(false);
    }

    public void setReached(bool reached)
    {
        nodeIconPP.setPositive(reached);
        nodeCircleMarkup.setPositive(reached);
    }
}

/// <summary>
/// The number-reward panel of the game screen: reaching 6, 8, 10, 12 or 15 slides it in, moves its
/// bar to that stop and marks it; tapping it offers PayPal cash for a rewarded ad. It hides by itself
/// a few seconds (STAY_DURATION) after marking, and as long after a tap whatever the ad did. While cash mode is off it offers
/// cash nobody could win, so it never shows.
/// </summary>
public sealed class NumberRewardUIDirector : Component, EventListener<NumberReachedEvent>, IPointerClickHandler
{
    public const float SHOWN_Y = 0f;
    /// <summary>Above the top of the screen: the panel drops into the score band and goes back up.</summary>
    public const float HIDDEN_Y = 700f;
    // Seconds the panel stays after marking a number: long enough to see the mark, short enough not to
    // hide the score for long.
    public const float STAY_DURATION = 3f;
    public const string PLACEMENT = "number_progress";
    public const string CASH_EVENT = "ProgressPP";

    public static readonly List<NumberRewardInfo> listReward = new()
    {
        new(6), new(8), new(10), new(12), new(15),
    };

    private static readonly PerWorld<Action<string, Action, Action>?> _showRewardedVideoValidated = new((Action<string, Action, Action>?)null);

    /// <summary>The validated rewarded ad (placement, on success, on failure); the cash-mode helper's when empty.</summary>
    public static Action<string, Action, Action>? showRewardedVideoValidated
    {
        get => _showRewardedVideoValidated.Value;
        set => _showRewardedVideoValidated.Value = value;
    }

    private static readonly PerWorld<Action<string, Action>?> _showCollectAngelWithEvent = new((Action<string, Action>?)null);

    /// <summary>
    /// The PayPal cash collection for an event name, calling its completion once; the single cash
    /// entry (<see cref="RdmCrcyHelper.showCollectWithEvent"/>) when empty.
    /// </summary>
    public static Action<string, Action>? showCollectAngelWithEvent
    {
        get => _showCollectAngelWithEvent.Value;
        set => _showCollectAngelWithEvent.Value = value;
    }

    public GameObject container = null!;
    public Label? textTitle;
    public readonly List<ItemNumberReward> listItem = new();
    public Slider barFill = null!;

    private Routine? _showing;
    private readonly object _barKey = new();

    /// <summary>Index of <paramref name="number"/> among the reward numbers, or -1.</summary>
    public static int indexOfNumber(int number) => listReward.FindIndex(r => r.number == number);

    /// <summary>Where the bar stands when the reward at <paramref name="index"/> is reached.</summary>
    public static float barValueOfIndex(int index) => index / (float)(listReward.Count - 1);

    public bool isShown => container.LocalPosition.Y < HIDDEN_Y / 2;

    /// <summary>The panel's title, with the cash's name as the server's rules give it.</summary>
    public static string titleText() => "Reach a number, win " + RdmCrcyHelper.getCurrencyNameInText(Currency.Angel) + "!";

    protected override void OnEnable() => EventManager.AddListener<NumberReachedEvent>(this);

    protected override void OnDisable() => EventManager.RemoveListener<NumberReachedEvent>(this);

    protected override void Start()
    {
        barFill.Value = 0;
        for (var i = 0; i < listItem.Count && i < listReward.Count; i++) listItem[i].setData(listReward[i]);
    }

    public void OnEvent(NumberReachedEvent e)
    {
        var index = indexOfNumber(e.number);
        if (index < 0 || index >= listItem.Count || !RmHelper.isRmEnabled) return;
        // The rules (and so the cash's name) may have come after the panel was built.
        if (textTitle != null) textTitle.Text = titleText();
        stopAnimations();
        _showing = StartRoutine(showReached(index));
    }

    private IEnumerator showReached(int index)
    {
        container.TweenLocalMoveY(SHOWN_Y, 0.3f).SetEase(Ease.OutBack);
        yield return new WaitSeconds(0.5f);
        var bar = barFill;
        World.Tweens.To(() => bar.Value, v => bar.Value = v, barValueOfIndex(index), 0.5f).SetTarget(_barKey);
        yield return new WaitSeconds(0.5f);
        yield return new WaitSeconds(0.1f);
        // Every number below the one reached was reached before it (the highest number climbs one
        // at a time), also those reached before a relaunch, when this panel was not there to see them.
        for (var i = 0; i < listItem.Count; i++)
            if (i != index) listItem[i].setReached(i < index);
        var item = listItem[index];
        item.setReached(true);
        var mark = item.circleMarkup;
        mark.KillTweens();
        var pulse = World.Tweens.Sequence().SetTarget(mark);
        pulse.Append(mark.TweenScale(1.5f, 0.2f));
        pulse.Append(mark.TweenScale(1f, 0.2f));
        yield return new WaitSeconds(0.4f);
        yield return new WaitSeconds(STAY_DURATION);
        _showing = null;
        hide();
    }

    public void OnPointerClick(PointerEventData e) => onClickItem();

    /// <summary>
    /// A tap on the panel: a rewarded ad, then the PayPal cash; the panel hides either way, and at
    /// the latest when its time runs out (an ad request may end with neither answer).
    /// </summary>
    public void onClickItem()
    {
        stopAnimations();
        _showing = StartRoutine(hideAfter(STAY_DURATION));
        void onSuccess()
        {
            var collect = showCollectAngelWithEvent;
            if (collect == null) RdmCrcyHelper.showCollectWithEvent(Currency.Angel, CASH_EVENT, hide);
            else collect(CASH_EVENT, hide);
        }
        var ad = showRewardedVideoValidated;
        if (ad != null) ad(PLACEMENT, onSuccess, hide);
        else RmHelper.showRewardedVideoValidated(PLACEMENT, onSuccess, hide);
    }

    private IEnumerator hideAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        _showing = null;
        hide();
    }

    public void hide()
    {
        if (GameObject.IsDestroyed) return;
        container.KillTweens();
        container.TweenLocalMoveY(HIDDEN_Y, 0.3f).SetEase(Ease.InBack);
    }

    private void stopAnimations()
    {
        if (_showing != null) StopRoutine(_showing);
        _showing = null;
        container.KillTweens();
    }

    /// <summary>Builds the panel (hidden) under <paramref name="parent"/> at <paramref name="position"/>.</summary>
    public static NumberRewardUIDirector build(GameObject parent, Vector2 position)
    {
        var root = new GameObject("NumberReward", parent) { Size = new Vector2(720, 240), LocalPosition = position };
        root.AddComponent<DrawCache>(); // a picture of the panel is kept while it rests
        var director = root.AddComponent<NumberRewardUIDirector>();
        var container = new GameObject("container", root) { Size = root.Size, LocalPosition = new Vector2(0, HIDDEN_Y) };
        var hit = container.AddComponent<Image>();
        hit.Shape = ImageShape.RoundedRect;
        hit.CornerRadius = 48;
        hit.Color = ColorF.FromHex("#2C2166");
        hit.OutlineThickness = 5;
        hit.OutlineColor = ScoringView.Gold;
        hit.RaycastTarget = true;
        director.container = container;

        var title = ScoringView.label(container, "title", titleText(), 32, ColorF.White, new Vector2(680, 56));
        director.textTitle = title;
        title.GameObject.LocalPosition = new Vector2(0, 94);

        var barGo = new GameObject("barFill", container) { Size = new Vector2(560, 26), LocalPosition = new Vector2(0, -10) };
        var bar = barGo.AddComponent<Slider>();
        bar.TrackColor = ColorF.FromHex("#17112F");
        bar.FillColor = ColorF.FromHex("#3FD18A");
        bar.FillInset = 4;
        bar.RaycastTarget = false;
        director.barFill = bar;

        for (var i = 0; i < listReward.Count; i++)
        {
            var x = -280 + 560 * barValueOfIndex(i);
            director.listItem.Add(buildItem(container, new Vector2(x, 0)));
        }
        return director;
    }

    private static ItemNumberReward buildItem(GameObject parent, Vector2 position)
    {
        var go = new GameObject("ItemNumberReward", parent) { Size = new Vector2(120, 200), LocalPosition = position };
        var item = go.AddComponent<ItemNumberReward>();

        var icon = new GameObject("nodeIconPP", go) { Size = new Vector2(80, 50), LocalPosition = new Vector2(0, 46) };
        item.nodeIconPP = icon.AddComponent<ItemNode>();
        item.nodeIconPP.positive = payIcon(icon, "reached", ColorF.FromHex("#2F7DE1"));
        item.nodeIconPP.negative = payIcon(icon, "notReached", ColorF.FromHex("#5E587E"));

        var mark = new GameObject("nodeCircleMarkup", go) { Size = new Vector2(76, 76), LocalPosition = new Vector2(0, -10) };
        item.circleMarkup = mark;
        var on = ScoringView.circle(mark, "reached", ColorF.FromHex("#3FD18A"), 76).GameObject;
        ScoringView.label(on, "check", "\u2713", 48, ColorF.White, new Vector2(70, 70));
        var off = ScoringView.circle(mark, "notReached", ColorF.FromHex("#17112F"), 76).GameObject;
        var offRing = ScoringView.circle(off, "inner", ColorF.FromHex("#4A3F8F"), 56);
        offRing.RaycastTarget = false;
        item.nodeCircleMarkup = mark.AddComponent<ItemNode>();
        item.nodeCircleMarkup.positive = on;
        item.nodeCircleMarkup.negative = off;

        item.textNumber = ScoringView.label(go, "textNumber", "", 44, ColorF.White, new Vector2(120, 56));
        item.textNumber.GameObject.LocalPosition = new Vector2(0, -76);
        return item;
    }

    private static GameObject payIcon(GameObject parent, string name, ColorF color)
    {
        var go = ScoringView.rounded(parent, name, color, 14, new Vector2(80, 50));
        ScoringView.label(go, "dollar", "$", 38, ColorF.White, new Vector2(70, 46));
        return go;
    }
}
