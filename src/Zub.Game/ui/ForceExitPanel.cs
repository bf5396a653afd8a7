using Zub.Engine;

namespace Zub.Game;

/// <summary>The room's message that the player has to leave; its button leaves the room.</summary>
public sealed class ForceExitPanel : BasePanel<ForceExitPanel>
{
    public Button? leftBtn;
    public Text? contentText;

    public override void OnDialogBecameVisible() => Cancelable = false;

    protected override void OnStart() => leftBtn?.onClick.AddListener(OnLeftBtnClick);

    public void OnLeftBtnClick()
    {
        EngineLog.Info("OnLeftBtnClick");
        if (ClientMgr.Instance != null) ClientMgr.Instance.QuitGame();
    }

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
