using System.Globalization;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The interval gift beside the board: two boxes (one per cash currency) take turns, each closed
/// for 31 s, then open for 21 s, then the other one appears. A tap pays a small reward: diamonds
/// after an interstitial ad, or the box's cash collection event in cash mode; then the next box starts.
/// </summary>
public sealed class IntervalGiftMeta : Component
{
    public const float CLOSED_SECONDS = 31f;
    public const float OPEN_SECONDS = 21f;
    public const float SWITCH_DELAY = 0.5f;
    public const string KEY_FORCE_DIRECT = "gift_pp_force_direct{0}";
    public const int MIN_DIAMONDS = 20;
    public const int MAX_DIAMONDS = 99;

    public UIDirectorIntervalGift giftAgl = null!;
    public UIDirectorIntervalGift giftDvl = null!;
    public UIDirectorIntervalGift currentGift = null!;

    /// <summary>True while a tap's reward flow runs; further taps wait for it.</summary>
    public bool isClaiming { get; private set; }

    private Routine? _pending;

    public static string keyForceDirect(Currency c) => string.Format(CultureInfo.InvariantCulture, KEY_FORCE_DIRECT, c);

    protected override void Start()
    {
        giftAgl.GameObject.SetActive(false);
        giftDvl.GameObject.SetActive(false);
        giftAgl.cancelCountdownTime();
        currentGift = giftAgl;
        appear();
    }

    private void appear()
    {
        currentGift.doAppear();
        currentGift.doCountdownTime(CLOSED_SECONDS, open);
    }

    private void open()
    {
        currentGift.doOpen();
        currentGift.doCountdownTime(OPEN_SECONDS, switchGift);
    }

    private void switchGift()
    {
        isClaiming = false;
        if (GameObject.IsDestroyed) return;
        currentGift.cancelCountdownTime();
        currentGift.doDisappear();
        _pending?.Stop();
        _pending = Invoke(() =>
        {
            currentGift = currentGift == giftAgl ? giftDvl : giftAgl;
            appear();
        }, SWITCH_DELAY);
    }

    public void onClickButtonGift() => onClickButtonGift(currentGift);

    private void onClickButtonGift(UIDirectorIntervalGift gift)
    {
        if (isClaiming || gift != currentGift || !gift.GameObject.ActiveSelf) return;
        isClaiming = true;
        gift.cancelCountdownTime();
        if (RmHelper.isRmEnabled)
        {
            var currency = gift == giftAgl ? Currency.Angel : Currency.Devil;
            RdmCollectingOption? option = null;
            var key = keyForceDirect(currency);
            if (ObscuredPrefs.GetInt(key, 0) == 0)
            {
                ObscuredPrefs.SetInt(key, 1);
                ObscuredPrefs.Save();
                option = new RdmCollectingOption { forceDirect = true };
            }
            RdmCrcyHelper.showCollectWithEvent(currency, gift == giftAgl ? "GiftAN" : "GiftDV", switchGift, option);
        }
        else
        {
            AdManager.showInterstitialAd(() =>
            {
                var amount = World.Random.Range(MIN_DIAMONDS, MAX_DIAMONDS + 1);
                var popup = CanvasGlobal.instance?.showPopupCoinReward(amount);
                SoundManager.instance?.playCelebrate();
                if (popup != null) popup.setOnClosedListener(switchGift);
                else switchGift();
            });
        }
        MissionHelper.increaseTaskProgress(MissionType.OpenChest, 1);
    }

    public static IntervalGiftMeta build(GameObject parent, System.Numerics.Vector2 position)
    {
        var go = new GameObject("IntervalGiftMeta", parent) { LocalPosition = position };
        var meta = go.AddComponent<IntervalGiftMeta>();
        meta.giftAgl = UIDirectorIntervalGift.build(go, "giftAgl", Currency.Angel, () => meta.onClickButtonGift(meta.giftAgl));
        meta.giftDvl = UIDirectorIntervalGift.build(go, "giftDvl", Currency.Devil, () => meta.onClickButtonGift(meta.giftDvl));
        meta.currentGift = meta.giftAgl;
        return meta;
    }
}
