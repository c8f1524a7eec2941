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

    /// <summary>Largest amount in cents kept (far above any balance; keeps absurd values from wrapping round).</summary>
    public const long MAX_CENTS = 1_000_000_000_000_000;

    /// <summary><paramref name="dollars"/> as whole cents (nearest cent; 0 for a value that is not a finite amount).</summary>
    public static long ToCents(double dollars) =>
        (long)Math.Clamp(Math.Round(Round(dollars) * 100, MidpointRounding.AwayFromZero), -MAX_CENTS, MAX_CENTS);

    /// <summary>Whole cents as dollars.</summary>
    public static double FromCents(long cents) => cents / 100d;
}
