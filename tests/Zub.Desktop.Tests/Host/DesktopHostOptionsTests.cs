/*
 * Checks how command-line arguments and a JSON settings file turn into host options, and what
 * state a failed host start leaves behind. Parse returns the options and passes back, through its
 * out parameter, the arguments it did not take, so the tests inspect both. The startup test goes
 * through DesktopOptions and DesktopHostStartup instead, and touches the engine's static quit
 * flag, which it resets on both sides.
 */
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
            // The file sets roomMode 1 and mapType 2; the command line names only the room mode,
            // so 5 replaces 1 while 2 survives. The frames option is not a host option and must
            // come back in rest together with its value.
            var o = DesktopHostOptions.Parse(["--frames", "3", "--host-settings", settings, "--room-mode", "5", "--avatar-host", "--entry", "2", "--data-dir", "/tmp/d"], out var rest);
            Assert.Equal("from-file", o.uid);
            Assert.Equal(5, o.roomMode);
            Assert.Equal(2, o.mapType);
            Assert.True(o.avatarHost);
            Assert.Equal(2, o.entry);
            // The directory was given without a trailing slash, and the effective value must end
            // in one.
            Assert.Equal("/tmp/d/", o.EffectiveDataDir);
            // Neither source names an owner, so the expected value is the uid read from the file.
            Assert.Equal("from-file", o.EffectiveOwner);
            Assert.Equal(["--frames", "3"], rest);
        }
        finally { File.Delete(settings); }
    }

    [Fact]
    public void ADamagedStoreEndsTheRunInsteadOfOpeningAnotherScene()
    {
        string store = Path.Combine(Path.GetTempPath(), "zub-host-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(store);
        File.WriteAllText(Path.Combine(store, "host.db"), "this is no database, only some text that is long enough to have a header");
        // The quit flag is static: clearing it first means the later check can only pass because
        // this start requested the quit.
        Zub.Engine.App.ResetQuit();
        try
        {
            Assert.True(DesktopOptions.TryParse(["--headless", "--store-dir", store], out var options, out var error), error);
            var outcome = new RunOutcome();
            Assert.Null(DesktopHostStartup.Start(options, outcome));
            Assert.Equal(RunOutcome.Failed, outcome.ExitCode);
            Assert.Contains("could not start", outcome.Message);
            Assert.True(Zub.Engine.App.quitRequested);
            Assert.Null(Zub.Engine.HostActivities.GetInstance(Zub.Game.AndroidInterface.androidClassPath2));
        }
        finally
        {
            Zub.Engine.App.ResetQuit();
            Directory.Delete(store, true);
        }
    }

    [Theory]
    [InlineData("--room-mode", "x")]
    [InlineData("--map-type", "")]
    [InlineData("--uid", null)]
    public void MalformedValuesAreRefusedWithTheOptionsName(string option, string? value)
    {
        // A null value stands for an option that ends the command line, so the array then holds
        // the option alone. Throws accepts exactly ArgumentException; a derived type would fail
        // the test.
        var args = value == null ? new[] { option } : new[] { option, value };
        var e = Assert.Throws<ArgumentException>(() => DesktopHostOptions.Parse(args, out _));
        Assert.Contains(option, e.Message);
    }

    [Fact]
    public void EveryValueOptionReadsTheSameWithAnEqualsSign()
    {
        string[][] pairs =
        [
            ["--entry", "2"], ["--map-doc", "m.json"], ["--map-id", "m1"], ["--map-name", "n"], ["--uid", "u"], ["--owner", "o"],
            ["--map-type", "2"], ["--room-mode", "1"], ["--environment", "pr"], ["--data-dir", "/tmp/d"], ["--store-dir", "/tmp/s"], ["--host-port", "9"],
        ];
        // Flattening the 12 pairs gives 24 arguments here, against 12 joined ones below.
        var spaced = DesktopHostOptions.Parse(pairs.SelectMany(p => p).ToArray(), out var rest1);
        var joined = DesktopHostOptions.Parse(pairs.Select(p => p[0] + "=" + p[1]).ToArray(), out var rest2);
        Assert.Empty(rest1);
        Assert.Empty(rest2);
        // Comparing the JSON covers the serialized members at once, but would also pass if both
        // forms lost the same value, hence the two direct checks after it.
        Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(spaced), Newtonsoft.Json.JsonConvert.SerializeObject(joined));
        Assert.Equal("m.json", joined.mapDocument);
        Assert.Equal(9, joined.port);

        Assert.True(CommandLine.TryParse(["--frames=3", "--screenshot=s.png", "--map=m.json", "--mode=guest", "--save-to=o.json", "--debug"], out var o, out var error), error);
        Assert.Equal((3, "s.png", true), (o.Frames, o.Screenshot, o.Debug));
    }
}
