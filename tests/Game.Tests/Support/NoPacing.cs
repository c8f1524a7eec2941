using System.Runtime.CompilerServices;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Support;

/// <summary>
/// Every world a test makes starts with no waits between popups and interstitials (their own rules
/// are what most tests look at); the tests of the pacing set the waits they need on their world.
/// </summary>
internal static class NoPacing
{
    [ModuleInitializer]
    internal static void ForEveryWorld() =>
        PopupRhythm.localRulesOfNewWorlds = new PopRhythmConfig { cashPopupSeconds = 0, flyDirect = false, interstitialSeconds = 0, appOpenSeconds = 0 };
}
