/*
 * Builds avatar assets in code and registers textures, sounds and effect templates as resources
 * under AvatarPaths keys, while the source model and the animator controllers are reached through
 * properties. Current is the way in: it fetches the world's instance and runs Ensure, which
 * returns at once while the source model is alive. Otherwise Ensure registers the resources, then
 * hangs the effects and the source model under one inactive root. The three base materials are
 * static and so shared between instances.
 */
using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The generated character assets of one world, made on first use: the textures under
/// "Character/Texture/", the source model holding every style, the emote effect templates and
/// variant textures, the emote sounds and the two animator controllers. Everything follows from
/// code alone, so every run makes the same bytes.
/// </summary>
public sealed class AvatarAssets
{
    /// <summary>
    /// One instance of each serves all its users, so a colour set on it shows on all of them; a
    /// style that needs its own look takes a copy with new Material(Cloth).
    /// </summary>
    private static readonly Material Skin = new(Shader.Lit) { name = "Skin" };
    private static readonly Material Cloth = new(Shader.Lit) { name = "Cloth" };
    private static readonly Material Decal = new(Shader.Find("Unlit/Transparent")) { name = "FacePart" };

    /// <summary>
    /// Doubles as the mark that the build is done: null before the first build, and checked for
    /// destruction afterwards.
    /// </summary>
    private GameObject? sourceModel;
    private AnimatorController? play, moveChoose;

    /// <summary>The world's assets, made and registered when first asked for.</summary>
    public static AvatarAssets Current
    {
        get
        {
            var a = World.Current.Services.Get<AvatarAssets>();
            a.Ensure();
            return a;
        }
    }

    /// <summary>
    /// These properties do not build anything and are null until Ensure has run, so reach them
    /// through Current.
    /// </summary>
    public GameObject SourceModel => sourceModel!;
    public AnimatorController Play => play!;
    public AnimatorController MoveChoose => moveChoose!;

    private void Ensure()
    {
        // If the model has been destroyed, the whole build runs again and the resources are
        // registered anew under the same keys.
        if (sourceModel != null && !sourceModel.IsDestroyed) return;
        foreach (var (name, tex) in AvatarTextures.All())
        {
            tex.name = name;
            Resources.Register(AvatarPaths.TexPath + name, tex);
        }
        // Variants count from 1, so the keys run from "heart/1" up to the number of colours.
        for (int k = 1; k <= AvatarTextures.VariantColours.Length; k++)
            Resources.Register(AvatarPaths.RandomMove + "heart/" + k, AvatarTextures.Variant(k));
        foreach (var name in EmoteSounds.Names)
            Resources.Register(AvatarPaths.ExpressionSound + name, new TextAsset(name, EmoteSounds.Wav(name)));
        // A rebuild keeps the controllers already made, so references to them stay valid.
        play ??= AvatarClips.Play();
        moveChoose ??= AvatarClips.MoveChoose();
        var templates = new GameObject("AvatarTemplates");
        // Switched off before anything is put under it, so the templates stay inactive in the
        // hierarchy; the next call keeps them through scene loads.
        templates.SetActive(false);
        GameObject.DontDestroyOnLoad(templates);
        RegisterEffects(templates.transform);
        // Assigned last: if an earlier step throws, the field is not set and the next use of
        // Current tries again.
        sourceModel = BuildSourceModel(templates.transform);
    }

    /// <summary>
    /// The model that holds every style: its own skeleton (siblings in another order) and the
    /// style meshes, whose bone lists follow that model, not the rig.
    /// </summary>
    private static GameObject BuildSourceModel(Transform parent)
    {
        var root = new GameObject("RoleFbx", parent);
        var bones = AvatarSkeleton.Build(root.transform, reversed: true);
        var set = AvatarModels.SourceBones();
        // Looks the bones up in the order of set.Names. The meshes are made from the same set and
        // refer to bones by position, so this order must not change on its own.
        var slots = set.Names.Select(n => bones[n]).ToArray();
        void Style(string name, SkinnedMesh mesh, Material material)
        {
            var go = new GameObject(name, root.transform);
            var skin = go.AddComponent<SkinnedMeshRenderer>();
            // Makes a separate array for each renderer, so changing one style's list leaves the
            // others alone.
            skin.bones = slots.ToArray<Transform?>();
            skin.rootBone = bones[AvatarSkeleton.Pelvis];
            skin.sharedMesh = mesh;
            skin.Renderer.sharedMaterial = material;
        }
        for (int i = 1; i <= 3; i++)
        {
            // Hair and clothes are numbered and shoes lettered: i = 3 gives hair_03, clothing_03
            // and shoe_c. Each shoe also gets its own material copy.
            Style($"hair_0{i}", AvatarModels.Hair(set, i), Cloth);
            Style($"clothing_0{i}", AvatarModels.Clothes(set, i), Cloth);
            Style($"shoe_{(char)('a' + i - 1)}", AvatarModels.Shoes(set, i), new Material(Cloth) { name = $"Shoe{i}" });
        }
        for (int i = 1; i <= 2; i++) Style($"scarf_{(char)('a' + i - 1)}", AvatarModels.Scarf(set, i), Cloth);

        var hats = bones["hat_01_x"];
        foreach (var (name, style) in new[] { ("hat_01", 1), ("hat_tophat", 2), ("hat_crown", 3) })
        {
            // Hats have no skin weights; they follow the head by being children of the hat bone.
            var go = new GameObject(name, hats);
            go.AddComponent<MeshFilter>().sharedMesh = AvatarModels.Hat(style);
            go.AddComponent<MeshRenderer>().sharedMaterial = style == 2 ? new Material(Cloth) { color = new Color(0.2f, 0.2f, 0.25f) } : Cloth;
        }
        var glasses = bones["glasses"];
        foreach (var (name, style) in new[] { ("glasses_01", 1), ("glasses_02", 2) })
        {
            var go = new GameObject(name, glasses);
            var skin = go.AddComponent<SkinnedMeshRenderer>();
            // Glasses are skinned to a single bone, which is also their parent, so the shared
            // slots are not used here.
            skin.bones = new Transform?[] { glasses };
            skin.rootBone = glasses;
            skin.sharedMesh = AvatarModels.Glasses(style);
            skin.Renderer.sharedMaterial = style == 2 ? new Material(Cloth) { color = new Color(0.1f, 0.1f, 0.12f) } : Cloth;
        }
        return root;
    }

    // ---- emote effects ----

    private static void RegisterEffects(Transform parent)
    {
        var star = new Material(Shader.Find("Unlit")) { color = new Color(1f, 0.85f, 0.25f) };
        for (int k = 1; k <= 3; k++)
        {
            // Spreads the stars to x -0.35, 0 and 0.35; the odd ones sit at height 1.57 and the
            // middle one at 1.45.
            float x = (k - 2) * 0.35f;
            Register($"cheer_{k}", parent, Sphere(star, new Vector3(x, 1.45f + (k % 2) * 0.12f, 0.1f), new Vector3(0.09f, 0.09f, 0.03f), spin: true));
        }
        var tear = new Material(Shader.Find("Unlit/Transparent")) { color = new Color(0.45f, 0.75f, 1f, 0.85f) };
        Register("cry_1", parent, Sphere(tear, new Vector3(-0.16f, 0.82f, 0.3f), new Vector3(0.03f, 0.05f, 0.03f)));
        Register("cry_2", parent, Sphere(tear, new Vector3(0.16f, 0.82f, 0.3f), new Vector3(0.03f, 0.05f, 0.03f)));
        var heart = Sphere(new Material(Shader.Find("Unlit")) { color = Color.white, mainTexture = Texture2D.whiteTexture }, new Vector3(0, 0.08f, 0), new Vector3(0.12f, 0.1f, 0.03f));
        // Sphere returns an empty root, so child 0 is the visible mesh. The random movement goes
        // on that child, while LookAtPlayer goes on the root.
        heart.transform.GetChild(0).gameObject.AddComponent<RandomMoveGameObject>().isChangeTexture = true;
        // Replaces the white texture with the first variant. The material was made for this heart
        // alone, so no other effect changes.
        heart.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = AvatarTextures.Variant(1);
        heart.AddComponent<LookAtPlayer>();
        Register("heart", parent, heart);
        var phone = new GameObject("type");
        var body = new GameObject("phone", phone.transform);
        body.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        body.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Lit) { color = new Color(0.15f, 0.2f, 0.35f) };
        body.transform.localScale = new Vector3(0.06f, 0.01f, 0.11f);
        Register("type", parent, phone);
        var bubble = new GameObject("think");
        for (int i = 0; i < 3; i++)
        {
            // Each dot is further out, higher and larger: x 0.18, 0.26, 0.34, height 1.3, 1.4, 1.5
            // and size 0.025, 0.045, 0.065.
            var dot = Sphere(new Material(Shader.Find("Unlit")) { color = Color.white }, new Vector3(0.18f + i * 0.08f, 1.3f + i * 0.1f, 0.05f), new Vector3(0.025f + i * 0.02f));
            // Moves the mesh out with its local position kept. This must come before the root is
            // destroyed, or the dot would go with it.
            dot.transform.GetChild(0).SetParent(bubble.transform, false);
            GameObject.DestroyImmediate(dot);
        }
        Register("think", parent, bubble);
    }

    /// <summary>
    /// Puts the offset and scale on a child and leaves the root at the origin, so placing the root
    /// does not overwrite them. Size is doubled for the scale: 0.09 becomes 0.18.
    /// </summary>
    private static GameObject Sphere(Material m, Vector3 at, Vector3 size, bool spin = false)
    {
        var root = new GameObject("effect");
        var go = new GameObject("mesh", root.transform);
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Sphere);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        go.transform.localPosition = at;
        go.transform.localScale = size * 2;
        // Half a turn per second.
        if (spin) go.AddComponent<EffectSpin>().degreesPerSecond = 180f;
        return root;
    }

    /// <summary>
    /// Takes over the model: renames it, moves it under the inactive templates root with its local
    /// placement kept, and registers a prefab that wraps it.
    /// </summary>
    private static void Register(string name, Transform parent, GameObject model)
    {
        model.name = name;
        model.transform.SetParent(parent, false);
        Resources.Register(AvatarPaths.ExpressPrefab + name, new AvatarPrefab(model));
    }

    // ---- one avatar ----

    internal static Material SkinMaterial => Skin;
    /// <summary>
    /// Hands out the shared instance itself, so copy it before changing it for one avatar.
    /// </summary>
    internal static Material ClothMaterial => Cloth;
    internal static Material DecalMaterial => Decal;
}
