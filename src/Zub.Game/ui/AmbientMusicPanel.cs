/*
 * Lists the entries of GameConfig.ambientPanelDict and lets one be chosen. When the dialog becomes
 * visible it binds the close button once, and InitView fills itemDict with a row per entry. A tap
 * goes to OnItemClick, which marks the row, plays the sound through AudioController and stores the
 * id in GameController. Disabling the panel stops the sound and puts the still icons back.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The ambient sound picker of the editor: no ambient sound and the five beds. A tap previews the
/// bed and makes it the map's; closing the picker ends the preview.
/// </summary>
public sealed class AmbientMusicPanel : BasePanel<AmbientMusicPanel>
{
    public const string AnimState = "bgmusic";

    public Transform? svContent;
    public PrefabTemplate? itemPrefab;
    public readonly Dictionary<int, Button> itemDict = new();
    public int curSelectIndex;
    public Button? closeButton;
    private bool closeBound;

    public override void OnDialogBecameVisible()
    {
        base.OnDialogBecameVisible();
        // The dialog can be shown many times, so the flag keeps Hide from being added to the
        // button again on each showing.
        if (!closeBound && closeButton != null)
        {
            closeBound = true;
            closeButton.onClick.AddListener(Hide);
        }
        // Rows are built while the dictionary is empty, so a showing that lacked the parent or the
        // prefab is made up for by a later one.
        if (itemDict.Count == 0) InitView();
    }

    public void InitView()
    {
        if (svContent == null || itemPrefab == null) return;
        foreach (var (id, name) in GameConfig.ambientPanelDict)
        {
            var go = itemPrefab.Instantiate(svContent);
            go.SetActive(true);
            var button = go.GetComponent<Button>();
            if (button == null) continue;
            if (go.transform.Find("ContentText")?.GetComponent<Text>() is { } label) label.text = name;
            // Id 0 is the row for no sound and shows IconNo in place of Icon.
            go.transform.Find("Icon")?.gameObject.SetActive(id != 0);
            go.transform.Find("IconNo")?.gameObject.SetActive(id == 0);
            go.transform.Find("SelectImage")?.gameObject.SetActive(false);
            int itemId = id;
            button.onClick.AddListener(() => OnItemClick(button, itemId));
            itemDict[id] = button;
        }
        UnSelectAllItem();
        // Marks the stored choice without playing it; with no game controller, row 0 is marked.
        SelectItem(GameController.inst?.ambientId ?? 0, true);
    }

    public void OnItemClick(Button button, int id)
    {
        UnSelectAllItem();
        SelectItem(id, true);
        AudioController.Inst?.PlayAmbientMusic(id);
        if (GameController.inst != null) GameController.inst.ambientId = id;
    }

    public void SelectItem(int id, bool on)
    {
        if (!itemDict.TryGetValue(id, out var button)) return;
        // Also written when a row is switched off, so after UnSelectAllItem it holds the last id
        // cleared until a SelectItem call with on set to true corrects it.
        curSelectIndex = id;
        var t = button.transform;
        t.Find("SelectImage")?.gameObject.SetActive(on);
        // Row 0 stops here because the swap below would turn on the Icon that InitView hid.
        if (id == 0) return;
        t.Find("IconAnim")?.gameObject.SetActive(on);
        t.Find("Icon")?.gameObject.SetActive(!on);
    }

    public void UnSelectAllItem()
    {
        foreach (var id in itemDict.Keys.ToList()) SelectItem(id, false);
    }

    /// <summary>
    /// Moves the mark only: unlike OnItemClick it neither plays the sound nor stores the id.
    /// </summary>
    public void SelectByIndex(int index)
    {
        UnSelectAllItem();
        SelectItem(index, true);
    }

    /// <summary>True while the item of the id shows its playing animation.</summary>
    public bool IsAnimating(int id) => itemDict.TryGetValue(id, out var b) && b.transform.Find("IconAnim")?.gameObject.activeSelf == true;

    protected override void OnDisable()
    {
        Logger.Log("AmbientMusicPanel OnDisable");
        AudioController.Inst?.StopAmbientMusic();
        // Only the icons are reset; SelectImage keeps showing the chosen row.
        foreach (var id in itemDict.Keys.Where(k => k != 0).ToList())
        {
            var t = itemDict[id].transform;
            t.Find("IconAnim")?.gameObject.SetActive(false);
            t.Find("Icon")?.gameObject.SetActive(true);
        }
    }

    /// <summary>The built-in template of this dialog.</summary>
    internal static GameObject Template()
    {
        var dialog = new AmbientMusicPanel { itemPrefab = new PrefabTemplate("AmbientItem", MusicRows.AmbientItem) };
        return MusicRows.Picker("AmbientMusicPanel", "环境音", dialog, GameConfig.ambientPanelDict.Count, list => dialog.svContent = list, b => dialog.closeButton = b);
    }
}
