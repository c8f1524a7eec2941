using System.Collections.Concurrent;
using System.Globalization;
using Fivefold.Engine;

namespace Zelvan;

/// <summary>The kinds of three-day mission tasks.</summary>
public enum MissionType
{
    UsePros = 0,
    Merge15 = 1,
    Merge18 = 2,
    Merge25 = 3,
    EliminateRainbow = 4,
    OpenChest = 5,
    ReachPoint10000 = 6,
    ReachPoint25000 = 7,
    ReachPoint36000 = 8,
    ComboCount = 9,
    WatchAd = 10,
}

/// <summary>Where the three-day challenge stands: still running, or paid out for good.</summary>
public enum MissionProgressEnum
{
    InProgress = 0,
    Done = 1,
}

/// <summary>One task of a day: its kind, the text shown and the count to reach.</summary>
public sealed class TaskInfo
{
    public readonly MissionType type;
    public readonly string description;
    public readonly int value;

    public TaskInfo(MissionType type, int value)
    {
        this.type = type;
        this.value = value;
        description = string.Format(CultureInfo.CurrentCulture, descriptionFormat(type), value);
    }

    public static string descriptionFormat(MissionType type) => type switch
    {
        MissionType.UsePros => "Use boosters {0} times",
        MissionType.Merge15 => "Merge to number 15 {0} times",
        MissionType.Merge18 => "Merge to number 18 {0} times",
        MissionType.Merge25 => "Merge to number 25 {0} times",
        MissionType.EliminateRainbow => "Eliminate Paintbox {0} times",
        MissionType.OpenChest => "Open Chest {0} times",
        MissionType.ReachPoint10000 => "Reach 10,000 points",
        MissionType.ReachPoint25000 => "Reach 25,000 points",
        MissionType.ReachPoint36000 => "Reach 36,000 points",
        MissionType.ComboCount => "Perform combo merge {0} times",
        _ => "Watch {0} ads",
    };
}

/// <summary>The tasks of one day of the challenge, in display order.</summary>
public sealed class DailyMission(params TaskInfo[] tasks)
{
    public readonly IReadOnlyList<TaskInfo> tasks = tasks;
}

/// <summary>
/// The one-time three-day challenge that starts on the first launch: three tasks a day, each
/// counted only on its own day; a missed day can be re-opened for a rewarded ad, which moves the
/// challenge clock back to the start of that day. The clock is the time since the start, measured
/// on the server clock when the start was marked with it, so changing the device date does not move it.
/// </summary>
public static class MissionHelper
{
    public const string KEY_DATE_START = "date_start_3daymission";
    public const string KEY_SEC_OFFSET = "mission_sec_offset";
    public const string KEY_PROGRESS_ENUM = "3day_mission_progress_enum";
    public const string KEY_TASK_PROGRESS = "task_progress{0}{1}";
    public const int DAY_SECONDS = 86400;
    public const int LAST_DAY_INDEX = 2;

    public static readonly IReadOnlyList<DailyMission> listDailyMission =
    [
        new(new TaskInfo(MissionType.Merge15, 5), new TaskInfo(MissionType.UsePros, 6), new TaskInfo(MissionType.ComboCount, 20)),
        new(new TaskInfo(MissionType.Merge18, 12), new TaskInfo(MissionType.UsePros, 12), new TaskInfo(MissionType.ComboCount, 50)),
        new(new TaskInfo(MissionType.Merge25, 30), new TaskInfo(MissionType.UsePros, 25), new TaskInfo(MissionType.ComboCount, 80)),
    ];

    private static readonly PerWorld<bool> _is3DayMissionStarted = new(false);

    public static bool is3DayMissionStarted
    {
        get => _is3DayMissionStarted.Value;
        private set => _is3DayMissionStarted.Value = value;
    }
    private static readonly PerWorld<int> _elapsedSecondOffset = new(0);

    public static int elapsedSecondOffset
    {
        get => _elapsedSecondOffset.Value;
        private set => _elapsedSecondOffset.Value = value;
    }
    private static readonly PerWorld<int> _internalElapsedTimeAtAppOpen = new(0);

    public static int internalElapsedTimeAtAppOpen
    {
        get => _internalElapsedTimeAtAppOpen.Value;
        private set => _internalElapsedTimeAtAppOpen.Value = value;
    }

    /// <summary>Seconds of the challenge at this app start: the restore offset plus the time from the start to the app start.</summary>
    public static int elapsedSecondsAtAppOpen => elapsedSecondOffset + internalElapsedTimeAtAppOpen;

    /// <summary>The challenge day now (0, 1, 2; later days mean the challenge is over).</summary>
    public static int currentDayIndex => (int)Math.Floor((OnlineTimeHelper.secondsSinceStart() + elapsedSecondsAtAppOpen) / DAY_SECONDS);

    /// <summary>Seconds left of day <paramref name="dayIndex"/>.</summary>
    public static long secondsLeftOfDay(int dayIndex) =>
        (long)((dayIndex + 1) * (double)DAY_SECONDS - (OnlineTimeHelper.secondsSinceStart() + elapsedSecondsAtAppOpen));

    public static string getKeySTimestampStart3DaysMission() => KEY_DATE_START + "_stime";

    // Task keys are made once each: the game screen's dot reads them every second. Shared by every world
    // (they are the same texts) and read without a lock, so a world's frame never waits on another's.
    private static readonly ConcurrentDictionary<(MissionType, int), string> TaskKeys = new();

    public static string keyTaskProgress(MissionType type, int dayIndex) =>
        TaskKeys.GetOrAdd((type, dayIndex), static k => string.Format(CultureInfo.InvariantCulture, KEY_TASK_PROGRESS, k.Item1, k.Item2));

    /// <summary>
    /// Computes the challenge clock again each time cash mode is evaluated (when the server rules'
    /// start reports, the server clock may have arrived since start-up). Start-up subscribes it.
    /// </summary>
    public static void followCashMode() => EventManager.AddListener(CashModeFollower);

    private static readonly EventCallback<RdmStatusEvaluatedEvent> CashModeFollower = new(_ => init());

    /// <summary>(Re)computes the challenge clock; the first call of all starts the challenge now.</summary>
    public static void init()
    {
        Log.d("missions: init");
        is3DayMissionStarted = ObscuredPrefs.HasKey(KEY_DATE_START);
        elapsedSecondOffset = ObscuredPrefs.GetInt(KEY_SEC_OFFSET, 0);
        if (!is3DayMissionStarted) setDateStart3DaysMission(DateTimeHelper.now());
        var appStart = DateTimeHelper.now().AddSeconds(-OnlineTimeHelper.secondsSinceStart());
        internalElapsedTimeAtAppOpen = (int)Math.Clamp((appStart - getDateStart3DaysMission()).TotalSeconds, int.MinValue, int.MaxValue);
        var stime = getKeySTimestampStart3DaysMission();
        if (ServerTimeHelper.hasServerTime && ServerTimeHelper.hasMarkedTimestamp(stime))
            internalElapsedTimeAtAppOpen = ServerTimeHelper.serverTimeAtAppOpen - ServerTimeHelper.getMarkedTimestamp(stime);
    }

    /// <summary>The stored start; a missing one is stored as now first.</summary>
    public static DateTime getDateStart3DaysMission()
    {
        if (!ObscuredPrefs.HasKey(KEY_DATE_START)) setDateStart3DaysMission(DateTimeHelper.now());
        return DateTimeHelper.parseLocalDate(ObscuredPrefs.GetString(KEY_DATE_START, ""));
    }

    /// <summary>Stores the start (and marks it on the server clock when that is known).</summary>
    public static void setDateStart3DaysMission(DateTime date)
    {
        ObscuredPrefs.SetString(KEY_DATE_START, DateTimeHelper.formatLocalDate(date));
        if (!ObscuredPrefs.Save()) Log.w("mission start could not be saved yet; it stays pending");
        ServerTimeHelper.markTimestamp(getKeySTimestampStart3DaysMission());
        is3DayMissionStarted = true;
    }

    private static bool counting(out int day)
    {
        day = currentDayIndex;
        return is3DayMissionStarted && day >= 0 && day <= LAST_DAY_INDEX;
    }

    /// <summary>Adds progress to a task kind on the current day (only while the challenge runs).</summary>
    public static void increaseTaskProgress(MissionType type, int amount)
    {
        if (!counting(out var day)) return;
        var key = keyTaskProgress(type, day);
        ObscuredPrefs.SetInt(key, ObscuredPrefs.GetInt(key, 0) + amount);
        if (!ObscuredPrefs.Save()) Log.w("mission progress could not be saved yet; it stays pending");
    }

    /// <summary>Sets a task kind's progress on the current day (only while the challenge runs).</summary>
    public static void setTaskProgress(MissionType type, int value)
    {
        if (!counting(out var day)) return;
        ObscuredPrefs.SetInt(keyTaskProgress(type, day), value);
        ObscuredPrefs.Save();
    }

    public static int getTaskProgress(MissionType type, int dayIndex) => ObscuredPrefs.GetInt(keyTaskProgress(type, dayIndex), 0);

    public static bool isTaskDone(TaskInfo task, int dayIndex) => getTaskProgress(task.type, dayIndex) >= task.value;

    public static bool isDayComplete(int dayIndex)
    {
        var tasks = listDailyMission[dayIndex].tasks;
        for (var i = 0; i < tasks.Count; i++)
            if (!isTaskDone(tasks[i], dayIndex)) return false;
        return true;
    }

    public static bool areAllTasksDone
    {
        get
        {
            for (var d = 0; d < listDailyMission.Count; d++)
                if (!isDayComplete(d)) return false;
            return true;
        }
    }

    /// <summary>The first earlier day whose tasks are not all done, or -1.</summary>
    public static int firstUncompletedPastDay()
    {
        var now = currentDayIndex;
        for (var d = 0; d < listDailyMission.Count && d < now; d++)
            if (!isDayComplete(d)) return d;
        return -1;
    }

    public static MissionProgressEnum get3DayMissionProgressEnum() => (MissionProgressEnum)ObscuredPrefs.GetInt(KEY_PROGRESS_ENUM, 0);

    /// <summary>Stores the challenge's state; with <paramref name="save"/> false the caller's next save takes it along.</summary>
    public static void set3DayMissionProgressEnum(MissionProgressEnum progress, bool save = true)
    {
        ObscuredPrefs.SetInt(KEY_PROGRESS_ENUM, (int)progress);
        if (save && !ObscuredPrefs.Save()) Log.w("mission state could not be saved yet; it stays pending");
    }

    /// <summary>Moves the challenge clock so that now is the very start of day <paramref name="dayIndex"/>; stored progress stays.</summary>
    public static void restoreToDayIndex(int dayIndex)
    {
        var offset = dayIndex * DAY_SECONDS - (int)(OnlineTimeHelper.secondsSinceStart() + internalElapsedTimeAtAppOpen);
        Log.i("restore dayIndex = " + dayIndex + ", offset = " + offset);
        ObscuredPrefs.SetInt(KEY_SEC_OFFSET, offset);
        ObscuredPrefs.Save();
        elapsedSecondOffset = offset;
        init();
        Log.i("currenDayIndex + " + currentDayIndex);
    }

    /// <summary>Debug: moves the challenge one day on.</summary>
    public static void debugAddOneDay()
    {
        elapsedSecondOffset += DAY_SECONDS;
        ObscuredPrefs.SetInt(KEY_SEC_OFFSET, elapsedSecondOffset);
        ObscuredPrefs.Save();
        init();
    }
}
