using System.Globalization;
using Zub.RoomService;
using Zub.RoomService.Sessions;

// The room service on its own: Zub.RoomService [--port P] listens on 127.0.0.1 at P and P + 2000, its voice
// relay at P + 1000. The sessions' key comes from ZUB_ROOM_KEY (Base64), else from the key file this user's
// windows share; the voice passes' key from ZUB_VOICE_KEY, else a new one for this run.
int port = 9100;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) && p is > 0 and <= 63535)
    {
        port = p;
        i++;
    }
    else
    {
        Console.Error.WriteLine("usage: Zub.RoomService [--port P]   (P and P + 2000 on 127.0.0.1; default 9100)");
        return 64;
    }
}
byte[] key;
try
{
    key = RoomServiceKey.Resolve(Environment.GetEnvironmentVariable("ZUB_ROOM_KEY"));
}
catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("the room service has no key for the game sessions: " + e.Message);
    return 1;
}
LocalRoomService service;
try
{
    service = await LocalRoomService.StartAsync(port, key);
}
catch (IOException e)
{
    Console.Error.WriteLine($"the room service could not listen on 127.0.0.1:{port} and {port + 2000}: {e.Message}");
    return 1;
}
await using var running = service;
try
{
    service.StartVoice(Zub.Net.Voice.VoiceRelaySettings.FromSetting(Environment.GetEnvironmentVariable("ZUB_VOICE_KEY")));
}
catch (Exception e) when (e is System.Net.HttpListenerException or ArgumentException)
{
    Console.Error.WriteLine($"voice chat is off: the voice relay could not start on 127.0.0.1:{port + LocalRoomService.VoicePortOffset}: {e.Message}");
}
Console.WriteLine($"room service on 127.0.0.1:{service.Port} (relay {service.Port + 2000}, voice {service.Port + LocalRoomService.VoicePortOffset}); Ctrl+C stops it");
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
// SIGTERM stops it the same way (the web host would otherwise take the signal and leave this waiting).
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
{
    c.Cancel = true;
    stop.TrySetResult();
});
await stop.Task;
return 0;
