namespace PellixNS;

/// <summary>The event names of the SDK's event log and the builders of its ad records.</summary>
public static class PellixEvent
{
    public const string GAME_START = "game_start";
    public const string ATTR_ON = "attr_on";
    public const string HEARTBEAT = "heartbeat";
    public const string AD_LOAD = "ad_load";
    public const string AD_LOAD_FAIL = "ad_load_fail";
    public const string AD_SHOW = "ad_show";

    /// <summary>Reserved; not logged.</summary>
    public const string AD_SHOW_FAIL = "ad_show_fail";

    public const string AD_CLICK = "ad_click";
    public const string WEBVIEW_JUMP_WEB_AD = "jump_web_ad";
    public const string WEBVIEW_JUMP_WEB_AD_CALLBACK = "jump_web_ad_callback";
    public const string WEBVIEW_JUMP_WEB_CHANGE_TO_FULL = "jump_web_change_to_full";

    public const string AD_TYPE_REWARD = PellixAdType.REWARD;
    public const string AD_TYPE_INTERSTITIAL = PellixAdType.INTERSTITIAL;
    public const string AD_TYPE_BANNER = PellixAdType.BANNER;
    public const string AD_TYPE_APPOPEN = PellixAdType.APPOPEN;

    /// <summary>The mediation type of the ad layer, filled in by the ad adapter when it starts.</summary>
    public static string mediationType
    {
        get => SdkCore.Current.MediationType;
        set => SdkCore.Current.MediationType = value;
    }

    /// <summary>"ad_load" with the mediation type, ad unit and format.</summary>
    public static PellixLogItem BuildAdLoad(string adtype, string unitId) =>
        new(AD_LOAD, AdParams(adtype, unitId));

    /// <summary>"ad_load_fail" with the mediation type, ad unit, format, error code and message.</summary>
    public static PellixLogItem BuildAdLoadFail(string adtype, string unitId, string code, string message)
    {
        var p = AdParams(adtype, unitId);
        p.Add(new("code", code));
        p.Add(new("message", message));
        return new PellixLogItem(AD_LOAD_FAIL, p);
    }

    /// <summary>"ad_show" with the callback-info parameters and the mediation type, ad unit and format.</summary>
    public static PellixLogItem BuildAdShow(string adtype, string unitId, IEnumerable<KeyValuePair<string, string?>>? callbackInfo) =>
        new(AD_SHOW, WithCallbackInfo(callbackInfo, adtype, unitId));

    /// <summary>"ad_click", with the same parameters as "ad_show".</summary>
    public static PellixLogItem BuildAdClick(string adtype, string unitId, IEnumerable<KeyValuePair<string, string?>>? callbackInfo) =>
        new(AD_CLICK, WithCallbackInfo(callbackInfo, adtype, unitId));

    private static List<KeyValuePair<string, string?>> AdParams(string adtype, string unitId) =>
    [
        new("mediationType", mediationType),
        new("unitId", unitId),
        new("adtype", adtype),
    ];

    private static List<KeyValuePair<string, string?>> WithCallbackInfo(IEnumerable<KeyValuePair<string, string?>>? info, string adtype, string unitId)
    {
        var p = new List<KeyValuePair<string, string?>>();
        if (info != null) p.AddRange(info);
        p.AddRange(AdParams(adtype, unitId));
        return p;
    }
}
