using Zub.Net.ServiceDouble;
using Zub.RoomService;
using Zub.RoomService.Hosting;
using ZubEngine.NetEngine;
using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Util.Def;

namespace Zub.Net.Tests.Engine;

/// <summary>
/// A started engine core against a fresh service double, with the local player "p1". Settings the test does not
/// give are short so that reconnection and checks happen quickly; disposing stops the engine and puts the defaults back.
/// </summary>
internal sealed class EngineRig : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private EngineRig(MultiplayerServiceDouble service, TestHost host)
    {
        Service = service;
        Host = host;
    }

    public MultiplayerServiceDouble Service { get; }

    public TestHost Host { get; }

    public TestModule Common => Host.Common;

    public TestModule Relay => Host.Relay;

    public static async Task<EngineRig> CreateAsync(Action<ConfigPara>? settings = null, Action<MultiplayerServiceDouble>? script = null)
    {
        var service = await MultiplayerServiceDouble.StartAsync();
        script?.Invoke(service);
        var host = new TestHost();
        Configure(service.Host, service.Port, settings);
        Core.Host = host;
        return new EngineRig(service, host);
    }

    /// <summary>Applies the settings and identity of a start, as the facade does.</summary>
    public static void Configure(string url, int port, Action<ConfigPara>? settings)
    {
        var para = new ConfigPara
        {
            Url = url,
            Port = port,
            ReconnectMaxTimes = 5,
            ReconnectInterval = 100,
            ResendInterval = 100,
            ResendTimeout = 5000,
        };
        settings?.Invoke(para);
        Config.Assign(para);
        GameInfo.OpenId = "p1";
        RequestHeader.PlayerId = "p1";
    }

    /// <summary>Starts the engine and waits for its result.</summary>
    public async Task<ResponseEvent> StartAsync()
    {
        Core.InitSdk();
        return await Host.InitTask.WaitAsync(Wait);
    }

    /// <summary>Starts the engine and checks that the start succeeded.</summary>
    public async Task StartedAsync()
    {
        var result = await StartAsync();
        if (result.Code != 0) throw new InvalidOperationException("the engine did not start: " + result);
    }

    /// <summary>Opens the relay connection the way the frame layer does and waits until the double has it.</summary>
    public async Task<ServiceConnection> ConnectRelayAsync()
    {
        Core.Socket2!.Url = Config.GetRelayUrl();
        Core.Socket2.ConnectSocketTask("test");
        return await Service.WaitForConnectionAsync(ServiceLink.Relay, Wait);
    }

    public async ValueTask DisposeAsync()
    {
        Core.UnInitSdk();
        Core.Host = new EngineHost();
        Config.PingTimeout = 6000;
        Config.ConnectTimeout = 10000;
        Config.CloseTimeout = 1000;
        await Service.DisposeAsync();
    }
}
