/*
 * Shows one of two fixed texts in a dialog laid out by PropTipsPanel.TipsDialog. Template ties the
 * labels and the button to the panel, and SetPortalPoint fills the labels.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>What a teleport button (type 0) or a teleport point (type 1) does, as a title and a description.</summary>
public sealed class PortalPointPanel : BasePanel<PortalPointPanel>
{
    public Text? TextTip, TextDes;
    public Button? closeBtn;
    public readonly string[] tips = { "传送按钮：传送到对应的重生点 ", "重生点：重生点的示意位置" };
    public readonly string[] des = { "按下传送按钮就会出现在对应编号的重生点", "按下对应编号的传送按钮就会出现在对应的重生点" };

    protected override void OnStart() => closeBtn?.onClick.AddListener(Hide);

    public void SetPortalPoint(int type)
    {
        // Only 0 and 1 pass; 2 or -1 leaves the old text. The same index reads des, so both arrays
        // need equal lengths.
        if (type < 0 || type >= tips.Length) return;
        if (TextTip != null) TextTip.text = tips[type];
        if (TextDes != null) TextDes.text = des[type];
    }

    internal static GameObject Template()
    {
        var dialog = new PortalPointPanel();
        var go = PropTipsPanel.TipsDialog("PortalPointPanel", dialog, out dialog.TextTip, out dialog.TextDes, out var close);
        dialog.closeBtn = close;
        return go;
    }
}
