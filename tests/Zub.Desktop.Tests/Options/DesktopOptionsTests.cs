/*
 * Pins down which command-line options the parser reads, passes on or refuses, and that a headless
 * run steps the number of frames asked for.
 */
using Xunit;

namespace Zub.Desktop.Tests.Options;

public class DesktopOptionsTests
{
    [Fact]
    public void KnownOptionsAreReadAndTheRestKeptInOrder()
    {
        // Covers both spellings, a value as the next argument and a value after "=".
        Assert.True(DesktopOptions.TryParse(new[] { "--map", "a.json", "--frames", "5", "--headless", "--screenshot=out.png", "--mode", "2" }, out var o, out var error));
        Assert.Null(error);
        Assert.Equal(5, o.Frames);
        Assert.True(o.Headless);
        Assert.Equal("out.png", o.Screenshot);
        Assert.Equal(new[] { "--map", "a.json", "--mode", "2" }, o.Rest);
        Assert.Equal("a.json", DesktopOptions.ValueOf(o.Rest, "--map"));
        Assert.Null(DesktopOptions.ValueOf(o.Rest, "--save-to"));
    }

    /// <summary>
    /// The last row shows that a following option is not taken as the missing file name. The
    /// message must name the option at fault.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--headless")]
    public void MalformedOptionsAreRefusedWithAMessage(params string[] args)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        Assert.Contains(args[0], error);
    }

    [Fact]
    public void HeadlessRunStepsTheFrames()
    {
        // The frame count is shared static state, so it is reset for 3 to count this run alone.
        Engine.World.Reset();
        DesktopOptions.TryParse(new[] { "--headless", "--demo", "--frames", "3" }, out var o, out _);
        Assert.Equal(0, DesktopRunner.Run(o));
        Assert.Equal(3, Engine.GameTime.frameCount);
        Assert.Equal("Demo", Engine.SceneManager.activeSceneName);
    }
}
