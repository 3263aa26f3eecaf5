/*
 * Checks that the first window is 1280 by 720 where that fits within 90 percent of the screen, and
 * otherwise a smaller 16:9 size: a 1024 by 1280 screen allows 921 across, hence 518 down. An
 * unknown screen of 0 by 0 gets the full size.
 */
using Tirtasona.Desktop.Window;

namespace Tirtasona.Desktop.Tests.Window;

public sealed class FirstSizeTests
{
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1152, 648)]
    [InlineData(960, 540, 864, 486)]
    [InlineData(1024, 1280, 921, 518)]
    [InlineData(0, 0, 1280, 720)]
    public void The_window_opens_at_most_at_90_percent_of_the_screen(int screenWidth, int screenHeight, int width, int height) =>
        Assert.Equal((width, height), RaylibBackend.FirstSize(screenWidth, screenHeight));
}
