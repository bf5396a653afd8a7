using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>The clean-screen button: hides and shows the editor's menu and edit panel for a clear view.</summary>
public sealed class CleanPanel : BasePanel<CleanPanel>
{
    public const string OpenText = "隐藏界面";
    public const string CloseText = "显示界面";

    public Button? cleanBtn;
    /// <summary>The button's label while the editor UI shows, and while it is hidden.</summary>
    public string openImg = OpenText, closeImg = CloseText;
    public bool isShow = true;

    protected override void OnStart()
    {
        cleanBtn?.onClick.RemoveListener(CleanClick);
        cleanBtn?.onClick.AddListener(CleanClick);
        isShow = true;
    }

    public void CleanClick()
    {
        isShow = !isShow;
        var ui = UIController.inst;
        if (ui?.menuPanel != null) ui.menuPanel.IsActive = isShow;
        SetLocalSprite(isShow ? openImg : closeImg);
        var mode = GameController.inst?.gameMode;
        if (mode == GameController.GameMode.Edit && ui?.editPanel != null) ui.editPanel.IsActive = isShow;
        if (mode == GameController.GameMode.ResEdit && ui?.resEditPanel != null) ui.resEditPanel.IsActive = isShow;
    }

    public void SetLocalSprite(string label)
    {
        if (cleanBtn?.gameObject.GetComponentInChildren<Text>(true) is { } t) t.text = label;
    }

    /// <summary>Whether the editor UI is hidden by the clean view now.</summary>
    public static bool Hiding => Instance is { isShow: false } p && p.gameObject.activeInHierarchy;

    internal static GameObject Template()
    {
        var dialog = new CleanPanel();
        var btn = UIParts.Button("CleanBtn", OpenText, new Vector2(200, 80), out var b);
        btn.Rect.anchorMin = btn.Rect.anchorMax = new Vector2(0.5f, 0.5f);
        var root = new UINode("CleanPanel")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(0, 1), pivot = new(0, 1), anchoredPosition = new(24, -40), sizeDelta = new(220, 90) },
            Components = { dialog },
            Children = { btn },
        }.Build();
        dialog.cleanBtn = b;
        return root;
    }
}
