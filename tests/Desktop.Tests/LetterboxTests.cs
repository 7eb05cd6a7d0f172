/*
 * Checks that Letterbox centres a 540 by 960 screen in windows of other shapes and turns window
 * points back into virtual pixels, refusing or clamping those outside.
 */
using System.Numerics;
using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed class LetterboxTests
{
    /// <summary>
    /// The tighter axis sets the scale: 270 by 960 gives 0.5, so the box is 270 by 480 with bars of
    /// (960 - 480) / 2 = 240.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0f, 540f, 960f)]
    [InlineData(1080, 1920, 0f, 0f, 1080f, 1920f)]
    [InlineData(1280, 960, 370f, 0f, 540f, 960f)]
    [InlineData(540, 1200, 0f, 120f, 540f, 960f)]
    [InlineData(270, 960, 0f, 240f, 270f, 480f)]
    public void The_virtual_screen_fills_the_window_keeping_nine_by_sixteen(int windowWidth, int windowHeight, float x, float y, float width, float height)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight, 540, 960);
        Assert.Equal((x, y, width, height), (box.X, box.Y, box.Width, box.Height));
    }

    [Fact]
    public void Window_points_map_back_to_virtual_pixels_and_the_bars_take_no_presses()
    {
        var box = Letterbox.Fit(1280, 960, 540, 960);

        Assert.True(box.TryToVirtual(new Vector2(370f, 0f), 540, 960, out var topLeft));
        Assert.Equal(Vector2.Zero, topLeft);
        Assert.True(box.TryToVirtual(new Vector2(640f, 480f), 540, 960, out var centre));
        Assert.Equal(new Vector2(270f, 480f), centre);

        Assert.False(box.TryToVirtual(new Vector2(100f, 480f), 540, 960, out _));
        // The box spans 370 up to 910, and its right edge is already outside.
        Assert.False(box.TryToVirtual(new Vector2(910f, 480f), 540, 960, out _));

        // A drag that leaves the screen is held at its edge.
        Assert.Equal(new Vector2(540f, 480f), box.ToVirtualClamped(new Vector2(1200f, 480f), 540, 960));
    }

    [Fact]
    public void A_scaled_window_maps_through_the_scale()
    {
        var box = Letterbox.Fit(1080, 1920, 540, 960);
        Assert.True(box.TryToVirtual(new Vector2(1079f, 2f), 540, 960, out var point));
        // Scale is 2 here, so 1079 becomes 539.5, unrounded.
        Assert.Equal(new Vector2(539.5f, 1f), point);
    }
}
