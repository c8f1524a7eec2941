using System.Globalization;
using System.Text;
using static Fivefold.Server.Html;

namespace Fivefold.Server;

/// <summary>Bar charts drawn as SVG on the server: stacked bars over labelled slots, with a legend and a value axis.</summary>
internal static class SvgChart
{
    /// <summary>One series: its name, its colour, and its value per slot.</summary>
    public sealed record Series(string Name, string Color, double[] Values);

    public static readonly string[] Palette = ["#3b2a7a", "#e07a1f", "#2a8c5a", "#c23b6b", "#2f7fc1", "#8a8f2a"];

    /// <summary>
    /// Stacked vertical bars: one bar per slot, one segment per series. Slot labels are thinned to fit.
    /// <paramref name="format"/> writes the axis and tooltip values.
    /// </summary>
    public static string Bars(string title, IReadOnlyList<string> slots, IReadOnlyList<Series> series, Func<double, string> format, int width = 720, int height = 260)
    {
        const int left = 56, right = 12, top = 28, bottom = 44;
        var plotW = width - left - right;
        var plotH = height - top - bottom;
        var totals = Enumerable.Range(0, slots.Count).Select(i => series.Sum(s => s.Values[i])).ToArray();
        var max = Nice(totals.DefaultIfEmpty(0).Max());
        var sb = new StringBuilder();
        sb.Append($"<svg viewBox=\"0 0 {width} {height}\" width=\"100%\" role=\"img\" aria-label=\"{E(title)}\" xmlns=\"http://www.w3.org/2000/svg\">");
        // Grid and value axis: four steps.
        for (var k = 0; k <= 4; k++)
        {
            var v = max * k / 4;
            var y = top + plotH - plotH * k / 4.0;
            sb.Append($"<line x1=\"{left}\" x2=\"{width - right}\" y1=\"{F(y)}\" y2=\"{F(y)}\" stroke=\"#e4e0ee\"/>")
              .Append($"<text x=\"{left - 6}\" y=\"{F(y + 4)}\" text-anchor=\"end\">{E(format(v))}</text>");
        }
        if (slots.Count > 0)
        {
            var slotW = plotW / (double)slots.Count;
            var barW = Math.Max(1, slotW * 0.7);
            var labelEvery = Math.Max(1, (int)Math.Ceiling(slots.Count / (plotW / 60.0)));
            for (var i = 0; i < slots.Count; i++)
            {
                var x = left + i * slotW + (slotW - barW) / 2;
                var y = (double)(top + plotH);
                foreach (var s in series)
                {
                    var v = s.Values[i];
                    if (v <= 0) continue;
                    var h = max > 0 ? plotH * v / max : 0;
                    y -= h;
                    sb.Append($"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(barW)}\" height=\"{F(h)}\" fill=\"{s.Color}\"><title>{E(slots[i])}: {E(s.Name)} {E(format(v))}</title></rect>");
                }
                if (i % labelEvery == 0)
                    sb.Append($"<text x=\"{F(left + i * slotW + slotW / 2)}\" y=\"{height - bottom + 16}\" text-anchor=\"middle\">{E(slots[i])}</text>");
            }
        }
        sb.Append($"<line x1=\"{left}\" x2=\"{width - right}\" y1=\"{top + plotH}\" y2=\"{top + plotH}\" stroke=\"#8f8aa6\"/>");
        var lx = (double)left;
        foreach (var s in series)
        {
            sb.Append($"<rect x=\"{F(lx)}\" y=\"8\" width=\"10\" height=\"10\" fill=\"{s.Color}\"/><text x=\"{F(lx + 14)}\" y=\"17\">{E(s.Name)}</text>");
            lx += 24 + s.Name.Length * 7;
        }
        sb.Append("</svg>");
        return sb.ToString();
    }

    /// <summary>A round upper bound for the axis (1, 2 or 5 times a power of ten).</summary>
    internal static double Nice(double max)
    {
        if (max <= 0) return 1;
        var p = Math.Pow(10, Math.Floor(Math.Log10(max)));
        foreach (var m in new[] { 1.0, 2.0, 5.0, 10.0 })
            if (max <= m * p) return m * p;
        return 10 * p;
    }

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
