/*
 * Opens the lottery, its introduction, and the cash-out and reward popups of a DiCotId source.
 * Each opener registers the cash templates before opening, then passes its data to the popup
 * through setData. A null result means nothing opened, and no data was passed on.
 */
namespace Zelvan;

public sealed partial class CanvasGlobal
{
    public PopupLottery? showPopupLottery() { CashFeatureTemplates.ensureRegistered(); return openPopupInternal<PopupLottery>(); }

    /// <summary>The lottery's introduction; <paramref name="onChainClosed"/> runs when it (and the lottery it may open) has closed.</summary>
    public PopupIntroLottery? showPopupIntroLottery(Action? onChainClosed)
    {
        CashFeatureTemplates.ensureRegistered();
        var popup = openPopupInternal<PopupIntroLottery>();
        // With no popup, onChainClosed is neither stored nor run here, so the caller has to act on
        // null.
        popup?.setData(onChainClosed);
        return popup;
    }

    public PopupDiCot? showPopupDiCot(DiCotId diCotId)
    {
        CashFeatureTemplates.ensureRegistered();
        var popup = openPopupInternal<PopupDiCot>();
        popup?.setData(diCotId);
        return popup;
    }

    /// <summary>
    /// Only displays the amount: DiCotChRewardHelper.collectAmount credits it beforehand, and runs
    /// its own completion callback if this returns null.
    /// </summary>
    public PopupDiCotChReward? showPopupDiCotChReward(DiCotId diCotId, double amount)
    {
        CashFeatureTemplates.ensureRegistered();
        var popup = openPopupInternal<PopupDiCotChReward>();
        popup?.setData(diCotId, amount);
        return popup;
    }

    /// <summary>Developer view ("--popup PopupLotteryScratching"): the lottery with strokes of the mouse drawn across two cards.</summary>
    internal PopupLottery? showPopupLotteryScratching()
    {
        var lottery = showPopupLottery();
        lottery?.StartRoutine(scratchWhenReady(lottery));
        return lottery;
    }

    private static System.Collections.IEnumerator scratchWhenReady(PopupLottery lottery)
    {
        yield return new Fivefold.Engine.WaitUntil(() => RmHelper.isRmEnabled);
        yield return new Fivefold.Engine.WaitSeconds(0.8f);
        {
            foreach (var item in lottery.listItemPrize.Take(3))
            {
                var s = item.surface;
                var c = s.GameObject.WorldPosition;
                var half = s.GameObject.Size / 2;
                var rows = item == lottery.listItemPrize[0] ? 6 : 3;
                for (var r = 0; r < rows; r++)
                {
                    // Strokes sit mid-band in sixths of the height: at height 120 the offsets from
                    // the centre are -50, -30, -10, 10, 30 and 50, so a three-row card stops at
                    // -10.
                    var y = c.Y - half.Y + (r + 0.5f) * (half.Y * 2 / 6);
                    s.OnPointerDown(new Fivefold.Engine.Input.PointerEventData());
                    for (var x = -1f; x <= 1f; x += 0.1f) s.scratchAt(new System.Numerics.Vector2(c.X + x * half.X, y));
                }
            }
        }
    }
}
