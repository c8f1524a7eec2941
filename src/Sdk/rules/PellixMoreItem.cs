namespace PellixMoreNS;

/// <summary>One requirement of a cash-out item: a counter that must reach a value.</summary>
public sealed class PellixMoreItemCondition
{
    public string name = "";
    public int value;

    /// <summary>Text id of the condition's label (the configuration never fills it).</summary>
    public string textId = "";
    public string op = "";
}

/// <summary>A cash-out tier of one currency: the amount it pays out and the counters it needs.</summary>
public sealed class PellixMoreItem
{
    public string currency = "";
    public string name = "";
    public double value;
    public List<PellixMoreItemCondition> conditions = [];

    /// <summary>
    /// True when the balance of the item's currency covers its value and every condition's counter
    /// has reached its value ("active_day", "cp_level", "show_ad_number"; any other name counts 0).
    /// </summary>
    public bool CanBuy()
    {
        var achievements = PellixMoreSdk.instance?.achievementManager;
        if (achievements == null) return false;
        if (achievements.GetCash(currency) < value) return false;
        foreach (var c in conditions)
        {
            var have = c.name switch
            {
                PellixMoreAchievementManager.ACTIVE_DAY => achievements.GetDayActive(),
                PellixMoreAchievementManager.CP_LEVEL => achievements.GetLevel(),
                PellixMoreAchievementManager.SHOW_AD_NUMBER => achievements.GetShowAdNumber(),
                _ => 0,
            };
            if (have < c.value) return false;
        }
        return true;
    }
}
