using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// The mall coupons. The companion server holds them (a coupon pays one order's freight and comes back when
/// that order is cancelled); the count shown is the server's last word, less the coupons this device has
/// just paid a freight with that the server has not answered yet. Before the server has answered it is 0.
/// </summary>
public static class CouponHelper
{
    /// <summary>The count an older game kept on the device itself (read once, see <see cref="init"/>).</summary>
    public const string KEY = "coupons";

    /// <summary>How many such device-only coupons were removed, until the player has been told.</summary>
    public const string KEY_DROPPED_NOTICE = "coupons_dropped_notice";

    /// <summary>The count shown on the coupon counters and used to offer the Coupon button.</summary>
    public static int coupons =>
        (int)Math.Clamp((PellixMoreApi.GetServerCoupons() ?? 0) - DvlMallHelper.couponFreightsWaiting(), 0, int.MaxValue);

    /// <summary>
    /// Start-up: coupons an older game counted on the device alone were never known to the server, and
    /// nothing in the game ever granted one, so they cannot be proven: they are removed once, and the
    /// player is told so (<see cref="pendingDropNotice"/>) the next time the mall opens.
    /// </summary>
    public static void init()
    {
        var local = ObscuredPrefs.GetInt(KEY, 0);
        if (local == 0) return;
        Log.i($"coupons: {local} mall coupons kept on this device only were removed; the server holds the coupons now");
        ObscuredPrefs.DeleteKey(KEY);
        if (local > 0) ObscuredPrefs.SetInt(KEY_DROPPED_NOTICE, ObscuredPrefs.GetInt(KEY_DROPPED_NOTICE, 0) + local);
        ObscuredPrefs.Save();
    }

    /// <summary>Takes the count a server answer gave.</summary>
    public static void adoptServer(long count)
    {
        PellixMoreApi.AdoptServerCoupons(count);
        InstanceStack<UIDirectorCoupon>.refreshAll();
    }

    /// <summary>The text telling the player their device-only coupons were removed, or null when there is nothing to tell.</summary>
    public static string? pendingDropNotice()
    {
        var n = ObscuredPrefs.GetInt(KEY_DROPPED_NOTICE, 0);
        if (n <= 0) return null;
        return RUtils.FormatString(n == 1
            ? "Your {0} mall coupon was kept only on this device and the server could not confirm it, so it was removed. Coupons are now held by the server."
            : "Your {0} mall coupons were kept only on this device and the server could not confirm them, so they were removed. Coupons are now held by the server.", n);
    }

    /// <summary>Tells the player once, when a mall screen opens, that their device-only coupons were removed.</summary>
    public static void tellDropIfPending()
    {
        if (pendingDropNotice() is not { } notice || CanvasGlobal.instance is not { } canvas) return;
        canvas.showToast(notice, ToastAgent.LIFE_TIME * 6);
        dropNoticeShown();
    }

    /// <summary>The player was told: the notice is not shown again.</summary>
    public static void dropNoticeShown()
    {
        ObscuredPrefs.DeleteKey(KEY_DROPPED_NOTICE);
        ObscuredPrefs.Save();
    }
}
