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
        Seams.Register<IPropNumbers>(new NumberRanges());
        Seams.Register<IMovingPropRegistry>(new MovingProps());
        Seams.Register<IStageLights>(new StageLights());
        if (Seams.Peek<ITalkAudio>() == null) Seams.Register<ITalkAudio>(new TalkAudio());
        // The editor and play stop and start the moving props from the first frame, before a map
        // document (whose parse would make the registry) has been read: a new map has none.
        _ = StageNodeManager.inst;
        _ = CollectPropManager.Instance;
        _ = CommonCtrManager.Instance;
        _ = MagneticBoardManager.Instance;
        if (UIController.inst?.transform.Find("HUD") is { } hud) LogicPropHud.Build(hud);
    }

    private sealed class PortalTarget : IPortalTarget
    {
        public string PortalMapId => GameController.inst?.ugcMapInfoData?.DIYMapId ?? ClientMgr.CurrentMapId();
    }

    /// <summary>The teleport and switch numbers, from the registries of the current world.</summary>
    private sealed class NumberRanges : IPropNumbers
    {
        public int GetNextPid() => PortalPointManager.Inst.GetNextPid();
        public int GetCurMax() => PortalPointManager.Inst.GetCurMax();
        public int portalBtnMax => PortalPointManager.Inst.portalBtnMax;
        public int portalPosMax => PortalPointManager.Inst.portalPosMax;
        public int NextButtonNumber() => PortalPointManager.Inst.GetBtnNextPid();
        public int NextPointNumber() => PortalPointManager.Inst.GetPointNextPid();
        public bool SwitchIsOverMax(int count) => SwitchLogicManager.Inst.IsOverMax(count);
        public int SwitchCurIndex => SwitchLogicManager.Inst.GetCurIndex();
    }

    /// <summary>The light props placed on the stage, hidden ones included, and the panel that offers to switch them off.</summary>
    private sealed class StageLights : IStageLights
    {
        public int Count() => GameUtils.GetStage()?.GetPrefabNode().GetComponentsInChildren<LightBehavior>(true).Length ?? 0;
        public void OpenClosePanel() => CloseLightPanel.Show(PanelModel.Canvas);
    }

    /// <summary>The stage's moving props, through the registry of the current world.</summary>
    private sealed class MovingProps : IMovingPropRegistry
    {
        public void AddChildNode(GameObject obj) => StageNodeManager.inst.AddChildNode(obj);
        public void RemoveChildNode(GameObject obj) => StageNodeManager.Existing?.RemoveChildNode(obj);
        public void RemoveNode(GameObject obj) => StageNodeManager.Existing?.RemoveNode(obj.GetComponent<MoveSelfBehavior>());
    }
}
