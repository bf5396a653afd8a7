using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The map's background music choice: none, a built-in track, or one linked track from the host's
/// music library (the host plays it from its address). Starts and stops the music and asks the host
/// to pick or open a linked track. One per world; <see cref="Release"/> drops it with the map scene.
/// </summary>
public sealed class BGMusicController
{
    public string? curMusicUrl = "";
    public MapSelectBGMusicInfo? selectInfo;
    public List<MapBGMusicInfo> musicInfo = new();
    public Action<MapBGMusicInfo?>? addCallback;

    /// <summary>The current world's controller, made on first use.</summary>
    public static BGMusicController Inst => World.Current.Services.Get<BGMusicController>();

    /// <summary>Drops the controller; the next use makes a fresh one.</summary>
    public static void Release() => World.Current.Services.Remove<BGMusicController>();

    /// <summary>
    /// A template without a default track has none; its map starts without music rather than with
    /// whatever id an unknown lookup would give.
    /// </summary>
    private static MapSelectBGMusicInfo TemplateChoice(int tempId) =>
        GameConfig.tempBgmDict.TryGetValue(tempId, out var id) ? new MapSelectBGMusicInfo { musicType = 2, musicId = id } : new MapSelectBGMusicInfo { musicType = 1 };

    /// <summary>Takes the music of a map in the current format.</summary>
    public void InitBgMusic(int tempId, List<MapBGMusicInfo>? info, MapSelectBGMusicInfo? sInfo)
    {
        curMusicUrl = "";
        bool linked = info != null && info.Count > 0;
        if (sInfo != null)
        {
            selectInfo = sInfo;
            if (linked)
            {
                musicInfo = info!;
                curMusicUrl = info![0].musicUrl;
            }
            return;
        }
        if (linked)
        {
            musicInfo = info!;
            curMusicUrl = info![0].musicUrl;
            selectInfo = new MapSelectBGMusicInfo { musicType = 0 };
        }
        else if (string.IsNullOrEmpty(GameController.inst?.gameInfo.DIYMapId)) selectInfo = TemplateChoice(tempId);
        else selectInfo = new MapSelectBGMusicInfo { musicType = 1 };
    }

    /// <summary>A new empty map plays its template's track.</summary>
    public void InitEmptyBGMusic(int tempId) => selectInfo = TemplateChoice(tempId);

    /// <summary>Takes the music of a map in the older format.</summary>
    public void SetBgMusic(List<MapBGMusicInfo>? info, MapSelectBGMusicInfo? sInfo)
    {
        musicInfo = info ?? new List<MapBGMusicInfo>();
        curMusicUrl = "";
        var choice = sInfo;
        if (musicInfo.Count > 0)
        {
            curMusicUrl = musicInfo[0].musicUrl;
            choice ??= new MapSelectBGMusicInfo { musicType = 0, musicId = 0 };
        }
        choice ??= new MapSelectBGMusicInfo { musicType = 1, musicId = 0 };
        selectInfo = choice;
    }

    private static bool HostForbidsMusic => GameController.inst?.orbixMusicInfo?.isForbidPlayMusic == 1;

    public void PlayBGMusic(bool isLoop, Action? complete)
    {
        var s = selectInfo;
        if (s == null) return;
        switch (s.musicType)
        {
            case 2:
                Logger.Log("当前播放音乐id:" + s.musicId);
                AudioController.Inst?.PlayerBGAudio(isLoop, s.musicId, complete);
                break;
            case 0:
                if (!string.IsNullOrEmpty(curMusicUrl) && !HostForbidsMusic && IsWebAddress(curMusicUrl))
                    MobileInterface.Instance?.PlayMusic(curMusicUrl);
                break;
        }
    }

    public void StopBGMusic()
    {
        AudioController.Inst?.StopBGAudio();
        MobileInterface.Instance?.StopMusic();
    }

    /// <summary>Asks the host's music picker for a track; <paramref name="callback"/> hears of it.</summary>
    public void AddBGMusic(Action<MapBGMusicInfo?> callback)
    {
        addCallback = callback;
        MobileInterface.Instance?.GotoUploadMusicView(AddSingleBgMusic);
    }

    /// <summary>The host's picked track (empty when the player cancelled) replaces the linked one.</summary>
    public void AddSingleBgMusic(string mInfo)
    {
        musicInfo = new List<MapBGMusicInfo>();
        MapBGMusicInfo? record = null;
        if (!string.IsNullOrEmpty(mInfo))
        {
            try { record = JsonConvert.DeserializeObject<MapBGMusicInfo>(mInfo); }
            catch (JsonException e) { EngineLog.Warning("BGMusicController: the host's music record does not read: " + e.Message); }
            if (record != null && !IsWebAddress(record.musicUrl))
            {
                // The host plays and opens this address: only a web address is handed back to it.
                EngineLog.Warning("BGMusicController: a linked track without a web address is ignored");
                record = null;
            }
            if (record != null)
            {
                musicInfo.Add(record);
                curMusicUrl = record.musicUrl;
            }
        }
        addCallback?.Invoke(record);
    }

    public void GotoMusicWeb()
    {
        if (selectInfo?.musicType == 0 && !string.IsNullOrEmpty(curMusicUrl) && IsWebAddress(curMusicUrl))
            MobileInterface.Instance?.GotoMusicWebView(curMusicUrl);
    }

    /// <summary>Removes the linked track.</summary>
    public void ClearOuterData()
    {
        curMusicUrl = null;
        musicInfo.Clear();
    }

    public MapBGMusicInfo? GetMusicInfo() => musicInfo.Count > 0 ? musicInfo[0] : null;
    public MapSelectBGMusicInfo? GetSelectInfo() => selectInfo;
    public void SetSelectInfo(MapSelectBGMusicInfo? info) => selectInfo = info;
    public List<MapBGMusicInfo> GetInfoList() => musicInfo;
    public string GetJsonData() => musicInfo == null ? "" : JsonConvert.SerializeObject(musicInfo);

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
