namespace PellixMoreNS;

/// <summary>The server configuration as it was accepted: switch values, web views and the per-currency rules.</summary>
public sealed class PellixMoreConfig
{
    /// <summary>The switch values ("time").</summary>
    public List<long> lists = [];
    public string returnType = "pass";
    public List<WebViewConfig>? webViewConfigList;
    public WebViewConfigMore? webViewConfigMore;
    public string? h5configbase64V2;
    public Dictionary<string, CurrencyConfig> currencyMap = [];

    /// <summary>How often the game may interrupt play (null when the answer carries none).</summary>
    public PopRhythmConfig? popRhythm;
}

/// <summary>A web view the server may ask to open.</summary>
public sealed class WebViewConfig
{
    public string network = "";
    public string name = "";
    public string url = "";
    public int seconds;
    public int weight;
}

/// <summary>How the "more" web view behaves.</summary>
public sealed class WebViewConfigMore
{
    public bool open;
    public int clickRate;
    public float clickRate2;
    public int timeCooldown;
}

/// <summary>The rules of one cash currency: its cash-out items, pop rules and cash rule, and what players are told of it.</summary>
public sealed class CurrencyConfig
{
    public string currency = "";
    public bool isFloat;

    /// <summary>The name players see for the currency; empty when the server gives none that can be shown.</summary>
    public string displayName = "";

    /// <summary>Days a cash-out review usually takes, as the operator announces it; 0 when not announced.</summary>
    public int reviewDays;
    public List<PellixMoreItem> items = [];
    public List<PopRule> popRules = [];
    public CashRule cashRule = new();
}

/// <summary>How one named event may pop and how its reward is collected.</summary>
public sealed class PopRule
{
    public string name = "";
    public string pickCondition = PickCondition.ad;
    public string param = "";
    public string eventName = "";
    public string coinRuleName = "";
    public string coinNum = "";
}

/// <summary>The cash rule of a currency: its name and its bracket texts ("start,min,max").</summary>
public sealed class CashRule
{
    public string name = "";
    public List<string> rules = [];
}

/// <summary>
/// The pacing of interruptions the server asks for, in seconds: between two cash popups the player did
/// not ask for, whether a direct collection inside that wait flies into its counter instead, between two
/// interstitials, and between two app-open ads. A value below 0 was not given (the game keeps its own).
/// </summary>
public sealed class PopRhythmConfig
{
    public int cashPopupSeconds = -1;
    public bool? flyDirect;
    public int interstitialSeconds = -1;
    public int appOpenSeconds = -1;
}
