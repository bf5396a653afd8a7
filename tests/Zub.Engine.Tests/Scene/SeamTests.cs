/*
 * Checks SeamTable, which holds one implementation per interface type and which each World keeps
 * among its services. Get reports a missing entry, by exception or by log depending on
 * FailOnMissing, while Peek quietly gives null.
 */
using Zub.Engine;
using Xunit;

namespace Zub.Engine.Tests.Scene;

public sealed class SeamTests : IDisposable
{
    private readonly WorldScope scope = World.BeginScope();

    public void Dispose() => scope.Dispose();

    private interface IGreeter { string Hello(); }
    private sealed class Greeter : IGreeter { public string Hello() => "hi"; }

    [Fact]
    public void UnregisteredSeamLogsOnceByNameAndGivesNull()
    {
        // The player's lenient build; the test runs are strict by default.
        var table = new SeamTable { FailOnMissing = false };
        var lines = new List<string>();
        EngineLog.Sink = (_, t) => lines.Add(t);
        // Both calls give null, but only the first writes a line, so a lookup made every frame
        // does not flood the log.
        Assert.Null(table.Get<IGreeter>());
        Assert.Null(table.Get<IGreeter>());
        Assert.Single(lines, l => l.Contains(nameof(IGreeter)));
    }

    [Fact]
    public void UnregisteredSeamFailsLoudlyByNameInTheTestRuns()
    {
        var table = new SeamTable();
        Assert.True(table.FailOnMissing);
        var e = Assert.Throws<InvalidOperationException>(() => table.Get<IGreeter>());
        Assert.Contains(nameof(IGreeter), e.Message);
        // Peek gives null even in the strict mode in which Get throws, so it suits optional
        // lookups.
        Assert.Null(table.Peek<IGreeter>());
    }

    [Fact]
    public void UnregisterLeavesANewerOwnerInPlace()
    {
        var table = new SeamTable();
        var first = new Greeter();
        var second = new Greeter();
        table.Register<IGreeter>(first);
        table.Register<IGreeter>(second);
        // The second Register replaced the first. Unregister removes an entry only if it still
        // holds the given instance, so an old owner shutting down late cannot remove its
        // successor.
        table.Unregister<IGreeter>(first);
        Assert.Same(second, table.Peek<IGreeter>());
        table.Unregister<IGreeter>(second);
        Assert.Null(table.Peek<IGreeter>());
    }

    [Fact]
    public void EachWorldHasItsOwnServices()
    {
        var a = new World();
        var b = new World();
        a.Services.Get<SeamTable>().Register<IGreeter>(new Greeter());
        // Asking the same world again must return the same table, or the greeter would be missing
        // here too.
        Assert.NotNull(a.Services.Get<SeamTable>().Peek<IGreeter>());
        Assert.Null(b.Services.Get<SeamTable>().Peek<IGreeter>());
    }
}
