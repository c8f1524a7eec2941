using System.Runtime.CompilerServices;
using Fivefold.Engine;
using PellixMoreNS;
using Zelvan;

namespace Fivefold.Game.Tests.Support;

/// <summary>What every test of this assembly starts from, set once when the assembly loads.</summary>
internal static class TestAssemblySetup
{
    [ModuleInitializer]
    internal static void Start()
    {
        // Tests run side by side, each in the world it made: one that made none never reaches another's.
        World.FlowsWithoutWorldSeeLastWorld = false;
        // Every world starts with no waits between popups and interstitials (their own rules are what
        // most tests look at); the tests of the pacing set the waits they need on their world.
        PopupRhythm.localRulesOfNewWorlds = new PopRhythmConfig { cashPopupSeconds = 0, flyDirect = false, interstitialSeconds = 0, appOpenSeconds = 0 };
    }
}
