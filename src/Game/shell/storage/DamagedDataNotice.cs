using Fivefold.Engine;

namespace Zelvan;

/// <summary>
/// Tells the player, once, when saved data could not be read and was kept aside: the preference
/// store (progress) at start, the companion server's store (the record of cash-outs) once the server
/// is up. The log says it too, with the file names. Lives on the global canvas.
/// </summary>
public sealed class DamagedDataNotice : Component
{
    public const string TEXT_PROGRESS = "Saved progress could not be read: the game started fresh and kept the old file";
    public const string TEXT_CASH_OUTS = "The record of cash-outs could not be read: it starts empty, the old file is kept";

    /// <summary>Seconds each notice stays on screen.</summary>
    public const float SECONDS = 5f;

    private bool _progressTold, _cashOutsTold;
    private double _nextAt;

    /// <summary>Shows a message to the player (the global canvas's toast unless a test puts its own).</summary>
    public Action<string>? show;

    protected override void Update()
    {
        if (_progressTold && _cashOutsTold) return;
        var now = World.Clock.RealTimeSinceStartup;
        if (now < _nextAt) return;
        if (!_progressTold && PlayerPrefs.Store.MovedAside != null)
        {
            _progressTold = true;
            Tell(TEXT_PROGRESS, now);
            return;
        }
        if (!_cashOutsTold && CompanionHost.storeMovedAside != null)
        {
            _cashOutsTold = true;
            Tell(TEXT_CASH_OUTS, now);
        }
    }

    private void Tell(string text, double now)
    {
        if (show != null) show(text);
        else CanvasGlobal.instance?.showToast(text, SECONDS);
        // A second notice waits for the first to be read.
        _nextAt = now + SECONDS + 0.5;
    }
}
