using Xunit;
using Zub.Desktop;

namespace Zub.Desktop.Tests.Host;

public sealed class DesktopHostOptionsTests
{
    [Fact]
    public void CommandLineOverridesTheSettingsFileAndLeavesOtherOptions()
    {
        string settings = Path.Combine(Path.GetTempPath(), "zub-host-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(settings, "{\"uid\":\"from-file\",\"roomMode\":1,\"mapType\":2}");
        try
        {
            var o = DesktopHostOptions.Parse(["--frames", "3", "--host-settings", settings, "--room-mode", "5", "--avatar-host", "--entry", "2", "--data-dir", "/tmp/d"], out var rest);
            Assert.Equal("from-file", o.uid);
            Assert.Equal(5, o.roomMode);
            Assert.Equal(2, o.mapType);
            Assert.True(o.avatarHost);
            Assert.Equal(2, o.entry);
            Assert.Equal("/tmp/d/", o.EffectiveDataDir);
            Assert.Equal("from-file", o.EffectiveOwner);
            Assert.Equal(["--frames", "3"], rest);
        }
        finally { File.Delete(settings); }
    }

    [Theory]
    [InlineData("--room-mode", "x")]
    [InlineData("--map-type", "")]
    [InlineData("--uid", null)]
    public void MalformedValuesAreRefusedWithTheOptionsName(string option, string? value)
    {
        var args = value == null ? new[] { option } : new[] { option, value };
        var e = Assert.Throws<ArgumentException>(() => DesktopHostOptions.Parse(args, out _));
        Assert.Contains(option, e.Message);
    }
}
