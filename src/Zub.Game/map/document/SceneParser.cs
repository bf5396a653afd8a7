using System.Globalization;
using System.Numerics;
using System.Text;
using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Builds a current-format map document into the stage and writes the stage back as one. Reached
/// through <see cref="SavingParser"/>; errors are thrown and end the build where they happen.
/// </summary>
public static class SceneParser
{
    /// <summary>Nodes whose buy flag was read since the last full build; the current world's.</summary>
    public static List<PropNode> canBuyList => World.Current.Services.Get<BuyFlagList>().nodes;

    private const int PathMarkerId = (int)GameItemType.MoveNode;

    // ---- reading ----

    public static void ParseAndBuild(string text) =>
        Build(MapJson.Deserialize<FullMapData>(text) ?? throw new FormatException("the map document is empty"));

    /// <summary>Builds a document already read as its record.</summary>
    internal static void Build(FullMapData data)
    {
        RequireFinitePoses(data);
        var stage = RequireStage();
        var gc = GameController.inst;

        stage.stageId = data.stid;
        stage.skyboxId = data.sbid;

        // Looks whose behaviours are not in the scene stay on the stage as read.
        stage.keptGround = data.grnd;
        stage.keptSky = data.sky;
        stage.keptLight = data.light;
        StageLookSteps.Apply(data);
        stage.keptBgSound = data.bgsound;
        stage.keptSelectBgSound = data.sbgsound;
        if (gc != null) BGMusicController.Inst.InitBgMusic(data.tempid, data.bgsound, data.sbgsound);
        stage.keptEditSpawn = data.editspawn;
        stage.keptModle = data.modle;

        SetSpawnPoints(stage, gc, data);

        stage.keptFlyBan = data.flyban;
        gc?.SetFlyPermission(data.flyban);

        stage.keptAmbientId = data.ambId;
        if (gc != null)
        {
            // A new map started from a template takes the template's ambient sound.
            gc.ambientId = !string.IsNullOrEmpty(gc.gameInfo.DIYMapId) ? data.ambId
                : GameConfig.tempAmbientDict.TryGetValue(data.tempid, out var amb) ? amb : 0;
        }

        stage.tempId = data.tempid;

        SetNodes(stage, data.pref ?? throw new FormatException("the map document has no pref"));

        // The editor's poses are applied once every node is built, so a refused document leaves the
        // edit camera and the mannequin where they were (their texts were checked before anything).
        gc?.EditMode?.SetEditSpawn(data.editspawn);
        if (gc != null) EngineLog.Debug(EngineLog.Level.Error, "SetModle : " + gc.gameInfo.mapType);
        // The editor's mannequin belongs to the editor: a downloaded map that opens in guest play is
        // built while the mode is still edit, and must not get one.
        if (gc != null && (string.IsNullOrEmpty(gc.gameInfo.DIYMapId) || !FirstMode.OpensAsGuest(gc.gameInfo)))
            gc.EditMode?.SetModle(data.modle);
    }

    /// <summary>Sets up a new map that has no template: template music, flying banned, the template's ambient sound.</summary>
    public static void ParseAndBuildEmptyScene()
    {
        var stage = RequireStage();
        var gc = GameController.inst;
        stage.keptBgSound ??= new List<MapBGMusicInfo>();
        stage.keptSelectBgSound = new MapSelectBGMusicInfo
        {
            musicType = 2,
            musicId = GameConfig.tempBgmDict.TryGetValue(0, out var music) ? music : 0,
        };
        if (gc != null) BGMusicController.Inst.InitEmptyBGMusic(0);
        stage.keptFlyBan = 1;
        gc?.SetFlyPermission(1);
        int ambient = gc != null && !string.IsNullOrEmpty(gc.gameInfo.DIYMapId) ? 0
            : GameConfig.tempAmbientDict.TryGetValue(0, out var amb) ? amb : 0;
        stage.keptAmbientId = ambient;
        if (gc != null) gc.ambientId = ambient;
        gc?.EditMode?.SetModle(null);
        stage.isBuildFailed = false;
    }

    /// <summary>
    /// Poses this build keeps as text are checked too, so a refused number is never written back; the
    /// editor's two poses, applied after the nodes, are read here so that applying them cannot fail.
    /// </summary>
    private static void RequireFinitePoses(FullMapData data)
    {
        Check(data.modle);
        Check(data.editspawn);
        Read(data.modle);
        Read(data.editspawn);
        Check(data.spawn);
        if (data.newspawn != null) foreach (var sp in data.newspawn) Check(sp);
        DataUtils.RequireFiniteParts(data.light?.pos);
        DataUtils.RequireFiniteParts(data.light?.rot);

        static void Check(SpawnData? pose)
        {
            DataUtils.RequireFiniteParts(pose?.p);
            DataUtils.RequireFiniteParts(pose?.r);
        }

        static void Read(SpawnData? pose)
        {
            if (pose is not { p: { } p, r: { } r }) return;
            DataUtils.DeSerializeVector3(p);
            DataUtils.DeSerializeQuaternion(r);
        }
    }

    private static void SetSpawnPoints(StageData stage, GameController? gc, FullMapData data)
    {
        stage.keptNewSpawn = data.newspawn;
        if (gc == null || gc.spawns.Length == 0) return;
        if (data.newspawn != null)
        {
            // Entries beyond the last spawn point have nowhere to go and are left out.
            for (int i = 0; i < data.newspawn.Count && i < gc.spawns.Length; i++)
                SetWorldPose(gc.spawns[i], data.newspawn[i]);
        }
        else if (data.spawn != null)
        {
            foreach (var sp in gc.spawns) SetWorldPose(sp, data.spawn);
        }
    }

    private static void SetWorldPose(GameObject? go, SpawnData? pose)
    {
        if (go == null || pose == null) return;
        go.transform.position = DataUtils.DeSerializeVector3(pose.p);
        go.transform.rotation = DataUtils.DeSerializeQuaternion(pose.r);
    }

    private static void SetNodes(StageData stage, List<NodeData> pref)
    {
        PropNodeManager.Inst.InitCurMaxId(pref);
        StageNodeManager.inst.ClearAllNode();
        canBuyList.Clear();
        var root = stage.GetPrefabNode();
        foreach (var record in pref) SetNode(root, record);
        foreach (var node in canBuyList) node.SetCanBuyInMap();
        GameUtils.InitAllBehavior(root.gameObject);
        PropNodeManager.Inst.RecoverPropsLogic();
    }

    /// <summary>Builds one node text under the prop root, starts its behaviours and returns it.</summary>
    public static GameObject BuildNode(string text)
    {
        var data = MapJson.Deserialize<NodeData>(text) ?? throw new FormatException("the prop text is empty");
        var go = SetNode(RequireStage().GetPrefabNode(), data);
        GameUtils.InitAllBehavior(go);
        return go;
    }

    /// <summary>Builds one record and its children under a parent, registering children before their parent.</summary>
    public static GameObject SetNode(Transform parent, NodeData? data)
    {
        if (data == null) throw new FormatException("a node record is null");
        var go = data.type switch
        {
            (int)PrefabType.PGC => MapItemFactory.CreateModel(data.mod, parent),
            (int)PrefabType.Logic or (int)PrefabType.Single => MapItemFactory.CreatePrimitive(data.mod, parent),
            _ => GameUtils.CreatePrefab(),
        };
        try
        {
            if (go.transform.parent != parent) go.transform.SetParent(parent, false);
            var node = go.GetComponent<PropNode>() ?? go.AddComponent<PropNode>();
            node.onlyid = data.onlyid ?? "";
            node.diyId = data.diyId ?? "";
            node.type = data.type;
            node.mod = data.mod;

            go.transform.localPosition = DataUtils.DeSerializeVector3(data.p);
            go.transform.localRotation = DataUtils.DeSerializeQuaternion(data.r);
            go.transform.localScale = DataUtils.DeSerializeVector3(data.s);

            if (data.type is (int)PrefabType.UGC or (int)PrefabType.PGC or (int)PrefabType.Logic)
                GameUtils.GetOrAdd<UniformScaleConstrainer>(go);

            SetAttribute(go, node, data);

            BuildChildren(go, node, data);
            PropColliders.AddTo(go);

            PropNodeManager.Inst.OnCreateProp(node, PropNodeManager.CreateWay.LOAD_MAP);
            return go;
        }
        catch
        {
            // The half-built node must not linger under the prop root.
            EngineObject.DestroyImmediate(go);
            throw;
        }
    }

    /// <summary>
    /// The children of a record: a material held by the bundle cache takes its pre-rendered models and
    /// only its 3D texts from the records; anything else builds every child record.
    /// </summary>
    private static void BuildChildren(GameObject go, PropNode node, NodeData data)
    {
        if (data.prims == null) return;
        var cache = node.diyId.Length > 0 ? OfflineResManager.Instance : null;
        if (cache == null || !cache.IsContain(node.diyId))
        {
            foreach (var child in data.prims) SetNode(go.transform, child);
            return;
        }
        PropColliders.AddBundleColliders(cache.LoadAllModelByAB(node.diyId, go.transform));
        var kept = go.AddComponent<KeptChildNodes>();
        foreach (var child in data.prims)
        {
            if (child != null && child.mod == (int)GameItemType.DText)
            {
                SetNode(go.transform, child);
                kept.records.Add(null);
            }
            else if (child != null) kept.records.Add(child);
        }
    }

    /// <summary>Hands each attribute to the component of its kind; a kind whose behaviour this build lacks is kept as text.</summary>
    public static void SetAttribute(GameObject go, PropNode node, NodeData data)
    {
        if (data.attr == null) return;
        foreach (var kv in data.attr)
        {
            if (kv == null) continue;
            int k = kv.k;
            if (k == (int)BehaviorKey.UGC)
            {
                if (kv.v == null) throw new FormatException("a buy-flag attribute has no value");
                node.canBuyInMap = kv.v == "true";
                canBuyList.Add(node);
                continue;
            }
            if (!BehaviorKinds.IsKnown(k)) continue;
            var type = BehaviorKinds.ComponentOf(k);
            if (type == null)
            {
                var kept = go.AddComponent<KeptAttribute>();
                kept.kind = k;
                kept.attr = kv.v;
                continue;
            }
            Component? comp = go.GetComponent(type);
            switch (BehaviorKinds.LoadRule(k))
            {
                case BehaviorKinds.OnLoad.NotRead:
                    continue;
                case BehaviorKinds.OnLoad.Added:
                    comp ??= go.AddComponent(type);
                    break;
            }
            if (comp is MoveSelfBehavior move) StageNodeManager.inst.AddNode(move);
            if (comp is IAttribute a) a.ParseAttr(kv.v ?? "");
        }
    }

    // ---- writing ----

    /// <summary>The stage as a map document; null while the stage holds a failed build.</summary>
    public static string? MapToJson()
    {
        var stage = RequireStage();
        if (stage.isBuildFailed)
        {
            EngineLog.Error("SceneParser MapToJson: the last map build failed; nothing is written");
            return null;
        }
        // A map written during play holds its moving props at their rest poses, not where they travel.
        return StageNodeManager.Existing is { } moving ? moving.AtRest(() => WriteDocument(stage)) : WriteDocument(stage);
    }

    /// <summary>
    /// Writes the root record and then each top-level node's record as it is made, so a large map is
    /// never held as one record tree beside its text. The text is what the serializer writes for the
    /// whole record: <c>pref</c> is the root's last member and a list is its items joined by commas.
    /// </summary>
    private static string WriteDocument(StageData stage)
    {
        var root = ToMapData(stage, withNodes: false);
        string head = MapJson.Serialize(root);
        const string EmptyTail = "[]}";
        if (!head.EndsWith(EmptyTail, StringComparison.Ordinal)) throw new InvalidOperationException("the root record does not end with its node list");
        bool clean = CleansIds(GameController.inst);
        var sb = new StringBuilder(head.Length + stage.GetPrefabNode().childCount * 256);
        sb.Append(head, 0, head.Length - EmptyTail.Length);
        sb.Append('[');
        bool first = true;
        foreach (var node in TopLevelNodes(stage))
        {
            var record = node.ToData();
            if (clean) GameUtils.RemoveOnlyId(record);
            if (!first) sb.Append(',');
            first = false;
            NodeDataWriter.Write(sb, record);
        }
        sb.Append(']');
        sb.Append('}');
        return sb.ToString();
    }

    private static IEnumerable<PropNode> TopLevelNodes(StageData stage)
    {
        foreach (var child in stage.GetPrefabNode().Children)
        {
            var node = child.gameObject.GetComponent<PropNode>();
            if (node == null || node.mod == PathMarkerId) continue;
            yield return node;
        }
    }

    /// <summary>Resource edit writes the nodes without their ids.</summary>
    private static bool CleansIds(GameController? gc)
    {
        bool clean = gc != null && gc.gameMode == GameController.GameMode.ResEdit;
        Logger.Log(clean ? "ResEdit Mode clean onlyid" : "No ResEdit Mode do not clean onlyid");
        return clean;
    }

    internal static FullMapData ToMapData(StageData stage, bool withNodes = true)
    {
        var gc = GameController.inst;
        var pref = new List<NodeData>();
        if (withNodes)
        {
            foreach (var node in TopLevelNodes(stage)) pref.Add(node.ToData());
            if (CleansIds(gc)) foreach (var n in pref) GameUtils.RemoveOnlyId(n);
        }

        return new FullMapData
        {
            stid = stage.stageId,
            sbid = stage.skyboxId,
            grnd = StageLookSteps.Ground() ?? stage.keptGround,
            // In a map scene the music pickers change the music controller's choice.
            bgsound = gc != null ? BGMusicController.Inst.musicInfo : stage.keptBgSound,
            sbgsound = gc != null ? BGMusicController.Inst.selectInfo : stage.keptSelectBgSound,
            flyban = gc != null ? gc.GetFlyPermission() : stage.keptFlyBan,
            ambId = gc != null ? gc.ambientId : stage.keptAmbientId,
            newspawn = GetSpawnPoint(gc) ?? stage.keptNewSpawn,
            editspawn = gc?.EditMode is { mapCenter: not null } edit ? edit.GetEditSpawnData() : stage.keptEditSpawn,
            sky = StageLookSteps.Sky() ?? stage.keptSky,
            light = StageLookSteps.Light() ?? stage.keptLight,
            modle = GetModle(stage),
            tempid = stage.tempId,
            pref = pref,
        };
    }

    /// <summary>World poses of the active spawn points, in order; null when the scene has no spawn root.</summary>
    public static List<SpawnData>? GetSpawnPoint(GameController? gc)
    {
        if (gc == null || gc.spwan == null) return null;
        var list = new List<SpawnData>();
        foreach (var c in gc.spwan.GetComponentsInChildren<SpawnPointTransformBehavior>())
            list.Add(WorldPose(c.transform));
        return list;
    }

    /// <summary>
    /// The mannequin's pose where the editor has one; otherwise the pose the document was read with,
    /// so a map saved in play or without the editor keeps it.
    /// </summary>
    private static SpawnData GetModle(StageData stage)
    {
        var model = GameUtils.GetNudeModel();
        if (model != null) return WorldPose(model.transform);
        var kept = stage.keptModle;
        return new SpawnData(kept?.p ?? DataUtils.Vector3ToString(Vector3.Zero), kept?.r ?? DataUtils.QuaternionToString(Quaternion.Identity));
    }

    private static SpawnData WorldPose(Transform t) =>
        new(DataUtils.Vector3ToString(t.position), DataUtils.QuaternionToString(t.rotation));

    /// <summary>Sets the stage's template id.</summary>
    public static void SetTemplate(int id) => RequireStage().tempId = id;

    internal static StageData RequireStage() => GameUtils.GetStage() ?? throw new InvalidOperationException("the scene has no stage");
}
