/*
 * Checks that ObjectPool reuses released objects and ignores foreign ones, and that ObjectValue
 * reports a change only when the value differs.
 */
using Xunit;

namespace Zub.Game.Tests.Core;

public sealed class PoolTests
{
    private sealed class Item { }

    [Fact]
    public void A_released_object_is_handed_out_again_before_a_new_one_is_made()
    {
        int made = 0;
        var pool = new ObjectPool<Item>(() => { made++; return new Item(); });
        var first = pool.GetObject();
        var second = pool.GetObject();
        pool.ReleaseItem(first);
        pool.ReleaseItem(new Item()); // never from the pool: nothing happens
        Assert.Same(first, pool.GetObject());
        Assert.NotSame(first, second);
        // The third GetObject returned first, so the factory ran only twice.
        Assert.Equal(2, made);
        Assert.Equal(512, pool.MaxCount);
    }

    /// <summary>
    /// The NaN row needs an Equals-style comparison, since NaN != NaN is true and would call back.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, "")]
    [InlineData(0.5f, 0.75f, "0.75 while 0.5")]
    [InlineData(float.NaN, float.NaN, "")]
    public void An_observed_value_calls_back_only_on_a_real_change_before_taking_it(float start, float next, string expected)
    {
        var value = new ObjectValue<float>(start);
        string seen = "";
        // Reading value.Value inside the callback shows the old value, as in "0.75 while 0.5".
        value.Bind(v => seen = $"{v.ToString(System.Globalization.CultureInfo.InvariantCulture)} while {value.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        value.Value = next;
        Assert.Equal(expected, seen);
        Assert.Equal(next, value.Value);
    }
}
