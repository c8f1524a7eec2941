using Fivefold.Engine;

// Small stand-ins of features that come later (the puzzle challenge
// and cash collection). Each does what the game does while cash mode is off
// and leaves a debug line, and each is replaced whole when its feature arrives.

namespace Zelvan
{
    /// <summary>Stand-in of the weekly puzzle challenge until it arrives.</summary>
    public static class PuzzleChallengeHelper
    {
        /// <summary>Recomputes the challenge's elapsed time.</summary>
        public static void initDate() => Log.d("puzzle challenge: initDate");
    }

    /// <summary>Options of one cash collection.</summary>
    public sealed class RdmCollectingOption
    {
        /// <summary>Collect directly whatever the server rules said.</summary>
        public bool forceDirect;
    }

    /// <summary>Stand-in of the cash collection entry until the cash features arrive.</summary>
    public static class RdmCrcyHelper
    {
        /// <summary>
        /// Runs one cash collection event; <paramref name="onComplete"/> is called exactly once. With
        /// cash mode off nothing is shown or granted; the server rules that would decide otherwise
        /// are not part of the game yet, so the event also ends at once in cash mode.
        /// </summary>
        public static void showCollectWithEvent(Currency currency, string eventName, Action? onComplete, RdmCollectingOption? option = null)
        {
            if (RmHelper.isRmEnabled) Log.d($"showCollectWithEvent: eventName = {eventName}, currency = {currency} (no server rules yet)");
            onComplete?.Invoke();
        }
    }
}
