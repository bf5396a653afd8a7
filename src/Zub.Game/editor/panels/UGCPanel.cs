/*
 * Edits one prop's canBuyInMap flag through a toggle in a small dialog. Template builds the
 * dialog, OnStart wires its controls, and SetBehavir then picks the prop that later toggle changes
 * write to.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Whether a placed material may be bought from inside the map.</summary>
public sealed class UGCPanel : BasePanel<UGCPanel>
{
    public const string BuyText = "允许在地图内购买";

    public Toggle? toggle;
    public Button? closeBtn;
    public PropNode? curProp;

    protected override void OnStart()
    {
        toggle?.onValueChanged.AddListener(OnClickChange);
        closeBtn?.onClick.AddListener(Hide);
    }

    public void SetBehavir(PropNode prop)
    {
        // Must precede the toggle write below, whose change event would otherwise store the new
        // value on the previous prop.
        curProp = prop;
        if (toggle == null) return;
        // An equal value raises no change event, so the handler is called directly: with toggle
        // and prop both true, SetCanBuyInMap still runs.
        if (toggle.isOn == prop.canBuyInMap) OnClickChange(prop.canBuyInMap);
        else toggle.isOn = prop.canBuyInMap;
    }

    public void OnClickChange(bool isOn)
    {
        if (curProp == null) return;
        curProp.canBuyInMap = isOn;
        curProp.SetCanBuyInMap();
    }

    internal static GameObject Template()
    {
        var dialog = new UGCPanel();
        var root = UIParts.Dialog("UGCPanel", new Vector2(640, 260));
        root.Components.Add(dialog);
        var t = UIParts.Toggle("Toggle", BuyText, out var toggle);
        t.Rect.anchoredPosition = new Vector2(0, 40);
        t.Rect.sizeDelta = new Vector2(460, 64);
        root.Children.Add(t);
        var close = UIParts.Button("CloseBtn", "关闭", new Vector2(200, 76), out var b);
        close.Rect.anchorMin = close.Rect.anchorMax = close.Rect.pivot = new Vector2(0.5f, 0);
        close.Rect.anchoredPosition = new Vector2(0, 20);
        root.Children.Add(close);
        var go = root.Build();
        // OnStart skips null controls, so both fields must be set before it runs.
        dialog.toggle = toggle;
        dialog.closeBtn = b;
        return go;
    }
}
