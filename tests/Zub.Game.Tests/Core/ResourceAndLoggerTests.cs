/*
 * Covers the resource cache of ResManager and the line filter of Logger. The resource tests go
 * through the shared ResManager.Instance, so they measure differences or remove what they
 * registered. The logger test changes static settings, which Dispose puts back.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Core;

public sealed class ResourceAndLoggerTests : IDisposable
{
    private readonly bool debugBefore = Logger.IsDebug;
    private readonly string tagBefore = Logger.Tag;

    public void Dispose()
    {
        Logger.IsDebug = debugBefore;
        Logger.Tag = tagBefore;
    }

    [Fact]
    public void A_missing_resource_is_cached_as_missing()
    {
        var res = ResManager.Instance;
        // The counter is shared with other users of the instance, so only its growth counts: two
        // failed lookups add one load.
        int before = res.Loads;
        Assert.Null(res.LoadRes<TextAsset>("Config/DoesNotExist"));
        Assert.Null(res.LoadRes<TextAsset>("Config/DoesNotExist"));
        Assert.Equal(before + 1, res.Loads);
    }

    [Fact]
    public void The_item_table_parses_into_fresh_rows_on_each_call()
    {
        var first = ResManager.Instance.LoadJsonRes<List<GamePropData>>(LibraryController.ItemTablePath);
        var second = ResManager.Instance.LoadJsonRes<List<GamePropData>>(LibraryController.ItemTablePath);
        Assert.NotNull(first);
        Assert.NotSame(first, second);
        Assert.Contains(first!, r => r.id == 12 && r.prefabName == "cube");
    }

    [Fact]
    public void A_cached_resource_of_another_type_is_an_error()
    {
        Resources.Register("Test/Template", new PrefabTemplate("t", () => new GameObject()));
        try
        {
            Assert.NotNull(ResManager.Instance.LoadRes<PrefabTemplate>("Test/Template"));
            // The template is already cached by the line above, and asking for it as a TextAsset
            // must throw instead of returning null.
            Assert.Throws<InvalidCastException>(() => ResManager.Instance.LoadRes<TextAsset>("Test/Template"));
        }
        finally { Resources.Unregister("Test/Template"); }
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "T:log|T:error|T:warn|<color=green>T:color</color>")]
    public void The_gate_holds_back_debug_lines_but_never_the_colour_lines(bool debug, string gated)
    {
        using var log = new LogCapture();
        Logger.IsDebug = debug;
        Logger.Tag = "T:";
        Logger.Log("log");
        Logger.LogError("error");
        Logger.LogWarning("warn");
        Logger.LogColor(Logger.Color.GREEN, "color");
        // A colour value outside the handled ones writes no line, even with debug on.
        Logger.LogColor((Logger.Color)7, "none");
        // Splitting an empty string yields one empty entry, not none, so that case needs its own
        // empty array.
        var expectedGated = gated.Length == 0 ? Array.Empty<string>() : gated.Split('|');
        Logger.LogRed("red");
        Logger.LogYellow("yellow");
        Assert.Equal(expectedGated.Concat(new[] { "<color=red>T:red</color>", "<color=yellow>T:yellow</color>" }), log.Lines);
    }
}
