using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The resource edit item picker: one icon button per entry of the resource item list, each with its
/// own selection mark (the button's first child). A tap marks the button and creates the item. The
/// marked entry belongs to the run, so a rebuilt panel shows the same mark; at most one shows.
/// </summary>
public class CreatePrimitivePanel : Component
{
    /// <summary>Makes one button's objects; its first child is the selection mark.</summary>
    public Func<UINode>? ButtonPrefab;
    public Transform? ButtonParent;
    public readonly List<GameObject> allSelect = new();

    private sealed class Marked { public int index = -1; }

    /// <summary>The marked entry of this run, −1 for none.</summary>
    public static int selectIndex
    {
        get => World.Current.Services.Get<Marked>().index;
        set => World.Current.Services.Get<Marked>().index = value;
    }

    /// <summary>The buttons in list order.</summary>
    public readonly List<Button> buttons = new();

    private bool built;

    protected override void OnCreate() => LibraryController.LoadItemTable();

    protected override void OnStart() => BuildButtons();

    /// <summary>Makes the buttons once; the panel calls it before its first frame, a test may call it sooner.</summary>
    public void BuildButtons()
    {
        if (built || ButtonPrefab == null || ButtonParent == null) return;
        built = true;
        var ids = GameConsts.resItemIds;
        for (int i = 0; i < ids.Count; i++)
        {
            var go = ButtonPrefab().Build(ButtonParent);
            if (go.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition += new Vector2(ButtonGap * i, 0);
            go.SetActive(true);
            var mark = go.transform.childCount > 0 ? go.transform.GetChild(0).gameObject : null;
            if (mark != null)
            {
                mark.SetActive(false);
                allSelect.Add(mark);
            }
            EditPanelHost.Paint(go, LibraryController.inst?.GetItemIcon(ids[i]));
            int index = i;
            if (go.GetComponent<Button>() is { } b)
            {
                b.onClick.AddListener(() => CreatePrimitive(index));
                buttons.Add(b);
            }
        }
        if (ButtonParent.gameObject.GetComponent<RectTransform>() is { } content)
            content.sizeDelta = content.sizeDelta with { X = ButtonGap * ids.Count };
        // A mark kept from an earlier panel of this run shows again.
        if (selectIndex >= 0 && selectIndex < allSelect.Count) allSelect[selectIndex].SetActive(true);
    }

    /// <summary>Distance between neighbouring buttons.</summary>
    public virtual float ButtonGap => 150f;

    public void CreatePrimitive(int index)
    {
        HighLight(index);
        GameController.inst?.ResEditMode?.CreatePrimitive(GameConsts.resItemIds[index]);
    }

    public virtual void HighLight(int pid)
    {
        if (pid != selectIndex)
        {
            DisHighlight();
            selectIndex = pid;
        }
        if (selectIndex >= 0 && selectIndex < allSelect.Count) allSelect[selectIndex].SetActive(true);
    }

    public virtual void DisHighlight()
    {
        if (selectIndex >= 0 && selectIndex < allSelect.Count) allSelect[selectIndex].SetActive(false);
        selectIndex = -1;
    }

    /// <summary>The index whose mark shows, −1 for none.</summary>
    public int ShownMark => allSelect.FindIndex(m => m.activeSelf);

    /// <summary>A scrolled row of item buttons under a parent.</summary>
    public static CreatePrimitivePanel Build(Transform parent, Vector2 size, Vector2 buttonSize)
    {
        var panel = new CreatePrimitivePanel();
        RectTransform content = null!;
        var root = new UINode("CreatePrimitivePanel")
        {
            Rect = { sizeDelta = size },
            Components = { UISkin.Panel(UISkin.PanelColor) },
            Children =
            {
                new UINode("Viewport")
                {
                    Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new(-16, -16) },
                    Components = { new Image { color = Color.white.WithAlpha(0.01f) }, new RectMask() },
                    Children =
                    {
                        new UINode("Content")
                        {
                            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), sizeDelta = new(0, size.Y - 16) },
                            Then = go => content = go.GetComponent<RectTransform>()!,
                        },
                    },
                },
            },
        }.Build(parent);
        root.AddComponent(panel);
        var viewport = root.transform.Find("Viewport")!.gameObject.GetComponent<RectTransform>()!;
        root.AddComponent(new ScrollRect { content = content, viewport = viewport, horizontal = true, vertical = false });
        panel.ButtonParent = content.transform;
        float y = (size.Y - 16) / 2;
        panel.ButtonPrefab = () => new UINode("Button")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0.5f, 0.5f), sizeDelta = buttonSize, anchoredPosition = new Vector2(panel.ButtonGap / 2, -y) },
            Components = { new Image { sprite = UISkin.Rounded, type = Image.Type.Sliced, color = Color.white }, new Button() },
            Children =
            {
                new UINode("Select")
                {
                    Rect = { anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), sizeDelta = buttonSize + new Vector2(12, 12) },
                    Components = { new Image { sprite = UISkin.Rounded, type = Image.Type.Sliced, color = new Color(1f, 0.85f, 0.2f, 0.9f), raycastTarget = false } },
                },
            },
        };
        return panel;
    }
}
