using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The map scene's side of the interactive and logic props: the managers that listen to map and mode
/// events, and the seams other parts reach them through.
/// </summary>
public static class PropBehaviourScene
{
    public static void Attach()
    {
        DialogTemplates.Register<TTSPanel>(TTSPanel.Template);
        Seams.Register<ISocialStateSeam>(InavBtnManager.GetInst());
        Seams.Register<IPortalTarget>(new PortalTarget());
        if (Seams.Peek<ITalkAudio>() == null) Seams.Register<ITalkAudio>(new TalkAudio());
        _ = CollectPropManager.Instance;
        _ = CommonCtrManager.Instance;
        _ = MagneticBoardManager.Instance;
        if (UIController.inst?.transform.Find("HUD") is { } hud) LogicPropHud.Build(hud);
    }

    private sealed class PortalTarget : IPortalTarget
    {
        public string PortalMapId => GameController.inst?.ugcMapInfoData?.DIYMapId ?? ClientMgr.CurrentMapId();
    }
}
