using Fivefold.Engine;

namespace PellixMoreNS;

/// <summary>
/// The pop rules of one currency: its cash rule picks the bracket, the event's pop rule decides.
/// A currency whose cash rule cannot be built refuses all of its events with the reason, and the
/// rest of the configuration goes on working.
/// </summary>
public sealed class CurrencyPopManager
{
    public CurrencyConfig currencyConfig { get; }
    public CashRuleManager? cashRuleManager { get; }
    public Dictionary<string, EventPopManager> eventPopManagers { get; } = [];

    /// <summary>Why this currency refuses every event (its cash rule is unusable), or null.</summary>
    public string? refusal { get; }

    public CurrencyPopManager(CurrencyConfig config, PopEnvironment env)
    {
        currencyConfig = config;
        cashRuleManager = BaseCostTotalCashRule.Create(config.currency, config.cashRule, env, out var why);
        if (cashRuleManager == null)
        {
            refusal = "no usable cash rule for " + config.currency + ": " + why;
            Log.w("pellixMore: currency " + config.currency + " refuses its events, " + why);
        }
        foreach (var rule in config.popRules)
        {
            var manager = BaseEventPopManager.Create(rule, env, out var reason, config.currency);
            if (manager == null)
            {
                Log.w("pellixMore: " + config.currency + " pop rule left out, " + reason);
                continue;
            }
            // Two rules for one event: the later one wins.
            eventPopManagers[manager.GetEventName()] = manager;
        }
    }

    public CanShowResult CanShow(string eventName)
    {
        if (cashRuleManager == null) return CanShowResult.Fail(refusal!);
        return EventCanShow(eventName, cashRuleManager.GetNextValueLimit());
    }

    public CanShowResult EventCanShow(string eventName, ValueLimit valueLimit) =>
        eventPopManagers.TryGetValue(eventName, out var m)
            ? m.CanShowAndCount(currencyConfig.currency, currencyConfig.isFloat, valueLimit)
            : CanShowResult.Fail("not found this event pop manager");
}

/// <summary>The pop rules of every configured currency, built once when the configuration opens.</summary>
public sealed class PellixMorePopManager
{
    public Dictionary<string, CurrencyPopManager> popManagers { get; } = [];

    public PellixMorePopManager(PellixMoreConfig config, PopEnvironment env)
    {
        foreach (var (name, currency) in config.currencyMap) popManagers[name] = new CurrencyPopManager(currency, env);
    }

    public CanShowResult CanShow(string currency, string eventName) =>
        popManagers.TryGetValue(currency, out var m) ? m.CanShow(eventName) : CanShowResult.Fail("not find this currency " + currency);
}
