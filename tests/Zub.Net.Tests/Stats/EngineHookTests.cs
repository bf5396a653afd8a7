/*
 * Sends one chat request through a running engine and checks what reaches the analytics endpoint,
 * once with the uploader started and once without. The configuration it sets is static, so the
 * test shares a collection with the other uploader tests, which keeps them from running in
 * parallel, and resets what it changed in the finally block.
 */
using Xunit;
using Zub.Net.Tests.Engine;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.EventUploader;

namespace Zub.Net.Tests.Stats;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Net.Sockets;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>The engine's reply path feeds the started uploader; an unstarted one hears nothing.</summary>
[Collection(EngineCollection.Name)]
public sealed class EngineHookTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_answered_request_becomes_one_request_event_only_while_the_uploader_runs(bool started)
    {
        await using var endpoint = await AnalyticsEndpoint.StartAsync();
        await using var rig = await EngineRig.CreateAsync();
        Conf.AppKey = "ABCDEFGH123456";
        Conf.ReleaseEndpoint = endpoint.Address;
        GameInfo.GameId = "g7";
        try
        {
            await rig.StartedAsync();
            if (started) EventUpload.Init("p1", "p1");

            var reply = await rig.Common.Chat("hello", out string seq).WaitAsync(EngineRig.Wait);
            // Flushes directly instead of waiting for the periodic flush; the uploads are read
            // straight afterwards, so the send must be complete on return.
            EventUpload.Flush();

            var requests = endpoint.Events().Where(e => e.Name == Events.Request).Select(e => e.Params).ToList();
            if (!started)
            {
                // Stricter than having no request event: even the mark that Init sends must be
                // absent.
                Assert.Empty(endpoint.Uploads);
                return;
            }
            // Matches on the sequence number from Chat, so events of other requests do not disturb
            // the check.
            var param = Assert.Single(requests, p => p.GetProperty("rqSq").GetString() == seq);
            Assert.Equal(2012, param.GetProperty("rqCmd").GetInt32());
            Assert.Equal(reply.Code, param.GetProperty("rqCd").GetInt32());
            Assert.Equal("p1", param.GetProperty("pi").GetString());
            Assert.Equal("g7", param.GetProperty("gi").GetString());
            Assert.InRange(param.GetProperty("time").GetInt64(), 0, 10_000);
        }
        finally
        {
            // Also runs when Init was never called, so UnInit has to tolerate an uploader that is
            // not started.
            EventUpload.UnInit();
            Conf.AppKey = "";
            Conf.ReleaseEndpoint = "";
            Adapter.Storage.Clear();
        }
    }
}
