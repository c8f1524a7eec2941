using System.Globalization;
using Fivefold.Engine;
using PellixMoreNS;

namespace Zelvan;

/// <summary>
/// Starts the server rules for the game: hands them the protected store, the data folder and the
/// activation instant, creates their kept object at start-up, and turns their start's success or
/// failure into the cash-mode status (<see cref="RmHelper"/>).
/// </summary>
public static class RulesSetup
{
    /// <summary>Default of <see cref="AppSettings.RULES_START_MS"/>: 2025-01-01 00:00 UTC.</summary>
    public const long DEFAULT_START_MS = 1_735_689_600_000;

    /// <summary>Hands the server rules what they take from the game; called before their object is created.</summary>
    public static void apply(World world)
    {
        // Cash balances and the counters that gate cash-outs belong in the protected view.
        PellixMoreStore.Use(PlayerPrefs.Store.Protected);
        PellixMoreSdk.cacheFolder = world.DataDir;
        PellixMoreSdk.activationInstantMs = activationInstant();
        // Cash-outs kept in the earlier versions' own keys move into the cash-out book, once.
        CashOutMigration.run();
    }

    /// <summary>The activation instant from the build setting; an unreadable one keeps the default, with a line.</summary>
    public static long activationInstant()
    {
        var text = AppSettings.get(AppSettings.RULES_START_MS);
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms) && ms >= 0) return ms;
        Log.w($"setting {AppSettings.RULES_START_MS} \"{text}\" is not Unix milliseconds; {DEFAULT_START_MS} is used");
        return DEFAULT_START_MS;
    }

    /// <summary>Whether the "cash_mode" setting forces cash mode off whatever the server's rules say.</summary>
    public static bool cashModeForcedOff =>
        string.Equals(AppSettings.get(AppSettings.CASH_MODE).Trim(), "off", StringComparison.OrdinalIgnoreCase);

    /// <summary>Creates the server rules' kept object (the first scene's part of them).</summary>
    public static PellixMoreSdk createSdkObject(World world) =>
        PellixMoreSdk.instance is { } live && ReferenceEquals(live.World, world)
            ? live
            : new GameObject("PellixMoreSdk", world: world).AddComponent<PellixMoreSdk>();

    /// <summary>Starts the server rules with the device identity and the attribution channel.</summary>
    public static void start(InitInfo info) => PellixMoreSdk.Init(info, RdmInitSuccess, RdmInitFail);

    internal static void RdmInitSuccess(PellixMoreConfig rdmConfig)
    {
        Log.i("init the rmd success");
        RmHelper.setPellixMoreStatus(PellixMoreStatus.DATAUPLOADMore_OPEN);
        RmHelper.reInit();
        Log.i(RmHelper.isRmEnabled ? "cash mode open" : "cash mode off by the cash_mode setting");
        CashOutSync.atStart();
    }

    internal static void RdmInitFail(string msg)
    {
        Log.i("init the rmd fail: " + msg);
        RmHelper.setPellixMoreStatus(PellixMoreStatus.DATAUPLOADMore_CLOSE);
        RmHelper.reInit();
    }
}
