using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>Scene functions that every subsystem uses: the stage and its fixed children, groups, starting behaviours, snapping.</summary>
public static class GameUtils
{
    /// <summary>The current world's stage, as last found or set.</summary>
    public static StageData? stage
    {
        get => MapRunState.Current.stage;
        set => MapRunState.Current.stage = value;
    }

    // ---- stage and scene lookups ----

    public static StageData? GetStage()
    {
        // A stage set from elsewhere is checked once to belong to the current scene; one that does not counts as gone.
        var state = MapRunState.Current;
        if (state.stage == null || !ReferenceEquals(state.stageSeen, state.stage))
        {
            if (state.stage == null || !World.Current.Roots.Contains(state.stage.transform.root.gameObject))
                state.stage = GameObject.FindObjectOfType<StageData>(true);
            state.stageSeen = state.stage;
        }
        return state.stage;
    }

    /// <summary>The direct child of the stage that carries the ground's colour behaviour.</summary>
    public static GameObject? GetGround() => FirstChildWith<StageColorBehavior>();

    /// <summary>The direct child of the stage that carries the skybox behaviour.</summary>
    public static GameObject? GetSkybox() => FirstChildWith<SkyboxBehavior>();

    public static GameObject? GetDirLight()
    {
        var s = GetStage();
        return s == null ? null : GetInFirstLayer(s.gameObject, StageData.DirLightName);
    }

    /// <summary>The editor mannequin, inactive objects included.</summary>
    public static GameObject? GetNudeModel()
    {
        var s = GetStage();
        return s?.gameObject.GetComponentInChildren<NudeModelTransformBehavior>(true)?.gameObject;
    }

    /// <summary>The spawn point the player starts at: 0 and 1 the first, n the n-th.</summary>
    public static GameObject? GetSpawnPoint()
    {
        var gc = GameController.inst;
        if (gc == null || gc.spawns.Length == 0) return null;
        int index = gc.playerSpawnId == 0 ? 0 : gc.playerSpawnId - 1;
        return index >= 0 && index < gc.spawns.Length ? gc.spawns[index] : null;
    }

    public static GameObject? GetInFirstLayer(GameObject? obj, string name)
    {
        if (obj == null) return null;
        foreach (var child in obj.transform.Children)
            if (child.gameObject.name == name && !child.IsDestroyed) return child.gameObject;
        return null;
    }

    public static T? GetInFirstLayer<T>(GameObject? obj) where T : class
    {
        if (obj == null) return null;
        foreach (var child in obj.transform.Children)
        {
            var c = child.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static List<T> GetAllInFirstLayer<T>(GameObject? obj) where T : class
    {
        var list = new List<T>();
        if (obj == null) return list;
        foreach (var child in obj.transform.Children)
        {
            var c = child.gameObject.GetComponent<T>();
            if (c != null) list.Add(c);
        }
        return list;
    }

    /// <summary>The outermost T on the object or its ancestors; turns a touched part into its top-level node.</summary>
    public static T? GetOuterMost<T>(GameObject? obj) where T : Component
    {
        if (obj == null) return null;
        T? found = null;
        for (var t = obj.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) found = c;
        }
        return found;
    }

    public static bool GetPropIsLock(GameObject? obj) => obj?.GetComponent<PropNode>()?.isLock ?? false;

    /// <summary>The map shown: the one entered through a portal while there is one, else the game record's map.</summary>
    public static string GetCurMapId()
    {
        var portal = LoadSaveController.Instance?.portalDIYMapId;
        if (!string.IsNullOrEmpty(portal)) return portal;
        return GameController.inst?.gameInfo.DIYMapId ?? "";
    }

    /// <summary>The map is published and is no material.</summary>
    public static bool IsGuestMode()
    {
        var info = GameController.inst?.gameInfo;
        return info != null && info.mapType != 2 && info.isPublish == 1;
    }

    private static GameObject? FirstChildWith<T>() where T : Component
    {
        var s = GetStage();
        if (s == null) return null;
        foreach (var child in s.transform.Children)
            if (child.gameObject.GetComponent<T>() != null) return child.gameObject;
        return null;
    }

    /// <summary>The object's component of a kind, added when missing.</summary>
    public static T GetOrAdd<T>(GameObject go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();

    // ---- building and starting props ----

    /// <summary>A new empty group under the prop root: the group of the readers, of pack and of the store.</summary>
    public static GameObject CreatePrefab()
    {
        var s = GetStage() ?? throw new InvalidOperationException("the scene has no stage");
        var go = new GameObject("prefab", s.GetPrefabNode());
        var node = go.AddComponent<PropNode>();
        node.type = (int)PrefabType.Basic;
        node.mod = 0;
        GetOrAdd<TransformBehavior>(go);
        GetOrAdd<RemoveBehavior>(go);
        GetOrAdd<DuplicateBehavior>(go);
        return go;
    }

    /// <summary>Starts every active prop behaviour in the tree, the object's own included, in tree order.</summary>
    public static void InitAllBehavior(GameObject? obj)
    {
        if (obj == null) return;
        foreach (var b in obj.GetComponentsInChildren<IPropBehavior>()) b.Init();
    }

    /// <summary>Every active highlight in the tree on or off (pack marking).</summary>
    public static void HighLightAll(GameObject? obj, bool on) => PropLooks.HighLightAll(obj, on);

    public static void InitAllInTopLayer(GameObject? obj)
    {
        if (obj == null) return;
        foreach (var b in obj.GetComponents<IPropBehavior>()) b.Init();
    }

    public static void InitDefaultArg<T>(GameObject? obj, object? data) where T : PropDataBehavior
        => obj?.GetComponent<T>()?.InitDefaultArg(data);

    /// <summary>
    /// After the editor made a copy: teleport buttons and points take new numbers, and the logic props
    /// and trap boxes in it run their creation step.
    /// </summary>
    public static void InitDuplicateDefaultArgs(GameObject? obj)
    {
        if (obj == null) return;
        var numbers = Seams.Get<IPropNumbers>();
        foreach (var node in obj.GetComponentsInChildren<PropNode>())
        {
            switch (node.mod)
            {
                case (int)GameItemType.PortalButton:
                    if (numbers != null) FindBehaviour(node, BehaviorKey.PortalButton)?.InitDefaultArg(numbers.NextButtonNumber());
                    break;
                case (int)GameItemType.PortalPoint:
                    if (numbers != null) FindBehaviour(node, BehaviorKey.PortalPoint)?.InitDefaultArg(numbers.NextPointNumber());
                    break;
                case (int)GameItemType.Switch or (int)GameItemType.MagneticBoard or (int)GameItemType.CollectStar or (int)GameItemType.TrapBox:
                    node.GetComponent<IEditorCreated>()?.OnCreate();
                    break;
            }
        }
    }

    /// <summary>The node object's behaviour of an attribute kind, when this build has that behaviour.</summary>
    internal static PropDataBehavior? FindBehaviour(PropNode node, BehaviorKey kind) =>
        BehaviorKinds.ComponentOf(kind) is { } t ? node.gameObject.GetComponent(t) as PropDataBehavior : null;

    /// <summary>Whether the object is the local player's.</summary>
    public static bool IsMyPlayerNode(GameObject? obj) =>
        obj != null && GameController.inst?.PlayMode?.player is { } player && ReferenceEquals(player.gameObject, obj);

    /// <summary>Empties the id of a node record and of all its descendants.</summary>
    public static void RemoveOnlyId(NodeData? record)
    {
        if (record == null) return;
        var stack = new Stack<NodeData>();
        stack.Push(record);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            n.onlyid = "";
            if (n.prims == null) continue;
            foreach (var c in n.prims) if (c != null) stack.Push(c);
        }
    }

    // ---- numbers and time ----

    /// <summary>Each component strictly between -mini and mini becomes mini.</summary>
    public static Vector3 Unzero(Vector3 v, float mini) => new(Unzero(v.X, mini), Unzero(v.Y, mini), Unzero(v.Z, mini));

    private static float Unzero(float f, float mini) => f > -mini && f < mini ? mini : f;

    /// <summary>Rounds local position, Euler angles and scale to a number of decimals (halves to even).</summary>
    public static void Snap(Transform t, int decimals)
    {
        t.localPosition = Round(t.localPosition, decimals);
        t.localEulerAngles = Round(t.localEulerAngles, decimals);
        t.localScale = Round(t.localScale, decimals);
    }

    private static Vector3 Round(Vector3 v, int d) => new(Round(v.X, d), Round(v.Y, d), Round(v.Z, d));

    private static float Round(float f, int d) => (float)Math.Round((double)f, d, MidpointRounding.ToEven);

    /// <summary>Whole seconds from 1970-01-01 00:00 to the local date and time now (local, not UTC).</summary>
    public static long GetTimeStamp() =>
        (long)(DateTime.Now - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified)).TotalSeconds;

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetSystemTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
