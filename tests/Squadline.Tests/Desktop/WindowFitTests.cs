using Squadline.Desktop.Host;

namespace Squadline.Tests.Desktop;

public class WindowFitTests
{
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)] // fits: as asked
    [InlineData(16384, 16384, 1920, 1080, 1920, 1080)] // each side no bigger than the screen
    [InlineData(2560, 600, 1920, 1080, 1920, 600)]
    [InlineData(100, 50, 1920, 1080, 640, 360)] // no smaller than the game's minimum
    [InlineData(1280, 720, 600, 400, 600, 400)] // a screen smaller than the minimum wins: the window is seen whole
    [InlineData(16384, 16384, 0, 0, 7680, 4320)] // the screen not known yet: no bigger than an 8K screen
    [InlineData(3840, 2160, -1, 0, 3840, 2160)]
    public void The_window_is_the_preferred_size_within_the_minimum_and_the_screen(int w, int h, int screenW, int screenH, int expectedW, int expectedH)
    {
        Assert.Equal((expectedW, expectedH), WindowFit.Fit(w, h, screenW, screenH));
    }
}
