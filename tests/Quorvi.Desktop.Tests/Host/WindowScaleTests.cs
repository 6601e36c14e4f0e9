using Quorvi.Engine.Raylib;

namespace Quorvi.Desktop.Tests.Host;

public sealed class WindowScaleTests : WindowTest
{
    [Fact]
    public void A_window_given_larger_than_the_screen_opens_fitted_to_it_with_its_shape()
    {
        // The private display is 1280×1024: a 1080×1920 window would hide its lower half.
        using var host = new RaylibHost(new RaylibHostOptions { Width = 1080, Height = 1920, EnableAudio = false, Title = $"fit test {Guid.NewGuid():N}" });
        Assert.InRange(host.Height, 900, 1024);
        Assert.InRange(host.Width / (double)host.Height, 1080 / 1920.0 - 0.01, 1080 / 1920.0 + 0.01);
    }

    [Theory]
    [InlineData(540, 960, 1f, 1280, 1024, 540, 960)]     // 1×: unchanged
    [InlineData(540, 960, 2f, 1920, 2160, 1080, 1920)]   // 2×: twice the pixels
    [InlineData(540, 960, 1.5f, 3840, 2160, 810, 1440)]  // fractional scale
    [InlineData(540, 960, 2f, 2560, 1440, 810, 1440)]    // too tall: shrinks to the height, keeping 9:16
    [InlineData(540, 960, 2f, 800, 2560, 800, 1422)]     // too wide: shrinks to the width
    [InlineData(540, 960, 2f, 0, 0, 1080, 1920)]         // monitor size unknown: scale only
    public void The_window_takes_the_scale_within_the_monitor(int w, int h, float scale, int monitorW, int monitorH, int expectedW, int expectedH) =>
        Assert.Equal((expectedW, expectedH), RaylibHost.ScaledWindowSize(w, h, scale, monitorW, monitorH));
}
