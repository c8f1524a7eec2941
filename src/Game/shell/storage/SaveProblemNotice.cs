using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Tells the player, once a session, that their progress is not reaching the disk, and
/// keeps trying to save meanwhile. Lives on the global canvas, so it survives scene changes.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string TITLE = "Progress not saved";
    public const string TEXT_DISK_FULL = "Progress can't be saved: the disk is full";
    public const string TEXT_OTHER = "Progress can't be saved: the data folder can't be written";
    public const string BUTTON = "OK";

    /// <summary>Real seconds between two tries while saves fail.</summary>
    public const float RETRY_SECONDS = 5f;

    private bool _shown;
    private double _nextTry;

    /// <summary>Shows a message to the player (the global canvas's one-button dialog unless a test puts its own).</summary>
    public Action<string, string, string>? show;

    protected override void Update()
    {
        var store = PlayerPrefs.Store;
        if (!store.SavesFailing) return;
        if (!_shown)
        {
            _shown = true;
            var text = store.LastFailureDiskFull ? TEXT_DISK_FULL : TEXT_OTHER;
            if (show != null) show(TITLE, text, BUTTON);
            else CanvasGlobal.instance?.showDialogOneButton(TITLE, text, BUTTON);
            _nextTry = World.Clock.RealTimeSinceStartup + RETRY_SECONDS;
            return;
        }
        if (World.Clock.RealTimeSinceStartup < _nextTry) return;
        _nextTry = World.Clock.RealTimeSinceStartup + RETRY_SECONDS;
        PlayerPrefs.Save();
    }
}
