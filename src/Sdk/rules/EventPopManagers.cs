using System.Globalization;

namespace PellixMoreNS;

/// <summary>Decides whether one named event may pop now, and counts what it decided.</summary>
public interface EventPopManager
{
    string GetEventName();
    CanShowResult CanShowAndCount(string currency, bool isFloat, ValueLimit valueLimit);
}

/// <summary>
/// Shared part of the event pop rules: first the rule's own judgement, then the coin rule's
/// amount (nothing above zero refuses), then the rule counts the outcome. A "doubleRule" event
/// offers half the drawn amount, since collecting it can double it. An amount that comes to
/// nothing once made whole (a currency without decimals) is refused too: no popup offers $0.
/// </summary>
public abstract class BaseEventPopManager(PopRule popRule, CoinRule coinRule) : EventPopManager
{
    public PopRule popRule { get; } = popRule;
    public CoinRule coinRule { get; } = coinRule;

    public string GetEventName() => popRule.eventName;

    /// <summary>Why the event may not pop now, or null when it may.</summary>
    protected abstract string? Judge();

    /// <summary>Takes note of the outcome of one asking.</summary>
    protected abstract void Count(CanShowResult result);

    public CanShowResult CanShowAndCount(string currency, bool isFloat, ValueLimit valueLimit)
    {
        CanShowResult result;
        var reason = Judge();
        if (reason != null) result = CanShowResult.Fail(reason);
        else
        {
            var value = coinRule.GetValue(valueLimit);
            var offered = popRule.pickCondition == PickCondition.doubleRule ? value * 0.5 : value;
            // The amount granted is the amount the popup shows: whole dollars, or whole cents.
            offered = isFloat ? CashCents.Round(offered) : Math.Floor(offered);
            if (value > 0 && offered > 0)
            {
                result = CanShowResult.Success(currency, isFloat, popRule.pickCondition, coinRule.GetCoinRuleType(), offered);
                result.eventName = GetEventName();
            }
            else result = CanShowResult.Fail("block by value " + Num(value > 0 ? offered : value));
        }
        Count(result);
        return result;
    }

    protected static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The event pop manager a pop rule names, or null (with the reason) for a rule of another
    /// name or a "param" that is not a whole number.
    /// </summary>
    /// <remarks>The counters of <paramref name="currency"/>'s event are kept in the environment's memory, when it has one.</remarks>
    public static EventPopManager? Create(PopRule rule, PopEnvironment env, out string reason, string currency = "")
    {
        reason = "";
        if (rule.name is not ("event_with_rate" or "event_with_interval" or "event_with_cooldown"))
        {
            reason = $"unknown pop rule \"{rule.name}\"";
            return null;
        }
        if (!int.TryParse(rule.param, NumberStyles.Integer, CultureInfo.InvariantCulture, out var param))
        {
            reason = $"pop rule \"{rule.name}\" of event \"{rule.eventName}\" has a param that is not a whole number: \"{rule.param}\"";
            return null;
        }
        CoinRule coin = rule.coinRuleName == "fixed_coin" ? FixedCoinRule.FromText(rule.coinNum) : new RandCoinRule(env.random);
        var key = "pop_" + rule.name + "_" + currency + "_" + rule.eventName;
        return rule.name switch
        {
            "event_with_rate" => new EventWithRate(rule, coin, param, env),
            "event_with_interval" => new EventWithInterval(rule, coin, param, env.memory, key),
            _ => new EventWithCoolDown(rule, coin, param, env, key),
        };
    }
}

/// <summary>Pops by chance: a draw of 0..99 below the rate lets it through.</summary>
public sealed class EventWithRate(PopRule popRule, CoinRule coinRule, int rate, PopEnvironment env) : BaseEventPopManager(popRule, coinRule)
{
    public int rate { get; } = rate;

    protected override string? Judge()
    {
        var r = env.random().Range(0, 100);
        return r < rate ? null : $"block by rate {r} {rate}";
    }

    protected override void Count(CanShowResult result)
    {
    }
}

/// <summary>
/// Lets one event through, then blocks the next <see cref="interval"/> events. With a memory the
/// counter carries over to the next launch (the server would refuse an event a restart let through).
/// </summary>
public sealed class EventWithInterval(PopRule popRule, CoinRule coinRule, int interval, PopMemory? memory = null, string key = "") : BaseEventPopManager(popRule, coinRule)
{
    public int interval { get; } = interval;
    public int coolDown { get; private set; } = (int)Math.Clamp(memory?.Read(key) ?? 0, 0, Math.Max(0, interval));

    protected override string? Judge() => coolDown == 0 ? null : $"block by interval {coolDown}";

    protected override void Count(CanShowResult result)
    {
        var before = coolDown;
        if (result.canShow) coolDown = interval;
        else if (coolDown > 0) coolDown--;
        if (coolDown != before) memory?.Write(key, coolDown);
    }
}

/// <summary>
/// Blocks for <see cref="interval"/> seconds after each event it let through. With a memory in the
/// environment the time of the last one carries over to the next launch (never later than now).
/// </summary>
public sealed class EventWithCoolDown(PopRule popRule, CoinRule coinRule, int interval, PopEnvironment env, string key = "") : BaseEventPopManager(popRule, coinRule)
{
    public int interval { get; } = interval;
    public long lastTs { get; private set; } = Math.Clamp(env.memory?.Read(key) ?? 0, 0, env.nowSeconds());

    protected override string? Judge()
    {
        var now = env.nowSeconds();
        return lastTs + interval < now ? null : $"block by time {lastTs} {interval} {now}";
    }

    protected override void Count(CanShowResult result)
    {
        if (!result.canShow) return;
        lastTs = env.nowSeconds();
        env.memory?.Write(key, lastTs);
    }
}
