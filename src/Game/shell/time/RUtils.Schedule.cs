using Fivefold.Engine;

namespace Zelvan;

public static partial class RUtils
{
    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds (game time), hosted by the start-up object.</summary>
    public static void scheduledCallback(float delay, Action? callback)
    {
        if (callback == null) return;
        var host = InitScript.instance;
        if (host == null)
        {
            Log.w("scheduledCallback without a start-up object; the callback is dropped");
            return;
        }
        host.Invoke(callback, delay);
    }

    /// <summary>Prints <paramref name="message"/> only while the game is in debug mode.</summary>
    public static void printWhileDebug(string message)
    {
        if (GameSetting.isDebugMode) Log.i(message);
    }
}
