using Fivefold.Engine.Rendering;

namespace Fivefold.Engine.Tests.Rendering;

/// <summary>The window's kept placement and full screen, against a desktop with two monitors.</summary>
public class WindowHabitsTests
{
    private static readonly ScreenRect Left = new(0, 0, 1920, 1080);
    private static readonly ScreenRect Right = new(1920, 0, 1280, 1024);

    /// <summary>A window manager in miniature: borderless covers the monitor, maximise fills it, restore gives the frame back.</summary>
    private sealed class FakeWindow : IDesktopWindow
    {
        private ScreenRect _frame = new(100, 80, 540, 960);
        private ScreenRect _beforeMaximize;
        public ScreenRect Bounds { get; private set; } = new(100, 80, 540, 960);
        public bool IsMaximized { get; private set; }
        public bool IsBorderless { get; private set; }
        public IReadOnlyList<ScreenRect> Monitors { get; init; } = [Left, Right];
        public int CurrentMonitor => Bounds.X >= Right.X ? 1 : 0;
        public readonly List<string> Calls = new();

        public void Place(ScreenRect bounds)
        {
            Calls.Add("place");
            Bounds = _frame = bounds;
            IsMaximized = false;
        }

        public void Maximize()
        {
            Calls.Add("maximize");
            _beforeMaximize = Bounds;
            Bounds = Monitors[CurrentMonitor];
            IsMaximized = true;
        }

        public void Restore()
        {
            Calls.Add("restore");
            if (IsMaximized) Bounds = _beforeMaximize;
            IsMaximized = false;
        }

        public void SetBorderless(bool on)
        {
            Calls.Add(on ? "borderless" : "framed");
            IsBorderless = on;
            // The window manager does not reliably give the old frame back by itself.
            Bounds = on ? Monitors[CurrentMonitor] : new ScreenRect(0, 0, 800, 600);
        }

        public ScreenRect Frame => _frame;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Full_screen_toggled_twice_returns_to_the_same_window(bool maximized)
    {
        var window = new FakeWindow();
        var habits = new WindowHabits(window, 180, 320);
        window.Place(new ScreenRect(2000, 40, 600, 900)); // on the right-hand monitor
        if (maximized) window.Maximize();
        var before = (window.Bounds, window.IsMaximized);

        habits.ToggleFullScreen();
        Assert.True(habits.IsFullScreen);
        Assert.Equal(Right, window.Bounds); // borderless over the monitor it was on
        Assert.True(habits.Capture().FullScreen);

        habits.ToggleFullScreen();
        Assert.False(habits.IsFullScreen);
        Assert.Equal(before, (window.Bounds, window.IsMaximized));
        Assert.Equal(new ScreenRect(2000, 40, 600, 900), habits.Capture().Bounds);
    }

    [Fact]
    public void A_placement_kept_in_full_screen_opens_full_screen_and_leaves_to_its_window()
    {
        var window = new FakeWindow();
        var habits = new WindowHabits(window, 180, 320);
        habits.Apply(new WindowPlacement(300, 50, 700, 900, Maximized: false, FullScreen: true));
        Assert.True(habits.IsFullScreen);
        Assert.Equal(new WindowPlacement(300, 50, 700, 900, false, true), habits.Capture());
        habits.SetFullScreen(false);
        Assert.Equal(new ScreenRect(300, 50, 700, 900), window.Bounds);
    }

    public static TheoryData<WindowPlacement, ScreenRect> Placements => new()
    {
        // On a monitor: kept as it is.
        { new(200, 100, 540, 960, false, false), new(200, 100, 540, 960) },
        // On the second monitor: kept there.
        { new(2100, 20, 540, 960, false, false), new(2100, 20, 540, 960) },
        // Its monitor was unplugged: to the middle of the first one.
        { new(4000, 200, 540, 960, false, false), new(690, 60, 540, 960) },
        // Above every monitor (only the bottom would show): to the middle of the first one.
        { new(200, -900, 540, 960, false, false), new(690, 60, 540, 960) },
        // Across both monitors: where the player put it.
        { new(1850, 100, 540, 960, false, false), new(1850, 100, 540, 960) },
        // Hanging off the outer edge, a strip of its top still to grab: kept.
        { new(3100, 100, 540, 960, false, false), new(3100, 100, 540, 960) },
        // Only a sliver left on the desktop: to the middle of the first monitor.
        { new(3180, 100, 540, 960, false, false), new(690, 60, 540, 960) },
        // Taller than the monitor it is on: shrunk to fit.
        { new(100, 0, 600, 1500, false, false), new(100, 0, 600, 1080) },
        // Smaller than the minimum: grown to it.
        { new(100, 100, 20, 30, false, false), new(100, 100, 180, 320) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_kept_placement_is_put_on_a_monitor_that_is_there_now(WindowPlacement kept, ScreenRect expected)
    {
        Assert.Equal(expected, kept.ClampTo([Left, Right], 180, 320).Bounds);
        var window = new FakeWindow();
        new WindowHabits(window, 180, 320).Apply(kept);
        Assert.Equal(expected, window.Bounds);
    }

    [Theory]
    // monitor size, content scale, the window expected
    [InlineData(1920, 1080, 1.0f, 540, 960)]   // fits as designed
    [InlineData(1280, 1024, 1.0f, 540, 960)]   // fits, if only just
    [InlineData(3840, 2160, 2.0f, 1080, 1920)] // a 4K monitor at 200 %: the same size to the eye
    [InlineData(1366, 768, 1.0f, 389, 691)]    // a small laptop: nine tenths of its height, same shape
    [InlineData(3840, 2160, 0f, 540, 960)]     // no scale known: as designed
    public void The_first_window_is_scaled_for_the_monitor_and_fits_on_it(int mw, int mh, float scale, int w, int h)
    {
        var monitor = new ScreenRect(100, 0, mw, mh);
        var first = WindowHabits.FirstWindow(monitor, scale, 540, 960, 180, 320);
        Assert.Equal((w, h), (first.Width, first.Height));
        Assert.Equal(monitor.X + (mw - w) / 2, first.X);
        Assert.Equal((mh - h) / 2, first.Y);
    }

    [Fact]
    public void The_placement_file_reads_back_what_was_written_and_a_missing_or_damaged_one_reads_as_none()
    {
        var dir = Directory.CreateTempSubdirectory("fivefold-window-");
        try
        {
            var path = Path.Combine(dir.FullName, WindowPlacementFile.FILE_NAME);
            Assert.Null(WindowPlacementFile.Load(path));
            var kept = new WindowPlacement(-1200, 30, 610, 1000, Maximized: true, FullScreen: false);
            Assert.True(WindowPlacementFile.Save(path, kept));
            Assert.Equal(kept, WindowPlacementFile.Load(path));
            Assert.False(File.Exists(path + ".tmp"));
            foreach (var damaged in new[] { "", "{", "not json", "[1,2]", "{\"X\":1,\"Y\":2,\"Width\":0,\"Height\":900}", "{\"Width\":\"wide\"}" })
            {
                File.WriteAllText(path, damaged);
                Assert.Null(WindowPlacementFile.Load(path));
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
