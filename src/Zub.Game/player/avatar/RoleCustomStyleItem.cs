using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>A style button with an adjust button that opens the slider panel while the style is chosen.</summary>
public sealed class RoleCustomStyleItem : RoleStyleItem
{
    public Button? CustomBtn;
    public Action? customClick;
    /// <summary>False for a style with nothing to place (no texture), whose button never offers adjusting.</summary>
    public bool CanAdjust = true;

    protected override void BuildExtra(Transform root)
    {
        Button b = null!;
        new UINode("Adjust")
        {
            Active = false,
            Rect = { anchorMin = new(1, 1), anchorMax = new(1, 1), pivot = new(1, 1), anchoredPosition = new(-4, -4), sizeDelta = new(56, 56) },
            Components = { UISkin.Panel(RoleClassifyItem.DefColor), (b = new Button()) },
            Children = { new UINode("Text") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { UISkin.Label("调", 30) } } },
        }.Build(root);
        CustomBtn = b;
    }

    protected override void Bind()
    {
        base.Bind();
        CustomBtn?.onClick.AddListener(OnCustomClick);
    }

    public override void Init(RoleIconData data, Action<RoleStyleItem> callback)
    {
        base.Init(data, callback);
        if (string.IsNullOrEmpty(data.texName)) CanAdjust = false;
    }

    public override void SetSelectState(bool v)
    {
        base.SetSelectState(v);
        CustomBtn?.gameObject.SetActive(v && CanAdjust);
    }

    public void SetCustomView(Action callback) => customClick = callback;

    private void OnCustomClick() => customClick?.Invoke();
}
