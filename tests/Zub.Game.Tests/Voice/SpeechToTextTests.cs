/*
 * Drives the speech-to-text panel between a fake voice service and a recording room client, so
 * recognised text goes in at one end and text checks and chat lines are read at the other. The
 * constructor builds the scene and leaves the panel open and recording, which is where each test
 * starts. Heard delivers text as the voice callback does, Send makes the panel ask the host for a
 * text check, and Step plays the host's answer, which decides whether a chat line goes out.
 * Message and instance state is static, so it is cleared again in Dispose.
 */
using Newtonsoft.Json;
using Xunit;
using Zub.Engine;
using Zub.Game.Tests.Host;

namespace Zub.Game.Tests.Voice;

/// <summary>The speech-to-text panel: what it shows, what it checks and what it sends.</summary>
public sealed class SpeechToTextTests : IDisposable
{
    private readonly BridgeRig rig = new();
    private readonly FakeVoice voice = new();
    private readonly Load.RecordingRoom room = new();
    private readonly SpeechToTextPanel panel;

    public SpeechToTextTests()
    {
        MessageHelper.Cleanup();
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.gameInfo = new GameInfo { DIYMapId = "M", myUid = "c" };
        gc.isGuest = true;
        gc.onLineDataInfo = new OnLineDataInfo { roomMode = 0 };
        // The fakes are registered before ClientMgr and GameSpeakMgr are created, so that these
        // find them instead of real services.
        Seams.Register<IVoiceService>(voice);
        Seams.Register<IRoomClient>(room);
        GameUI.Build();
        AudioController.Create(); // the music the speech panel pauses and resumes
        new GameObject("ClientMgr").AddComponent<ClientMgr>();
        var speak = new GameObject("GameSpeakMgr").AddComponent<GameSpeakMgr>();
        speak.Init();
        SpeechToTextPanel.Show(PanelModel.Canvas);
        panel = SpeechToTextPanel.Instance!;
        panel.StartSpeech();
        rig.Frames(2);
    }

    public void Dispose()
    {
        MessageHelper.Cleanup();
        ClassInstanceManager.Release();
        rig.Dispose();
    }

    private string Shown => panel.showText!.text;
    private string Toast => Toaster.toaster?.textField?.text ?? "";
    private bool Open => panel.gameObject.activeSelf;
    /// <summary>
    /// The text is wrapped twice: the host call's argument is an HTTPRequest, and its paramStr is
    /// again JSON, of a TextCheck.
    /// </summary>
    private List<string> Checks => rig.MapHost!.Calls.Where(c => c.method == "httpRequest")
        .Select(c => FlatJson.FromJson<TextCheck>(FlatJson.FromJson<HTTPRequest>(c.arg).paramStr).textBody).ToList();
    /// <summary>
    /// The room gets status messages as well (msgType 7), so only msgType 2 counts as a chat line.
    /// </summary>
    private List<string> Chats => room.Sent.Select(s => JsonConvert.DeserializeObject<TextChatData>(s)!)
        .Where(c => c.msgType == 2).Select(c => c.content).ToList();

    private void Heard(string text) => GameSpeakMgr.Ins!.OnStreamingRecisRunning(0, "c", "c.silk", text);

    /// <summary>
    /// Splits at the first colon only: "no:不行" gives "no" and "不行", while "send" has no second
    /// part. Check_then_send separates steps by spaces, so a step's text cannot contain one.
    /// </summary>
    private void Step(string step)
    {
        string[] p = step.Split(':', 2);
        switch (p[0])
        {
            case "say": Heard(p[1]); break;
            case "send": panel.Send(); break;
            case "ok": rig.HostSends("HttpRequestReceiveSuccess", FlatJson.ToJson(new TextCheckCallBack { result = 0 })); rig.Frames(2); break;
            // A refusal is still a successful request; only the result and rmsg inside the answer
            // say no.
            case "no": rig.HostSends("HttpRequestReceiveSuccess", FlatJson.ToJson(new TextCheckCallBack { result = 1, rmsg = p[1] })); rig.Frames(2); break;
            // Here the request itself fails. The JSON is put together by hand, so the text must
            // not need escaping.
            case "fail": rig.HostSends("HttpRequestReceiveFail", "{\"identifier\":\"\",\"isSuccess\":0,\"data\":\"" + p[1] + "\"}"); rig.Frames(2); break;
            default: throw new ArgumentException(step);
        }
    }

    /// <summary>
    /// Sending the same text three times while its check is pending gives one check. A different
    /// text sent meanwhile gives a second check, and after two "ok" answers only that newer text,
    /// 你好世界, becomes a chat line.
    /// </summary>
    [Theory]
    // steps | texts sent to the check | chat lines sent | panel still open | toast
    [InlineData("send", "", "", true, "")]
    [InlineData("say:你好 send ok", "你好", "你好", false, "")]
    [InlineData("say:你好 send no:含有敏感词", "你好", "", true, "含有敏感词")]
    [InlineData("say:你好 send fail:网络异常", "你好", "", true, "网络异常")]
    [InlineData("say:你好 send send send ok", "你好", "你好", false, "")]
    [InlineData("say:你好 send say:你好世界 ok ok", "你好,你好世界", "你好世界", false, "")]
    [InlineData("say:你好 send no:不行 say:好的 send ok", "你好,好的", "好的", false, "不行")]
    public void Check_then_send(string steps, string checks, string chats, bool open, string toast)
    {
        foreach (var s in steps.Split(' ')) Step(s);
        // Splitting an empty column would give one empty string; removing empty entries turns it
        // into the empty list that means nothing was sent.
        Assert.Equal(checks.Split(',', StringSplitOptions.RemoveEmptyEntries), Checks);
        Assert.Equal(chats.Split(',', StringSplitOptions.RemoveEmptyEntries), Chats);
        Assert.Equal(open, Open);
        // An empty toast column leaves the toast unchecked.
        if (toast.Length > 0) Assert.Equal(toast, Toast);
    }

    [Fact]
    public void An_answer_after_the_panel_was_closed_sends_nothing()
    {
        Heard("你好");
        panel.Send();
        // The check is already out when the panel hides, so the accepting answer below comes too
        // late to send the chat line.
        panel.HidePanel();
        Step("ok");
        Assert.Empty(Chats);
    }

    /// <summary>
    /// The limit counts UTF-16 units. The first text has 19 and loses one; the second has exactly
    /// 18 and stays whole, without a toast. The third is 17 characters plus an emoji of two units,
    /// 19 in all: a cut at 18 would leave half the emoji, so 17 remain.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十一二三四五六七八九", "一二三四五六七八九十一二三四五六七八", true)]
    [InlineData("一二三四五六七八九十一二三四五六七八", "一二三四五六七八九十一二三四五六七八", false)]
    [InlineData("一二三四五六七八九十一二三四五六七😀", "一二三四五六七八九十一二三四五六七", true)]
    public void Long_texts_are_cut_to_eighteen_without_splitting_a_character(string said, string shown, bool toasted)
    {
        Heard(said);
        Assert.Equal(shown, Shown);
        Assert.Equal(toasted, Toast == SpeechToTextPanel.TooLongToast);
    }

    [Fact]
    public void An_empty_result_keeps_the_text_and_the_prompt_shows_first()
    {
        Assert.Equal(SpeechToTextPanel.Def_Word, Shown);
        Assert.Contains("StartRecording " + GameSpeakMgr.Ins!.RecordingPath(), voice.Calls);
        Assert.True(GameSpeakMgr.Ins.isSpeeching);
        Heard("好");
        // Neither an empty text with code 0 nor a text with the non-zero code 5 may replace what
        // is shown.
        Heard("");
        GameSpeakMgr.Ins.OnStreamingRecisRunning(5, "c", "c.silk", "坏");
        Assert.Equal("好", Shown);
    }

    [Fact]
    public void Opening_and_closing_tell_the_room_the_player_types_and_stops()
    {
        panel.HidePanel();
        // The flag sits three JSON layers deep: message, info, infoJson. Despite its name, isStart
        // is 0 in the message for opening and 1 in the one for closing.
        var statuses = room.Sent.Select(s => JsonConvert.DeserializeObject<SendStatusData>(s)!).Where(d => d.msgType == 7)
            .Select(d => JsonConvert.DeserializeObject<TypeStatusInfo>(JsonConvert.DeserializeObject<SendStatusInfo>(d.info)!.infoJson!)!.isStart).ToList();
        Assert.Equal(new[] { 0, 1 }, statuses);
        Assert.Contains("StopRecording", voice.Calls);
        Assert.False(Open);
    }

    [Fact]
    public void The_speaking_animation_follows_the_recording_level()
    {
        // The boundary lies between 15 and 16: 16 shows the talking animation, 15 the still one. A
        // frame must run after each change for the panel to pick up the level.
        voice.RecordLevel = 16;
        rig.Frames(1);
        Assert.True(panel.talkAnim!.activeSelf);
        Assert.False(panel.stopAnim!.activeSelf);
        voice.RecordLevel = 15;
        rig.Frames(1);
        Assert.False(panel.talkAnim.activeSelf);
        Assert.True(panel.stopAnim.activeSelf);
    }

    [Theory]
    [InlineData(IVoiceService.ErrNoMicrophone, GameSpeakMgr.NoMicrophoneText)]
    [InlineData(IVoiceService.ErrNoRecogniser, GameSpeakMgr.NoRecogniserText)]
    [InlineData(3, GameSpeakMgr.StartFailedText + "3")]
    public void A_recording_that_cannot_start_says_why_and_send_does_nothing(int code, string shown)
    {
        // The constructor's recording did start, so it is closed and completed first; only then
        // can the reopened panel meet the failing RecordResult. A code without its own text, such
        // as 3, is appended to the general message.
        panel.HidePanel();
        voice.RecordResult = code;
        GameSpeakMgr.Ins!.OnStreamingSpeechComplete(0, "", "", "");
        SpeechToTextPanel.Show(PanelModel.Canvas);
        panel.StartSpeech();
        rig.Frames(2);
        Assert.False(GameSpeakMgr.Ins.isSpeeching);
        Assert.Equal(shown, Shown);
        // The panel now shows an error message, not speech, so Send must not submit it for
        // checking.
        panel.Send();
        Assert.Empty(Checks);
    }

    [Fact]
    public void A_recording_the_recogniser_gives_up_on_shows_its_message_until_the_next_opening()
    {
        Heard("你好");
        // The failure's text takes the place of 你好 and also ends the recording, so the panel can
        // be reopened below without a separate completion call.
        GameSpeakMgr.Ins!.OnStreamingSpeechComplete(1101, "c", "c.silk", "不支持 cmn-Hans-CN");
        Assert.Equal("不支持 cmn-Hans-CN", Shown);
        Assert.False(GameSpeakMgr.Ins.isSpeeching);
        panel.Send();
        Assert.Empty(Checks);

        panel.HidePanel();
        SpeechToTextPanel.Show(PanelModel.Canvas);
        panel.StartSpeech();
        rig.Frames(2);
        Assert.Equal(SpeechToTextPanel.Def_Word, Shown);
        Heard("好的");
        panel.Send();
        // The list covers the whole test, so a single entry also shows that the Send after the
        // failure added nothing.
        Assert.Equal(new[] { "好的" }, Checks);
    }
}
