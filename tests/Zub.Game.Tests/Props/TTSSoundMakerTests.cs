/*
 * Checks how a TTSSoundMaker turns text into a prop's sound: a cloud call yields a record file,
 * the host is asked to upload it, and the address in the host's answer goes into the prop. No
 * automatic answer is set up here, so a test waits for the uploadJson call and then sends the
 * success or failure message itself. The prop starts with its own url and text, which lets an
 * untouched prop be told from an updated one.
 */
using System.Numerics;
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Load;

namespace Zub.Game.Tests.Props;

public sealed class TTSSoundMakerTests : IAsyncLifetime
{
    private readonly PropScene scene = new();
    private SpeechRig speech = null!;
    private TTSSoundMaker maker = null!;
    private TTSBehaviour prop = null!;

    public Task InitializeAsync()
    {
        speech = new SpeechRig(200);
        scene.Build(PropScene.Node("1", 1019, Vector3.Zero, PropScene.Attr(BehaviorKey.TTS, "{\"url\":\"old\",\"txt\":\"旧的\",\"type\":1002}")));
        prop = scene.Prop<TTSBehaviour>("1");
        maker = new GameObject("TTSPanel").AddComponent<TTSSoundMaker>();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await speech.DisposeAsync();
        scene.Dispose();
    }

    /// <summary>
    /// Arguments of the uploadJson calls in call order; each is a file name that serves both for
    /// FileOf and for building the answer's address.
    /// </summary>
    private List<string> Uploads() => scene.Host.Calls.Where(c => c.method == "uploadJson").Select(c => c.arg).ToList();

    [Fact]
    public void TheUploadedRecordsAddressGoesIntoThePropAndTheFileIsDeleted()
    {
        maker.CreateSound("你好", 1002, prop);
        scene.Until(() => Uploads().Count == 1);
        string name = Uploads()[0];
        Assert.StartsWith("audio_", name);
        // The file has to stay on disk until the host answers, since the upload is still pending
        // here.
        Assert.True(File.Exists(speech.FileOf(name)));
        scene.Rig.HostSends("UploadJsonReceiveSuccess", "http://files/" + name);
        scene.Until(() => prop.base64Url != "old");
        Assert.Equal(("http://files/" + name, "你好"), (prop.base64Url, prop.txt));
        Assert.Equal(TTSSoundMaker.SuccessToast, scene.LastToast);
        Assert.False(File.Exists(speech.FileOf(name)));
    }

    [Fact]
    public void TheUploadOfAnEarlierRequestIsDroppedAndItsFileDeleted()
    {
        maker.CreateSound("第一", 1002, prop);
        scene.Until(() => Uploads().Count == 1);
        string first = Uploads()[0];
        maker.CreateSound("第二", 1002, prop);
        // The host uploads one file at a time: the second waits for the first's answer.
        scene.Until(() => maker.curFileName != first);
        // curFileName already belongs to the second request, so this success is out of date: it
        // must delete the first file and let the second upload start, but leave the prop alone.
        scene.Rig.HostSends("UploadJsonReceiveSuccess", "http://files/" + first);
        scene.Until(() => Uploads().Count == 2);
        Assert.Equal("old", prop.base64Url);
        Assert.False(File.Exists(speech.FileOf(first)));
        string second = Uploads()[1];
        scene.Rig.HostSends("UploadJsonReceiveSuccess", "http://files/" + second);
        scene.Until(() => prop.base64Url != "old");
        Assert.Equal(("http://files/" + second, "第二"), (prop.base64Url, prop.txt));
    }

    [Fact]
    public void AFailedOrSilentUploadKeepsThePropsSoundAndToasts()
    {
        maker.CreateSound("你好", 1002, prop);
        scene.Until(() => Uploads().Count == 1);
        // Runs a tenth of a second past the limit with no answer sent, so the maker has to give up
        // by itself.
        scene.Seconds(TTSSoundMaker.UploadTimeout + 0.1f);
        Assert.Equal(TTSManager.FailToast, scene.LastToast);
        Assert.False(maker.isUploading);
        Assert.Equal("old", prop.base64Url);
        string name = Uploads()[0];
        Assert.True(File.Exists(speech.FileOf(name))); // a timed-out upload leaves its file

        // The late failure answer is what removes the file; the prop's url and text must survive
        // both the timeout and this message.
        scene.Rig.HostSends("UploadJsonReceiveFail", "");
        scene.Until(() => !File.Exists(speech.FileOf(name)));
        Assert.Equal(("old", "旧的"), (prop.base64Url, prop.txt));
    }

    [Fact]
    public void AFailedCloudCallMakesNoFile()
    {
        // Puts an error body in place of the rig's speech reply, so the chain has to end before a
        // file is written or an upload is asked for.
        speech.Files.Put("/tts", "{\"Error\":{\"Code\":\"AuthFailure\",\"Message\":\"no\"}}");
        maker.CreateSound("你好", 1002, prop);
        scene.Until(() => scene.LastToast == TTSManager.FailToast);
        Assert.Empty(Uploads());
        Assert.Empty(Directory.GetFiles(speech.Dir));
    }
}
