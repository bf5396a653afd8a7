using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>One category tab of the editor; the selected tab's name is white.</summary>
public sealed class RoleClassifyItem : Component
{
    /// <summary>The colour of a tab that is not selected.</summary>
    public static readonly Color DefColor = new(133 / 255f, 129 / 255f, 231 / 255f, 1f);

    private sealed class Current { public RoleClassifyItem? item; }

    /// <summary>The selected tab, one for all tabs of the scene.</summary>
    public static RoleClassifyItem? curItem
    {
        get => World.Current.Services.Get<Current>().item;
        set => World.Current.Services.Get<Current>().item = value;
    }

    public Text? ClassifyName;
    /// <summary>The pill behind the name, lit on the selected tab so its white name shows.</summary>
    public Image? Back;
    public Button? ClassifyBtn;
    public int classifyIndex;
    public Action<int>? selectClick;
    public Color defColor = DefColor;
    public Color selectColor = Color.white;

    /// <summary>The tab template: a name on a pill that lights up when chosen.</summary>
    public static RoleClassifyItem Build(Transform parent)
    {
        Text name = null!;
        Button button = null!;
        Image back = null!;
        var go = new UINode("RoleClassifyItem")
        {
            Rect = { sizeDelta = new Vector2(RoleMenuView.Tag_Btn_Weith, 84) },
            Components = { (back = UISkin.Panel(Color.clear)), (button = new Button()) },
            Children = { new UINode("Name") { Rect = { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero }, Components = { (name = UISkin.Label("", 38)) } } },
        }.Build(parent);
        var item = go.AddComponent<RoleClassifyItem>();
        item.ClassifyName = name;
        item.ClassifyBtn = button;
        item.Back = back;
        name.color = item.defColor;
        button.onClick.AddListener(item.OnSelectClick);
        return item;
    }

    public void OnSelectClick()
    {
        if (ReferenceEquals(curItem, this)) return;
        curItem?.SetSelect(false);
        SetSelect(true);
        selectClick?.Invoke(classifyIndex);
    }

    public void SetSelect(bool v)
    {
        curItem = this;
        if (ClassifyName != null) ClassifyName.color = v ? selectColor : defColor;
        if (Back != null) Back.color = v ? defColor : Color.clear;
    }

    public void SetClassifyName(int index, string name, Action<int> callback)
    {
        classifyIndex = index;
        if (ClassifyName != null) ClassifyName.text = name;
        selectClick = callback;
    }
}
