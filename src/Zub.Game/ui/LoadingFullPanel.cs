using Zub.Engine;

namespace Zub.Game;

/// <summary>A full-screen wait message; its opener closes it.</summary>
public sealed class LoadingFullPanel : BasePanel<LoadingFullPanel>
{
    public Text? contentText;

    public override void OnDialogBecameVisible() => Cancelable = false;

    public static void ShowTips(string msg)
    {
        Show(PanelModel.Canvas);
        Instance?.LocalShow(msg);
    }

    public void LocalShow(string msg)
    {
        if (contentText != null) contentText.text = msg;
    }
}
