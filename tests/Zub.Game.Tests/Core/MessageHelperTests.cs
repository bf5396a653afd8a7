/*
 * Pins down how MessageHelper keeps and calls listeners registered under a name. The handler
 * methods append a tagged string to calls, so each test subscribes, broadcasts and then compares
 * that list to see who ran, with what and in which order. A name holds handlers of one parameter
 * shape at a time, and a broadcast of another shape reaches none of them. Listeners belong to the
 * current World and not to the test object, hence the Cleanup before and after each test.
 */
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Core;

public sealed class MessageHelperTests : IDisposable
{
    private const string Name = "TestMessage";
    private readonly List<string> calls = new();

    public MessageHelperTests() => MessageHelper.Cleanup();
    public void Dispose() => MessageHelper.Cleanup();

    private void None() => calls.Add("none");
    private void One(int x) => calls.Add("one:" + x);
    private void OneOther(int x) => calls.Add("other:" + x);
    private void OneString(string s) => calls.Add("str:" + s);


    /// <summary>
    /// The first accepted handler sets the shape for the name. In "one,string" the int handler
    /// comes first and the string handler is refused, so "Bs" finds nothing to call and the result
    /// is empty, while "B1" still gives "one:7". In "one,one" the second registration is dropped,
    /// so 7 is recorded once.
    /// </summary>
    [Theory]
    [InlineData("none,none", "B0", "none")]
    [InlineData("none,one", "B0", "none")]
    [InlineData("none,one", "B1", "")]
    [InlineData("one,none", "B1", "one:7")]
    [InlineData("one,none", "B0", "")]
    [InlineData("one,string", "B1", "one:7")]
    [InlineData("one,string", "Bs", "")]
    [InlineData("one,other", "B1", "one:7|other:7")]
    [InlineData("one,one", "B1", "one:7")]
    [InlineData("null,one", "B1", "one:7")]
    public void Handlers_of_one_name_share_one_shape_and_duplicates_are_refused(string subs, string broadcast, string expected)
    {
        foreach (var s in subs.Split(','))
        {
            switch (s)
            {
                case "none": MessageHelper.AddListener(Name, None); break;
                case "one": MessageHelper.AddListener<int>(Name, One); break;
                case "other": MessageHelper.AddListener<int>(Name, OneOther); break;
                case "string": MessageHelper.AddListener<string>(Name, OneString); break;
                case "null": MessageHelper.AddListener<int>(Name, null!); break;
            }
        }
        switch (broadcast)
        {
            case "B0": MessageHelper.Broadcast(Name); break;
            case "B1": MessageHelper.Broadcast(Name, 7); break;
            case "Bs": MessageHelper.Broadcast(Name, "x"); break;
        }
        Assert.Equal(expected, string.Join("|", calls));
    }

    [Fact]
    public void Removing_the_last_handler_drops_the_name_and_a_fresh_shape_is_then_accepted()
    {
        MessageHelper.AddListener<int>(Name, One);
        MessageHelper.RemoveListener<int>(Name, new MessageHandler<int>(One)); // a new delegate for the same method is the same handler
        Assert.False(MessageHelper.HasListeners(Name));
        // Had the removal failed, this would record "one:1" and break the final comparison.
        MessageHelper.Broadcast(Name, 1);
        MessageHelper.AddListener(Name, None);
        MessageHelper.Broadcast(Name);
        Assert.Equal(new[] { "none" }, calls);
    }

    [Fact]
    public void Removing_with_the_wrong_shape_keeps_the_handler()
    {
        MessageHelper.AddListener<int>(Name, One);
        // None has the wrong shape; OneOther below has the right shape but is a different method.
        // Neither may remove One.
        MessageHelper.RemoveListener(Name, None);
        MessageHelper.RemoveListener<int>(Name, OneOther);
        MessageHelper.Broadcast(Name, 3);
        Assert.Equal(new[] { "one:3" }, calls);
    }

    [Fact]
    public void A_handler_added_during_a_broadcast_runs_from_the_next_one()
    {
        MessageHandler<int> late = x => calls.Add("late:" + x);
        // This handler adds late again on the second broadcast, where it is refused as a
        // duplicate.
        MessageHelper.AddListener<int>(Name, x => { calls.Add("first:" + x); MessageHelper.AddListener(Name, late); });
        MessageHelper.Broadcast(Name, 1);
        Assert.Equal(new[] { "first:1" }, calls);
        MessageHelper.Broadcast(Name, 2);
        Assert.Contains("late:2", calls);
    }

    [Fact]
    public void A_throwing_handler_stops_the_rest_and_reaches_the_broadcaster()
    {
        // The throwing handler is registered first, so an empty list proves that the second one
        // was not reached.
        MessageHelper.AddListener<int, string>(Name, (_, _) => throw new InvalidOperationException("boom"));
        MessageHelper.AddListener<int, string>(Name, (a, b) => calls.Add(a + b));
        Assert.Throws<InvalidOperationException>(() => MessageHelper.Broadcast(Name, 1, "x"));
        Assert.Empty(calls);
    }

    [Fact]
    public void Four_payloads_arrive_in_order()
    {
        MessageHelper.AddListener<int, string, bool, long>(Name, (a, b, c, d) => calls.Add($"{a},{b},{c},{d}"));
        MessageHelper.Broadcast(Name, 1, "two", true, 4L);
        MessageHelper.Broadcast(Name, 1, "two", true); // three payloads: another shape, nothing happens
        Assert.Equal(new[] { "1,two,True,4" }, calls);
    }

    [Fact]
    public void Each_world_has_its_own_subscriptions()
    {
        int heard = 0;
        MessageHelper.AddListener("world-test", () => heard++);
        var first = World.Current;
        World.Reset();
        Assert.False(MessageHelper.HasListeners("world-test"));
        MessageHelper.Broadcast("world-test");
        // Putting the first world back brings its listener back. The broadcast in the fresh world
        // went unheard, so heard ends at 1.
        World.Current = first;
        MessageHelper.Broadcast("world-test");
        Assert.Equal(1, heard);
    }
}
