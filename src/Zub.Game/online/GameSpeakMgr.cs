using System.Collections;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The map scene's voice chat. It drives the voice service (<see cref="IVoiceService"/>, a seam the
/// build registers; without one there is no voice chat and every operation does nothing): enters the
/// voice room of the online room and the map being played, feeds the player's place for 3D voice each
/// frame, turns the microphone and the members' levels into the mic icon and the talk animations, owns
/// the mic button, and hosts the speech-to-text recording. Everything runs on the main thread; the
/// service's events arrive during its per-frame poll.
/// </summary>
public sealed class GameSpeakMgr : Component, IMicPermissionListener, IVoiceEvents
{
    /// <summary>The packaged 3D-voice model (under "3DSpeak/"), used from the data directory.</summary>
    public const string Model3DFile = "voice3d.model";
    public const string SpeechLanguage = "cmn-Hans-CN";
    /// <summary>What the speech panel says when a recording cannot start.</summary>
    public const string NoMicrophoneText = "没有麦克风，也没有语音文件", NoRecogniserText = "本机没有语音识别", StartFailedText = "语音识别没有启动：";

    public GameObject? player;

    public static GameSpeakMgr? Ins
    {
        get => WorldSlot<GameSpeakMgr, GameSpeakMgr>.Current.Value;
        private set => WorldSlot<GameSpeakMgr, GameSpeakMgr>.Current.Value = value;
    }

    public int playerId;
    public Button? micBtn;
    public bool isInRoom;
    public int inRoomRes = -1;
    public bool startInRoom;
    public string RoomId = "";
    public MicPermission micPermission = MicPermission.Agree;
    public List<GameObject> micImgs = new();
    public string[]? openIdList;
    public string uid = "";
    /// <summary>Voice room type: fluency 1, standard 2, high quality 3.</summary>
    public int ty = 1;
    /// <summary>Receive range in world units.</summary>
    public int num = 48;
    public int voiceLevel;
    public MicStatus micStatus = MicStatus.open;
    public MicStatus oldmicStatus = MicStatus.open;
    public int needToCheckPermission = -1;
    public Transform? selftrans;
    public bool initSuccess;
    public bool isSpeeching;
    public float stepVoice = 0.15f;
    public float BgVoice = 0.15f;
    public bool NotFirstOpen;


    private IVoiceService? service;
    private bool entering;
    private string? pass;
    private string passRoom = "";
    private static readonly Random Draw = new();

    /// <summary>The voice service in use, or null when the build has none.</summary>
    public IVoiceService? Service => service;

    protected override void OnCreate()
    {
        Ins = this;
        Seams.Register<IMicPermissionListener>(this);
        service = Seams.Peek<IVoiceService>();
        if (service != null) service.Handler = this;
    }

    protected override void OnStart()
    {
        if (UIPanelManager.Instance == null) return;
        MicButtonPanel.Show(PanelModel.Play);
        var panel = MicButtonPanel.Instance;
        if (panel != null)
        {
            micBtn = panel.micBtn;
            micImgs = panel.images.ToList();
            micBtn?.onClick.RemoveListener(SetMic);
            micBtn?.onClick.AddListener(SetMic);
        }
        MicButtonPanel.Hide();
        ShowMicBtn();
    }

    protected override void OnDestroy()
    {
        Seams.Unregister<IMicPermissionListener>(this);
        if (service != null)
        {
            if (inRoomRes == 0) service.ExitRoom();
            if (ReferenceEquals(service.Handler, this)) service.Handler = null;
        }
        micImgs.Clear();
        if (ReferenceEquals(Ins, this)) Ins = null;
    }

    // The scene's own player, else the running play mode's.
    private GameObject? LocalPlayerObject() => player ?? ClientMgr.LocalPlayer()?.gameObject;

    public string GetUid()
    {
        if (uid.Length == 0) uid = GameController.inst?.gameInfo.myUid ?? "";
        return uid;
    }

    /// <summary>Starts the service (each time the room client starts the engine).</summary>
    public void Init()
    {
        if (service == null) return;
        // A retried start finds the service running: it is not started twice.
        if (initSuccess) return;
        int code = service.Init(GetUid());
        if (code != 0)
        {
            Logger.Log("ZUB:  SDK初始化失败:" + code);
            ShowToast("语音初始化失败");
            return;
        }
        initSuccess = true;
        // Speech-to-text is recognised on this machine: its pass carries no room.
        service.ApplySpeechAuth("");
    }

    public void UnInit()
    {
        if (service == null) return;
        int code = service.UnInit();
        if (code != 0)
        {
            Logger.Log("ZUB:  SDK反初始化失败:  " + code);
            return;
        }
        isInRoom = false;
        initSuccess = false;
        inRoomRes = -1;
        pass = null;
    }

    public void GoInRoom(string roomId)
    {
        // Asked again for the room it is in or entering (a join while voice runs): nothing to do.
        if (roomId == RoomId && (inRoomRes == 0 || entering)) return;
        Logger.Log("ZUB:  GoInRoom");
        RoomId = roomId ?? "";
        InRoom(RoomId + (GameController.inst?.gameInfo.DIYMapId ?? ""));
    }

    public void GoOutRoom()
    {
        entering = false;
        service?.ExitRoom();
    }

    /// <summary>The voice room of the map the player jumps to (a portal's) or returns to (the host map's).</summary>
    public void PortalRoomChange(bool isBack)
    {
        if (!isInRoom || service == null) return;
        string map = isBack ? GameController.inst?.gameInfo.DIYMapId ?? "" : PortalMapId();
        service.ExitRoom();
        InRoom(RoomId + map);
    }

    // The portal's own record names the map; the loader keeps its id once the jump is under way.
    private static string PortalMapId()
    {
        string? id = Seams.Peek<IPortalTarget>()?.PortalMapId;
        if (!string.IsNullOrEmpty(id)) return id;
        return LoadSaveController.Instance?.portalDIYMapId ?? "";
    }

    /// <summary>The voice room id last asked for.</summary>
    public string VoiceRoomId { get; private set; } = "";

    private void InRoom(string voiceRoomId)
    {
        Logger.Log("ZUB:  InRoom");
        if (service == null) return;
        VoiceRoomId = voiceRoomId;
        entering = true;
        playerId = GetPlayerId();
        service.SetRangeTeam(playerId);
        string room = RoomId;
        if (pass != null && passRoom == room)
        {
            service.EnterRoom(voiceRoomId, ty, pass);
            return;
        }
        var source = Seams.Get<IVoicePassSource>();
        if (source == null)
        {
            service.EnterRoom(voiceRoomId, ty, "");
            return;
        }
        source.RequestPass(room, GetUid(), p =>
        {
            if (this == null || IsDestroyed || VoiceRoomId != voiceRoomId) return;
            pass = p;
            passRoom = room;
            service.EnterRoom(voiceRoomId, ty, p ?? "");
        });
    }

    public void SetFLUENCY() => ty = 1;
    public void SetSTANDARD() => ty = 2;
    public void SetHIGHQUALITY() => ty = 3;

    /// <summary>Draws a new range-audio team id.</summary>
    public int GetPlayerId()
    {
        lock (Draw) playerId = Draw.Next(10001, 2000000000);
        return playerId;
    }

    public void OnEnterRoomComplete(int err, string errInfo)
    {
        entering = false;
        if (err != 0)
        {
            Logger.Log("ZUB:  错误码:" + err + " 错误信息:" + errInfo);
            // A pass that was refused is not offered again.
            pass = null;
            return;
        }
        Logger.Log("ZUB:  进房成功");
        isInRoom = true;
        inRoomRes = 0;
        Start3DVoice();
        if (!startInRoom || micStatus != MicStatus.close)
        {
            micStatus = MicStatus.close;
            SetMic();
        }
        startInRoom = true;
        stepVoice = 0.15f;
        BgVoice = 0.15f;
        AudioController.Inst?.SetVoice(stepVoice);
        AudioController.Inst?.SetBGVoice(BgVoice);
        SetAudio(true);
    }

    public void OnExitRoomComplete()
    {
        inRoomRes = -1;
        NotFirstOpen = false;
    }

    public void OnEndpointsUpdateInfo(int eventID, int count, string[] ids)
    {
        if (eventID != 1 && eventID != 2) return;
        ids ??= Array.Empty<string>();
        count = Math.Clamp(count, 0, ids.Length);
        string own = GetUid();
        for (int i = 0; i < count; i++)
        {
            if (ids[i] != own) continue;
            openIdList = ids;
            return;
        }
        var list = new string[count + 1];
        Array.Copy(ids, list, count);
        list[count] = own;
        openIdList = list;
    }

    public void OnStreamingRecisRunning(int code, string fileId, string filePath, string text)
    {
        if (code != 0) return;
        SpeechToTextPanel.Instance?.SetText(text);
    }

    public void OnStreamingSpeechComplete(int code, string fileId, string filePath, string text)
    {
        Logger.Log("OnStreamingSpeechComplete");
        isSpeeching = false;
        if (code == 0) return;
        // The recogniser gave up (a language it has no model for, a lost service): its message is the panel's text.
        Logger.Log("ZUB:  转文字失败：  " + code + " " + text);
        SpeechToTextPanel.Instance?.ShowError(string.IsNullOrEmpty(text) ? StartFailedText + code : text);
    }

    protected override void OnUpdate()
    {
        if (service == null) return;
        if (initSuccess) service.Poll();
        var who = LocalPlayerObject();
        if (who != null && who.activeInHierarchy && inRoomRes == 0)
        {
            selftrans = who.transform;
            service.UpdateReceiveRange(num);
            var p = selftrans.position;
            var rot = selftrans.rotation;
            var f = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, rot);
            var r = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, rot);
            var u = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, rot);
            service.UpdateSelfPosition(VoicePosition(p), Axis(f), Axis(r), Axis(u));
            if (micStatus != MicStatus.close)
            {
                voiceLevel = service.GetMicLevel();
                micStatus = StatusOf(voiceLevel);
                if (micStatus != oldmicStatus) ShowMicBtn();
                oldmicStatus = micStatus;
            }
            GetAllPlayerLevel();
        }
        if (isSpeeching)
        {
            int level = service.GetRecordLevel();
            SpeechToTextPanel.Instance?.SetAnimation(level > 15);
        }
    }

    /// <summary>The position as the service takes it: truncated toward zero, in the order z, x, y.</summary>
    public static int[] VoicePosition(System.Numerics.Vector3 p) => new[] { (int)p.Z, (int)p.X, (int)p.Y };

    public static float[] Axis(System.Numerics.Vector3 a) => new[] { a.Z, a.X, a.Y };

    /// <summary>The mic state a level shows: loud from 20, soft from 6, else silent.</summary>
    public static MicStatus StatusOf(int level) => level >= 20 ? MicStatus.high : level >= 6 ? MicStatus.low : MicStatus.open;

    private void GetAllPlayerLevel()
    {
        var ids = openIdList;
        if (ids == null || ids.Length == 0 || service == null) return;
        foreach (var id in ids.ToArray()) PlaySpeakAnim(id, service.GetSpeakerLevel(id) > 4);
    }

    /// <summary>The talk animation of the local player (its own animation controller) or of a remote avatar.</summary>
    public void PlaySpeakAnim(string userId, bool isTalking)
    {
        if (userId == GetUid())
        {
            var me = LocalPlayerObject();
            me?.GetComponentInChildren<AnimationController>(true)?.OnTalkSend(isTalking);
            return;
        }
        ClientMgr.Instance?.SetTalking(userId, isTalking);
    }

    public void ShowMicBtn()
    {
        for (int i = 0; i < micImgs.Count; i++)
            micImgs[i]?.SetActive(i == (int)micStatus);
    }

    public void OnMicPermission(int grantType)
    {
        micPermission = (MicPermission)grantType;
        needToCheckPermission = grantType;
    }

    public void OnSettingsPageOpened() => micPermission = MicPermission.Agree;

    /// <summary>The mic button: closes an open microphone, opens a closed one.</summary>
    public void SetMic()
    {
        bool opening = micStatus == MicStatus.close;
        micStatus = opening ? MicStatus.open : MicStatus.close;
        ShowMicBtn();
        if (inRoomRes != 0 || service == null) return;
        if (needToCheckPermission == 2 && opening) MobileInterface.Instance?.RequestNativePermission("0");
        if (micPermission != MicPermission.Never)
        {
            if (opening) service.SetMicVolume(200);
            if (NotFirstOpen)
            {
                service.EnableAudioSend(opening);
                return;
            }
            int code = service.EnableMic(opening);
            if (opening && code == 0) NotFirstOpen = true;
            if (opening && code != 0)
            {
                // No microphone to open: the icon goes back to what is true. A machine without one still hears the room.
                if (code == IVoiceService.ErrNoMicrophone) Logger.Log("ZUB:  本机没有麦克风，只听不说");
                else Logger.Log("ZUB:  麦克风打开失败:" + code);
                micStatus = MicStatus.close;
                ShowMicBtn();
            }
            return;
        }
        if (opening)
        {
            if (UIPanelManager.Instance != null) PermissionPanel.Show(PanelModel.Play);
            micPermission = MicPermission.Agree;
        }
    }

    public void SetAudio(bool isOn) => service?.EnableSpeaker(isOn);

    /// <summary>Restarts the map's music after two seconds.</summary>
    public void RePlay() => Invoke(() => Seams.Get<IMapMusic>()?.PlayBGMusic(), 2f);

    /// <summary>App pause and resume while in a voice room.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (inRoomRes != 0 || service == null) return;
        if (paused) service.Pause();
        else service.Resume();
    }

    // ---- 3D voice ----

    /// <summary>Where the model file is used from: the data directory.</summary>
    public static string Model3DPath => Path.Combine(App.persistentDataPath, Model3DFile);

    /// <summary>Where the model file is packaged with the app.</summary>
    public static string PackagedModel3DPath => Path.Combine(PathManager.dataPath, "content", "3DSpeak", Model3DFile);

    private void Start3DVoice()
    {
        string file = Model3DPath;
        // An empty file is one an earlier copy left unfinished: it counts as missing.
        if (File.Exists(file) && new FileInfo(file).Length > 0) Start3D(file);
        else StartCoroutine(GetVoiceRes(PackagedModel3DPath));
    }

    private IEnumerator GetVoiceRes(string packaged)
    {
        yield return new WaitForSeconds(0.2f);
        // The packaged model is a small local file: read at once, like the rest of the packaged content.
        string? error = CopyModel(packaged, Model3DPath);
        if (error != null)
        {
            EngineLog.Debug(EngineLog.Level.Error, "ZUB:  3D语音模型复制失败: " + error);
            yield break;
        }
        yield return new WaitForSeconds(0.2f);
        Start3D(Model3DPath);
    }

    /// <summary>Copies the model beside its final name first and renames it, so a cut copy is never taken for the model.</summary>
    internal static string? CopyModel(string from, string to)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(from);
            if (bytes.Length == 0) return from + " is empty";
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            string temp = to + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, to, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    public void Start3D(string file)
    {
        if (service == null) return;
        if (service.Init3D(file) == 0) service.Enable3D(true, true);
    }

    // ---- speech to text ----

    /// <summary>The recording file: the data directory, then the own user id reduced to safe characters.</summary>
    public string RecordingPath()
    {
        string id = new(GetUid().Where(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-').ToArray());
        if (id.Length == 0) id = "speech";
        return Path.Combine(App.persistentDataPath, id + ".silk");
    }

    public void StartSpeechToText()
    {
        if (service == null) return;
        int code = service.StartRecording(RecordingPath(), SpeechLanguage, SpeechLanguage);
        if (code != 0)
        {
            Logger.Log("ZUB:  转文字失败：  " + code);
            // The player is told, or the prompt would wait for speech that nothing hears.
            SpeechToTextPanel.Instance?.ShowError(code switch
            {
                IVoiceService.ErrNoMicrophone => NoMicrophoneText,
                IVoiceService.ErrNoRecogniser => NoRecogniserText,
                _ => StartFailedText + code,
            });
            return;
        }
        Logger.Log("ZUB:  转文字成功");
        isSpeeching = true;
    }

    public void StopSpeechToText() => service?.StopRecording();

    private static void ShowToast(string text)
    {
        if (Toaster.toaster != null) Toaster.Toast(text);
        else EngineLog.Debug(EngineLog.Level.Info, text);
    }
}
