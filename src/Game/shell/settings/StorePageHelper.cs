using Fivefold.Platform;

namespace Zelvan;

/// <summary>
/// Store pages, the policy page and support mail. On the desktop every address opens in the
/// system's browser or mail client; the addresses come from <see cref="AppSettings"/>.
/// </summary>
public static class StorePageHelper
{
    public const string TOAST_CANNOT_OPEN = "Sorry, this page can't be opened right now";

    /// <summary>Where addresses are opened; tests replace it.</summary>
    public static Func<string, bool> opener { get; set; } = ShellOpener.Open;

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

    /// <summary>Opens the address, or shows a toast and opens nothing when it is empty, malformed or fails.</summary>
    public static bool openOrToast(string? address)
    {
        if (!ShellOpener.IsOpenable(address) || !opener(address!))
        {
            ToastAgent.show(TOAST_CANNOT_OPEN);
            return false;
        }
        return true;
    }

    // URL escape with spaces as "%20".
    private static string escapeStringToUrl(string s) => Uri.EscapeDataString(s).Replace("+", "%20");
}
