using Fivefold.Engine;

namespace PellixNS;

/// <summary>The SDK's state in the current world, put back to a fresh start (tests of the app that start the SDK many times in one world).</summary>
internal static class SdkState
{
    public static void ResetForTests()
    {
        var services = (World.Current ?? throw new InvalidOperationException("no world to reset the SDK in")).Services;
        services.Set(new SdkCore());
        services.Set(AttributionFactory.Build());
        services.Set(new PellixAnalytics());
        services.Set(new PellixThirdUpload());
        services.Set(new PellixHeartbeat());
    }
}
