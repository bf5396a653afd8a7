/*
 * Runs a real relay and several voice clients inside one test, with audio time under the test's
 * control. Add creates a Member already initialised with its speaker on, Enter starts joining a
 * room, and StepUntil moves everything forward until a condition holds. The clients share one
 * manual clock, while network traffic takes real time, so progress needs both clock steps and
 * short sleeps. Callbacks only record what happened, for tests to read between steps.
 */
using Xunit;
using System.Diagnostics;
using Zub.Engine;
using Zub.Net.Voice;

namespace Zub.Game.Tests.Voice;

/// <summary>A voice relay on 127.0.0.1 and voice clients on one manual clock, each fed by its own tone.</summary>
internal sealed class VoiceRig : IAsyncDisposable
{
    /// <summary>
    /// Shared by every rig, so tokens minted in static test data are signed with the key that each
    /// relay checks.
    /// </summary>
    public static readonly byte[] Key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);

    public readonly ManualClock Clock = new();
    public readonly VoiceRelay Relay;
    public readonly List<Member> Members = new();

    /// <summary>
    /// The relay judges time by this function, real UTC by default, and not by the manual clock.
    /// Stepping the clients therefore does not age their tokens.
    /// </summary>
    public VoiceRig(Func<DateTimeOffset>? now = null) =>
        Relay = VoiceRelay.Start(new VoiceRelaySettings { Key = Key, Now = now ?? (() => DateTimeOffset.UtcNow) });

    public Uri Address => new($"ws://127.0.0.1:{Relay.Port}/");

    public Member Add(string id)
    {
        var m = new Member(this, id);
        Members.Add(m);
        return m;
    }

    /// <summary>Steps the clock a frame at a time and polls everyone until <paramref name="done"/> holds (or gives up).</summary>
    public bool StepUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Step();
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    public void Step()
    {
        Clock.Advance(0.02);
        foreach (var m in Members) m.Service.Poll();
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go first, so the relay is still there while they shut down.
        foreach (var m in Members) m.Service.Dispose();
        await Relay.DisposeAsync();
    }

    internal sealed class Member : IVoiceEvents
    {
        public readonly string Id;
        public readonly ToneSource Tone;
        public readonly NullVoiceSink Sink = new();
        public readonly RelayVoiceService Service;
        public readonly List<int> EnterResults = new();
        public string[] MemberIds = Array.Empty<string>();
        public int Exits;

        public Member(VoiceRig rig, string id)
        {
            Id = id;
            Tone = new ToneSource(rig.Clock, 440, 0.3);
            // The opener returns the same tone each time, so a test can change its Amplitude while
            // the microphone is running.
            Service = new RelayVoiceService(new RelayVoiceOptions { Relay = rig.Address, Clock = rig.Clock, OpenSource = () => Tone, Sink = Sink }) { Handler = this };
            Assert.Equal(0, Service.Init(id));
            Service.EnableSpeaker(true);
        }

        /// <summary>
        /// Sets range and position first, so that both are known when entry begins. The room is the
        /// voice room to join and the scope is what the minted token covers, such as "R1M" under
        /// "R1". The result arrives later in EnterResults.
        /// </summary>
        public void Enter(VoiceRig rig, string room, string scope, int[] position, string? token = null)
        {
            Service.UpdateReceiveRange(48);
            Service.UpdateSelfPosition(position, new float[] { 1, 0, 0 }, new float[] { 0, 1, 0 }, new float[] { 0, 0, 1 });
            Service.EnterRoom(room, 1, token ?? rig.Relay.MintToken(Id, scope));
        }

        public void OnEnterRoomComplete(int err, string errInfo) => EnterResults.Add(err);
        public void OnExitRoomComplete() => Exits++;
        /// <summary>
        /// The ids are taken as the whole current list, replacing the last one, so a member who
        /// left simply disappears from it.
        /// </summary>
        public void OnEndpointsUpdateInfo(int eventId, int count, string[] ids) => MemberIds = ids;
        public void OnStreamingRecisRunning(int code, string fileId, string filePath, string text) { }
        public void OnStreamingSpeechComplete(int code, string fileId, string filePath, string text) { }
    }
}
