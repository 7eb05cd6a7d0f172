using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed class WindowBoundsTests
{
    private static readonly WindowBounds Monitor = new(0, 0, 1280, 1024);

    [Theory]
    [InlineData(100, 50, 600, 800, 100, 50, 600, 800)]
    [InlineData(1000, 900, 600, 800, 680, 224, 600, 800)]
    [InlineData(-300, -20, 600, 800, 0, 0, 600, 800)]
    [InlineData(10, 10, 3000, 2000, 0, 0, 1280, 1024)]
    [InlineData(10, 10, 20, 30, 10, 10, 135, 240)]
    public void A_stored_window_is_fitted_whole_onto_the_monitor(int x, int y, int width, int height, int fx, int fy, int fwidth, int fheight)
    {
        Assert.Equal(new WindowBounds(fx, fy, fwidth, fheight), WindowBounds.Fit(new WindowBounds(x, y, width, height), Monitor, 135, 240));
    }

    [Fact]
    public void A_second_monitor_keeps_its_offset_and_nothing_stored_gives_nothing()
    {
        Assert.Equal(new WindowBounds(1380, 50, 600, 800), WindowBounds.Fit(new WindowBounds(1380, 50, 600, 800), new WindowBounds(1280, 0, 1920, 1080), 135, 240));
        Assert.Null(WindowBounds.Fit(new WindowBounds(0, 0, 0, 0), Monitor, 135, 240));
    }
}
