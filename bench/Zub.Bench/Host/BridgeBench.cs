/*
 * Times writing and reading one fixed save request with FlatJson and with JsonConvert, then the
 * trip of host messages from HostMessages.Send to a listener on a MobileInterface. Run makes both
 * texts once and hands each operation to Report, which prints its average in microseconds. The
 * message part resets the world and the message state, adds the bridge object and steps a
 * GameLoop. The exit code is 0 if the listener was called exactly as often as messages were sent.
 */
namespace Zub.Bench.Host;

using System.Diagnostics;
using Newtonsoft.Json;
using Zub.Engine;
using Zub.Game;

/// <summary>The bridge's record texts (flat utility beside the general serializer) and host messages through a frame.</summary>
public sealed class BridgeBench : IBench
{
    public string Name => "host-bridge";
    public string Description => "flat record write/read of a save request vs JsonConvert (µs per record), host messages delivered per frame (µs per message)";

    public int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20_000;
        EngineLog.Sink = (_, _) => { };
        var request = new SetMapRequest
        {
            oper = 1, gameId = 12, mapType = 1, recordId = "r1",
            mapDetail = new DIYMapDetail
            {
                DIYMapId = "m1", jsonUrl = "http://127.0.0.1/files/a.json", mapName = "地图", ownerUid = "u1", gameId = 12,
                editorVersion = "1.0.3", mapType = 1, inUseMaterial = ["a", "b", "c"], inUseMap = ["m2"],
            },
        };
        string flat = FlatJson.ToJson(request);
        string general = JsonConvert.SerializeObject(request);

        Console.WriteLine($"{"what",-28} {"µs/op",8}");
        Report("flat write", count, () => FlatJson.ToJson(request));
        Report("flat read", count, () => FlatJson.FromJson<SetMapRequest>(flat));
        Report("general write", count, () => JsonConvert.SerializeObject(request));
        Report("general read", count, () => JsonConvert.DeserializeObject<SetMapRequest>(general));

        World.Reset();
        HostMessages.Reset();
        var loop = new GameLoop(new ManualClock());
        var bridge = new GameObject(MobileInterface.BridgeObjectName).AddComponent<MobileInterface>();
        int got = 0;
        bridge.onGetGameJson.AddListener(_ => got++);
        // One frame passes before the clock starts, so first-frame work for the new component
        // stays out of the figure.
        loop.Step(0.02f);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) HostMessages.Send(MobileInterface.BridgeObjectName, "GetGameJsonReceive", "{}");
        loop.Step(0.02f);
        loop.Step(0.02f);
        Console.WriteLine($"{"host message send+deliver",-28} {sw.Elapsed.TotalMilliseconds * 1000 / count,8:F2}");
        return got == count ? 0 : 1;
    }

    private static void Report(string what, int count, Action op)
    {
        // These untimed calls keep first-call costs such as JIT compilation out of the average.
        for (int i = 0; i < 200; i++) op();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) op();
        // Milliseconds times 1000 over the count gives microseconds: 50 ms for 20,000 calls prints
        // 2.50.
        Console.WriteLine($"{what,-28} {sw.Elapsed.TotalMilliseconds * 1000 / count,8:F2}");
    }
}
