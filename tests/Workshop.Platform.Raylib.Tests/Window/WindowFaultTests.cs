namespace Workshop.Platform.Raylib.Tests.Window;

/// <summary>Screenshots taken close together, and a window place saved on a monitor that is gone.</summary>
public sealed class WindowFaultTests
{
    [Fact]
    public void Screenshots_in_the_same_second_and_even_millisecond_keep_a_file_each()
    {
        var dir = Directory.CreateTempSubdirectory("workshop-shots-").FullName;
        try
        {
            var now = new DateTime(2026, 12, 24, 11, 30, 5, 250);
            var names = new List<string>();
            foreach (var at in new[] { now, now.AddMilliseconds(400), now, now })
            {
                var name = ScreenshotName.Next(dir, at);
                File.WriteAllText(name, "png");
                names.Add(Path.GetFileName(name));
            }
            Assert.Equal(
                ["screenshot-20261224-113005-250.png", "screenshot-20261224-113005-650.png", "screenshot-20261224-113005-250-2.png", "screenshot-20261224-113005-250-3.png"],
                names);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static readonly ScreenRect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    // saved x, y -> opened at (1280x720 window)
    [Theory]
    [InlineData(100, 80, 100, 80)]
    [InlineData(2000, 100, 2000, 100)]          // on the second monitor
    [InlineData(1900, 10, 1900, 10)]            // straddling both: still grabbable
    [InlineData(5000, 3000, 320, 180)]          // a monitor that was unplugged
    [InlineData(-1270, 200, 320, 180)]          // only 10 px showing on the left
    [InlineData(300, -30, 320, 180)]            // title bar above the top
    [InlineData(300, 1070, 320, 180)]           // only the top 10 px showing at the bottom
    public void A_saved_place_off_every_screen_is_brought_back_to_the_primary_monitor(int x, int y, int openX, int openY)
    {
        var placement = new WindowPlacement { X = x, Y = y, Width = 1280, Height = 720 };
        Assert.Equal((openX, openY), placement.OnScreen(TwoMonitors, 1280, 720));
    }
}
