/*
 * Times the protobuf envelope codec against hand-written calls that do the same job. Run builds
 * one set of sample messages, encodes the reply and the push once, then hands three pairs of
 * delegates to Compare: encode a request, decode a room reply, decode a frame push. Compare has
 * Measure time both sides over several rounds and prints one table row per pair. Each delegate
 * returns a small number taken from its result, which Measure adds up so that the work is used.
 */
namespace Zub.Bench.Schema;

using System.Diagnostics;
using Google.Protobuf;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src.Util;

/// <summary>Envelope encode and decode through the codec, beside the same work done with bare protobuf calls.</summary>
public sealed class WireCodecBench : IBench
{
    public string Name => "wire-codec";
    public string Description => "request/reply/push envelopes through Pb vs bare Google.Protobuf (ns per op, ratio)";

    public int Run(string[] args)
    {
        // A missing or non-numeric first argument falls back to 200,000. The count applies to each
        // round, so one case makes five times that many calls per side, plus the warm-up.
        int iterations = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200_000;
        Pb.Init();

        var frameReq = WireRequests.SendFrame(new RoomInfo { Id = "room-000123" }, "player-01",
            "1.25,0.00,-3.50,0.00,90.00,0.00,1,1,0,map-7,0,0", 1_735_000_000_000);
        var room = new RoomInfo
        {
            Id = "room-000123", Name = "enter_room", Type = "map-7|3", MaxPlayers = 8, Owner = "player-01", IsPrivate = true,
            FrameSyncState = FrameSyncState.Start, FrameRate = 15, RouteId = "route-9", CreateTime = 1_735_000_000, StartGameTime = 1_735_000_100,
        };
        var frame = new Frame { Id = 123_456, Ext = new FrameExtInfo { Seed = 42 } };
        for (int i = 0; i < 8; i++)
        {
            var id = $"player-{i:D2}";
            room.PlayerList.Add(new PlayerInfo { Id = id, Name = $"zub_{i + 1}", CustomPlayerStatus = 1,
                CustomProfile = $"{{\"uid\":\"{id}\",\"nick\":\"n{i}\",\"headUrl\":\"http://h/{i}.png\",\"gender\":1}}" });
            frame.Items.Add(new FrameItem { PlayerId = id, Data = $"{i}.25,0.00,-3.50,0.00,90.00,0.00,1,1,0,map-7,0,0", Timestamp = 1_735_000_000_000UL + (ulong)i });
        }
        // Reply and push are serialized once, outside the timed delegates, so the decode cases pay
        // only for parsing. Each body is a serialized message nested as bytes in its envelope,
        // which is why decoding takes two parses.
        var rspBytes = new ClientSendServerRsp { Seq = Guid.NewGuid().ToString(), Body = new EnterRoomRsp { RoomInfo = room, Timestamp = "1735000000" }.ToByteString() }.ToByteArray();
        var bstBytes = new ServerSendClientBst { Type = ServerSendClientBstType.EPushTypeRelay, Seq = "b", Body = new RecvFrameBst { Frame = frame }.ToByteString() }.ToByteArray();
        string seq = Guid.NewGuid().ToString();
        // The reply envelope is built with a sequence string and no message type, so the decoder
        // needs a lookup from sequence to command number. This one answers 2013 for every
        // sequence, the number the bare side matches to EnterRoomRsp.
        Func<string, int> lookup = _ => 2013;

        Console.WriteLine($"iterations {iterations}; request {Pb.EncodeReq(WireRequests.Envelope(4000, seq, "player-01"), frameReq).Length} B, room-info reply {rspBytes.Length} B, 8-player frame push {bstBytes.Length} B");
        Console.WriteLine($"{"case",-22} {"Pb ns/op",10} {"bare ns/op",11} {"ratio",7}");

        Compare("encode request", iterations,
            () => Pb.EncodeReq(WireRequests.Envelope(4000, seq, "player-01"), frameReq).Length,
            () =>
            {
                // The bare side must fill the same command, sequence and user metadata as the
                // envelope helper, otherwise the two sides would serialize different amounts of
                // data and the ratio would mean little.
                var packet = new ClientSendServerReq { Cmd = ClientSendServerReqCmd.ECmdRelaySendFrameReq, Seq = seq };
                packet.Metadata.Add("userId", "player-01");
                packet.Body = frameReq.ToByteString();
                return packet.ToByteArray().Length;
            });
        Compare("decode room reply", iterations,
            () => ((EnterRoomRsp)Pb.DecodeRsp(rspBytes, lookup).Body!).RoomInfo.PlayerList.Count,
            () =>
            {
                var rsp = ClientSendServerRsp.Parser.ParseFrom(rspBytes);
                return lookup(rsp.Seq) == 2013 ? EnterRoomRsp.Parser.ParseFrom(rsp.Body).RoomInfo.PlayerList.Count : 0;
            });
        Compare("decode frame push", iterations,
            () => ((RecvFrameBst)Pb.DecodeBst(bstBytes).Body!).Frame.Items.Count,
            () =>
            {
                var bst = ServerSendClientBst.Parser.ParseFrom(bstBytes);
                return bst.Type == ServerSendClientBstType.EPushTypeRelay ? RecvFrameBst.Parser.ParseFrom(bst.Body).Frame.Items.Count : 0;
            });
        return 0;
    }

    private static void Compare(string name, int iterations, Func<int> viaPb, Func<int> bare)
    {
        // Interleaved rounds, best of each, so drift in the machine's load hits both sides alike.
        double bestPb = double.MaxValue, bestBare = double.MaxValue;
        // Untimed warm-up at a tenth of the count, 20,000 calls by default, with the result thrown
        // away. It gives the runtime a chance to compile the code before the first counted round.
        Measure(viaPb, iterations / 10);
        Measure(bare, iterations / 10);
        for (int round = 0; round < 5; round++)
        {
            bestPb = Math.Min(bestPb, Measure(viaPb, iterations));
            bestBare = Math.Min(bestBare, Measure(bare, iterations));
        }
        // The last column is Pb time over bare time: 550 ns against 500 ns prints 1.100, so a
        // value above 1 is the cost the codec adds.
        Console.WriteLine($"{name,-22} {bestPb,10:F1} {bestBare,11:F1} {bestPb / bestBare,7:F3}");
    }

    private static double Measure(Func<int> work, int iterations)
    {
        long sink = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) sink += work();
        sw.Stop();
        GC.KeepAlive(sink);
        // Milliseconds times 1e6 gives nanoseconds: 20 ms over 200,000 calls is 100 ns each. The
        // floor of 1 keeps a count of zero from dividing by zero.
        return sw.Elapsed.TotalMilliseconds * 1e6 / Math.Max(1, iterations);
    }
}
