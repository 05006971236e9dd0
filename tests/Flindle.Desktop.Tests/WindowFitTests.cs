using Flindle.Desktop;

namespace Flindle.Desktop.Tests;

public class WindowFitTests
{
    [Theory]
    [InlineData(1280, 1024, 518, 921)]   // the Xvfb screen the window checks run on
    [InlineData(1920, 1080, 547, 972)]   // a common landscape monitor
    [InlineData(3840, 2160, 1094, 1944)] // 4K
    [InlineData(1366, 768, 389, 691)]    // a small laptop
    [InlineData(1080, 1920, 972, 1728)]  // a portrait monitor: 90% of the height would be too wide
    [InlineData(400, 1000, 360, 640)]    // tall and narrow: the width decides
    [InlineData(200, 200, 180, 320)]     // never below the window's minimum
    [InlineData(0, 0, 540, 960)]         // no monitor reported: the provisional size stays
    public void The_default_is_portrait_and_fits_the_monitor(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), WindowFit.Default(mw, mh));
        if (mw >= 400 && mh >= 400)
        {
            Assert.True(h <= mh * 0.9 && w <= mw * 0.9, "inside 90% of the monitor");
            Assert.Equal(9f / 16f, w / (float)h, 2);
        }
    }

    [Fact]
    public void The_window_is_centred_on_its_monitor()
    {
        Assert.Equal((381, 51), WindowFit.Centred((518, 921), (0, 0), 1280, 1024));
        // a second monitor to the right of the first
        Assert.Equal((1920 + 686, 54), WindowFit.Centred((547, 972), (1920, 0), 1920, 1080));
    }
}
