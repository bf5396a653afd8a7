using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Builds one avatar on the shared rig: the "Player" object at the player's centre, holding the
/// rig (scaled to the player's height, its feet at the bottom of the player's capsule) with its
/// animator, assembler and emote driver, the skin and head meshes, the empty style slots and the
/// face parts. It starts dressed in the default record.
/// </summary>
public sealed class AvatarFigure : Component
{
    /// <summary>From the rig's units to the world's: the rig stands 1.15 tall, the player 1.8.</summary>
    public const float RigScale = 1.55f;
    /// <summary>The rig's feet below the player's centre.</summary>
    public const float FeetBelow = 0.9f;

    public RoleController? role;
    public AnimationController? anim;
    public Animator? animator;

    public static GameObject Build(Transform parent)
    {
        var assets = AvatarAssets.Current;
        var outer = new GameObject("Player", parent);
        var figure = outer.AddComponent<AvatarFigure>();
        var rig = new GameObject("Avatar", outer.transform);
        rig.transform.localPosition = new Vector3(0, -FeetBelow, 0);
        rig.transform.localScale = new Vector3(RigScale);
        var bones = AvatarSkeleton.Build(rig.transform);
        var set = AvatarModels.RigBones();
        var slots = set.Names.Select(n => (Transform?)bones[n]).ToArray();

        SkinnedMeshRenderer Slot(string name, SkinnedMesh? mesh, Material material)
        {
            var go = new GameObject(name, rig.transform);
            var skin = go.AddComponent<SkinnedMeshRenderer>();
            skin.bones = slots.ToArray();
            skin.rootBone = bones[AvatarSkeleton.Pelvis];
            skin.sharedMesh = mesh;
            skin.Renderer.sharedMaterial = new Material(material);
            return skin;
        }
        Slot("body_face", AvatarModels.Face(set), AvatarAssets.SkinMaterial);
        Slot("body", AvatarModels.Body(set), AvatarAssets.SkinMaterial);
        foreach (var name in new[] { "clothing_01", "hair", "shoe", "scarf_01" }) Slot(name, null, AvatarAssets.ClothMaterial);

        void Face(string bone, string name, float across, float up, float forward = 0.006f)
        {
            var go = new GameObject(name, bones[bone]);
            go.AddComponent<MeshFilter>().sharedMesh = AvatarModels.FacePart(name, across, up, forward);
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = new Material(AvatarAssets.DecalMaterial);
            r.castShadows = false;
        }
        Face("blusher_l", "body_blusher_l", 0.045f, 0.03f);
        Face("blusher_r", "body_blusher_r", 0.045f, 0.03f);
        Face("brow_l_01", "body_brow_l", 0.05f, 0.025f);
        Face("brow_r_01", "body_brow_r", 0.05f, 0.025f);
        Face("eye_l_01", "body_eye_l", 0.045f, 0.055f);
        Face("eye_r_01", "body_eye_r", 0.045f, 0.055f);
        Face("mouth", "body_mouth", 0.055f, 0.04f);
        Face("nose_x", "body_nose", 0.025f, 0.025f, 0.012f);

        var animator = rig.AddComponent<Animator>();
        var role = rig.AddComponent<RoleController>();
        role.roleFbx = assets.SourceModel;
        role.animCtr = assets.Play;
        role.moveChooseCtr = assets.MoveChoose;
        role.animCom = animator;
        role.InitRoleData();
        animator.runtimeAnimatorController = assets.Play;
        // A figure stands on the ground until its player's controller says otherwise.
        animator.SetBool(AvatarClips.IsGround, true);
        var anim = rig.AddComponent<AnimationController>();
        anim.playerModle = rig;
        anim.playerAnim = animator;
        anim.roleCon = role;
        figure.role = role;
        figure.anim = anim;
        figure.animator = animator;
        figure.Dress(RoleDataVerify.DefRoleData.Clone());
        return outer;
    }

    /// <summary>Dresses the avatar from a record and plays the idle face of its eye style.</summary>
    public void Dress(RoleData record)
    {
        if (role == null) return;
        role.InitRoleByData(record);
        anim?.PlayEyeAnim(record.eId);
    }

    /// <summary>Dresses the avatar from an avatar text; false, and nothing changes, when the text is refused.</summary>
    public bool Dress(string? avatarText)
    {
        if (!RoleDataText.TryParse(avatarText, out var record, out var error))
        {
            Logger.LogWarning("AvatarFigure: " + error);
            return false;
        }
        Dress(record!);
        return true;
    }
}
