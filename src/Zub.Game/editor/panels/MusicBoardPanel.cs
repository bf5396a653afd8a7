/*
 * Lets the player pick a sound for each pad of a music board. Init finds the two rows and fills
 * them with buttons; SetBehaviour then attaches a board and selects its pad 1. Selecting a pad
 * looks up its sound in the board's list and passes it to SetMusicBoardAudio, the same method a
 * colour tap calls, which moves the mark and writes to the board. The two current indices guard
 * both steps, and -1 means nothing is selected.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Chooses the sound of each pad of a music board: a row of the three pads and a scrolling row of
/// the sounds as colours. It opens on the middle pad; a colour tap changes the selected pad at once.
/// </summary>
public sealed class MusicBoardPanel : BasePanel<MusicBoardPanel>
{
    public const string AtlasName = LibraryContent.MusicBoardAtlasName;

    public PrefabTemplate? colorItem;
    public PrefabTemplate? areaItem;
    public readonly MusicBoardColorData colorData = new();
    public Transform? colorParent;
    public MusicBoardBehaviour? mpBehaviour;
    /// <summary>
    /// Position in allBoardGos of the marked pad, which is also the pad number passed to SetAudio.
    /// </summary>
    public int curAreaIndex = -1;
    /// <summary>
    /// Position in allColorGos of the marked colour; the same number is the sound id stored by the
    /// board.
    /// </summary>
    public int curColorIndex = -1;
    public Transform? areaParent;
    /// <summary>The board's own list of pad sounds, not a copy.</summary>
    public List<int>? boardColor;
    public readonly List<GameObject> allBoardGos = new();
    public readonly List<GameObject> allColorGos = new();
    public SpriteAtlas? musicBoardAtlas;

    /// <summary>
    /// Has to run before SetBehaviour: while the button lists are empty, SetMusicBoard rejects
    /// every index and no pad gets selected.
    /// </summary>
    public void Init()
    {
        musicBoardAtlas = LibraryController.inst?.spriteAtlas.GetValueByName(AtlasName);
        // These paths repeat the node names in Template, so a rename there must be made here too.
        colorParent = transform.Find("PanelBG/ColorScrollView/Viewport/Content");
        areaParent = transform.Find("PanelBG/AreaView");
        GenerateColorView();
        GenerateBoard();
    }

    public void GenerateColorView()
    {
        // Old buttons go first, so that calling this again replaces the row instead of doubling
        // it.
        foreach (var go in allColorGos) EngineObject.Destroy(go);
        allColorGos.Clear();
        if (colorItem == null || colorParent == null) return;
        for (int c = 0; c < colorData.allColors.Length; c++)
        {
            var go = colorItem.Instantiate(colorParent);
            // Children are reached by position, as ColorItem lays them out: 0 the mark, 1 the
            // swatch, 2 the icon.
            if (go.transform.childCount > 1 && go.transform.GetChild(1).GetComponent<Image>() is { } swatch) swatch.color = colorData.allColors[c];
            if (go.transform.childCount > 2)
            {
                var icon = go.transform.GetChild(2);
                // Sound 0 has its icon hidden; the others use their own number, so sound 3 shows
                // musicboard_3.
                if (c == 0) icon.gameObject.SetActive(false);
                else if (icon.GetComponent<Image>() is { } img) img.sprite = musicBoardAtlas?.GetSprite("musicboard_" + c);
            }
            go.transform.localScale = Vector3.One;
            allColorGos.Add(go);
            // A copy for the lambda, because the loop variable is shared and would end up past the
            // last sound.
            int index = c;
            go.GetComponent<Button>()?.onClick.AddListener(() => SetMusicBoardAudio(index));
        }
    }

    public void GenerateBoard()
    {
        foreach (var go in allBoardGos) EngineObject.Destroy(go);
        allBoardGos.Clear();
        if (areaItem == null || areaParent == null) return;
        for (int i = 0; i < MusicBoardBehaviour.blockCount; i++)
        {
            var go = areaItem.Instantiate(areaParent);
            go.transform.localScale = Vector3.One;
            // Sprite names count from 1 while pads count from 0: pad 0 shows brick_1.
            if (go.GetComponent<Image>() is { } img) img.sprite = musicBoardAtlas?.GetSprite("brick_" + (i + 1));
            allBoardGos.Add(go);
            int index = i;
            go.GetComponent<Button>()?.onClick.AddListener(() => SetMusicBoard(index));
        }
    }

    public void SetBehaviour(MusicBoardBehaviour behav)
    {
        // Must come before the selection below. If pad 1 were still current from the last board,
        // SetMusicBoard(1) would return early and the new board's sound would not be shown.
        Reset();
        mpBehaviour = behav;
        boardColor = behav.audioIDs;
        // With sounds 4, 7, 2 this marks pad 1, then colour 7, and calls SetAudio(1, 7), which
        // passes the board the sound already listed for that pad.
        SetMusicBoard(1);
    }

    public void Reset()
    {
        // The range checks cover both the -1 of an empty selection and button lists shorter than
        // the old index.
        if (curAreaIndex >= 0 && curAreaIndex < allBoardGos.Count) SetSelectShow(allBoardGos[curAreaIndex], false);
        if (curColorIndex >= 0 && curColorIndex < allColorGos.Count) SetSelectShow(allColorGos[curColorIndex], false);
        curAreaIndex = -1;
        curColorIndex = -1;
    }

    public void SetMusicBoard(int index)
    {
        // A second tap on the current pad changes nothing, and an index outside the row is
        // ignored.
        if (index == curAreaIndex || index < 0 || index >= allBoardGos.Count) return;
        if (curAreaIndex >= 0) SetSelectShow(allBoardGos[curAreaIndex], false);
        curAreaIndex = index;
        SetSelectShow(allBoardGos[index], true);
        // Goes through the tap handler to move the colour mark. If the new pad has the same sound
        // as the last one, that call returns at once and the mark is already right.
        if (boardColor != null && index < boardColor.Count) SetMusicBoardAudio(boardColor[index]);
    }

    public void SetMusicBoardAudio(int index)
    {
        // Needs a selected pad, since the sound is written to curAreaIndex. After Reset a colour
        // tap therefore does nothing until a pad is chosen.
        if (index == curColorIndex || curAreaIndex < 0 || index < 0 || index >= allColorGos.Count) return;
        if (curColorIndex >= 0) SetSelectShow(allColorGos[curColorIndex], false);
        curColorIndex = index;
        SetSelectShow(allColorGos[index], true);
        mpBehaviour?.SetAudio(curAreaIndex, index);
    }

    public static void SetSelectShow(GameObject go, bool isShow)
    {
        // Relies on the mark being the first child, as both item templates build it.
        if (go.transform.childCount > 0) go.transform.GetChild(0).gameObject.SetActive(isShow);
    }

    // ---- template ----

    private static readonly Vector2 ColorSize = new(96, 96);
    /// <summary>
    /// Three pads of 150 with two gaps of 20 take 490, which fits the 550 left for AreaView in a
    /// panel 760 wide.
    /// </summary>
    private static readonly Vector2 PadSize = new(150, 110);

    internal static GameObject Template()
    {
        // The items are passed as factories, and the Generate methods instantiate them once per
        // sound or pad.
        var dialog = new MusicBoardPanel
        {
            colorItem = new PrefabTemplate("ColorItem", ColorItem),
            areaItem = new PrefabTemplate("AreaItem", AreaItem),
        };
        return new UINode("MusicBoardPanel")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), anchoredPosition = new(24, -150), sizeDelta = new(760, 330) },
            Components = { dialog },
            Children =
            {
                new UINode("PanelBG")
                {
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero },
                    Components = { UISkin.Panel(UISkin.PanelColor) },
                    Children =
                    {
                        new UINode("Title")
                        {
                            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), anchoredPosition = new(24, -14), sizeDelta = new(160, 110) },
                            Components = { UISkin.Label("音乐板", 32, TextAnchor.MiddleLeft) },
                        },
                        new UINode("AreaView")
                        {
                            Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0, 1), anchoredPosition = new(190, -14), sizeDelta = new(-210, 110) },
                            Components = { new HorizontalLayoutGroup { spacing = 20, childControlWidth = false, childControlHeight = false, childAlignment = TextAnchor.MiddleLeft } },
                        },
                        SettingsUI.Scroll("ColorScrollView",
                            new RectTransform { anchorMin = new(0, 0), anchorMax = new(1, 0), pivot = new(0.5f, 0), anchoredPosition = new(0, 20), sizeDelta = new(-40, 150) },
                            horizontal: true, spacing: 14, _ => { }),
                    },
                },
            },
        }.Build();
    }

    /// <summary>
    /// Stretched 10 beyond its parent's size while the swatch is 8 smaller: 106 against 88 on a 96
    /// button. As the first child it is drawn behind the swatch and shows as a rim around it.
    /// </summary>
    private static UINode Mark() => new("Select")
    {
        Active = false,
        Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new(10, 10) },
        Components = { new Image { sprite = UISkin.Rounded, type = Image.Type.Sliced, color = SettingsUI.MarkColor, raycastTarget = false } },
    };

    /// <summary>A sound: selection mark, colour swatch, the sound's icon.</summary>
    private static GameObject ColorItem() => new UINode("ColorItem")
    {
        Rect = { sizeDelta = ColorSize },
        Components = { new Image { color = Color.clear }, new Button(), new LayoutElement { preferredWidth = ColorSize.X, preferredHeight = ColorSize.Y } },
        Children =
        {
            Mark(),
            new UINode("Color")
            {
                Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new(-8, -8) },
                Components = { new Image { sprite = UISkin.Rounded, type = Image.Type.Sliced, color = Color.white, raycastTarget = false } },
            },
            new UINode("Icon")
            {
                Rect = { anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), sizeDelta = new(56, 56) },
                Components = { new Image { color = Color.white, raycastTarget = false } },
            },
        },
    }.Build();

    /// <summary>A pad: its picture with the selection mark as first child.</summary>
    private static GameObject AreaItem() => new UINode("AreaItem")
    {
        Rect = { sizeDelta = PadSize },
        Components = { new Image { color = Color.white }, new Button(), new LayoutElement { preferredWidth = PadSize.X, preferredHeight = PadSize.Y } },
        Children =
        {
            new UINode("Select")
            {
                // Starts hidden; SetSelectShow turns it on for the selected pad.
                Active = false,
                Rect = { anchorMin = new(0, 0), anchorMax = new(1, 0), pivot = new(0.5f, 0), offsetMin = new(10, -10), offsetMax = new(-10, -2) },
                Components = { new Image { sprite = UISkin.Rounded, type = Image.Type.Sliced, color = SettingsUI.MarkColor, raycastTarget = false } },
            },
        },
    }.Build();
}
