using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// What both combo presenters share: they listen to the board's combo events while enabled and
/// play every comment through one queue, each starting with the banner swish once the previous
/// one has finished.
/// </summary>
public abstract class ComboCommentPresenter : Component,
    EventListener<MultiMergeEvent>, EventListener<ChainMergeEvent>,
    EventListener<MultiAndChainMergeEvent>, EventListener<NumberUpEvent>
{
    public readonly RunnerQueue commentQueue = new(0f);

    protected override void OnEnable()
    {
        EventManager.AddListener<MultiMergeEvent>(this);
        EventManager.AddListener<ChainMergeEvent>(this);
        EventManager.AddListener<MultiAndChainMergeEvent>(this);
        EventManager.AddListener<NumberUpEvent>(this);
    }

    protected override void OnDisable()
    {
        EventManager.RemoveListener<MultiMergeEvent>(this);
        EventManager.RemoveListener<ChainMergeEvent>(this);
        EventManager.RemoveListener<MultiAndChainMergeEvent>(this);
        EventManager.RemoveListener<NumberUpEvent>(this);
    }

    public abstract void OnEvent(MultiMergeEvent e);
    public abstract void OnEvent(ChainMergeEvent e);
    public abstract void OnEvent(MultiAndChainMergeEvent e);
    public abstract void OnEvent(NumberUpEvent e);

    /// <summary>
    /// Queues one comment: when its turn comes it is skipped if <paramref name="canShow"/> says no or a popup is shown,
    /// otherwise the swish plays and <paramref name="show"/> runs, calling its argument when done.
    /// </summary>
    protected void queueComment(Func<bool> canShow, Action<Action> show)
    {
        commentQueue.enqueue(new AsyncRunner(done =>
        {
            // A popup opening (or open) covers the board: its comment is not drawn through the popup's dim.
            if (!canShow() || CanvasGlobal.instance?.isAnyPopupShown() == true) { done(); return; }
            BoardSound.play("playBannerSwish");
            show(done);
        }));
    }
}

/// <summary>
/// Shows the board's combos as banners across the screen, one after another: "Multi Merge x4!",
/// "Chain Merge x2!", both on a two-line banner, and "Number Up!".
/// </summary>
public sealed class ChainningCommentMeta : ComboCommentPresenter
{
    public ChainningComment1Line genericCommentUI = null!;
    public ChainningComment1Line numberUpCommentUI = null!;
    public ChainningComment2Line twoLinesCommentUI = null!;

    public override void OnEvent(MultiMergeEvent e) => queueOneLine(genericCommentUI, ComboComments.multiMerge(e.multiMerge));

    public override void OnEvent(ChainMergeEvent e) => queueOneLine(genericCommentUI, ComboComments.chainMerge(e.chainMerge));

    public override void OnEvent(NumberUpEvent e) => queueOneLine(numberUpCommentUI, ComboComments.NUMBER_UP);

    public override void OnEvent(MultiAndChainMergeEvent e)
    {
        string line1 = ComboComments.multiMerge(e.multiMerge), line2 = ComboComments.chainMerge(e.chainMerge);
        queueComment(() => alive(twoLinesCommentUI), done => twoLinesCommentUI.showComment(line1, line2, done));
    }

    private void queueOneLine(ChainningComment1Line banner, string message) =>
        queueComment(() => alive(banner), done => banner.showComment(message, done));

    private static bool alive(Component c) => c != null && !c.GameObject.IsDestroyed;
}

/// <summary>
/// Shows the board's combos as pop-ups taken from pools: the multi-merge pop-up with the largest
/// group, the chain pop-up with the group count (also when both happen), and the number-up effect.
/// Each starts when the previous one has reached its completion.
/// </summary>
public sealed class ChainningCommentMeta2 : ComboCommentPresenter
{
    /// <summary>How long the number-up effect holds the queue, x dm.</summary>
    public const float NUMBER_UP_DURATION = 1.4f;

    public string prefixAmount = "x";
    public ObjectPooler fxMultiMergePooler = null!;
    public ObjectPooler fxChainMergePooler = null!;
    public ObjectPooler fxNumberUpPooler = null!;

    public override void OnEvent(MultiMergeEvent e) => queuePopup(fxMultiMergePooler, e.multiMerge);

    public override void OnEvent(ChainMergeEvent e) => queuePopup(fxChainMergePooler, e.chainMerge);

    public override void OnEvent(MultiAndChainMergeEvent e) => queuePopup(fxChainMergePooler, e.chainMerge);

    public override void OnEvent(NumberUpEvent e)
    {
        queueComment(() => !GameObject.IsDestroyed, done =>
        {
            var fx = fxNumberUpPooler.pullObject();
            fx.SetActive(true);
            var popup = fx.GetComponent<ChainningComment2>();
            if (popup != null) popup.show("", done, NUMBER_UP_DURATION);
            else Invoke(done, NUMBER_UP_DURATION * ComboComments.dm);
        });
    }

    private void queuePopup(ObjectPooler pool, int amount)
    {
        var text = RUtils.FormatString("{0}{1}", prefixAmount, amount);
        queueComment(() => !GameObject.IsDestroyed, done =>
        {
            var popup = pool.pullObject<ChainningComment2>();
            if (popup == null) { done(); return; }
            popup.show(text, done);
        });
    }
}
