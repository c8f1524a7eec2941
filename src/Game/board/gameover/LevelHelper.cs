using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// The player level, derived from the experience points stored under "user_xp" (protected). The
/// whole part of <see cref="level"/> is the level, the fraction the way to the next one.
/// </summary>
public static class LevelHelper
{
    public const string KEY_USER_XP = "user_xp";

    private static readonly PerWorld<float> _level = new(1f);

    /// <summary>Level and progress: 2.5 is halfway from level 2 to level 3.</summary>
    public static float level
    {
        get => _level.Value;
        private set => _level.Value = value;
    }

    /// <summary>The whole level.</summary>
    public static int levelInt => (int)MathF.Floor(level);

    /// <summary>Computes the level from the stored experience (once at start-up).</summary>
    public static void initLevel() => level = xpToLevel(getCurrentXp());

    public static long getCurrentXp() => ObscuredPrefs.GetLong(KEY_USER_XP, 0);

    /// <summary>Experience needed to reach <paramref name="level"/>: nothing below 2, then (L - 1)^2 x 50 + 100.</summary>
    public static long getXpOfLevel(int level) => level < 2 ? 0 : (long)(level - 1) * (level - 1) * 50 + 100;

    /// <summary>The level with its fraction for an amount of experience.</summary>
    public static float xpToLevel(long xp)
    {
        if (xp < 0) xp = 0;
        long previous = 0;
        for (var b = 1; ; b++)
        {
            var threshold = getXpOfLevel(b + 1);
            if (xp >= threshold)
            {
                previous = threshold;
                continue;
            }
            return b + (float)((double)(xp - previous) / (threshold - previous));
        }
    }

    /// <summary>Adds experience (positive amounts only) and stores it.</summary>
    public static void updateXp(long amount)
    {
        if (amount <= 0) return;
        setXpToLocal(getCurrentXp() + amount);
    }

    /// <summary>Stores the experience, recomputes the level and saves.</summary>
    public static void setXpToLocal(long xp)
    {
        ObscuredPrefs.SetLong(KEY_USER_XP, xp);
        level = xpToLevel(xp);
        ObscuredPrefs.Save();
    }

    /// <summary>The way from the current level to the next, 0 to 1.</summary>
    public static float getCurrentLevelPercentage() => level - levelInt;
}
