using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>One style button of a style grid: an icon from the editor's atlas and a selection ring.</summary>
public class RoleStyleItem : Component
{
    public Button? StyleBtn;
    public Image? StyleImg;
    public GameObject? colorSelectGo;
    /// <summary>The style's place in its grid, counted from 1, so styles without a picture can be told apart.</summary>
    public Text? StyleNumber;
    public RoleIconData? rcData;
    public Action<RoleStyleItem>? OnSelect;

    /// <summary>The button template of a kind of style button: an icon on a tile, its number and the ring that marks the choice.</summary>
    public static T Build<T>(Transform parent) where T : RoleStyleItem, new()
    {
        Image icon = null!, ring = null!;
        Button button = null!;
        Text number = null!;
        var go = new UINode(typeof(T).Name)
        {
            Rect = { sizeDelta = new Vector2(150, 150) },
            Components = { UISkin.Panel(new Color(0.93f, 0.93f, 0.97f)), (button = new Button()) },
            Children =
            {
                new UINode("Select") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new Vector2(8, 8) }, Components = { (ring = UISkin.Panel(RoleClassifyItem.DefColor)) } },
                new UINode("Back") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new Vector2(-4, -4) }, Components = { UISkin.Panel(new Color(0.93f, 0.93f, 0.97f)) } },
                new UINode("Icon") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new Vector2(-36, -36) }, Components = { (icon = new Image { color = Color.white }) } },
                new UINode("Number")
                {
                    Rect = { anchorMin = new(0, 0), anchorMax = new(0, 0), pivot = new(0, 0), anchoredPosition = new(8, 4), sizeDelta = new(60, 36) },
                    Components = { (number = new Text { fontSize = 26, color = new Color(0.25f, 0.25f, 0.35f), alignment = TextAnchor.LowerLeft }) },
                },
            },
        }.Build(parent);
        ring.raycastTarget = icon.raycastTarget = false;
        foreach (var g in go.GetComponentsInChildren<Image>(true)) if (!ReferenceEquals(g.gameObject, go)) g.raycastTarget = false;
        var item = new T { StyleBtn = button, StyleImg = icon, colorSelectGo = ring.gameObject, StyleNumber = number };
        go.AddComponent(item);
        item.BuildExtra(go.transform);
        return item;
    }

    /// <summary>Adds what a kind of button has beyond the plain one.</summary>
    protected virtual void BuildExtra(Transform root) { }

    protected override void OnStart() => Bind();

    /// <summary>Binds the button, once before the first frame.</summary>
    protected virtual void Bind() => StyleBtn?.onClick.AddListener(OnSelectClick);

    public virtual void Init(RoleIconData data, Action<RoleStyleItem> callback)
    {
        rcData = data;
        OnSelect = callback;
        SetSelectState(false);
        // A row without a picture keeps the template's icon.
        if (!string.IsNullOrEmpty(data.spriteName) && StyleImg != null && RoleMenuView.Ins?.chaAtlas?.GetSprite(data.spriteName) is { } sprite)
            StyleImg.sprite = sprite;
    }

    public virtual void OnSelectClick() => OnSelect?.Invoke(this);

    public virtual void SetSelectState(bool v) => colorSelectGo?.SetActive(v);
}
