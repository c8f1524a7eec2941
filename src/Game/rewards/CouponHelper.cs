using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The coupon wallet: a protected 32-bit count kept under "coupons" and saved after every change.
/// Mall freight and outlet payments spend one each; cancelled orders give them back.
/// </summary>
public static class CouponHelper
{
    public const string KEY = "coupons";

    private static ObscuredInt _coupons;
    private static bool _loaded;

    /// <summary>The count (loaded on first use if start-up has not loaded it yet).</summary>
    public static int coupons
    {
        get
        {
            if (!_loaded) init();
            return _coupons;
        }
    }

    /// <summary>Loads the count from the store; start-up calls this once.</summary>
    public static void init()
    {
        _coupons = ObscuredPrefs.GetInt(KEY, 0);
        _loaded = true;
    }

    /// <summary>Adds a signed amount and saves; 0 writes nothing.</summary>
    public static void update(int amount)
    {
        if (amount == 0) return;
        Log.d("update coupon: " + amount);
        _coupons = coupons + amount;
        ObscuredPrefs.SetInt(KEY, _coupons);
        if (!ObscuredPrefs.Save()) Log.w("coupon count could not be saved yet; it stays pending");
    }
}
