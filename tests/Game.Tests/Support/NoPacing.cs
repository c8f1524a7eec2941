using System.Reflection;
using PellixMoreNS;
using Xunit.Sdk;
using Zelvan;

// Every test starts with no waits between popups and interstitials (their own rules are what most
// tests look at); the tests of the pacing set the waits they need.
[assembly: Fivefold.Game.Tests.Support.NoPacing]

namespace Fivefold.Game.Tests.Support;

[AttributeUsage(AttributeTargets.Assembly)]
public sealed class NoPacingAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        PopupRhythm.reset();
        PopupRhythm.localRules = new PopRhythmConfig { cashPopupSeconds = 0, flyDirect = false, interstitialSeconds = 0, appOpenSeconds = 0 };
    }

    public override void After(MethodInfo methodUnderTest)
    {
        PopupRhythm.reset();
        PopupRhythm.localRules = null;
    }
}
