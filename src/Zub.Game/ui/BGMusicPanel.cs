/*
 * Builds the rows of the music list once, on start, and marks the current choice. The first two
 * rows, linked music and no music, come with the template; GenerateItems fills them and adds a row
 * per built-in track. The musicType is 0 for linked, 1 for none and 2 for a built-in track, which
 * also has a musicId. Taps are then handled by the rows themselves.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The background music picker of the editor: the linked-music entry, no music, then the built-in
/// tracks in the table's order. It shows the map's choice as it was when the picker was built.
/// </summary>
public sealed class BGMusicPanel : BasePanel<BGMusicPanel>
{
    public const string ItemTemplateName = "BGMusicItem";

    public Transform? itemParent;
    public PrefabTemplate? itemPrefab;
    public readonly List<BGMusicItem> allItems = new();
    public Button? closeButton;

    protected override void OnStart()
    {
        closeButton?.onClick.AddListener(Hide);
        // Looked up before GenerateItems, which skips the built-in tracks when the prefab is null.
        itemPrefab = DialogTemplates.Find(ItemTemplateName);
        GenerateItems();
    }

    public void GenerateItems()
    {
        // Relies on the order in which Template adds its rows: child 0 is the linked entry and
        // child 1 is no music.
        if (itemParent == null || itemParent.childCount < 2) return;
        var music = BGMusicController.Inst;
        var outer = itemParent.GetChild(0).GetComponent<BGMusicOuterItem>();
        var none = itemParent.GetChild(1).GetComponent<BGMusicItem>();
        if (outer == null || none == null) return;
        outer.bgSelectMusicInfo = new MapSelectBGMusicInfo { musicType = 0 };
        outer.mapBGMusicInfo = music.GetMusicInfo();
        outer.ShowOuterMusic(outer.mapBGMusicInfo?.musicUrl);
        allItems.Clear();
        allItems.Add(outer);
        none.SetData(GameConfig.bgmPanelList[0], new MapSelectBGMusicInfo { musicType = 1 });
        allItems.Add(none);
        foreach (var (id, name) in GameConfig.bgmPanelList)
        {
            // Entry 0 has already named the no-music row, so it is skipped here.
            if (id == 0 || itemPrefab == null) continue;
            var item = itemPrefab.Instantiate(itemParent).GetComponent<BGMusicItem>();
            if (item == null) continue;
            item.gameObject.SetActive(true);
            item.SetData(name, new MapSelectBGMusicInfo { musicType = 2, musicId = id });
            allItems.Add(item);
        }
        // The selection is shared beyond this panel and SetSelect doesn't unmark an earlier row,
        // so marking starts from null.
        BGMusicItem.inst = null;
        foreach (var item in allItems) item.Bind();
        // With no stored choice, the no-music row is marked only if no track is linked; otherwise
        // no row is.
        if (music.selectInfo is { } choice) foreach (var item in allItems) item.InitSelect(choice);
        else if (outer.mapBGMusicInfo == null) none.SetSelect();
    }

    protected override void OnDisable() => BGMusicController.Inst.StopBGMusic();

    /// <summary>The built-in template of this dialog.</summary>
    internal static GameObject Template()
    {
        var dialog = new BGMusicPanel();
        // The list count already includes entry 0, so one is added for the linked row: 6 entries
        // give 7 rows.
        return MusicRows.Picker("BGMusicPanel", "背景音乐", dialog, GameConfig.bgmPanelList.Count + 1, list =>
        {
            dialog.itemParent = list;
            MusicRows.MusicItem(outer: true).transform.SetParent(list, false);
            MusicRows.MusicItem(outer: false).transform.SetParent(list, false);
        }, b => dialog.closeButton = b);
    }
}
