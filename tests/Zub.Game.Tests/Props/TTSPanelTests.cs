/*
 * Drives the speech panel against one prop in a built scene and checks what a voice choice, blank
 * text and typed text do to that prop. InitializeAsync builds the scene first, then shows the
 * panel and hands it the prop, so a test begins with an empty url, no text and voice 1002. The
 * scene's host records the calls made to it, which the tests read back, and Typed sends keyboard
 * answers the other way.
 */
using System.Numerics;
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Load;

namespace Zub.Game.Tests.Props;

public sealed class TTSPanelTests : IAsyncLifetime
{
    private readonly PropScene scene = new();
    private SpeechRig speech = null!;
    private TTSPanel panel = null!;
    private TTSBehaviour prop = null!;

    public Task InitializeAsync()
    {
        speech = new SpeechRig(400);
        scene.Host.Answer = (m, a) => m == "uploadJson" ? ("UploadJsonReceiveSuccess", "http://files/" + a) : null;
        scene.Build(PropScene.Node("1", 1019, Vector3.Zero, PropScene.Attr(BehaviorKey.TTS, "{\"url\":\"\",\"txt\":\"\",\"type\":1002}")));
        prop = scene.Prop<TTSBehaviour>("1");
        TTSPanel.Show(PanelModel.Edit);
        panel = TTSPanel.Instance!;
        scene.Frames(2);
        panel.SetBehaviour(prop.gameObject);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await speech.DisposeAsync();
        scene.Dispose();
    }

    /// <summary>
    /// Answers under the showKeyboard name, so a test opens the keyboard first and lets frames pass
    /// before it reads the outcome.
    /// </summary>
    private void Typed(string text) => scene.Rig.HostSends("ReceiveMessageFromClient",
        FlatJson.ToJson(new ClientResponse { isSuccess = 1, funcName = MobileInterface.showKeyboard, data = text }));

    [Fact]
    public void AVoiceChosenWithoutTextOnlyChangesTheVoice()
    {
        Assert.Equal(18, panel.itemDict.Count);
        Assert.Equal(1002, panel.curSelectIndex);
        panel.OnItemClick(panel.itemDict[1008], 1008);
        // Half a second gives an unwanted upload time to start before its absence is asserted.
        scene.Seconds(0.5f);
        Assert.Equal(1008, prop.soundType);
        Assert.DoesNotContain(scene.Host.Calls, c => c.method == "uploadJson");
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void BlankTextIsRefused(string text)
    {
        panel.ShowKeyBoard();
        Typed(text);
        scene.Frames(3);
        Assert.Equal(TTSPanel.EmptyTextToast, scene.LastToast);
        Assert.Equal("", prop.txt);
    }

    [Fact]
    public void TypedTextIsMadeIntoTheSoundOfThePropAndPreviewed()
    {
        var talk = new Talk();
        Seams.Register<ITalkAudio>(talk);
        panel.ShowKeyBoard();
        var ask = FlatJson.FromJson<KeyBoardInfo>(scene.Host.Calls.Last(c => c.method == "showKeyboard").arg);
        Assert.Equal((TTSPanel.PlaceHolder, 32, 2), (ask.placeHolder, ask.maxLength, ask.inputMode));
        Typed("你好");
        scene.Until(() => prop.base64Url.Length > 0);
        Assert.Equal("你好", prop.txt);
        Assert.Equal(TTSSoundMaker.SuccessToast, scene.LastToast);

        // The stubbed upload address is only text, so the record is put on the rig's file server
        // under the same name and the prop's url is moved there before the preview is pressed.
        speech.Files.Put("/" + prop.base64Url["http://files/".Length..], JsonConvert.SerializeObject(new TTSAudioData { audio = Convert.ToBase64String(new byte[8044]) }));
        prop.base64Url = speech.Files.Url("/" + prop.base64Url["http://files/".Length..]);
        panel.OnPlayBtnClick();
        scene.Until(() => talk.Plays == 1);
        panel.OnPlayBtnClick(); // pressed while it plays: stops
        Assert.Equal(1, talk.Stops);
    }

    private sealed class Talk : ITalkAudio
    {
        public int Plays, Stops;
        public void Play(Component owner, string clipName, float[] samples, int sampleRate) => Plays++;
        public void Stop(Component owner) => Stops++;
        /// <summary>
        /// False throughout, so the second press has to reach Stop without help from this answer.
        /// </summary>
        public bool IsPlaying(Component owner) => false;
    }
}
