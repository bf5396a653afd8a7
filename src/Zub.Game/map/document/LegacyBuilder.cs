/*
 * Applies an older map document to the stage and its scene: Build takes the stage settings first,
 * then the entries of "pref". Settings are also recorded in the stage's kept fields, so they
 * survive where the controller or scene object is absent. BuildPrefab finds or creates the object
 * of an entry, feeds it each key, and descends through BuildElements into groups and primitives.
 * Pose and identity keys go to the Apply methods, while LegacyLook gathers colour and light keys
 * and hands them over once all are read. The order in Build matters: the sky reads the skybox id,
 * and a directional light entry adds to the record left by "lights".
 */
using Newtonsoft.Json.Linq;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Builds a document of the older layout key by key. Its nodes are not registered and get no ids;
/// the next current-format load of the saved map gives them ids.
/// </summary>
internal sealed class LegacyBuilder
{
    private const int SpotLightId = 1006;
    private const int PointLightId = 1005;
    private const int DirLightEntryId = 1004;
    /// <summary>
    /// Ids from here up are built by CreateModel: 2000 is a model, while 1999 gets a plain prefab.
    /// </summary>
    private const int FirstModelId = 2000;

    private readonly StageData stage;

    public LegacyBuilder(StageData stage) { this.stage = stage; }

    public void Build(MapData head, JObject root)
    {
        // Without a controller, as the null checks below allow, the sound, flying and ambient
        // values are only recorded on the stage.
        var gc = GameController.inst;

        stage.keptBgSound = head.bgsound;
        stage.keptSelectBgSound = head.sbgsound;
        if (gc != null) BGMusicController.Inst.SetBgMusic(head.bgsound, head.sbgsound);

        stage.keptFlyBan = head.flyban;
        gc?.SetFlyPermission(head.flyban);

        if (root.TryGetValue("sbid", out var sbid))
        {
            // Must be set before ApplySky runs, because a sky with a single key uses this id as
            // its init method. Id 0 also switches the light settings to their defaults.
            stage.skyboxId = SavingParser.ToInt(sbid);
            LightDefaultSettings.Inst().useDefault = stage.skyboxId == 0;
        }

        if (root.TryGetValue("grnd", out var grnd) && grnd is JObject ground) ApplyGround(ground);

        // Called even when the document has no sky: null then replaces the kept sky with a fresh
        // record and resets the behaviour.
        ApplySky(root.TryGetValue("sky", out var sky) ? sky as JObject : null);

        if (root.TryGetValue("tempid", out var tempid)) stage.tempId = SavingParser.ToInt(tempid);

        // Must come before "pref": an entry for the directional light changes only the keys it
        // holds in the record made here.
        if (root.TryGetValue("lights", out var lights) && lights is JArray lightList)
            foreach (var element in lightList)
                if (element is JObject light) ApplyLight(light);

        stage.keptAmbientId = head.ambId;
        if (gc != null) gc.ambientId = head.ambId;

        // "pref" is the one required key; an empty array is accepted and builds nothing.
        if (root["pref"] is not JArray pref) throw new FormatException("the map document has no pref");
        foreach (var entry in pref)
            BuildPrefab(entry as JObject ?? throw new FormatException("a pref entry is no object"));
    }

    // ---- stage settings ----

    private void ApplyGround(JObject ground)
    {
        var target = GameUtils.GetGround();
        var look = new LegacyLook();
        // The ground's start-up shows its own colour, never a palette number, so "col" leaves its look alone.
        foreach (var prop in ground.Properties())
            if (prop.Name != "col") look.Take(prop.Name, prop.Value);
        if (target != null)
        {
            // Pose keys and look are set before InitAllBehavior, so the behaviours start with the
            // document's values.
            foreach (var prop in ground.Properties()) ApplyPrimitiveKey(target, prop.Name, prop.Value);
            if (target.GetComponent<StageColorBehavior>() is { } groundLook) look.ApplyToGround(groundLook);
            GameUtils.InitAllBehavior(target);
            return;
        }
        // Without a ground behaviour the look is kept in the current record, which carries the same values.
        var kept = stage.keptGround ?? new MapGroundData { cols = "FFFFFF" };
        // Only material and colour have a place in the ground record. With no colour key in the
        // document, a record already on the stage keeps its values.
        if (look.color != null)
        {
            kept.mat = look.color.mat;
            kept.cols = look.color.cols;
        }
        stage.keptGround = kept;
    }

    private void ApplySky(JObject? sky)
    {
        // Starting from a new record means a key the document lacks stays at the record's default
        // and not at a value from an earlier sky.
        var kept = new SkyData();
        if (sky != null)
        {
            if (sky.TryGetValue("skid", out var skid)) kept.skid = SavingParser.ToInt(skid);
            // Counts all properties, not only colour ones: {"skid":3} has one and its colours stay
            // unread, while any second key makes this branch look for the colours. The choice of
            // init method below uses the same limit.
            if (sky.Count >= 2)
            {
                if (sky.TryGetValue("colorType", out var ct)) kept.colorType = SavingParser.ToInt(ct);
                if (sky.TryGetValue("skycol", out var a)) kept.skycol = SavingParser.ToText(a);
                if (sky.TryGetValue("equatorcol", out var b)) kept.equatorcol = SavingParser.ToText(b);
                if (sky.TryGetValue("groundcol", out var c)) kept.groundcol = SavingParser.ToText(c);
            }
        }
        stage.keptSky = kept;
        var behaviour = stage.GetComponentInChildren<SkyboxBehavior>(true);
        if (behaviour == null) return;
        behaviour.id = sky != null ? kept.skid : 0;
        // Three cases: no sky gives method 0; a sky with fewer than two keys gives the stage's
        // skybox id, so "sbid" 1 gives method 1; a fuller sky gives method 2 with the three
        // gradient colours.
        if (sky == null) behaviour.initMethod = 0;
        else if (sky.Count < 2) behaviour.initMethod = stage.skyboxId;
        else
        {
            behaviour.colorType = kept.colorType;
            behaviour.gradient = new TripleColor(DataUtils.DeSerializeColor(kept.skycol), DataUtils.DeSerializeColor(kept.equatorcol), DataUtils.DeSerializeColor(kept.groundcol));
            behaviour.initMethod = 2;
        }
        // Init comes after the fields above so that it runs with the id, method and gradient of
        // this document.
        behaviour.Init();
    }

    /// <summary>
    /// One element of "lights". A light type other than spot, directional or point is skipped: it must
    /// never change the light that the element before it set up.
    /// </summary>
    private void ApplyLight(JObject element)
    {
        var data = element.ToObject<LightData>(MapJson.Serializer);
        // This record is what gets serialized for the light behaviour or kept on the stage. The
        // cast on spoa drops any fraction, so 30.7 becomes 30.
        var record = new LightPropData
        {
            litype = data.litype,
            Int = data.Int,
            anx = data.anx,
            any = data.any,
            rng = data.rng,
            spoa = (int)data.spoa,
            lico = data.lico,
        };
        switch (data.litype)
        {
            case 0:
            case 2:
            {
                int id = data.litype == 0 ? SpotLightId : PointLightId;
                var go = MapItemFactory.CreatePrimitive(id, stage.GetPrefabNode());
                var node = go.GetComponent<PropNode>() ?? go.AddComponent<PropNode>();
                node.type = (int)PrefabType.Single;
                node.mod = id;
                // The element's pose is in world space but the record holds a local one, so the
                // object is posed first and its local values are read back.
                SetWorldPose(go, data.pos, data.rot);
                record.pos = DataUtils.Vector3ToString(go.transform.localPosition);
                record.rot = DataUtils.QuaternionToString(go.transform.localRotation);
                // The light's own behaviour takes the record if present. If the build has no light
                // behaviour at all, the text is kept under the light kind for the next save. If
                // the build has one but this item does not carry it, nothing is attached.
                if (go.GetComponent<LightBehavior>() is { } behaviour) behaviour.ParseAttr(MapJson.Serialize(record));
                else if (BehaviorKinds.ComponentOf(BehaviorKey.Light) == null)
                {
                    var kept = go.AddComponent<KeptAttribute>();
                    kept.kind = (int)BehaviorKey.Light;
                    kept.attr = MapJson.Serialize(record);
                }
                GameUtils.InitAllBehavior(go);
                break;
            }
            case 1:
            {
                // The directional light belongs to the scene and is looked up, not created, so an
                // element of this type adds no object.
                var go = GameUtils.GetDirLight();
                if (go != null)
                {
                    // Its angles turn it; a turn about its own beam changes nothing it lights and the
                    // current format has no place for it, so the older rotation is not taken.
                    if (data.rot != null) DataUtils.DeSerializeVector3(data.rot);
                    // The null leaves the transform's rotation as it is; only the position is
                    // taken.
                    SetWorldPose(go, data.pos, null);
                    record.pos = DataUtils.Vector3ToString(go.transform.localPosition);
                    record.rot = DataUtils.QuaternionToString(go.transform.localRotation);
                    go.GetComponent<LightBehavior>()?.ParseAttr(MapJson.Serialize(record));
                    GameUtils.InitAllBehavior(go);
                }
                else
                {
                    // With no object to pose, the texts go into the record as they were read,
                    // after RequireFiniteParts has been called on them.
                    DataUtils.RequireFiniteParts(data.pos);
                    DataUtils.RequireFiniteParts(data.rot);
                    record.pos = data.pos;
                    record.rot = data.rot;
                }
                // Replaces the whole record, so with two directional elements the later one
                // stands. A "pref" entry handled afterwards merges into it key by key.
                stage.keptLight = record;
                break;
            }
            default:
                EngineLog.Warning("SavingParser: a light of unknown type " + data.litype + " is skipped");
                break;
        }
    }

    private static void SetWorldPose(GameObject go, string? pos, string? rot)
    {
        // A null text leaves that part of the pose alone. These are world values, unlike the local
        // ones that ApplyCommonKey sets.
        if (pos != null) go.transform.position = DataUtils.DeSerializeVector3(pos);
        if (rot != null) go.transform.rotation = DataUtils.DeSerializeQuaternion(rot);
    }

    // ---- entries, groups and primitives ----

    public GameObject? BuildPrefab(JObject entry)
    {
        GameObject target;
        bool created = false;
        // "mas" is tested first, then "spa", and both use objects that already exist. Only an
        // entry with neither needs an "id".
        if (entry.ContainsKey("mas")) target = stage.GetPrefabNode().gameObject;
        else if (entry.ContainsKey("spa"))
        {
            var spawn = GameUtils.GetSpawnPoint();
            if (spawn == null)
            {
                // A scene without spawn points (a preview) has nothing for this entry to move.
                EngineLog.Warning("SavingParser: no spawn point for a \"spa\" entry; it is skipped");
                return null;
            }
            target = spawn;
        }
        else
        {
            int id = entry.TryGetValue("id", out var idToken) ? SavingParser.ToInt(idToken) : throw new FormatException("a pref entry has no id");
            if (id == DirLightEntryId) target = GameUtils.GetDirLight() ?? throw new FormatException("the stage has no directional light");
            else if (id >= FirstModelId) target = MapItemFactory.CreateModel(id, stage.GetPrefabNode());
            else target = GameUtils.CreatePrefab();
            // Marks an object made for this entry. The prefab node, spawn point and directional
            // light are shared with the stage, so the catch below must not destroy them.
            created = id != DirLightEntryId;
        }
        try
        {
            var look = new LegacyLook();
            // Compares objects, not ids, so the special handling follows the light itself. Without
            // a directional light the result is false, as target is not null here.
            bool dirLight = target == GameUtils.GetDirLight();
            foreach (var prop in entry.Properties())
            {
                // The directional light is turned by its angles alone, as its element in "lights" is.
                if (dirLight && prop.Name == "rot") DataUtils.DeSerializeVector3(SavingParser.ToText(prop.Value));
                else ApplyEntryKey(target, prop.Name, prop.Value);
                // An entry gives only its light keys to the look; "col", "cols" and "mat" are
                // passed over.
                look.Take(prop.Name, prop.Value, colourKeys: false);
            }
            // Both calls read the target's local position and rotation into the light record, so
            // they must follow the loop that sets them.
            if (dirLight) look.KeepAsDirectionalLight(stage, target);
            else look.KeepOn(target);
            BuildElements(target, entry, allowGroups: true);
        }
        catch when (created)
        {
            // A prop text that fails part-way leaves nothing half-built behind.
            EngineObject.DestroyImmediate(target);
            // Build does not catch this, so a failing entry ends the whole build and the entries
            // after it are not reached.
            throw;
        }
        // Runs last, once the keys, the look and the nested elements are in place. Groups inside
        // have had their own call by then.
        GameUtils.InitAllBehavior(target);
        return target;
    }

    private void BuildElements(GameObject parent, JObject owner, bool allowGroups)
    {
        // A missing "prims", or one that is no array, counts as no elements.
        if (owner["prims"] is not JArray prims) return;
        foreach (var token in prims)
        {
            var element = token as JObject ?? throw new FormatException("a prims element is no object");
            // Groups nest one level only. Inside a group an "id" no longer marks a group, so such
            // an element is built as a primitive and must have a "mod".
            if (allowGroups && element.ContainsKey("id")) BuildGroup(parent, element);
            else BuildPrimitive(parent, element);
        }
    }

    private void BuildGroup(GameObject parent, JObject element)
    {
        var go = GameUtils.CreatePrefab();
        // Parented before its keys are applied, because "pos", "rot" and "sca" are local to this
        // parent.
        go.transform.SetParent(parent.transform, false);
        var look = new LegacyLook();
        foreach (var prop in element.Properties())
        {
            ApplyEntryKey(go, prop.Name, prop.Value);
            look.Take(prop.Name, prop.Value, colourKeys: false);
        }
        look.KeepOn(go);
        BuildElements(go, element, allowGroups: false);
        GameUtils.InitAllBehavior(go);
    }

    private static void BuildPrimitive(GameObject parent, JObject element)
    {
        // Read ahead of the loop because the object must exist before any key is applied, and
        // "mod" may stand anywhere among the properties.
        if (!element.TryGetValue("mod", out var modToken)) throw new FormatException("a primitive has no mod");
        int mod = SavingParser.ToInt(modToken);
        var go = MapItemFactory.CreatePrimitive(mod, parent.transform);
        // The fallback light type counts only if light keys are present without "litype": item
        // 1005 with just "int" is kept as type 2, item 1006 as type 0.
        var look = new LegacyLook { lightTypeOfItem = mod == 1006 ? 0 : 2 };
        foreach (var prop in element.Properties())
        {
            ApplyPrimitiveKey(go, prop.Name, prop.Value);
            look.Take(prop.Name, prop.Value);
            if (prop.Name == "attr") ApplyAttr(go, mod, SavingParser.ToText(prop.Value));
        }
        // Waits for the whole loop, since a light record copies the final local pose whatever
        // order the keys came in.
        look.KeepOn(go);
    }

    /// <summary>The attribute kind of each special item's own behaviour.</summary>
    private static readonly Dictionary<int, BehaviorKey> SpecialKinds = new()
    {
        [1005] = BehaviorKey.Light, [1006] = BehaviorKey.Light, [1009] = BehaviorKey.MusicBoard, [1010] = BehaviorKey.Text,
        [1011] = BehaviorKey.Portal, [1013] = BehaviorKey.Like, [1014] = BehaviorKey.Attention, [1015] = BehaviorKey.PortalButton,
        [1016] = BehaviorKey.PortalPoint, [1018] = BehaviorKey.Switch, [1019] = BehaviorKey.TTS, [1020] = BehaviorKey.MagneticBoard,
        [1021] = BehaviorKey.TrapBox, [1023] = BehaviorKey.CollectStar,
    };

    private static void ApplyAttr(GameObject go, int mod, string text)
    {
        foreach (var c in go.Components)
            if (c is IAttribute a and not KeptAttribute)
            {
                // The first real attribute behaviour takes the text and the search ends;
                // KeptAttribute is left out because it merely stores text.
                a.ParseAttr(text);
                return;
            }
        // A special item whose behaviour this build lacks keeps the text under that behaviour's kind.
        if (!SpecialKinds.TryGetValue(mod, out var kind) || BehaviorKinds.ComponentOf(kind) != null) return;
        // Holds one text per kind: if one is already kept, it stays and the new text is not added.
        if (go.GetComponents<KeptAttribute>().Any(k => k.kind == (int)kind)) return;
        var kept = go.AddComponent<KeptAttribute>();
        kept.kind = (int)kind;
        kept.attr = text;
    }

    private static void ApplyEntryKey(GameObject go, string key, JToken value)
    {
        switch (key)
        {
            case "id":
            {
                int id = SavingParser.ToInt(value);
                // Ids 0 and 1 are stored directly as the node type, and ids from 2000 as a model
                // number. Anything between, such as 1004, adds neither node nor scale constrainer
                // here.
                if (id is 0 or 1)
                {
                    var node = go.GetComponent<PropNode>() ?? go.AddComponent<PropNode>();
                    node.type = id;
                    GameUtils.GetOrAdd<UniformScaleConstrainer>(go);
                }
                else if (id >= FirstModelId)
                {
                    var node = go.GetComponent<PropNode>() ?? go.AddComponent<PropNode>();
                    node.type = (int)PrefabType.PGC;
                    node.mod = id;
                    GameUtils.GetOrAdd<UniformScaleConstrainer>(go);
                }
                break;
            }
            case "diyId":
            {
                var text = SavingParser.ToText(value);
                // An empty id counts as absent, so no node or constrainer is added for it.
                if (text.Length == 0) break;
                GameUtils.GetOrAdd<UniformScaleConstrainer>(go);
                var node = go.GetComponent<PropNode>() ?? go.AddComponent<PropNode>();
                node.diyId = text;
                break;
            }
            default:
                ApplyCommonKey(go, key, value);
                break;
        }
    }

    private static void ApplyPrimitiveKey(GameObject go, string key, JToken value)
    {
        if (key == "mod")
        {
            // Reuses a node the object already has, so the type and number land on a single
            // PropNode.
            var node = go.GetComponent<PropNode>() ?? go.AddComponent<PropNode>();
            node.type = (int)PrefabType.Single;
            node.mod = SavingParser.ToInt(value);
            return;
        }
        ApplyCommonKey(go, key, value);
    }

    private static void ApplyCommonKey(GameObject go, string key, JToken value)
    {
        // Keys not listed are ignored without an error, as callers pass every property of an
        // element, including those meant for LegacyLook or BuildElements.
        switch (key)
        {
            case "pos":
                GameUtils.GetOrAdd<TransformBehavior>(go);
                go.transform.localPosition = DataUtils.DeSerializeVector3(SavingParser.ToText(value));
                break;
            case "rot":
                GameUtils.GetOrAdd<TransformBehavior>(go);
                // Here "rot" is a quaternion text, whereas BuildPrefab reads the same key of the
                // directional light as a vector and does not send it here.
                go.transform.localRotation = DataUtils.DeSerializeQuaternion(SavingParser.ToText(value));
                break;
            case "sca":
                GameUtils.GetOrAdd<TransformBehavior>(go);
                go.transform.localScale = DataUtils.DeSerializeVector3(SavingParser.ToText(value));
                break;
        }
    }
}
