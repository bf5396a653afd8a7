using Newtonsoft.Json;
using Zub.Engine;
using Zub.Game.Tests.Load;

namespace Zub.Game.Tests.Props;

/// <summary>
/// What making a talking prop's sound needs around a <see cref="PropScene"/>: a data directory for the
/// record files, the save ids, and a loopback speech service that answers every call with audio.
/// </summary>
internal sealed class SpeechRig : IAsyncDisposable
{
    public readonly LoopbackFiles Files = new();
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "zub-speech-" + Guid.NewGuid().ToString("N"));

    public SpeechRig(int audioBytes = 200)
    {
        Directory.CreateDirectory(Dir);
        MobileSaver.dataDir = Dir + Path.DirectorySeparatorChar;
        Seams.Register<ISavedFileIds>(new FixedFileIds("u1", 7));
        Files.Put("/tts", JsonConvert.SerializeObject(new TtsResponse { Audio = Convert.ToBase64String(new byte[audioBytes]) }));
        TTSManager.Instance.settings = new TtsSettings { endpoint = Files.Url("/tts"), secretId = "i", secretKey = "k" };
    }

    public string FileOf(string name) => Path.Combine(Dir, name);

    public async ValueTask DisposeAsync()
    {
        await Files.DisposeAsync();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
