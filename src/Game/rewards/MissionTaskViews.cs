using System.Globalization;
using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>One task row: its description, "done / target", a bar and a tick once done.</summary>
public sealed class ILvDailyTask : Component
{
    public Label textTaskDes = null!;
    public Label textTaskProgress = null!;
    public Slider bar = null!;
    public GameObject nodeIconDone = null!;
    public bool isTaskCompleted;
    public TaskInfo task = null!;
    public int dayIndex;

    public void setData(TaskInfo task, int dayIndex)
    {
        this.task = task;
        this.dayIndex = dayIndex;
        textTaskDes.Text = task.description;
        updateUI();
    }

    public void updateUI()
    {
        var p = MissionHelper.getTaskProgress(task.type, dayIndex);
        textTaskProgress.Text = string.Format(CultureInfo.CurrentCulture, "{0:#,##0} / {1:#,##0}", Math.Min(p, task.value), task.value);
        isTaskCompleted = p >= task.value;
        bar.Value = task.value > 0 ? Math.Clamp(p / (float)task.value, 0f, 1f) : 1f;
        nodeIconDone.SetActive(isTaskCompleted);
    }

    /// <summary>Debug: a tap completes the task.</summary>
    public void onClickDebugComplete()
    {
        if (!GameSetting.isDebugMode) return;
        ObscuredPrefs.SetInt(MissionHelper.keyTaskProgress(task.type, dayIndex), task.value);
        ObscuredPrefs.Save();
        Popup3DayMission.instance?.updateUI();
    }

    public static ILvDailyTask build(GameObject parent, Vector2 position)
    {
        var size = MissionLayout.Row;
        var go = new GameObject("ILvDailyTask", parent) { Size = size, LocalPosition = position };
        var row = go.AddComponent<ILvDailyTask>();
        var back = go.AddComponent<Image>();
        back.Shape = ImageShape.RoundedRect;
        back.CornerRadius = PopupLayout.RowCorner;
        back.Color = RewardsLook.ItemFill;
        PopupKit.tappable(go, row.onClickDebugComplete);
        row.textTaskDes = PopupKit.text(go, "textTaskDes", "", new Vector2(-60, 36), new Vector2(size.X - 200, 60), 40, ColorF.White, bold: true, alignment: TextAlign.Left);
        row.textTaskDes.Wrap = false;
        row.textTaskDes.OverflowEllipsis = true;
        var barGo = new GameObject("Bar", go) { Size = new Vector2(size.X - 380, 30), LocalPosition = new Vector2(-150, -36) };
        row.bar = barGo.AddComponent<Slider>();
        row.bar.TrackColor = RewardsLook.BarTrack;
        row.bar.FillColor = RewardsLook.Check;
        row.textTaskProgress = PopupKit.text(go, "textTaskProgress", "", new Vector2(210, -36), new Vector2(200, 50), 36, PopupLayout.BodyColor, bold: true);
        row.nodeIconDone = RewardsKit.checkMark(go, new Vector2(size.X / 2 - 70, 0), 86);
        row.nodeIconDone.SetActive(false);
        return row;
    }
}

/// <summary>The tasks of one day, with the countdown of the day while it is the current one.</summary>
public sealed class GroupDailyTask : Component
{
    public GameObject taskLayout = null!;
    public Label textTimeLeft = null!;
    public Label textEnded = null!;
    public ItemNode nodeCountdown_Ended = null!;
    public int dayIndex = -1;
    public readonly List<ILvDailyTask> rows = [];

    public bool isTasksCompleted => rows.Count > 0 && rows.All(r => r.isTaskCompleted);

    public void setData(int dayIndex)
    {
        this.dayIndex = dayIndex;
        foreach (var r in rows) r.GameObject.Destroy();
        rows.Clear();
        var tasks = MissionHelper.listDailyMission[dayIndex].tasks;
        for (var i = 0; i < tasks.Count; i++)
        {
            var row = ILvDailyTask.build(taskLayout, new Vector2(0, -i * (MissionLayout.Row.Y + 24)));
            row.setData(tasks[i], dayIndex);
            rows.Add(row);
        }
    }

    /// <summary>Refreshes the rows and the countdown line; true when this is the current day.</summary>
    public bool updateUI()
    {
        foreach (var r in rows) r.updateUI();
        var current = MissionHelper.currentDayIndex;
        var isCurrent = current == dayIndex;
        nodeCountdown_Ended.setPositive(isCurrent);
        if (!isCurrent) textEnded.Text = dayIndex < current ? (isTasksCompleted ? "Day complete" : "This day has ended") : "Opens when today's countdown ends";
        else updateCountdown();
        return isCurrent;
    }

    /// <summary>Shows the seconds left of the day; returns them.</summary>
    public long updateCountdown()
    {
        var t = MissionHelper.secondsLeftOfDay(dayIndex);
        textTimeLeft.Text = "Ends in " + RUtils.formatTimerHours(Math.Max(t, 0), "{0:00}:{1:00}:{2:00}");
        return t;
    }

    public static GameObject build(GameObject parent, int index)
    {
        var go = new GameObject("GroupDailyTask" + index, parent) { Size = new Vector2(MissionLayout.Row.X, 600) };
        var group = go.AddComponent<GroupDailyTask>();
        var line = new GameObject("nodeCountdown_Ended", go) { LocalPosition = new Vector2(0, MissionLayout.CountdownY) };
        group.nodeCountdown_Ended = line.AddComponent<ItemNode>();
        group.textTimeLeft = PopupKit.text(line, "textTimeLeft", "", Vector2.Zero, new Vector2(800, 60), PopupLayout.BodySize, RewardsLook.Gold, bold: true);
        group.textEnded = PopupKit.text(line, "textEnded", "", Vector2.Zero, new Vector2(800, 60), PopupLayout.BodySize, PopupLayout.HintColor, bold: true);
        group.nodeCountdown_Ended.positive = group.textTimeLeft.GameObject;
        group.nodeCountdown_Ended.negative = group.textEnded.GameObject;
        group.taskLayout = new GameObject("taskLayout", go) { LocalPosition = new Vector2(0, MissionLayout.FirstRowY) };
        return go;
    }
}
