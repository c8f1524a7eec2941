using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>The splash's look: dark violet, the game's name large in the middle, a progress bar below.</summary>
public static class SplashView
{
    /// <summary>The splash's colours and sizes.</summary>
    public static class Look
    {
        public static readonly ColorF Background = ColorF.FromRgba(38, 24, 74);
        public static readonly ColorF BackgroundBottom = ColorF.FromRgba(17, 13, 41);
        public static readonly ColorF Title = ColorF.White;
        public static readonly ColorF BarBack = ColorF.FromRgba(17, 13, 41);
        public static readonly ColorF BarFill = ColorF.FromRgba(255, 196, 61);
        public const string Name = "Fivefold";
        public const int TitleSize = 190;
        public const float TitleY = 180f;
        public const float BarY = -520f;
        public static readonly Vector2 BarSize = new(720f, 44f);
        public const float DesignWidth = 1080f;
        public const float DesignHeight = 1920f;
    }

    /// <summary>The parts a loading scene drives.</summary>
    public readonly record struct Parts(CanvasGroup canvas, Slider progressBar, Label title);

    /// <summary>Builds the splash as a root object of the current scene.</summary>
    public static Parts build(World world)
    {
        var root = new GameObject("Splash", world: world) { Size = new Vector2(Look.DesignWidth, Look.DesignHeight) };
        var canvas = root.AddComponent<CanvasGroup>();
        var bg = root.AddComponent<Image>();
        bg.Shape = ImageShape.Gradient;
        bg.Color = Look.Background;
        bg.GradientBottom = Look.BackgroundBottom;
        bg.RaycastTarget = true; // the splash swallows touches while it is up

        var titleGo = new GameObject("Title", root) { LocalPosition = new Vector2(0, Look.TitleY), Size = new Vector2(Look.DesignWidth, Look.TitleSize * 1.4f) };
        var title = titleGo.AddComponent<Label>();
        title.Text = Look.Name;
        title.FontSize = Look.TitleSize;
        title.Bold = true;
        title.Color = Look.Title;
        title.Alignment = TextAlign.Center;

        var barGo = new GameObject("ProgressBar", root) { LocalPosition = new Vector2(0, Look.BarY), Size = Look.BarSize };
        var bar = barGo.AddComponent<Slider>();
        bar.TrackColor = Look.BarBack;
        bar.FillColor = Look.BarFill;
        bar.Value = 0f;
        return new Parts(canvas, bar, title);
    }
}
