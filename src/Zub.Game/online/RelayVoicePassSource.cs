using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Asks the voice relay of the room service for a pass, proving the player with its game session; the
/// answer reaches the caller on the main thread. The session and the pass are never logged.
/// </summary>
public sealed class RelayVoicePassSource : IVoicePassSource
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly Uri relay;
    private readonly Func<string> session;

    /// <param name="relay">The relay's base address (http://127.0.0.1:PORT/).</param>
    /// <param name="session">The current game session id.</param>
    public RelayVoicePassSource(Uri relay, Func<string> session)
    {
        this.relay = relay;
        this.session = session;
    }

    public void RequestPass(string onlineRoomId, string userId, Action<string?> done)
    {
        var queues = MainThreadDispatcher.CurrentQueues;
        MainThreadDispatcher.Init();
        var address = new Uri(relay, "voice/pass?room=" + Uri.EscapeDataString(onlineRoomId) + "&uid=" + Uri.EscapeDataString(userId) + "&session=" + Uri.EscapeDataString(session()));
        _ = Task.Run(async () =>
        {
            string? pass = null;
            try
            {
                using var response = await Client.GetAsync(address).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) pass = (await response.Content.ReadAsStringAsync().ConfigureAwait(false)).Trim();
                else EngineLog.Debug(EngineLog.Level.Warning, "voice pass refused: HTTP " + (int)response.StatusCode);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                EngineLog.Debug(EngineLog.Level.Warning, "voice pass not had: " + e.GetType().Name);
            }
            queues.Enqueue(() => done(string.IsNullOrEmpty(pass) ? null : pass));
        });
    }
}
