/*
 * Checks MobileInterfaceTest, a component that answers bridge calls itself instead of passing them
 * to a host. The rig is built without the real bridge, and each answer is read straight after the
 * call with no frame stepped, so the listener must be set first and run within the call.
 */
using Xunit;
using Zub.Engine;
using Zub.Game;

namespace Zub.Game.Tests.Host;

public sealed class HarnessTests
{
    /// <summary>
    /// Only the cookie p2 gives isEnd 1; an empty cookie and text that is not JSON both give 0,
    /// still with isSuccess 1.
    /// </summary>
    [Theory]
    [InlineData("{\"cookie\":\"\"}", 0)]
    [InlineData("{\"cookie\":\"p2\"}", 1)]
    [InlineData("not json", 0)]
    public void FakeBridgeAnswersTheStoreListingAtOnce(string param, int isEnd)
    {
        using var rig = new BridgeRig(createBridge: false);
        var fake = new GameObject("fake").AddComponent<MobileInterfaceTest>();
        string? got = null;
        fake.onHttpRequest.Set(t => got = t);
        fake.MakeHttpRequest(new HTTPRequest { path = "/zubGame/communityMaps", paramStr = param });
        var response = FlatJson.FromJson<HttpResponse>(got!);
        Assert.Equal(1, response.isSuccess);
        Assert.Contains($"\"cookie\":\"cookie\",\"isEnd\":{isEnd},\"redPoint\":\"\",\"hashtag\":\"\"", response.data);
        Assert.Empty(rig.MapHost!.Calls);
    }

    [Fact]
    public void FakeBridgeGameRecordIsTheFlatMapRecord()
    {
        using var rig = new BridgeRig(createBridge: false);
        var fake = new GameObject("fake").AddComponent<MobileInterfaceTest>();
        string? got = null;
        fake.onGetGameJson.Set(t => got = t);
        fake.GetGameJson();
        Assert.StartsWith("{\"myUid\":\"myuid\",\"isPublish\":0,\"DIYMapId\":\"somethgn\",\"jsonUrl\":\"\",\"mapName\":\"\",\"ownerUid\":\"myuid\"", got);
        Assert.EndsWith("\"callSource\":0,\"mapType\":0,\"renderList\":[]}", got);
    }
}
