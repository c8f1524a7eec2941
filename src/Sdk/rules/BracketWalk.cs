namespace Fivefold.Shared;

/// <summary>
/// The bracket walk of the cash rules, shared by the SDK (which draws an amount) and the companion server
/// (which checks it): the bracket in force is the last one whose start is not above the total, or the
/// first when the total is below every start. Brackets are in configuration order (expected ascending).
/// </summary>
internal static class BracketWalk
{
    /// <summary>The index of the bracket in force for <paramref name="total"/> among <paramref name="count"/> brackets starting at <paramref name="startOf"/>.</summary>
    public static int Pick(int count, Func<int, double> startOf, double total)
    {
        var k = 0;
        // Walk until the following bracket starts above the total (the last bracket's follower is infinitely high).
        while (k < count - 1 && startOf(k + 1) <= total) k++;
        return k;
    }
}
