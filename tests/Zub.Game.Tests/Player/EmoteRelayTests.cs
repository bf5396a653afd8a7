/*
 * Checks the message that leaves for the room when the local player starts an emote. A fake room
 * records what is sent while a built scene runs guest play, and the test parses the one message
 * that PlayMove produces.
 */
using Newtonsoft.Json.Linq;
using Xunit;
using Zub.Game.Tests.Props;

namespace Zub.Game.Tests.Player;

/// <summary>An emote the local player asks for, as the room receives it.</summary>
public sealed class EmoteRelayTests : IDisposable
{
    private readonly FakeRoom room = new();
    private readonly PropScene scene;

    public EmoteRelayTests()
    {
        scene = new PropScene(room);
        // The room mode is set before Build and Play, so the scene comes up as an online one.
        scene.Game.onLineDataInfo = new OnLineDataInfo { roomMode = 1 };
        scene.Build();
        scene.Play(guest: true);
    }

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_emote_carries_its_variant_count_and_one_without_variants_carries_none(bool withVariants)
    {
        // Takes the first table entry with, or without, variants; First throws if the table has
        // none of that kind.
        var emote = MoveClipInfo.Entries.First(e => (e.randomCount > 0) == withVariants);
        // Messages sent while the scene started are dropped, so Assert.Single counts the emote's
        // alone.
        room.Sent.Clear();
        scene.Player.PlayMove(emote.id);
        var sent = JObject.Parse(Assert.Single(room.Sent));
        Assert.Equal(4, (int)sent["msgType"]!);
        Assert.Equal(emote.id.ToString(System.Globalization.CultureInfo.InvariantCulture), (string?)sent["content"]);
        if (withVariants) Assert.Equal(emote.randomCount.ToString(System.Globalization.CultureInfo.InvariantCulture), (string?)sent["extra"]);
        else Assert.Equal(JTokenType.Null, sent["extra"]!.Type);
    }
}
