namespace PellixNS;

/// <summary>The SDK's process-wide state, put back to a fresh start (tests of the app that start the SDK many times).</summary>
internal static class SdkState
{
    public static void ResetForTests()
    {
        Pellix.ResetForTests();
        AttributionHelper.ResetForTests();
        PellixAnalytics.instance.Reset();
        PellixThirdUpload.ResetForTests();
        PellixHeartbeat.instance.sink = null;
    }
}
