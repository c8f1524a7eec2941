using Fivefold.Engine;

namespace Zelvan;

public static partial class DateTimeHelper
{
    /// <summary>The local wall-clock time, from the world's injectable clock.</summary>
    public static DateTime now()
    {
        var world = InitScript.instance?.World ?? World.Current;
        return world?.Now() ?? DateTime.Now;
    }

    /// <summary>This week's number in the player's calendar (first full week, weeks from Sunday).</summary>
    public static int getThisWeekNumber() => getWeekNumber(now());
}
