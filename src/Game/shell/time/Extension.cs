using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>Small shorthands on screen objects, graphics and colours.</summary>
public static class Extension
{
    public static void setActiveFalse(this GameObject? go) => go?.SetActive(false);

    public static void setActiveTrue(this GameObject? go) => go?.SetActive(true);

    public static void setActiveAll(this IEnumerable<GameObject?>? list, bool isActive)
    {
        if (list == null) return;
        foreach (var go in list) go?.SetActive(isActive);
    }

    /// <summary>Sets a graphic's alpha, keeping its colour.</summary>
    public static void setAlpha(this Graphic? graphic, float alpha)
    {
        if (graphic == null) return;
        graphic.Color = graphic.Color.WithAlpha(alpha);
    }

    /// <summary>The same colour with another alpha.</summary>
    public static ColorF withAlpha(this ColorF color, float alpha) => color.WithAlpha(alpha);
}
