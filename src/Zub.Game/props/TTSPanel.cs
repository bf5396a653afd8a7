/*
 * Builds the voice grid, edits one prop at a time and previews its sound record. SetBehaviour
 * binds the panel to a prop, and the grid is built once, by whichever of SetBehaviour and
 * OnDialogBecameVisible comes first. A voice click or a typed text ends in CreateSound, which
 * hands the work to the sound maker; the maker writes the address and text into the prop after the
 * upload succeeds. The play button downloads the stored record, decodes it and plays it on the
 * panel's own audio source, with a timer that turns the button back when the clip is over.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The talking prop's panel in the editor: the voice list, the text (typed on the host keyboard),
/// a preview button. Choosing a voice or typing a text makes the prop's sound at once
/// (<see cref="TTSSoundMaker"/>); a newly chosen voice is stored in the prop even when that fails.
/// </summary>
public sealed class TTSPanel : BasePanel<TTSPanel>
{
    public const string EmptyTextToast = "对话文本不能是空的";
    public const string NoSoundToast = "音频不存在，重新下载";
    public const string PlaceHolder = "请输入文字...";

    public Transform? svContent;
    public Text? contentText, defaultText;
    public Button? playBtn, inputBtn;
    public GameObject? startImg, stopImg;
    public readonly Dictionary<int, string> soundTypeDict = new();
    public readonly Dictionary<int, Button> itemDict = new();
    /// <summary>
    /// Holds the voice id of the last SelectItem call, such as 101014, not a position in the list;
    /// CreateSound passes it on as the voice.
    /// </summary>
    public int curSelectIndex;
    public GameObject? targetNode;
    public string checkingContent = "";
    private TTSSoundMaker? maker;
    private Coroutine? previewTimer, delayTimer;
    /// <summary>
    /// True from the start of a preview until StopSound; it decides whether the play button starts
    /// or stops.
    /// </summary>
    private bool previewing;

    /// <summary>
    /// Looked up again at each use, so it is null while no target is set, and callers test it
    /// before touching the prop.
    /// </summary>
    private TTSBehaviour? Prop => targetNode?.GetComponent<TTSBehaviour>();
    /// <summary>
    /// Reuses a maker already on the panel's object or adds one. The field stays null until the
    /// first sound is made, which is why ClearTimer reads the field and not this property.
    /// </summary>
    private TTSSoundMaker Maker => maker ??= gameObject.GetComponent<TTSSoundMaker>() ?? gameObject.AddComponent<TTSSoundMaker>();

    protected override void OnStart()
    {
        inputBtn?.onClick.AddListener(InputBtnClick);
        playBtn?.onClick.AddListener(OnPlayBtnClick);
    }

    public override void OnDialogBecameVisible()
    {
        if (soundTypeDict.Count == 0) InitView();
    }

    public void InitView()
    {
        int i = 0;
        foreach (var (id, name) in TTSVoices.All)
        {
            soundTypeDict[id] = name;
            var item = UIParts.Button("Item" + id, name, new Vector2(200, 64), out var button).Build(svContent ?? transform);
            item.transform.Find("Text")!.gameObject.name = "ContentText";
            var rt = item.GetComponent<RectTransform>()!;
            // Three columns, filled row by row: for i = 4 the column is 1 and the row is 1, giving
            // x = 0 and y = 124.
            rt.anchoredPosition = new Vector2(-220 + i % 3 * 220, 200 - i / 3 * 76);
            // SelectItem finds this mark by its name, so the two must agree.
            new UINode("SelectImage") { Active = false, Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new(8, 8) }, Components = { UISkin.Panel(new Color(1, 1, 1, 0.35f)) } }.Build(item.transform);
            int voice = id;
            button.onClick.AddListener(() => OnItemClick(button, voice));
            itemDict[id] = button;
            i++;
        }
        SelectFirstItem();
    }

    public void SetBehaviour(GameObject? target)
    {
        // Ends the earlier prop's preview, pending request and timers before the panel takes
        // another target.
        Clear();
        if (target?.GetComponent<TTSBehaviour>() is not { } prop)
        {
            Logger.Log("This target has no TTSBehaviour");
            return;
        }
        targetNode = target;
        if (soundTypeDict.Count == 0) InitView();
        foreach (var id in itemDict.Keys) SelectItem(id, false);
        if (itemDict.ContainsKey(prop.soundType)) SelectItem(prop.soundType, true);
        else
        {
            Logger.Log("找不到对应按钮");
            // A stored voice that is not in the list is replaced: selecting the first entry also
            // writes its id into the prop.
            SelectItem(TTSVoices.All[0].id, true);
        }
        SetContentText(prop.txt);
        if (!IsEmptyText(prop.txt)) checkingContent = prop.txt;
    }

    /// <summary>
    /// Marks or unmarks one voice, and stores it in the prop only when marking. The current index
    /// moves even when unmarking, so callers clear the whole grid first and select the wanted voice
    /// last. An id without a button changes nothing.
    /// </summary>
    public void SelectItem(int voice, bool value)
    {
        if (!itemDict.TryGetValue(voice, out var item)) return;
        curSelectIndex = voice;
        item.transform.Find("SelectImage")?.gameObject.SetActive(value);
        if (value && Prop is { } prop) prop.soundType = voice;
    }

    public void SelectFirstItem()
    {
        foreach (var id in itemDict.Keys) SelectItem(id, false);
        SelectItem(TTSVoices.All[0].id, true);
        StopSound();
    }

    public void OnItemClick(Button button, int voice)
    {
        foreach (var id in itemDict.Keys) SelectItem(id, false);
        SelectItem(voice, true);
        StopSound();
        if (Prop is not { } prop) return;
        if (IsEmptyText(prop.txt))
        {
            Logger.Log("文本为空，不创建语音");
            return;
        }
        Logger.Log("文本不为空，创建语音");
        DelayCreateSound(prop.txt);
    }

    /// <summary>Shows the wait message first, then makes the sound a moment later.</summary>
    public void DelayCreateSound(string text)
    {
        if (UIPanelManager.Instance != null) LoadingFullPanel.ShowTips(TTSSoundMaker.LoadingTip);
        // A second click within the 0.03 seconds replaces the waiting one, so only the later
        // request goes out.
        if (delayTimer != null) StopCoroutine(delayTimer);
        delayTimer = Invoke(() => { delayTimer = null; CreateSound(text); }, 0.03f);
    }

    /// <summary>
    /// The voice is read here, when the delay has run out, while the text is the one passed in.
    /// Each call makes the maker's earlier request stale.
    /// </summary>
    public void CreateSound(string text)
    {
        checkingContent = text;
        if (Prop is { } prop) Maker.CreateSound(text, curSelectIndex, prop);
    }

    public void InputBtnClick() => ShowKeyBoard();

    public void ShowKeyBoard()
    {
        var bridge = MobileInterface.Instance;
        if (bridge == null) return;
        bridge.AddClientRespose(MobileInterface.showKeyboard, OnShowKeyBoard);
        string shown = contentText?.text ?? "";
        // The text on show is offered for editing; one of blanks only is sent as empty so that the
        // keyboard starts clean.
        var info = new KeyBoardInfo
        {
            type = 0, placeHolder = PlaceHolder, inputMode = 2, maxLength = 32, inputFlag = 0,
            lengthTips = "已超出字数限制", defaultText = IsEmptyText(shown) ? "" : shown, textSecurity = 0,
        };
        bridge.ShowKeyboard(FlatJson.ToJson(info));
    }

    public void OnShowKeyBoard(string content)
    {
        // Rejected before anything is changed, so the label, the prop and its sound stay as they
        // were.
        if (IsEmptyText(content))
        {
            Toaster.Toast(EmptyTextToast);
            return;
        }
        checkingContent = content;
        if (UIPanelManager.Instance != null) LoadingFullPanel.ShowTips(TTSSoundMaker.LoadingTip);
        SetContentText(content);
        CreateSound(content);
    }

    /// <summary>
    /// Toggles the preview. A prop with text but no address gets its sound made here; that does not
    /// start playback, so another press is needed once the upload is done.
    /// </summary>
    public void OnPlayBtnClick()
    {
        if (previewing)
        {
            ClearTimer();
            StopSound();
            return;
        }
        if (Prop is not { } prop) return;
        if (IsEmptyText(prop.txt))
        {
            Toaster.Toast(EmptyTextToast);
            return;
        }
        if (!string.IsNullOrEmpty(prop.base64Url))
        {
            PlayJsonUrl(prop.base64Url);
            return;
        }
        Toaster.Toast(NoSoundToast);
        if (UIPanelManager.Instance != null) LoadingFullPanel.ShowTips(TTSSoundMaker.LoadingTip);
        CreateSound(prop.txt);
    }

    public void PlayJsonUrl(string url)
    {
        if (!TTSBehaviour.IsWebAddress(url)) return;
        RemoteGetter.Get(url, text =>
        {
            // ReadRecord gives null for an empty, overlong or unparsable record, which is logged
            // without starting a preview.
            if (TTSBehaviour.ReadRecord(text) is { } audio) PlaySound(audio);
            else Logger.LogError("TTSPanel 解析JSON失败");
        }, _ => Logger.LogError("TTSPanel 解析JSON失败"));
    }

    public void PlaySound(string base64wav)
    {
        StopSound();
        var samples = TTSManager.ClipSamples(base64wav, out int rate);
        // Audio that cannot be decoded gives no samples; StopSound has already put the button back
        // to its start image.
        if (samples.Length == 0) return;
        Seams.Get<ITalkAudio>()?.Play(this, TTSBehaviour.ClipName, samples, rate);
        previewing = true;
        startImg?.SetActive(false);
        stopImg?.SetActive(true);
        previewTimer = Invoke(() =>
        {
            previewTimer = null;
            Logger.Log("AudioClip 播放完毕");
            // Runs a tenth of a second after the clip's length: 12000 samples at 8000 Hz give 1.5
            // + 0.1 = 1.6 seconds. The cast to float keeps the fraction that integer division
            // would drop.
            StopSound();
        }, samples.Length / (float)rate + 0.1f);
    }

    /// <summary>
    /// Can be called at any time: without a preview it leaves the audio source alone and only
    /// resets the images.
    /// </summary>
    public void StopSound()
    {
        if (previewing) Seams.Peek<ITalkAudio>()?.Stop(this);
        previewing = false;
        startImg?.SetActive(true);
        stopImg?.SetActive(false);
    }

    /// <summary>The preview's end and the upload's time-out are cancelled.</summary>
    public void ClearTimer()
    {
        if (previewTimer != null) StopCoroutine(previewTimer);
        previewTimer = null;
        if (delayTimer != null) StopCoroutine(delayTimer);
        delayTimer = null;
        // Cancelling raises the maker's request number, so a late cloud answer or upload no longer
        // reaches the prop.
        maker?.Cancel();
    }

    public void Clear()
    {
        // ClearTimer leaves a playing clip and the preview flag as they are, so StopSound has to
        // follow.
        ClearTimer();
        StopSound();
        checkingContent = "";
    }

    public void SetContentText(string? text)
    {
        bool empty = string.IsNullOrEmpty(text);
        defaultText?.gameObject.SetActive(empty);
        if (contentText != null) contentText.text = empty ? "" : text!;
    }

    /// <summary>None, the empty text, or blanks only (only the blank character counts).</summary>
    public static bool IsEmptyText(string? text) => string.IsNullOrEmpty(text) || text.All(c => c == ' ');

    /// <summary>
    /// Hiding the panel drops a sound still being made, and the prop keeps its earlier address and
    /// text.
    /// </summary>
    protected override void OnDisable() => ClearTimer();

    /// <summary>The built-in template: the voice grid, the text line with its keyboard button, the preview button.</summary>
    internal static GameObject Template()
    {
        var panel = new TTSPanel();
        var root = new UINode(nameof(TTSPanel))
        {
            Rect = { sizeDelta = new Vector2(760, 720) },
            Components = { UISkin.Panel(UISkin.PanelColor), panel },
            Children =
            {
                new UINode("svContent") { Rect = { anchoredPosition = new Vector2(0, 60), sizeDelta = new Vector2(700, 480) } },
                new UINode("contentText") { Rect = { anchoredPosition = new Vector2(-90, -250), sizeDelta = new Vector2(420, 64) }, Components = { UISkin.Label("", 30) } },
                new UINode("defaultText") { Rect = { anchoredPosition = new Vector2(-90, -250), sizeDelta = new Vector2(420, 64) }, Components = { UISkin.Label(PlaceHolder, 30) } },
                UIParts.Button("inputBtn", "输入", new Vector2(120, 64), out panel.inputBtn),
                UIParts.Button("playBtn", "", new Vector2(120, 64), out panel.playBtn),
            },
        }.Build();
        // These lookups need the built tree, and their names must match the nodes above. The two
        // buttons were already assigned through the out arguments.
        panel.svContent = root.transform.Find("svContent");
        panel.contentText = root.transform.Find("contentText")!.GetComponent<Text>();
        panel.defaultText = root.transform.Find("defaultText")!.GetComponent<Text>();
        panel.inputBtn!.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(190, -250);
        var play = panel.playBtn!.transform;
        play.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(320, -250);
        panel.startImg = new UINode("startImg") { Components = { UISkin.Label("播放", 30) }, Rect = { sizeDelta = new Vector2(120, 64) } }.Build(play);
        // Starts inactive to match a panel that is not previewing; from then on PlaySound and
        // StopSound swap the two images.
        panel.stopImg = new UINode("stopImg") { Active = false, Components = { UISkin.Label("停止", 30) }, Rect = { sizeDelta = new Vector2(120, 64) } }.Build(play);
        return root;
    }
}
