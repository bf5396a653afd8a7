using Zub.Engine;

namespace Zub.Game;

/// <summary>Asks for the microphone permission: to the app's settings, or close.</summary>
public sealed class PermissionPanel : BasePanel<PermissionPanel>
{
    public Button? button;
    public Button? quitButton;

    protected override void OnStart()
    {
        button?.onClick.AddListener(() =>
        {
            MobileInterface.Instance?.OpenNativeSettingsPage();
            Hide();
        });
        quitButton?.onClick.AddListener(Hide);
    }
}
