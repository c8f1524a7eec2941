namespace Zelvan;

/// <summary>How many units a timer text shows.</summary>
public enum TimerUnitCount
{
    Two = 0,
    Three = 1,
}
