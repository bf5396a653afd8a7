using Xunit;

namespace Zub.Engine.Tests.Platform;

public sealed class PortraitSizeTests
{
    [Theory]
    [InlineData(1280, 720, 0, 720, 1280)]      // display unknown: turned as it is
    [InlineData(1280, 720, 1440, 720, 1280)]   // tall enough
    [InlineData(1280, 720, 720, 382, 680)]     // a 720-pixel display: the shape kept, the height fitted
    [InlineData(1920, 1080, 1080, 585, 1040)]
    public void A_portrait_window_keeps_its_shape_and_fits_the_display(int w, int h, int display, int ew, int eh)
    {
        Assert.Equal((ew, eh), GameWindow.PortraitSize(w, h, display));
    }
}
