using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>One colour button of a colour row: a swatch and a selection ring.</summary>
public sealed class RoleColorItem : Component
{
    public Button? ColorBtn;
    public Image? colorImg;
    public GameObject? colorSelectGo;
    public RoleColorData? rcData;
    public Action<RoleColorItem>? OnSelect;

    /// <summary>The button template: a round swatch inside a ring that marks the choice.</summary>
    public static RoleColorItem Build(Transform parent)
    {
        Image swatch = null!, ring = null!;
        Button button = null!;
        var go = new UINode("RoleColorItem")
        {
            Rect = { sizeDelta = new Vector2(96, 96) },
            Components = { new Image { color = Color.clear }, (button = new Button()) },
            Children =
            {
                new UINode("Select") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { (ring = UISkin.Panel(RoleClassifyItem.DefColor)) } },
                new UINode("Color") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new Vector2(-20, -20) }, Components = { (swatch = UISkin.Panel(Color.white)) } },
            },
        }.Build(parent);
        ring.raycastTarget = swatch.raycastTarget = false;
        var item = go.AddComponent<RoleColorItem>();
        item.ColorBtn = button;
        item.colorImg = swatch;
        item.colorSelectGo = ring.gameObject;
        button.onClick.AddListener(item.OnClick);
        return item;
    }

    public void Init(RoleColorData data, Action<RoleColorItem> callback)
    {
        rcData = data;
        OnSelect = callback;
        // A colour text that does not parse paints nothing rather than a colour that was never chosen.
        if (colorImg != null) colorImg.color = AvatarColor.TryParse(data.hexColor, out var c) ? c : new Color(0, 0, 0, 0);
        SetSelectState(false);
    }

    public void SetSelectState(bool v) => colorSelectGo?.SetActive(v);

    private void OnClick() => OnSelect?.Invoke(this);
}
