using Fivefold.Engine;

namespace PellixNS;

/// <summary>
/// Sends one request up to <see cref="retryTimes"/> times, <see cref="retryInterval"/> seconds apart,
/// until an answer is accepted; then calls <see cref="last"/> once, either way.
/// </summary>
public sealed class HttpRetryManager
{
    public readonly Component mono;
    public readonly HttpBean httpBean;

    /// <summary>Tries left; one less each time a try is sent.</summary>
    public int retryTimes;

    /// <summary>Seconds between tries.</summary>
    public readonly int retryInterval;

    public readonly Func<string, bool> success;
    public readonly Action<long, string>? fail;
    public readonly Action<bool>? last;

    public HttpRetryManager(Component mono, HttpBean httpBean, int retryTimes, int retryInterval,
        Func<string, bool> success, Action<long, string>? fail, Action<bool>? last)
    {
        this.mono = mono;
        this.httpBean = httpBean;
        this.retryTimes = retryTimes;
        this.retryInterval = retryInterval;
        this.success = success;
        this.fail = fail;
        this.last = last;
    }

    /// <summary>Sends one try; null = the SDK's HTTP sender (tests give a transport of their own).</summary>
    internal Action<Action<string>, Action<long, string>>? transport;

    /// <summary>Counts one try, then sends it.</summary>
    public void Send()
    {
        // Counted first: an answer that is already in when the sender first looks is handed over
        // inside this call, and its handler must see this try as spent, or one try too many is sent.
        retryTimes -= 1;
        if (transport != null) transport(OnSuccess, OnFail);
        else PellixBase.HttpSend(mono, httpBean, OnSuccess, OnFail);
    }

    private void OnSuccess(string body)
    {
        bool accepted;
        try
        {
            accepted = success(body);
        }
        catch (Exception e)
        {
            Log.e($"dd: answer handler failed: {e.Message}");
            accepted = false;
        }
        if (accepted)
        {
            last?.Invoke(true);
            return;
        }
        if (retryTimes >= 1)
        {
            PellixBase.DelayRun(mono, retryInterval, Send);
            return;
        }
        fail?.Invoke(-1, "http is success but parse erorr and retry time is limited");
        last?.Invoke(false);
    }

    private void OnFail(long code, string message)
    {
        if (retryTimes >= 1)
        {
            PellixBase.DelayRun(mono, retryInterval, Send);
            return;
        }
        fail?.Invoke(-1, "retry time is limited " + code + " " + message);
        last?.Invoke(false);
    }
}
