using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>A title and a description of an item kind, with a close button that may run an action first.</summary>
public sealed class PropTipsPanel : BasePanel<PropTipsPanel>
{
    public Text? TitleText;
    public Text? DescText;
    public Button? closeBtn;
    public Action? closeCallback;

    protected override void OnStart() => closeBtn?.onClick.AddListener(() =>
    {
        var callback = closeCallback;
        callback?.Invoke();
        Hide();
    });

    public static void ShowContent(string tips, string desc)
    {
        Show(PanelModel.Edit);
        Instance?.LocalShow(tips, desc);
    }

    public void LocalShow(string tips, string desc)
    {
        closeCallback = null;
        if (TitleText != null) TitleText.text = tips;
        if (DescText != null) DescText.text = desc;
    }

    public void SetHideButtonAction(Action? action) => closeCallback = action;

    internal static GameObject Template()
    {
        var dialog = new PropTipsPanel();
        var close = UIParts.Button("CloseBtn", "知道了", new Vector2(220, 80), out var b);
        close.Rect.anchorMin = close.Rect.anchorMax = close.Rect.pivot = new Vector2(0.5f, 0);
        close.Rect.anchoredPosition = new Vector2(0, 24);
        var root = UIParts.Dialog("PropTipsPanel", new Vector2(900, 360));
        root.Components.Add(dialog);
        root.Children.Add(new UINode("Title")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1), anchoredPosition = new(0, -20), sizeDelta = new(-60, 60) },
            Components = { (dialog.TitleText = UISkin.Label("", 38)) },
        });
        root.Children.Add(new UINode("Desc")
        {
            Rect = { anchorMin = new(0, 0), anchorMax = new(1, 1), offsetMin = new(40, 120), offsetMax = new(-40, -90) },
            Components = { (dialog.DescText = UISkin.Label("", 30, TextAnchor.UpperLeft)) },
        });
        root.Children.Add(close);
        var go = root.Build();
        dialog.closeBtn = b;
        return go;
    }
}
