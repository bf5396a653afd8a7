/*
 * Shows a title and a description until the close button is pressed. ShowContent opens the dialog
 * and fills it through LocalShow; a caller that wants something done on closing then sets it with
 * SetHideButtonAction. TipsDialog holds the layout, which PortalPointPanel uses too.
 */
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
        // The action runs before Hide, so the dialog is still up while it works, and an exception
        // in it would keep Hide from running.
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
        // Drops the action left by the previous content, so SetHideButtonAction must come after
        // this call or its action is lost.
        closeCallback = null;
        if (TitleText != null) TitleText.text = tips;
        if (DescText != null) DescText.text = desc;
    }

    public void SetHideButtonAction(Action? action) => closeCallback = action;

    internal static GameObject Template()
    {
        var dialog = new PropTipsPanel();
        var go = TipsDialog("PropTipsPanel", dialog, out dialog.TitleText, out dialog.DescText, out var close);
        dialog.closeBtn = close;
        return go;
    }

    /// <summary>A centred dialog with a title, a description and a close button.</summary>
    internal static GameObject TipsDialog(string name, Component dialog, out Text? title, out Text? desc, out Button close)
    {
        var closeNode = UIParts.Button("CloseBtn", "知道了", new Vector2(220, 80), out close);
        closeNode.Rect.anchorMin = closeNode.Rect.anchorMax = closeNode.Rect.pivot = new Vector2(0.5f, 0);
        closeNode.Rect.anchoredPosition = new Vector2(0, 24);
        var root = UIParts.Dialog(name, new Vector2(900, 360));
        root.Components.Add(dialog);
        Text t, d;
        root.Children.Add(new UINode("Title")
        {
            Rect = { anchorMin = new(0, 1), anchorMax = new(1, 1), pivot = new(0.5f, 1), anchoredPosition = new(0, -20), sizeDelta = new(-60, 60) },
            Components = { (t = UISkin.Label("", 38)) },
        });
        // The offsets leave 120 at the bottom, where the button reaches up to 24 + 80 = 104, and
        // 90 at the top, where the title ends at 20 + 60 = 80.
        root.Children.Add(new UINode("Desc")
        {
            Rect = { anchorMin = new(0, 0), anchorMax = new(1, 1), offsetMin = new(40, 120), offsetMax = new(-40, -90) },
            Components = { (d = UISkin.Label("", 30, TextAnchor.UpperLeft)) },
        });
        root.Children.Add(closeNode);
        title = t;
        desc = d;
        return root.Build();
    }
}
