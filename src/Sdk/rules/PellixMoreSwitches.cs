namespace PellixMoreNS;

/// <summary>
/// The three server-side switches of the cash features, made of the six "time" values of the
/// configuration: each switch is on when its first value is smaller than its second. Until a
/// configuration arrives all six are -1 and every switch is off.
/// </summary>
public sealed class PellixMoreSwitches
{
    public long pellixMoreac5b6Time = -1;
    public long pellixMore89a52Time = -1;
    public long pellixMoref1de9Time = -1;
    public long pellixMorea439eTime = -1;
    public long pellixMore4d8ffTime = -1;
    public long pellixMore3664fTime = -1;

    /// <summary>Number of values the switches need.</summary>
    public const int COUNT = 6;

    /// <summary>Cash popups and cash-out item lists.</summary>
    public bool A => pellixMoreac5b6Time < pellixMore89a52Time;

    /// <summary>Everything of the cash features.</summary>
    public bool B => pellixMorea439eTime < pellixMoref1de9Time;

    /// <summary>The currency list and reviews for one item.</summary>
    public bool C => pellixMore4d8ffTime < pellixMore3664fTime;

    /// <summary>Copies the six values in order; false (nothing copied) for any other count.</summary>
    public bool Set(IReadOnlyList<long> values)
    {
        if (values.Count != COUNT) return false;
        pellixMoreac5b6Time = values[0];
        pellixMore89a52Time = values[1];
        pellixMoref1de9Time = values[2];
        pellixMorea439eTime = values[3];
        pellixMore4d8ffTime = values[4];
        pellixMore3664fTime = values[5];
        return true;
    }
}
