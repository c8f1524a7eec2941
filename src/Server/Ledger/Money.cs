namespace Fivefold.Server;

/// <summary>Money is stored and checked in whole cents; amounts on the wire stay numbers of the currency (10.2 = 1020 cents).</summary>
public static class Money
{
    /// <summary>The most cents one amount may hold (ten million of the currency): far above any real cash-out, far below overflow.</summary>
    public const long MAX_CENTS = 1_000_000_000;

    /// <summary>An amount to the nearest cent (halves away from zero); a value that is not a finite number is 0.</summary>
    public static long ToCents(double value) =>
        double.IsFinite(value) && Math.Abs(value) <= MAX_CENTS ? (long)Math.Round(value * 100, MidpointRounding.AwayFromZero) : 0;

    /// <summary>Whole cents as an amount of the currency, the nearest double to the exact decimal.</summary>
    public static double FromCents(long cents) => (double)(cents / 100m);
}
