/*
 * Turns an avatar record into changes on a rig's nodes and renderers. InitRoleData looks up the
 * nodes and fills BonesDic; InitRoleByData then resolves each style id to a table row, calls the
 * matching style, colour and placement setters, and ends with OpenAnim. Hair, clothes, shoes and
 * scarf go through Rebind, which needs roleFbx and BonesDic, while hats and glasses are cloned on
 * first use and kept in dictionaries to be shown or hidden. Rows come from the shared
 * RoleConfigDataManager, so the table it has in use decides which ids and texture names are known.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Dresses the rig it sits on from an avatar record: hair, clothes, shoes and scarf meshes taken from
/// the source model and rebound to this rig's bones, face parts as textures on small meshes, hats and
/// glasses made once per style on head bones, colours on materials and face parts placed by bone
/// offsets. It also swaps the animator's controller and finds the hand nodes emote effects go on.
/// </summary>
public sealed class RoleController : Component
{
    /// <summary>
    /// Used on the rig and on roleFbx alike, so both need the same node names down to the head.
    /// </summary>
    public const string BONE_PATH = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Neck/Bip001 Head";
    public const string TEX_PATH = AvatarPaths.TexPath;
    public const string RIGHT_HAND_PATH = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Neck/Bip001 R Clavicle/Bip001 R UpperArm/Bip001 R Forearm/Bip001 R Hand/prop_r";
    public const string LEFT_HAND_PATH = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Neck/Bip001 L Clavicle/Bip001 L UpperArm/Bip001 L Forearm/Bip001 L Hand/prop_l";

    public AnimatorController? animCtr;
    /// <summary>
    /// ChangeAnimCtr puts this controller in while a move is being chosen; OpenAnim goes back to
    /// animCtr.
    /// </summary>
    public AnimatorController? moveChooseCtr;
    public Animator? animCom;
    public GameObject? head;
    public GameObject? mat_Blusher_L, mat_Blusher_R, bone_Brow_L, bone_Brow_R, mat_Brow_L, mat_Brow_R;
    public GameObject? bone_Eye_L, bone_Eye_R, mat_Eye_L, mat_Eye_R, mat_Face, mat_Body, bone_Mouth, mat_Mouth;
    public GameObject? bone_Nose, child_Nose, mat_Nose, mat_Clothes_01, bone_Hat, fbx_hat, bone_Glasses, fbx_Glasses;
    public GameObject? mat_Hair, shoe, accessories;
    /// <summary>
    /// The last hat colour that parsed, kept so that SetHatStyle can tint a hat cloned later.
    /// </summary>
    public string curHatColor = "";
    public string curGlassesColor = "";
    /// <summary>The source model holding every hair, clothes, shoe, scarf, hat and glasses model.</summary>
    public GameObject? roleFbx;
    /// <summary>
    /// Rig nodes by name, read by Rebind for every bone slot. An empty map means the rig has not
    /// been looked up yet, which makes InitRoleByData call InitRoleData.
    /// </summary>
    public readonly Dictionary<string, Transform> BonesDic = new();
    /// <summary>
    /// Clones keyed by texture name, not by model name, so two styles sharing one model still get a
    /// clone each with its own texture.
    /// </summary>
    public readonly Dictionary<string, GameObject> hatStyleDic = new();
    public readonly Dictionary<string, GameObject> glassesStyleDic = new();
    /// <summary>
    /// Held by reference: a change to the record passed to InitRoleByData also changes what
    /// SetCustomDefaultPos restores.
    /// </summary>
    public RoleData customRoleData = new();

    private static RoleConfigDataManager Tables => RoleConfigDataManager.Instance;

    protected override void OnCreate()
    {
        // Without a skeleton under this node the lookup is put off until InitRoleByData finds the
        // bone map empty.
        if (transform.Find("Bip001") != null) InitRoleData();
    }

    /// <summary>Finds the rig's nodes and fills the bone map by name (the first of a name wins).</summary>
    public void InitRoleData()
    {
        var h = transform.Find(BONE_PATH);
        head = h?.gameObject;
        // Paths given to H start at the head and those given to R at the rig's root. With no head,
        // H yields null for each face part.
        GameObject? H(string path) => h?.Find(path)?.gameObject;
        GameObject? R(string path) => transform.Find(path)?.gameObject;
        mat_Blusher_L = H("blusher_l/body_blusher_l");
        mat_Blusher_R = H("blusher_r/body_blusher_r");
        // Face parts are nested: the outer node takes position and scale, the _01 node below it
        // takes rotation, and the body_ node carries the texture.
        bone_Brow_L = H("brow_l");
        bone_Brow_R = H("brow_r");
        mat_Brow_L = H("brow_l/brow_l_01/body_brow_l");
        mat_Brow_R = H("brow_r/brow_r_01/body_brow_r");
        bone_Eye_L = H("eye_l");
        bone_Eye_R = H("eye_r");
        mat_Eye_L = H("eye_l/eye_l_01/body_eye_l");
        mat_Eye_R = H("eye_r/eye_r_01/body_eye_r");
        mat_Face = R("body_face");
        mat_Body = R("body");
        bone_Mouth = H("mouth");
        mat_Mouth = H("mouth/body_mouth");
        bone_Nose = H("nose");
        child_Nose = bone_Nose?.transform.Find("nose_x")?.gameObject;
        mat_Nose = bone_Nose?.transform.Find("nose_x/body_nose")?.gameObject;
        mat_Clothes_01 = R("clothing_01");
        bone_Hat = H("hat");
        // Hat and glasses sources are looked up here and not again by the setters, so roleFbx has
        // to be assigned before this method runs.
        fbx_hat = roleFbx?.transform.Find(BONE_PATH + "/hat/hat_01_x")?.gameObject;
        bone_Glasses = H("glasses");
        fbx_Glasses = roleFbx?.transform.Find(BONE_PATH + "/glasses")?.gameObject;
        mat_Hair = R("hair");
        shoe = R("shoe");
        accessories = R("scarf_01");
        BonesDic.Clear();
        // Passing true takes in inactive nodes too, so a bone under a hidden part can still be
        // found by name.
        foreach (var t in gameObject.GetComponentsInChildren<Transform>(true)) BonesDic.TryAdd(t.name, t);
    }

    // ---- whole record ----

    /// <summary>Dresses the rig from <paramref name="roleData"/>, which becomes the record the face placements come back to.</summary>
    public void InitRoleByData(RoleData roleData)
    {
        if (BonesDic.Count == 0) InitRoleData();
        customRoleData = roleData;
        // Runs before the ids are read, so the lookups below use the record as this call leaves
        // it.
        RoleDataVerify.CompatOldVersion(roleData);
        var t = Tables;
        // An id without a row in the current table skips the whole block, and the part keeps its
        // present look. The same holds for the other parts below.
        if (t.GetHairDataById(roleData.hId) is { } hair) { SetHairStyle(hair.texName); SetHairColor(roleData.hCr); }
        SetSkinColor(roleData.sCr);
        if (t.GetEyeStyleDataById(roleData.eId) is { } eye) { SetEyesStyle(eye.texName); SetEyesPos(roleData.eP); SetEyesRot(roleData.eR); SetEyesScale(roleData.eS); }
        if (t.GetBrowStyleDataById(roleData.bId) is { } brow) { SetBrowStyle(brow.texName); SetBrowColor(roleData.bCr); SetBrowPos(roleData.bP); SetBrowRot(roleData.bR); }
        if (t.GetNoseStyleDataById(roleData.nId) is { } nose) { SetNoseStyle(nose.texName); SetNoseChildScale(roleData.nCS); SetNoseParentScale(roleData.nPS); SetNosePos(roleData.nP); }
        if (t.GetMouseStyleDataById(roleData.mId) is { } mouth) { SetMouthStyle(mouth.texName); SetMouthPos(roleData.mP); }
        if (t.GetBlusherStyleDataById(roleData.bluId) is { } blu) { SetBlusherStyle(blu.texName); SetBlusherColor(roleData.bluCr); }
        if (t.GetClothesById(roleData.cloId) is { } clo) SetClothesStyle(clo.texName);
        if (t.GetGlassesStyleDataById(roleData.glId) is { } gl) { SetGlassesStyle(gl.texName); SetGlassesColor(roleData.glCr); SetGlassesPos(roleData.glP); }
        // Style comes before colour because SetHatColor tints just the hats already in
        // hatStyleDic; a hat cloned afterwards would miss it.
        if (t.GetHatStyleDataById(roleData.hatId) is { } hat) { SetHatStyle(hat.texName); SetHatColor(roleData.hatCr); SetHatPos(roleData.hatP); SetHatScale(roleData.hatS); }
        if (t.GetAccessoriesStylesDataById(roleData.acId) is { } ac) SetAccessoriesStyles(ac.texName);
        if (t.GetShoeStylesDataById(roleData.shoeId) is { } sh) SetShoeStyle(sh.texName);
        OpenAnim();
    }

    // ---- resources ----

    private static Texture2D? LoadTexture(string name) => string.IsNullOrEmpty(name) ? null : ResManager.Instance.LoadCharacterRes<Texture2D>(TEX_PATH + name);

    /// <summary>
    /// Takes the full resource path, whereas LoadTexture puts TEX_PATH in front of a bare name.
    /// </summary>
    public Texture2D? LoadTextureAt(string matPath) => ResManager.Instance.LoadCharacterRes<Texture2D>(matPath);

    public Material? LoadMaterial(string matPath) => ResManager.Instance.LoadCharacterRes<Material>(matPath);

    private static Material? Mat(GameObject? go) => go?.GetComponent<MeshRenderer>()?.material;

    /// <summary>
    /// Leaves the material alone when the colour does not parse or the node has no renderer or
    /// material, so callers may pass null for either argument.
    /// </summary>
    private static void Tint(GameObject? go, string? colorHex)
    {
        if (AvatarColor.TryParse(colorHex, out var c) && Mat(go) is { } m) m.color = c;
    }

    /// <summary>
    /// A null texture is assigned like any other and clears the main texture; callers that want to
    /// keep the old one check before calling.
    /// </summary>
    private static void SetTexture(GameObject? go, Texture2D? tex)
    {
        if (Mat(go) is { } m) m.mainTexture = tex;
    }

    /// <summary>
    /// Searches the whole subtree, inactive nodes included, and returns the first node with exactly
    /// this name, or null.
    /// </summary>
    public static Transform? GetTransform(Transform check, string name) =>
        check.gameObject.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.name == name);

    // ---- colours and styles ----

    /// <summary>
    /// Share of the skin's own colour the skin gives off besides its lit colour (0: none). The
    /// renderer's tone map greys the pale skins where they catch the light; a scene that shows
    /// the skin colours to choose from (the avatar editor) lights them dimmer and lets the skin
    /// make up the rest itself, so every skin shows as its swatch.
    /// </summary>
    public float skinGlow;

    public void SetSkinColor(string? colorHex)
    {
        // Face, body and nose are separate meshes, so they have to be coloured together to show
        // one skin.
        foreach (var part in new[] { mat_Face, mat_Body, mat_Nose })
        {
            Tint(part, colorHex);
            // Emission is touched just for a positive skinGlow and a colour that parses. Since
            // skinGlow is read here, a new value shows only after the next call.
            if (skinGlow <= 0 || !AvatarColor.TryParse(colorHex, out var c) || Mat(part) is not { } m) continue;
            m.EnableKeyword(Material.EmissionKeyword);
            // The glow is the skin colour scaled per channel: with skinGlow 0.25, a red of 0.8
            // gives off 0.2.
            m.emissionColor = new Color(c.r * skinGlow, c.g * skinGlow, c.b * skinGlow);
        }
    }

    public void SetHairStyle(string texName)
    {
        // Rebind swaps mesh and bones but not the material, so the hair colour set earlier stays
        // on the new style.
        Rebind(roleFbx?.transform.Find(texName)?.gameObject, mat_Hair);
        if (Mat(mat_Hair) is { } m)
        {
            m.EnableKeyword("_NORMALMAP");
            // The normal map belongs to the hair model and has to change with it: model name plus
            // _normal.
            m.SetTexture("_BumpMap", LoadTexture(texName + "_normal"));
        }
    }

    public void SetHairColor(string? colorHex) => Tint(transform.Find("hair")?.gameObject, colorHex);

    /// <summary>
    /// The name is a stem: eye_01 loads eye_01_left and eye_01_right.
    /// </summary>
    public void SetEyesStyle(string texName) => SetPair(mat_Eye_L, mat_Eye_R, texName);

    public void SetBrowStyle(string texName) => SetPair(mat_Brow_L, mat_Brow_R, texName);

    // A left and right pair changes only when both of its textures load.
    private static void SetPair(GameObject? left, GameObject? right, string texName)
    {
        var l = LoadTexture(texName + "_left");
        var r = LoadTexture(texName + "_right");
        if (l == null || r == null) return;
        SetTexture(left, l);
        SetTexture(right, r);
    }

    public void SetBrowColor(string? colorHex)
    {
        Tint(mat_Brow_L, colorHex);
        Tint(mat_Brow_R, colorHex);
    }

    public void SetMouthStyle(string texName)
    {
        // A texture that does not load leaves the previous mouth in place.
        if (LoadTexture(texName) is { } t) SetTexture(mat_Mouth, t);
    }

    public void SetNoseStyle(string texName)
    {
        // An empty name is the style without a nose: the mesh is hidden, and the next named style
        // shows it again.
        if (string.IsNullOrEmpty(texName)) { mat_Nose?.SetActive(false); return; }
        mat_Nose?.SetActive(true);
        if (LoadTexture(texName) is { } t) SetTexture(mat_Nose, t);
    }

    public void SetBlusherStyle(string texName)
    {
        if (string.IsNullOrEmpty(texName))
        {
            mat_Blusher_L?.SetActive(false);
            mat_Blusher_R?.SetActive(false);
            return;
        }
        mat_Blusher_L?.SetActive(true);
        mat_Blusher_R?.SetActive(true);
        // Each side is set on its own, unlike in SetPair, so a side whose texture does not load is
        // cleared while the other still changes.
        SetTexture(mat_Blusher_L, LoadTexture(texName + "_left"));
        SetTexture(mat_Blusher_R, LoadTexture(texName + "_right"));
    }

    public void SetBlusherColor(string? colorHex)
    {
        Tint(mat_Blusher_L, colorHex);
        Tint(mat_Blusher_R, colorHex);
    }

    public void SetClothesStyle(string texName)
    {
        var tex = LoadTexture(texName);
        // Checked before the mesh is swapped, so a missing texture leaves the old clothes whole
        // instead of putting the old texture on a new mesh.
        if (tex == null) return;
        var parts = texName.Split('_');
        if (parts.Length < 2) return;
        // The second piece of the texture name picks the model: a_03_b uses clothing_03. Textures
        // with the same second piece therefore share one mesh.
        if (!Rebind(roleFbx?.transform.Find("clothing_" + parts[1])?.gameObject, mat_Clothes_01)) return;
        SetTexture(mat_Clothes_01, tex);
    }

    public void SetShoeStyle(string texName)
    {
        if (string.IsNullOrEmpty(texName)) return;
        var tex = LoadTexture(texName);
        // The row links texture to model, so the shoe texture name need not resemble the model's
        // name.
        var row = Tables.Table.shoesStyles.FirstOrDefault(s => s.texName == texName);
        var source = row == null ? null : roleFbx?.transform.Find(row.modelName)?.gameObject;
        if (source == null || !Rebind(source, shoe)) return;
        // Has to come before SetTexture, because it replaces the material that the texture is put
        // on.
        CopyMaterial(source, shoe);
        if (tex == null) return;
        // Rebind returned true, which proves that shoe is not null.
        shoe!.SetActive(true);
        SetTexture(shoe, tex);
    }

    public void SetAccessoriesStyles(string texName)
    {
        if (string.IsNullOrEmpty(texName)) { accessories?.SetActive(false); return; }
        var tex = LoadTexture(texName);
        if (tex == null) return;
        var row = Tables.Table.accessoriesStyles.FirstOrDefault(s => s.texName == texName);
        var source = row == null ? null : roleFbx?.transform.Find(row.modelName)?.gameObject;
        // Texture, row and source are settled before Rebind changes anything, so a failed lookup
        // keeps the scarf already worn.
        if (source == null || !Rebind(source, accessories)) return;
        if (accessories!.GetComponent<MeshRenderer>() is { } r) r.sharedMaterial = r.sharedMaterial;
        accessories.SetActive(true);
        SetTexture(accessories, tex);
    }

    private static void CopyMaterial(GameObject source, GameObject? target)
    {
        // The target gets a new material built from the source's, so textures and colours set on
        // this rig do not land on the source model's material.
        if (source.GetComponent<MeshRenderer>()?.sharedMaterial is { } m && target?.GetComponent<MeshRenderer>() is { } r)
            r.sharedMaterial = new Material(m) { name = m.name + " (Instance)" };
    }

    // ---- hats and glasses ----

    public void SetHatStyle(string texName)
    {
        // Hiding every made hat first means an empty name simply leaves the head bare, and a known
        // name only has to show its own clone.
        foreach (var hat in hatStyleDic.Values) hat.SetActive(false);
        if (string.IsNullOrEmpty(texName)) return;
        if (hatStyleDic.TryGetValue(texName, out var made)) made.SetActive(true);
        else
        {
            var row = Tables.Table.hatStyles.FirstOrDefault(s => s.texName == texName);
            // Without a row, or with a row that names no model, the texture name doubles as the
            // model name.
            string model = string.IsNullOrEmpty(row?.modelName) ? texName : row!.modelName;
            var source = fbx_hat?.transform.Find(model)?.gameObject;
            var parent = bone_Hat?.transform.Find("hat_01_x");
            // Nothing is stored on this path, so the next call with the same name searches again;
            // meanwhile no hat shows, as all were hidden above.
            if (source == null || parent == null)
            {
                Logger.LogError("model no Find");
                return;
            }
            var hat = AvatarCloner.Clone(source, parent);
            hatStyleDic[texName] = hat;
            if (LoadTexture(texName) is { } tex)
            {
                SetTexture(hat, tex);
                // Some of the hat may sit in a first child with its own renderer, which needs the
                // same texture.
                if (hat.transform.childCount > 0) SetTexture(hat.transform.GetChild(0).gameObject, tex);
            }
        }
        // A fresh clone has not been tinted yet, so the remembered colour is applied again.
        SetHatColor(curHatColor);
    }

    public void SetHatColor(string? colorHex)
    {
        if (!AvatarColor.TryParse(colorHex, out var c)) return;
        curHatColor = colorHex!;
        // Hidden hats are tinted too, so switching back to one shows the current colour. Styles
        // marked CantSetColor, or absent from the current table, keep their own.
        foreach (var (name, hat) in hatStyleDic)
        {
            var row = Tables.Table.hatStyles.FirstOrDefault(s => s.texName == name);
            if (row == null || row.CantSetColor) continue;
            if (Mat(hat) is { } m) m.color = c;
        }
    }

    public void SetGlassesStyle(string texName)
    {
        foreach (var g in glassesStyleDic.Values) g.SetActive(false);
        if (glassesStyleDic.TryGetValue(texName, out var made)) made.SetActive(true);
        else
        {
            var source = string.IsNullOrEmpty(texName) ? null : fbx_Glasses?.transform.Find(texName)?.gameObject;
            // An empty name ends here with all glasses hidden, which is how they are taken off.
            if (source == null || bone_Glasses == null) return;
            var pair = AvatarCloner.Clone(source, bone_Glasses.transform);
            if (pair.GetComponentsInChildren<SkinnedMeshRenderer>(true).FirstOrDefault() is { } skin && BonesDic.TryGetValue("glasses", out var bone))
            {
                // The bone list has a single slot, so the mesh's weights must all refer to slot 0;
                // the glasses then follow that one node.
                skin.bones = new Transform?[] { bone };
                skin.rootBone = bone;
            }
            glassesStyleDic[texName] = pair;
        }
        SetGlassesColor(curGlassesColor);
    }

    public void SetGlassesColor(string? colorHex)
    {
        // Stored before parsing, unlike the hat colour, so null or unreadable text also replaces
        // the remembered value.
        curGlassesColor = colorHex ?? "";
        if (!AvatarColor.TryParse(colorHex, out var c)) return;
        foreach (var (name, pair) in glassesStyleDic)
        {
            var row = Tables.Table.glassesStyles.FirstOrDefault(s => s.texName == name);
            if (row == null || row.CantSetColor) continue;
            if (Mat(pair) is { } m) m.color = c;
        }
    }

    // ---- placements ----

    private static void Pos(GameObject? go, Vector3 v) { if (go != null) go.transform.localPosition = v; }
    private static void Scale(GameObject? go, Vector3 v) { if (go != null) go.transform.localScale = v; }
    private static void Euler(Transform? t, Vector3 v) { if (t != null) t.localEulerAngles = v; }

    // The right-hand part mirrors the left one across the head's middle: z for positions, the y turn for rotations.
    private static void MirrorPos(GameObject? left, GameObject? right, Vec3? v)
    {
        // An absent vector leaves both sides where they are.
        if (v == null) return;
        Pos(left, v);
        // For example, the default eye position (-0.16, 0.21, 0.1) puts the right eye at (-0.16,
        // 0.21, -0.1).
        Pos(right, new Vector3(v.x, v.y, -v.z));
    }

    private static void MirrorRot(GameObject? left, string leftChild, GameObject? right, string rightChild, Vec3? v)
    {
        if (v == null) return;
        Euler(left?.transform.Find(leftChild), v);
        // A left turn of (0, 10, 5) becomes (0, -10, 5) on the right. It goes on the child node,
        // so the position set on the outer node is not disturbed.
        Euler(right?.transform.Find(rightChild), new Vector3(v.x, -v.y, v.z));
    }

    public void SetEyesPos(Vec3? v) => MirrorPos(bone_Eye_L, bone_Eye_R, v);
    public void SetEyesRot(Vec3? v) => MirrorRot(bone_Eye_L, "eye_l_01", bone_Eye_R, "eye_r_01", v);

    /// <summary>
    /// Both sides get the same scale; unlike position and rotation, nothing is negated.
    /// </summary>
    public void SetEyesScale(Vec3? v)
    {
        if (v == null) return;
        Scale(bone_Eye_L, v);
        Scale(bone_Eye_R, v);
    }

    public void SetBrowPos(Vec3? v) => MirrorPos(bone_Brow_L, bone_Brow_R, v);
    public void SetBrowRot(Vec3? v) => MirrorRot(bone_Brow_L, "brow_l_01", bone_Brow_R, "brow_r_01", v);

    public void SetMouthPos(Vec3? v) { if (v != null) Pos(bone_Mouth, v); }
    public void SetNosePos(Vec3? v) { if (v != null) Pos(bone_Nose, v); }
    public void SetNoseParentScale(Vec3? v) { if (v != null) Scale(bone_Nose, v); }
    /// <summary>
    /// This node lies below the one SetNoseParentScale changes, so the two scales multiply: parent
    /// 2 and child 1.5 on the same axis make 3.
    /// </summary>
    public void SetNoseChildScale(Vec3? v) { if (v != null) Scale(child_Nose, v); }
    public void SetHatPos(Vec3? v) { if (v != null) Pos(bone_Hat, v); }
    public void SetHatScale(Vec3? v) { if (v != null) Scale(bone_Hat, v); }
    public void SetGlassesPos(Vec3? v) { if (v != null) Pos(bone_Glasses, v); }

    /// <summary>The default record's face placements, with the nose hidden (the face of an emote).</summary>
    public void SetFacialDefaultPos()
    {
        // The eye, brow and mouth vectors come from row 1 of their lists, so the current table
        // needs two rows in each. customRoleData is left alone, which lets SetCustomDefaultPos
        // undo this.
        var d = Tables.GetDefaultRoleData();
        SetNoseStyle("");
        SetEyesPos(d.eP);
        SetEyesRot(d.eR);
        SetEyesScale(d.eS);
        SetBrowPos(d.bP);
        SetBrowRot(d.bR);
        SetMouthPos(d.mP);
    }

    /// <summary>The applied record's own face placements, its nose shown again.</summary>
    public void SetCustomDefaultPos()
    {
        var d = customRoleData;
        SetEyesPos(d.eP);
        SetEyesRot(d.eR);
        SetEyesScale(d.eS);
        SetBrowPos(d.bP);
        SetBrowRot(d.bR);
        SetMouthPos(d.mP);
        // SetFacialDefaultPos hides the nose without moving or scaling it, so its style is all
        // that has to be put back.
        if (Tables.GetNoseStyleDataById(d.nId) is { } nose) SetNoseStyle(nose.texName);
    }

    public void SetFaceStyle(string texName) { }

    // ---- animation ----

    public void OpenAnim()
    {
        if (animCom == null) return;
        animCom.enabled = true;
        // Assigned only when it differs, so dressing a rig again does not set the controller it
        // already runs.
        if (!ReferenceEquals(animCom.runtimeAnimatorController, animCtr)) animCom.runtimeAnimatorController = animCtr;
    }

    public void ChangeAnimCtr(bool isChooseMove, int eyeStyle)
    {
        if (animCom == null) return;
        // One name serves both branches: style 3 gives eye_03, used as a texture stem while
        // choosing a move and as an animator state otherwise.
        string name = GetAnimName(eyeStyle);
        if (isChooseMove)
        {
            animCom.runtimeAnimatorController = moveChooseCtr;
            SetEyesStyle(name);
        }
        else
        {
            // The controller goes in before Play, because the state is looked up in the controller
            // then in use.
            animCom.runtimeAnimatorController = animCtr;
            animCom.Play(name, AvatarClips.FaceLayer);
        }
    }

    /// <summary>
    /// Plays on whichever controller is set, so that one must have a state of this name on the face
    /// layer.
    /// </summary>
    public void StartEyeAnimation(string textName)
    {
        Logger.Log(textName);
        animCom?.Play(textName, AvatarClips.FaceLayer);
    }

    /// <summary>The face state and eye texture name of an eye style: two digits at least.</summary>
    public static string GetAnimName(int id) => id < 10 ? "eye_0" + id : "eye_" + id;

    /// <summary>1 the right-hand node, 2 the left-hand node, anything else none.</summary>
    public Transform? GetBandNode(int type) => type switch
    {
        1 => transform.Find(RIGHT_HAND_PATH),
        2 => transform.Find(LEFT_HAND_PATH),
        _ => null,
    };

    // ---- rebinding ----

    /// <summary>
    /// Puts the source's skinned mesh on the target with the target rig's bones by name. A bone the
    /// rig lacks keeps its slot on the nearest ancestor the rig has (else the rig's root), so the
    /// weights of the other slots never move to the wrong bones.
    /// </summary>
    public bool Rebind(GameObject? source, GameObject? target)
    {
        var from = source?.GetComponent<SkinnedMeshRenderer>();
        var to = target?.GetComponent<SkinnedMeshRenderer>();
        // Returns before anything changes, so callers can stop on false with the target still
        // intact, and on true may rely on both objects being present.
        if (from == null || to == null) return false;
        // A source without bones passes on its mesh alone, and the target keeps its bone list.
        if (from.bones.Length > 0)
        {
            var bones = new Transform?[from.bones.Length];
            // Slot i must stay slot i, because the mesh's weights refer to bones by index;
            // dropping a missing bone would shift all the later ones.
            for (int i = 0; i < bones.Length; i++) bones[i] = FindBone(from.bones[i], source!.name);
            to.bones = bones;
        }
        to.sharedMesh = from.sharedMesh;
        return true;
    }

    private Transform? FindBone(Transform? sourceBone, string part)
    {
        // An empty source slot still gets a transform, so the bone list keeps its length without
        // gaps.
        if (sourceBone == null) return transform;
        if (BonesDic.TryGetValue(sourceBone.name, out var found)) return found;
        // Climbs the source skeleton: if the rig lacks a bone whose parent is Bip001 Head, its
        // vertices follow the rig's head. A match on the rig's own root is passed over here and
        // ends in the fallback below.
        for (var up = sourceBone.parent; up != null; up = up.parent)
            if (BonesDic.TryGetValue(up.name, out var ancestor) && !ReferenceEquals(ancestor, transform))
            {
                Logger.LogWarning($"RoleController {part}: no bone {sourceBone.name}, its vertices follow {up.name}");
                return ancestor;
            }
        Logger.LogWarning($"RoleController {part}: no bone {sourceBone.name}, its vertices follow the rig's root");
        return transform;
    }
}
