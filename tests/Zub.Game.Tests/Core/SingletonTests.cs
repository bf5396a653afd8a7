/*
 * Checks the life of CInstance singletons and of the ClassInstanceManager registry that releases
 * them. First use of Instance creates and registers an object, and Release calls each registered
 * object and empties the registry. The nested classes note their release in the static Released
 * list, which is how the tests see the order.
 */
using Xunit;

namespace Zub.Game.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    private static readonly List<string> Released = new();

    /// <summary>
    /// Release comes before Clear because releasing leftovers may itself write to Released.
    /// </summary>
    public SingletonTests() { ClassInstanceManager.Release(); Released.Clear(); }
    public void Dispose() => ClassInstanceManager.Release();

    private sealed class Alpha : CInstance<Alpha>
    {
        public override void Release() { base.Release(); Released.Add("alpha"); }
    }

    private sealed class Faulty : CInstance<Faulty>
    {
        /// <summary>
        /// The name is recorded before the throw, so the list shows that this release was
        /// attempted.
        /// </summary>
        public override void Release() { base.Release(); Released.Add("faulty"); throw new InvalidOperationException("release failed"); }
    }

    private sealed class Omega : CInstance<Omega>
    {
        public override void Release() { base.Release(); Released.Add("omega"); }
    }

    // Same simple name as Alpha, another namespace-level identity.
    private static class Other
    {
        public sealed class Alpha : CInstance<Alpha> { }
    }

    [Fact]
    public void Instance_is_shared_until_release_then_fresh()
    {
        var a = Alpha.Instance;
        Assert.Same(a, Alpha.Instance);
        ClassInstanceManager.Release();
        Assert.Equal(new[] { "alpha" }, Released);
        Assert.NotSame(a, Alpha.Instance);
    }

    [Fact]
    public void A_failing_release_does_not_keep_the_others_or_the_registry()
    {
        var a = Alpha.Instance;
        var f = Faulty.Instance;
        var o = Omega.Instance;
        using var log = new LogCapture();
        ClassInstanceManager.Release();
        // Release follows the order of first use, and omega still gets its turn after faulty
        // throws.
        Assert.Equal(new[] { "alpha", "faulty", "omega" }, Released);
        Assert.Equal(0, ClassInstanceManager.Count);
        Assert.Contains(log.Lines, l => l.Contains("release failed"));
        Assert.NotSame(a, Alpha.Instance);
        Assert.NotSame(f, Faulty.Instance);
        Assert.NotSame(o, Omega.Instance);
    }

    [Fact]
    public void Types_with_the_same_simple_name_do_not_share_an_entry()
    {
        var mine = Alpha.Instance;
        var other = Other.Alpha.Instance;
        Assert.IsType<Alpha>(mine);
        Assert.IsType<Other.Alpha>(other);
        // A registry keyed by simple name would hold one entry here, as both classes are called
        // Alpha.
        Assert.Equal(2, ClassInstanceManager.Count);
    }
}
