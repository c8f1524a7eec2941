using Fivefold.Engine;
using Fivefold.Platform;

namespace Zelvan;

/// <summary>
/// Store pages, the policy page and support mail. On the desktop every address opens in the
/// system's browser or mail client; the addresses come from <see cref="AppSettings"/>.
/// </summary>
public static class StorePageHelper
{
    public const string TOAST_CANNOT_OPEN = "Sorry, this page can't be opened right now";

    /// <summary>What a player is told when the system could not open an address: the address, to copy.</summary>
    public const string TITLE_OPEN_FAILED = "Could not open";
    public const string TEXT_OPEN_FAILED = "Your system could not open this. Copy the address into your browser or mail:\n{0}";

    /// <summary>Where addresses are opened; tests replace it.</summary>
    public static Func<string, bool> opener
    {
        get => _openerPerWorld.Value;
        set => _openerPerWorld.Value = value;
    }

    private static readonly Fivefold.Engine.PerWorld<Func<string, bool>> _openerPerWorld = new((Func<string, bool>)ShellOpener.Open);

    // An opener that fails after it started says so on a worker thread: the address is shown on the main thread.
    private static readonly bool _hearsLateFailures = hearLateFailures();

    private static bool hearLateFailures()
    {
        ShellOpener.OpenFailed += address =>
        {
            if (MainThreadDispatcher.Exists) MainThreadDispatcher.Instance().Enqueue(() => showAddress(address));
        };
        return true;
    }

    /// <summary>The address as a player copies it: a mail's address alone, a web address whole.</summary>
    public static string readableAddress(string address)
    {
        if (!address.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return address;
        var mail = address["mailto:".Length..];
        var q = mail.IndexOf('?');
        return q >= 0 ? mail[..q] : mail;
    }

    /// <summary>
    /// Says that the address could not be opened and shows it whole, to copy: a message that stays
    /// until the player closes it (a toast of 1.5 s cut a long address short).
    /// </summary>
    public static void showAddress(string address) =>
        CanvasGlobal.instance?.showDialogOneButton(TITLE_OPEN_FAILED,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, TEXT_OPEN_FAILED, readableAddress(address)), "OK");

    /// <summary>The web address of the game's store page.</summary>
    public static string getAppStorePage()
    {
        var page = AppSettings.get(AppSettings.STORE_APP_PAGE);
        var id = AppSettings.get(AppSettings.PACKAGE_ID);
        return string.IsNullOrWhiteSpace(page) || string.IsNullOrWhiteSpace(id) ? "" : page + Uri.EscapeDataString(id);
    }

    public static string getPrivacyPolicyPage()
    {
        var host = AppSettings.get(AppSettings.WEB_HOST).TrimEnd('/');
        return string.IsNullOrWhiteSpace(host) ? "" : host + "/privacyPolicy/";
    }

    /// <summary>
    /// The store page where the player writes a review. A desktop has no store app to hand the
    /// package to, so the store's web page for the game opens instead.
    /// </summary>
    public static bool openAppStorePageForWritingReview() => openOrToast(getAppStorePage());

    /// <summary>The maker's page listing its other games.</summary>
    public static bool openDeveloperStorePage() => openOrToast(AppSettings.get(AppSettings.STORE_DEVELOPER_PAGE));

    /// <summary>A mail to support whose subject is the given start followed by the product name.</summary>
    public static bool openSupportMail(string subjectStart) => openOrToast(getSupportMailAddress(subjectStart));

    public static string getSupportMailAddress(string subjectStart)
    {
        var mail = AppSettings.get(AppSettings.SUPPORT_MAIL).Trim();
        if (mail.Length == 0 || mail.IndexOf('@') <= 0 || mail.IndexOfAny(['?', '&', '/', ' ', ':']) >= 0) return "";
        return "mailto:" + mail + "?subject=" + escapeStringToUrl(subjectStart + AppSettings.get(AppSettings.PRODUCT_NAME));
    }

    /// <summary>
    /// Opens the address; an empty or malformed one shows a short toast, one the system cannot open
    /// (now or when its opener reports back) shows the address so the player can copy it.
    /// </summary>
    public static bool openOrToast(string? address)
    {
        if (!ShellOpener.IsOpenable(address))
        {
            ToastAgent.show(TOAST_CANNOT_OPEN);
            return false;
        }
        if (!_hearsLateFailures || !opener(address!))
        {
            showAddress(address!);
            return false;
        }
        return true;
    }

    // URL escape with spaces as "%20".
    private static string escapeStringToUrl(string s) => Uri.EscapeDataString(s).Replace("+", "%20");
}
