namespace PellixMoreNS;

/// <summary>
/// Money is kept and sent in whole cents: a granted amount is what the popup shows, a balance is
/// what the counter shows, and a cash-out's amount is exactly what the server's ledger records.
/// </summary>
public static class CashCents
{
    /// <summary><paramref name="value"/> to the nearest cent (halves away from zero); never a negative zero.</summary>
    public static double Round(double value)
    {
        if (!double.IsFinite(value)) return 0;
        var r = Math.Round(value, 2, MidpointRounding.AwayFromZero);
        return r == 0 ? 0 : r;
    }
}
