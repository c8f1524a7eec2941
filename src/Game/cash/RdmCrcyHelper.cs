using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>Options of one cash collection.</summary>
public sealed class RdmCollectingOption
{
    /// <summary>
    /// Collect directly what the server rules offer behind a popup button. An offer the rules make only for a
    /// rewarded ad stays one: the server's ledger credits such a grant only with a verified ad, so a direct
    /// collection of it would show cash that is then refused.
    /// </summary>
    public bool forceDirect;

    /// <summary>The player did not ask for this collection (a merge on the board): its popup counts toward the pacing of unasked popups.</summary>
    public bool unasked;

    /// <summary>A direct collection flies into its counter with no popup.</summary>
    public bool noPopup;

    /// <summary>Told when the rules refuse the event (nothing is shown or granted), before the completion.</summary>
    public Action? onRefused;
}

/// <summary>What the cash features ask of the server rules: may an event pop and for how much, credits, balances.</summary>
public interface ICashRules
{
    CanShowResult ShowCollectWithEvent(string currency, string eventName);
    void CollectCash(CanShowResult result);
    double GetCash(string currency);

    /// <summary>The pick condition the rules give an event, without asking (nothing is counted); null when unknown.</summary>
    string? PickConditionOf(string currency, string eventName) => PellixMoreApi.GetPickCondition(currency, eventName);
}

/// <summary>The server rules of the in-house SDK.</summary>
public sealed class SdkCashRules : ICashRules
{
    public CanShowResult ShowCollectWithEvent(string currency, string eventName) => PellixMoreApi.ShowCollectWithEvent(currency, eventName);
    public void CollectCash(CanShowResult result) => PellixMoreApi.CollectCash(result);
    public double GetCash(string currency) => PellixMoreApi.GetCash(currency);
}

/// <summary>
/// The two cash currencies: their balances (kept by the server rules' store), the names the player
/// sees, and the single entry that runs one named collection event end to end.
/// </summary>
public static class RdmCrcyHelper
{
    public const string crcyAglName = "Angel";
    public const string crcyDvlName = "Devil";

    /// <summary>
    /// The names shown for the two currencies when the server's rules name none. Neutral on purpose:
    /// a payout partner's brand would promise a payment channel the operator may not offer, so only
    /// the operator's own rules may name one.
    /// </summary>
    public const string DEFAULT_AGL = "Cash";
    public const string DEFAULT_DVL = "Gift card";

    /// <summary>The names players see: the server's rules' names, else the neutral defaults.</summary>
    public static string DISPLAY_AGL => PellixMoreApi.GetDisplayName(crcyAglName) ?? DEFAULT_AGL;
    public static string DISPLAY_DVL => PellixMoreApi.GetDisplayName(crcyDvlName) ?? DEFAULT_DVL;

    private static readonly PerWorld<Action<Currency, double, bool>?> _collectPresenter = new((Action<Currency, double, bool>?)null);

    /// <summary>Runs a finished collection's fly-in or count-up; tests and the bot replace it.</summary>
    public static Action<Currency, double, bool>? collectPresenter
    {
        get => _collectPresenter.Value;
        set => _collectPresenter.Value = value;
    }

    private static readonly PerWorld<ICashRules> _rules = new(new SdkCashRules());

    /// <summary>The rules in use (tests give their own).</summary>
    public static ICashRules rules
    {
        get => _rules.Value;
        set => _rules.Value = value;
    }

    public static double cshAgl => RmHelper.isRmEnabled ? rules.GetCash(crcyAglName) : 0;
    public static double cshDvl => RmHelper.isRmEnabled ? rules.GetCash(crcyDvlName) : 0;

    public static double getCash(Currency currency) => currency == Currency.Devil ? cshDvl : currency == Currency.Angel ? cshAgl : 0;

    public static string serverName(Currency currency) => currency == Currency.Devil ? crcyDvlName : crcyAglName;

    public static string getCurrencyDisplayName(Currency currency) => currency switch
    {
        Currency.Devil => DISPLAY_DVL,
        Currency.Angel => DISPLAY_AGL,
        _ => currency.ToString(),
    };

    /// <summary>
    /// The name as it reads inside a sentence: a neutral default in lower case ("win cash!"), a name
    /// from the server's rules exactly as the operator wrote it (a brand keeps its capitals).
    /// </summary>
    public static string getCurrencyNameInText(Currency currency)
    {
        var name = getCurrencyDisplayName(currency);
        return name is DEFAULT_AGL or DEFAULT_DVL ? name.ToLowerInvariant() : name;
    }

    /// <summary>
    /// Runs one cash collection event; <paramref name="onComplete"/> is called exactly once when it is
    /// over, whether or not anything was shown or granted.
    /// </summary>
    public static void showCollectWithEvent(Currency currency, string eventName, Action? onComplete, RdmCollectingOption? option = null)
    {
        var done = Once(onComplete);
        if (!RmHelper.isRmEnabled)
        {
            done();
            return;
        }
        var result = rules.ShowCollectWithEvent(serverName(currency), eventName);
        if (option?.forceDirect == true && result.pickCondition != PickCondition.ad) result.pickCondition = PickCondition.direct;
        Log.d($"showCollectWithEvent: eventName = {eventName}, currency = {result.currency}");
        if (!result.canShow)
        {
            Log.d("fail to pop.reason is:" + result.reason);
            option?.onRefused?.Invoke();
            done();
            return;
        }
        collectGranted(currency, result, done, null, option);
    }

    /// <summary>
    /// Collects a grant the rules already gave (<paramref name="result"/>, asked by the caller first),
    /// as its pick condition says. <paramref name="onCredit"/> runs once, just before the first amount
    /// is credited, so what the caller stores with it is saved in the same save as the cash; it does
    /// not run when nothing is credited (an ad-gated grant whose ad was not watched).
    /// <paramref name="onComplete"/> is called exactly once when it is over. An unasked collection
    /// (<see cref="RdmCollectingOption.unasked"/>) counts toward the pacing of unasked popups from the
    /// moment its popup opens until it is over.
    /// </summary>
    public static void collectGranted(Currency currency, CanShowResult result, Action? onComplete, Action? onCredit, RdmCollectingOption? option = null)
    {
        var finish = Once(onComplete);
        var popupShown = false;
        Action done = () =>
        {
            if (popupShown) PopupRhythm.unaskedCashClosed();
            popupShown = false;
            finish();
        };
        T? shown<T>(T? popup) where T : class
        {
            if (popup != null && option?.unasked == true && !popupShown)
            {
                popupShown = true;
                PopupRhythm.unaskedCashOpened();
            }
            return popup;
        }
        var beforeCredit = Once(onCredit);
        var crediting = new CreditingRules(rules, beforeCredit);
        // A popup left in a world that is no longer running does not count as open.
        var open = PopupCardReward.openInstance != null;
        switch (result.pickCondition)
        {
            case PickCondition.doubleRule:
                // The base amount is the player's at once; the ad only doubles it.
                crediting.CollectCash(result);
                // Another popup is open: the base amount is credited without one, and the counters show it.
                if (open) { present(currency, result.value, false); done(); return; }
                {
                    var watched = false;
                    var popup = shown(CanvasGlobal.instance?.showPopupCardReward(result.value, currency, PickCondition.doubleRule,
                        _ =>
                        {
                            watched = true;
                            crediting.CollectCash(result);
                            present(currency, 2 * result.value, true);
                        },
                        () =>
                        {
                            if (!watched) present(currency, result.value, false);
                            done();
                        }));
                    if (popup == null) { present(currency, result.value, false); done(); }
                }
                break;
            case PickCondition.ad:
                // Nothing is credited unless the rewarded ad completes.
                if (open) { done(); return; }
                if (shown(CanvasGlobal.instance?.showPopupCardReward(result.value, currency, PickCondition.ad,
                        _ =>
                        {
                            crediting.CollectCash(result);
                            present(currency, result.value, true);
                        }, done)) == null) done();
                break;
            case PickCondition.direct:
                crediting.CollectCash(result);
                if (open) { present(currency, result.value, false); done(); return; }
                // Paced out of a popup: the amount flies into its counter at once.
                if (option?.noPopup == true) { present(currency, result.value, true); done(); return; }
                if (shown(CanvasGlobal.instance?.showPopupCardReward(result.value, currency, PickCondition.direct,
                        _ => present(currency, result.value, true), done)) == null)
                {
                    present(currency, result.value, false);
                    done();
                }
                break;
            case PickCondition.nopop:
                crediting.CollectCash(result);
                present(currency, result.value, false);
                done();
                break;
            default:
                Log.d("unknow pick condition " + result.pickCondition);
                done();
                break;
        }
    }

    /// <summary>The pick condition the server's rules give the event (null when they are not in force).</summary>
    public static string? pickConditionOf(Currency currency, string eventName) => rules.PickConditionOf(serverName(currency), eventName);

    /// <summary>Shows a credit on the counters: icons flying in, or a plain count-up.</summary>
    private static void present(Currency currency, double value, bool withIcons)
    {
        if (collectPresenter != null)
        {
            collectPresenter(currency, value, withIcons);
            return;
        }
        UIDirectorCash.refreshAll();
        UIDirectorCash.main(currency)?.countUp(value, withIcons ? UIDirectorCash.FLY_DURATION : UIDirectorCash.COUNT_DURATION);
    }

    /// <summary>The rules as the collection above uses them, with the caller's step run before the first credit.</summary>
    private readonly struct CreditingRules(ICashRules inner, Action beforeCredit)
    {
        public void CollectCash(CanShowResult result)
        {
            beforeCredit();
            inner.CollectCash(result);
        }
    }

    private static Action Once(Action? action)
    {
        var called = false;
        return () =>
        {
            if (called) return;
            called = true;
            action?.Invoke();
        };
    }
}
