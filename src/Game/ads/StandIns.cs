using Fivefold.Engine;

// A small stand-in of a feature that comes later (the puzzle challenge).
// It does what the game does while cash mode is off
// and leaves a debug line; it is replaced whole when its feature arrives.

namespace Zelvan
{
    /// <summary>Stand-in of the weekly puzzle challenge until it arrives.</summary>
    public static class PuzzleChallengeHelper
    {
        /// <summary>Recomputes the challenge's elapsed time.</summary>
        public static void initDate() => Log.d("puzzle challenge: initDate");
    }
}
