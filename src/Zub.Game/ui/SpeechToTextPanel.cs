using System.Collections;
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Speaks a chat line instead of typing it: records through the voice chat's speech-to-text, shows the
/// text as it grows, has the host's text check approve it and sends it to the room as a chat message.
/// The text sent is always the text that was approved: when the shown text changed while the check ran,
/// the new text is checked again first; a press of send while a check runs is ignored.
/// </summary>
public sealed class SpeechToTextPanel : BasePanel<SpeechToTextPanel>
{
    public const string Def_Word = "请说话...";
    public const int MaxLength = 18;
    public const string CheckPath = "other/textCheck";
    public const string TooLongToast = "已超出字数限制";

    public Button? exitBtn, sendBtn;
    public GameObject? stopAnim, talkAnim, animParent, loading, mask;
    public Text? showText;

    /// <summary>The panel says why nothing is recognised (no microphone, a language the recogniser lacks); send does nothing.</summary>
    public bool ErrorShown { get; private set; }

    /// <summary>A text check is on its way; send does nothing until it is answered.</summary>
    public bool CheckPending { get; private set; }

    // Each opening of the panel; an answer for an earlier one is ignored.
    private int opening;

    protected override void OnStart()
    {
        exitBtn?.onClick.RemoveListener(HidePanel);
        exitBtn?.onClick.AddListener(HidePanel);
        sendBtn?.onClick.RemoveListener(Send);
        sendBtn?.onClick.AddListener(Send);
    }

    /// <summary>Opens the recording (the play HUD's to-text button, right after showing the panel).</summary>
    public void StartSpeech()
    {
        opening++;
        CheckPending = false;
        SetLoading(false);
        SetAnimation(false);
        AudioController.Inst?.PlayUIAudio("startSpeech");
        SetText(Def_Word);
        StartCoroutine(StartRecording());
        Seams.Get<IMapMusic>()?.StopMusicAndAmbient();
        ClientMgr.Instance?.SendPlayerTypeStatus(true);
    }

    private IEnumerator StartRecording()
    {
        mask?.SetActive(true);
        yield return new WaitFrames(1);
        mask?.SetActive(false);
        GameSpeakMgr.Ins?.StartSpeechToText();
    }

    /// <summary>Shows a text, cut to 18 characters (with a toast when cut); nothing while closed or for no text.</summary>
    public void SetText(string? text)
    {
        if (!gameObject.activeInHierarchy || string.IsNullOrEmpty(text)) return;
        if (text.Length > MaxLength)
        {
            // A character made of two UTF-16 halves is kept whole or left out, never split.
            int cut = char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
            text = text[..cut];
            ToastOrLog.Show(TooLongToast);
        }
        ErrorShown = false;
        if (showText != null) showText.text = text;
    }

    /// <summary>Shows why the recording hears nothing, in place of the text; nothing while closed.</summary>
    public void ShowError(string? message)
    {
        if (!gameObject.activeInHierarchy || string.IsNullOrEmpty(message)) return;
        ErrorShown = true;
        SetAnimation(false);
        if (showText != null) showText.text = message;
    }

    /// <summary>The idle or the speaking animation, switched only when the shown one is not already right.</summary>
    public void SetAnimation(bool isTalk)
    {
        bool talkShown = talkAnim != null && talkAnim.activeSelf;
        bool idleShown = stopAnim != null && stopAnim.activeSelf;
        if (talkShown == isTalk && idleShown != isTalk) return;
        stopAnim?.SetActive(!isTalk);
        talkAnim?.SetActive(isTalk);
    }

    public void SetLoading(bool isLoading)
    {
        loading?.SetActive(isLoading);
        animParent?.SetActive(!isLoading);
    }

    /// <summary>The send button: the shown text goes to the host's check, and on approval to the room.</summary>
    public void Send()
    {
        string text = showText?.text ?? "";
        if (text == Def_Word || text.Length == 0 || CheckPending || ErrorShown) return;
        Check(text);
    }

    private void Check(string text)
    {
        var bridge = MobileInterface.Instance;
        if (bridge == null) return;
        CheckPending = true;
        int asked = opening;
        string json = FlatJson.ToJson(new TextCheck { textBody = text });
        bridge.MakeHttpRequest(CheckPath, 1, json, answer => OnChecked(asked, text, answer), failure =>
        {
            if (asked != opening) return;
            CheckPending = false;
            ToastOrLog.Show(failure);
        });
    }

    private void OnChecked(int asked, string checkedText, string answer)
    {
        if (asked != opening) return;
        CheckPending = false;
        if (!FlatJson.TryFromJson<TextCheckCallBack>(answer, out var result, out var error))
        {
            EngineLog.Error("SpeechToTextPanel text check answer unreadable: " + error);
            return;
        }
        if (result.result != 0)
        {
            ToastOrLog.Show(result.rmsg);
            return;
        }
        string now = showText?.text ?? "";
        if (now != checkedText)
        {
            // Recognition went on while the check ran: what is sent must have been checked.
            if (now.Length > 0 && now != Def_Word) Check(now);
            return;
        }
        ClientMgr.Instance?.SendChat(checkedText, ClientMgr.LogReply("SpeechToTextPanel Send chatData"));
        HidePanel();
    }

    /// <summary>Ends the recording and closes the panel (the exit button, and after a send).</summary>
    public void HidePanel()
    {
        opening++;
        CheckPending = false;
        AudioController.Inst?.PlayUIAudio("stopSpeech");
        GameSpeakMgr.Ins?.StopSpeechToText();
        Seams.Get<IMapMusic>()?.PlayBGMusic();
        Hide();
        ClientMgr.Instance?.SendPlayerTypeStatus(false);
    }

    /// <summary>The built-in template of this dialog.</summary>
    internal static GameObject Template()
    {
        var dialog = new SpeechToTextPanel();
        var node = UIParts.FullScreen("SpeechToTextPanel", dialog, new Color(0, 0, 0, 0.45f));
        var box = UIParts.Dialog("Box", new Vector2(900, 520));
        box.Children.Add(new UINode("showText")
        {
            Rect = { anchorMin = new(0, 0.62f), anchorMax = new(1, 1), offsetMin = new(40, 0), offsetMax = new(-40, -30) },
            Components = { (dialog.showText = UISkin.Label(Def_Word, 40)) },
        });
        box.Children.Add(new UINode("animParent")
        {
            Rect = { anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), sizeDelta = new(160, 160), anchoredPosition = new(0, 10) },
            Children =
            {
                new UINode("stopAnim") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { UISkin.Panel(new Color(0.45f, 0.45f, 0.5f)) } },
                new UINode("talkAnim") { Active = false, Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { UISkin.Panel(new Color(0.2f, 0.8f, 0.35f)) } },
            },
        });
        box.Children.Add(new UINode("loading") { Active = false, Rect = { anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), sizeDelta = new(300, 60) }, Components = { UISkin.Label("加载中...", 30) } });
        dialog.sendBtn = DialogButtons.Add(box, "sendBtn", "发送", new Vector2(0.5f, 0), new Vector2(170, 80), new Vector2(300, 96));
        dialog.exitBtn = DialogButtons.Add(box, "exitBtn", "取消", new Vector2(0.5f, 0), new Vector2(-170, 80), new Vector2(300, 96), new Color(0.4f, 0.42f, 0.48f));
        node.Children.Add(box);
        node.Children.Add(new UINode("mask") { Active = false, Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { new Image { color = Color.clear } } });
        var root = node.Build();
        dialog.animParent = root.transform.Find("Box/animParent")!.gameObject;
        dialog.stopAnim = root.transform.Find("Box/animParent/stopAnim")!.gameObject;
        dialog.talkAnim = root.transform.Find("Box/animParent/talkAnim")!.gameObject;
        dialog.loading = root.transform.Find("Box/loading")!.gameObject;
        dialog.mask = root.transform.Find("mask")!.gameObject;
        return root;
    }
}
