using Fivefold.Engine;

namespace Zelvan;

/// <summary>Keeps a screen free of banners: hides the banner when the screen starts, and again 2 s and 4 s later.</summary>
public sealed class BannerAdRemover : Component
{
    public static readonly float[] HIDE_TIMES = [0f, 2f, 4f];

    protected override void Start()
    {
        foreach (var t in HIDE_TIMES)
        {
            if (t <= 0f) AdManager.hideBanner();
            else Invoke(AdManager.hideBanner, t);
        }
    }
}
