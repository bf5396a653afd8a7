using System.Globalization;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The registry of the map's prop nodes by id: hands out ids, finds nodes by id, keeps the nodes
/// hidden in the editor and asks the logic props to restore their links after a build.
/// </summary>
public sealed class PropNodeManager : CInstance<PropNodeManager>
{
    /// <summary>How a node came to be registered; it does not change what registration does.</summary>
    public enum CreateWay
    {
        CREATE = 0,
        LOAD_MAP = 1,
        DUPLICATE = 2,
        PACK = 3,
        CREATE_RES = 4,
    }

    private static PropNodeManager? existing
    {
        get => MapRunState.Current.propNodes;
        set => MapRunState.Current.propNodes = value;
    }

    public static PropNodeManager Inst => Instance;

    /// <summary>The registry when it exists; a node destroyed after the scene released it must not make a new one.</summary>
    internal static PropNodeManager? Existing => existing;

    public readonly Dictionary<string, PropNode> propNodeDict = new();
    public readonly HashSet<long> srcIdDict = new();
    internal readonly FreeIdQueue emptyIdQuene = new();
    /// <summary>Highest id seen in a document or given out; never lowered while the registry lives.</summary>
    public long mCurMaxId;

    /// <summary>The registry's nodes and ids as they were before a build, to put back when the build is refused.</summary>
    internal sealed record IdState(KeyValuePair<string, PropNode>[] nodes, long[] sourceIds, FreeIdQueue free, long maxId);

    internal IdState SaveIds() => new(propNodeDict.ToArray(), srcIdDict.ToArray(), emptyIdQuene.Clone(), mCurMaxId);

    internal void RestoreIds(IdState state)
    {
        propNodeDict.Clear();
        // A node destroyed since (the refused build's) is not put back.
        foreach (var (id, node) in state.nodes)
            if (!node.IsDestroyed) propNodeDict[id] = node;
        srcIdDict.Clear();
        srcIdDict.UnionWith(state.sourceIds);
        emptyIdQuene.CopyFrom(state.free);
        mCurMaxId = state.maxId;
    }
    /// <summary>Registered nodes whose tree held an active logic behaviour at the last recovery.</summary>
    public int logicPropCount;
    public readonly List<PropNode> editHideNodeList = new();

    public PropNodeManager()
    {
        existing = this;
        ClearData();
        MessageHelper.AddListener<GameController.GameMode>(MessageName.ChangeMode, OnModeChange);
    }

    public override void Release()
    {
        base.Release();
        if (existing == this) existing = null;
        ClearData();
        MessageHelper.RemoveListener<GameController.GameMode>(MessageName.ChangeMode, OnModeChange);
    }

    /// <summary>Free ids in the order they will be handed out.</summary>
    internal IEnumerable<long> FreeIds => emptyIdQuene.Peek();

    /// <summary>Walks a document's nodes before they are built, so that new ids never repeat one of them.</summary>
    public void InitCurMaxId(IEnumerable<NodeData?>? nodes)
    {
        ClearData();
        if (nodes != null) SearchMaxId(nodes);
        emptyIdQuene.Fill(mCurMaxId, srcIdDict);
    }

    private void SearchMaxId(IEnumerable<NodeData?> nodes)
    {
        // Explicit stack: a deeply nested document must not exhaust the call stack here.
        var stack = new Stack<IEnumerator<NodeData?>>();
        stack.Push(nodes.GetEnumerator());
        while (stack.Count > 0)
        {
            var it = stack.Peek();
            if (!it.MoveNext())
            {
                stack.Pop();
                continue;
            }
            var node = it.Current;
            if (node == null) continue;
            if (!string.IsNullOrEmpty(node.onlyid))
            {
                if (!long.TryParse(node.onlyid, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                    EngineLog.Error("PropNodeManager RefreshMaxId error:" + $"'{node.onlyid}' is no 64-bit integer");
                else
                {
                    if (id > mCurMaxId) mCurMaxId = id;
                    if (!srcIdDict.Add(id)) EngineLog.Error("PropNodeManager RefreshMaxId error:" + $"id {id} appears twice");
                }
            }
            if (node.prims != null) stack.Push(node.prims.GetEnumerator());
        }
    }

    /// <summary>
    /// The next free id: the front of the free-id queue, else one above the highest id.
    /// Null once the 64-bit range is used up: an id is never wrapped into one that may exist.
    /// </summary>
    public string? CreateId()
    {
        if (emptyIdQuene.TryDequeue(out var free)) return free.ToString(CultureInfo.InvariantCulture);
        if (mCurMaxId == long.MaxValue)
        {
            EngineLog.Error("PropNodeManager CreateId error: no id is left above " + mCurMaxId);
            return null;
        }
        mCurMaxId++;
        return mCurMaxId.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Registers a node, giving it an id when it has none. A node whose id another live node holds
    /// gets a new id, so that it can be found and is not written back as a second copy of that id;
    /// ids come from <see cref="CreateId"/>, so every player building the same document agrees on them.
    /// </summary>
    public void OnCreateProp(PropNode node, CreateWay createWay)
    {
        if (node == null) return;
        if (string.IsNullOrEmpty(node.onlyid))
        {
            node.onlyid = CreateId() ?? "";
            if (node.onlyid.Length == 0) return;
        }
        if (propNodeDict.TryGetValue(node.onlyid, out var holder) && holder != null)
        {
            if (ReferenceEquals(holder, node)) return;
            EngineLog.Error("出现重复onlyid:" + node.onlyid);
            var fresh = CreateId();
            if (fresh == null) return;
            node.onlyid = fresh;
        }
        propNodeDict[node.onlyid] = node;
    }

    public PropNode? GetPropNodeById(string? id)
    {
        if (id == null) return null;
        return propNodeDict.TryGetValue(id, out var node) && node != null ? node : null;
    }

    /// <summary>
    /// Unregisters a destroyed node, only when that very node holds its id: a node destroyed after
    /// the registry was refilled never removes a newer node that took the same id.
    /// </summary>
    public void OnRemoveProp(PropNode node)
    {
        if (string.IsNullOrEmpty(node.onlyid)) return;
        if (propNodeDict.TryGetValue(node.onlyid, out var holder) && ReferenceEquals(holder, node))
            propNodeDict.Remove(node.onlyid);
    }

    public void RefreshMaxId(long id)
    {
        if (id > mCurMaxId) mCurMaxId = id;
    }

    public void RefreshMaxId(string? id)
    {
        long value = 0;
        if (!string.IsNullOrEmpty(id) && !long.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            EngineLog.Error("PropNodeManager RefreshMaxId error:" + $"'{id}' is no 64-bit integer");
            value = 0;
        }
        RefreshMaxId(value);
    }

    public void ClearData()
    {
        propNodeDict.Clear();
        srcIdDict.Clear();
        emptyIdQuene.Clear();
        editHideNodeList.Clear();
        RefreshEditBtnState();
        SwitchLogicManager.Existing?.OnClearMapData();
    }

    // ---- logic recovery ----

    /// <summary>After a build: every registered node's active logic props restore their links.</summary>
    public void RecoverPropsLogic()
    {
        int count = 0;
        foreach (var node in propNodeDict.Values.ToArray())
        {
            if (node == null) continue;
            var logics = node.gameObject.GetComponentsInChildren<ILogicBehaviour>();
            foreach (var logic in logics) logic.RecoverLogic();
            if (logics.Length > 0) count++;
        }
        logicPropCount = count;
    }

    /// <summary>
    /// Puts every registered node's logic props back to their defaults, hidden ones included: a prop an
    /// earlier press hid must be reset too before a room's stored states are applied again.
    /// </summary>
    public void ResetPropsLogic()
    {
        foreach (var node in propNodeDict.Values.ToArray())
        {
            if (node == null) continue;
            foreach (var logic in node.gameObject.GetComponentsInChildren<ILogicBehaviour>(true)) logic.SetDefault();
        }
    }

    // ---- nodes hidden in the editor ----

    public void AddEditHideNode(GameObject? obj)
    {
        var node = obj?.GetComponent<PropNode>();
        if (node == null) return;
        node.isEditHide = true;
        node.gameObject.SetActive(false);
        if (!editHideNodeList.Contains(node)) editHideNodeList.Add(node);
        RefreshEditBtnState();
    }

    public void RemoveEditHideNode(GameObject? obj)
    {
        var node = obj?.GetComponent<PropNode>();
        if (node == null) return;
        if (editHideNodeList.Remove(node))
        {
            node.isEditHide = false;
            node.gameObject.SetActive(true);
        }
        RefreshEditBtnState();
    }

    public void OnEidtRemove(GameObject? obj) => RemoveEditHideNode(obj);

    public void ClearEditHideNode()
    {
        foreach (var node in editHideNodeList)
        {
            if (node == null) continue;
            node.isEditHide = false;
            node.gameObject.SetActive(true);
        }
        editHideNodeList.Clear();
        RefreshEditBtnState();
    }

    /// <summary>Shows the editor panels' reset button of hidden nodes exactly when some are hidden.</summary>
    public void RefreshEditBtnState()
    {
        var gc = GameController.inst;
        if (gc == null) return;
        // The map editor's and the resource editor's panels register the same seam, one at a time.
        Seams.Peek<IEditPanels>()?.SetEditHideResetBtnVisible(
            gc.gameMode is GameController.GameMode.Edit or GameController.GameMode.ResEdit && editHideNodeList.Count > 0);
    }

    /// <summary>
    /// Tells every logic prop under the stage the new mode, then restores the edit-hidden nodes:
    /// hidden again in the editor, shown elsewhere unless a switch-controlled behaviour decides.
    /// </summary>
    public void OnModeChange(GameController.GameMode mode)
    {
        Logger.Log("editHideNodeList Count:" + editHideNodeList.Count);
        var stage = GameUtils.GetStage();
        if (stage != null)
            foreach (var logic in stage.gameObject.GetComponentsInChildren<ILogicBehaviour>(true))
                logic.OnModeChange(mode);
        bool isEditMode = mode == GameController.GameMode.Edit;
        var activeCtr = BehaviorKinds.ComponentOf(BehaviorKey.ActiveCtr);
        foreach (var node in editHideNodeList)
        {
            if (node == null) continue;
            if (isEditMode)
            {
                Logger.Log("editHideNodeList propNode:" + node.onlyid);
                Logger.Log("editHideNodeList propNode.gameObject:" + node.gameObject.GetHashCode());
                node.gameObject.SetActive(false);
            }
            else if (activeCtr == null || !node.gameObject.GetComponentsInChildren<Component>(true).Any(activeCtr.IsInstanceOfType))
            {
                node.gameObject.SetActive(true);
            }
        }
    }
}
