/*
 * Runs the picker row for music that comes from the host. A tap selects the row, stops playback
 * and, when no track is linked, asks BGMusicController for one; the result reaches
 * OnAddMusicEvent, which stores the record and redraws through ShowOuterMusic. The selection is
 * the static inst of BGMusicItem, shared with the other rows.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The picker's linked-music entry: shows the host track when there is one, opens the host's music
/// picker when there is none, and removes the track with its close button.
/// </summary>
public sealed class BGMusicOuterItem : BGMusicItem
{
    public const string AddText = "添加链接音乐";
    public const string NotSupportedText = "该机型不支持添加音乐";

    public Button? CloseBtn;
    public GameObject? OuterAddIconGo;
    public GameObject? OuterIconGo;
    public TextEllipsis? nameEllipsis;

    /// <summary>
    /// Replaces the base binding without calling it, so OnSelectClick is added just once.
    /// </summary>
    protected override void OnBind()
    {
        SelectBtn?.onClick.AddListener(OnSelectClick);
        CloseBtn?.onClick.AddListener(OnCloseClick);
    }

    public override void OnSelectClick()
    {
        if (!IsSelected)
        {
            TakeSelection();
            BGMusicController.Inst.selectInfo = new MapSelectBGMusicInfo { musicType = 0 };
            BGMusicController.Inst.StopBGMusic();
        }
        // Runs for a row that is already selected too, so tapping again can reopen the host's
        // picker after it gave no track.
        OpenAddMusicView();
    }

    public void OpenAddMusicView()
    {
        var music = BGMusicController.Inst;
        if (music.GetMusicInfo() != null || bgSelectMusicInfo.musicType != 0) return;
        if (GameController.inst?.orbixMusicInfo?.isForbidPlayMusic == 1)
        {
            Toaster.Toast(NotSupportedText);
            return;
        }
        music.AddBGMusic(OnAddMusicEvent);
    }

    public void OnAddMusicEvent(MapBGMusicInfo? record)
    {
        mapBGMusicInfo = record;
        ShowOuterMusic(record?.musicUrl ?? "");
    }

    /// <summary>
    /// A null or empty url means no track: the add icon and AddText show and the close button
    /// hides. For a linked track the name is read from mapBGMusicInfo, so callers set that field
    /// first.
    /// </summary>
    public void ShowOuterMusic(string? url)
    {
        bool linked = !string.IsNullOrEmpty(url);
        OuterAddIconGo?.SetActive(!linked);
        OuterIconGo?.SetActive(linked);
        CloseBtn?.gameObject.SetActive(linked);
        string label = linked ? mapBGMusicInfo?.musicName ?? "" : AddText;
        if (linked && nameEllipsis != null) nameEllipsis.SetText(label);
        else if (MusicName != null) MusicName.text = label;
    }

    public void SetOuterData(MapSelectBGMusicInfo info, MapBGMusicInfo? record)
    {
        bgSelectMusicInfo = info;
        mapBGMusicInfo = record;
        ShowOuterMusic(record?.musicUrl ?? "");
    }

    /// <summary>Removes the linked track; the stored choice stays as it was.</summary>
    public void OnCloseClick()
    {
        mapBGMusicInfo = null;
        ShowOuterMusic("");
        // The selected row may be a different one; its mark must go off before inst is cleared, as
        // inst is the way to reach it.
        inst?.ShowSelect(false);
        BGMusicController.Inst.ClearOuterData();
        inst = null;
    }

    protected override void OnDisable()
    {
        inst?.StopIconAnim();
        BGMusicController.Inst.StopBGMusic();
    }
}
