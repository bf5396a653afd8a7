using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Pack mode, a sub-mode of both edit modes: the player marks two or more top-level props and packs
/// them into one new group, which then behaves as one prop. It keeps the game mode it was entered
/// from and returns to that edit mode after packing or on the back button. No gizmo is attached here.
/// </summary>
public class PackModeController : EditModeController
{
    // In marking order: the group's children keep the order the player marked them in.
    private readonly List<PropNode> selectedProps = new();

    /// <summary>The pack panel; found through the UI controller when the scene did not set it.</summary>
    public PackPanel? packPanel;

    public int PackCount => selectedProps.Count;

    /// <summary>The marked nodes, in marking order.</summary>
    public IReadOnlyList<PropNode> Marked => selectedProps;

    private PackPanel? Panel => packPanel ??= UIController.inst?.packPanel as PackPanel;

    public override InputHandler GetHandler() => new PackModeHandler(this);

    public override void OnModeStart()
    {
        if (virtualCam != null) virtualCam.enabled = true;
        if (Panel is { } p) p.IsActive = true;
        if (UIController.inst?.menuPanel is { } menu) menu.IsActive = false;
        CleanPanel.Hide();
    }

    public override void OnModeEnd()
    {
        ClearToPackBehaviors();
        if (Panel is { } p) p.IsActive = false;
        if (GameController.inst != null) GameController.inst.specialMode = GameController.SpecialMode.None;
        if (UIPanelManager.Instance != null) CleanPanel.Show(PanelModel.Play);
    }

    /// <summary>Marks or unmarks the top-level prop a tap hit.</summary>
    public void WantToPack(GameObject? target)
    {
        var node = GameUtils.GetOuterMost<PropNode>(target);
        if (node == null || !IsPackable(node)) return;
        Select(node, true);
    }

    // Only the props of the map itself can be packed: the spawn points, the mannequin and the stage's
    // fixed objects carry prop nodes too, but moving them into a group would take them out of their places.
    private static bool IsPackable(PropNode node)
    {
        var root = GameUtils.GetStage()?.GetPrefabNode();
        return root != null && node.transform.parent == root;
    }

    public void Select(PropNode node, bool doReset)
    {
        if (selectedProps.Contains(node))
        {
            if (!doReset) return;
            selectedProps.Remove(node);
            GameUtils.HighLightAll(node.gameObject, false);
            if (PackCount <= 1) Panel?.Show(PackCount);
            return;
        }
        GameUtils.HighLightAll(node.gameObject, true);
        selectedProps.Add(node);
        if (PackCount >= 2) Panel?.Show(PackCount);
    }

    public void SelectAll()
    {
        var root = GameUtils.GetStage()?.GetPrefabNode();
        if (root == null) return;
        foreach (var node in GameUtils.GetAllInFirstLayer<PropNode>(root.gameObject)) Select(node, false);
    }

    public void UnselectAll()
    {
        ClearToPackBehaviors();
        Panel?.Show(0);
    }

    public void ClearToPackBehaviors()
    {
        foreach (var node in selectedProps)
            if (!node.IsDestroyed) GameUtils.HighLightAll(node.gameObject, false);
        selectedProps.Clear();
    }

    /// <summary>The mean of the nodes' world positions.</summary>
    public static Vector3 GetCenter(IReadOnlyCollection<PropNode> nodes)
    {
        if (nodes.Count == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var n in nodes) sum += n.transform.position;
        return sum / nodes.Count;
    }

    /// <summary>
    /// Packs the marked props into a new group at their centre and goes back to the edit mode.
    /// Basic groups are flattened into the new group; every other kind becomes a child as it is.
    /// Every packed prop loses its lock, a prop packed whole its self-movement, and a store
    /// material its buying in the map. The item counter does not change.
    /// </summary>
    public void Pack()
    {
        selectedProps.RemoveAll(n => n.IsDestroyed);
        if (PackCount >= 2)
        {
            var center = GetCenter(selectedProps);
            var group = GameUtils.CreatePrefab();
            group.transform.position = center;
            foreach (var node in selectedProps)
            {
                if ((PrefabType)node.type == PrefabType.UGC)
                {
                    node.canBuyInMap = false;
                    node.SetCanBuyInMap();
                }
                node.isLock = false;
                if (PrefabRules.PackAsSingle((PrefabType)node.type))
                {
                    node.transform.SetParent(group.transform, true);
                    node.gameObject.GetComponent<MoveSelfBehavior>()?.ReSetAllMoveInfo();
                    continue;
                }
                foreach (var child in GameUtils.GetAllInFirstLayer<PropNode>(node.gameObject))
                    child.transform.SetParent(group.transform, true);
                Seams.Peek<IMovingPropRegistry>()?.RemoveNode(node.gameObject);
                EngineObject.Destroy(node.gameObject);
            }
            GameUtils.HighLightAll(group, false);
            selectedProps.Clear();
            GameUtils.InitAllInTopLayer(group);
            SwitchLogicManager.Existing?.RemoveActiveCtr(group);
            PropNodeManager.Inst.OnCreateProp(group.GetComponent<PropNode>()!, PropNodeManager.CreateWay.PACK);
        }
        var gc = GameController.inst;
        gc?.ToEditMode(gc.gameMode);
    }
}
