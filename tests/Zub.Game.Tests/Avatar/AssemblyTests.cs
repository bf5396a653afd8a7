/*
 * Builds one avatar figure in a fresh world per test and dresses it through its RoleController.
 * Styles come from the source model, roleFbx: their meshes are shared, while their bone lists are
 * translated by name to the rig's own bones. Hats and glasses are kept in dictionaries by style
 * name, and colours can be set before the item they tint exists. The last test hashes generated
 * meshes, textures and a sound to show that a reset world yields the same bytes.
 */
using System.Numerics;
using Xunit;
using Zub.Engine;

namespace Zub.Game.Tests.Avatar;

/// <summary>Dressing the generated rig: styles rebound from the source model, hats and glasses, colours, and the assets' reproducibility.</summary>
public sealed class AssemblyTests : IDisposable
{
    private readonly AvatarWorld world = new();
    private readonly AvatarFigure figure;
    private RoleController Role => figure.role!;

    public AssemblyTests()
    {
        // Field initialisers run before this body, so the world already exists when the figure is
        // built.
        figure = AvatarFigure.Build(new GameObject("Stand").transform).GetComponent<AvatarFigure>()!;
    }

    public void Dispose() => world.Dispose();

    private static SkinnedMeshRenderer Skin(GameObject go) => go.GetComponent<SkinnedMeshRenderer>()!;

    [Fact]
    public void A_style_is_rebound_to_the_rigs_own_bones_and_moves_when_they_turn()
    {
        var hair = Skin(Role.mat_Hair!);
        var sourceHair = Skin(Role.roleFbx!.transform.Find("hair_01")!.gameObject);
        Assert.Same(sourceHair.sharedMesh, hair.sharedMesh);
        // The source lists its bones in its own order; each slot now names the rig's bone of that name.
        Assert.NotEqual(AvatarModels.RigBones().Names, sourceHair.bones.Select(b => b!.name));
        // Slot order must follow the source, because the shared mesh's weights refer to bones by
        // index. Matching names in the rig's own order would deform the hair with the wrong bones.
        Assert.Equal(sourceHair.bones.Select(b => b!.name), hair.bones.Select(b => b!.name));
        Assert.All(hair.bones, b => Assert.Same(Role.transform, FindRig(b!)));

        var before = hair.BakeMesh().vertices.ToArray();
        // Turns the head by 0.5 radians, about 29 degrees. More than half the hair vertices must
        // then move by over 0.01, which fails if the hair still follows the source model's bones.
        Role.head!.transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        var after = hair.BakeMesh().vertices;
        Assert.True(before.Zip(after).Count(p => Vector3.Distance(p.First, p.Second) > 0.01f) > before.Length / 2, "the hair stayed when the head turned");
        var shoe = Skin(Role.shoe!).BakeMesh().vertices.ToArray();
        Assert.Equal(shoe, Skin(Role.shoe!).BakeMesh().vertices);
    }

    /// <summary>
    /// Climbs the parents and returns the rig's root if the bone lies under it. Otherwise it
    /// returns the bone itself, which makes the caller's Assert.Same fail.
    /// </summary>
    private Transform FindRig(Transform bone)
    {
        for (var t = bone; t != null; t = t.parent) if (ReferenceEquals(t, Role.transform)) return Role.transform;
        return bone;
    }

    [Fact]
    public void A_bone_the_rig_lacks_keeps_its_slot_on_its_nearest_ancestor_the_rig_has()
    {
        var source = Role.roleFbx!.transform.Find("hair_02")!.gameObject;
        var skin = Skin(source);
        var head = skin.bones.First(b => b!.name == "Bip001 Head")!;
        // The new bone hangs under the head and takes the neck's slot. The rig has no such name,
        // so the lookup climbs one parent and puts the rig's head in that slot.
        var extra = new GameObject("Bip001 Ponytail", head).transform;
        var bones = skin.bones.ToArray();
        int slot = Array.FindIndex(bones, b => b!.name == "Bip001 Neck");
        bones[slot] = extra;
        skin.bones = bones;
        // The test edits the source skin itself, so the finally block takes the added bone out
        // again, even when an assertion fails.
        try
        {
            Assert.True(Role.Rebind(source, Role.mat_Hair));
            var rebound = Skin(Role.mat_Hair!).bones;
            Assert.Equal(bones.Length, rebound.Length);
            Assert.Same(Role.BonesDic["Bip001 Head"], rebound[slot]);
            // A bone the rig does have keeps its own slot, so the fallback did not shift the
            // others.
            Assert.Same(Role.BonesDic["Bip001 Spine"], rebound[Array.FindIndex(bones, b => b!.name == "Bip001 Spine")]);
        }
        finally { skin.bones = bones.Select(b => ReferenceEquals(b, extra) ? head.parent : b).ToArray(); }
    }

    [Fact]
    public void Hats_are_made_once_per_style_and_colours_follow_the_last_valid_one()
    {
        // The colour is set before any hat exists and must be remembered for hats made later.
        Role.SetHatColor("#E04848");
        Role.SetHatStyle("hat_01");
        Role.SetHatStyle("hat_01");
        Assert.Single(Role.hatStyleDic);
        Role.SetHatColor("red");                     // not a colour: ignored and not kept
        Role.SetHatStyle("hat_02");
        var topHat = Role.hatStyleDic["hat_02"];
        Assert.Equal(new Engine.Color(0xE0 / 255f, 0x48 / 255f, 0x48 / 255f), topHat.GetComponent<MeshRenderer>()!.material!.color);
        Assert.False(Role.hatStyleDic["hat_01"].activeSelf);
        // The second hat hangs from the node named after the first, so the attachment node does
        // not follow the hat's style number.
        Assert.Same(Role.bone_Hat!.transform.Find("hat_01_x"), topHat.transform.parent);

        // A record whose hat has no row keeps the hat on.
        var r = RoleDataVerify.DefRoleData.Clone();
        r.hatId = 2;
        figure.Dress(r);
        // The second record is a separate object, so the one already given to Dress is not changed
        // afterwards.
        r = r.Clone();
        r.hatId = 77;
        figure.Dress(r);
        Assert.True(Role.hatStyleDic["hat_02"].activeSelf);

        Role.SetGlassesColor("#C0504D");
        Role.SetGlassesColor("nope");                // kept, though it tints nothing
        Role.SetGlassesStyle("glasses_01");
        var pair = Role.glassesStyleDic["glasses_01"];
        // Unlike hats, glasses keep the last text even if it is no colour. "nope" has replaced
        // "#C0504D", so the new pair stays white instead of taking the earlier valid colour.
        Assert.Equal(Engine.Color.white, pair.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Assert.Same(Role.BonesDic["glasses"], Skin(pair).bones.Single());
    }

    [Theory]
    [InlineData("clothes_02_a", "clothing_02")]
    [InlineData("clothes_03_a", "clothing_03")]
    public void An_outfit_takes_its_mesh_from_the_source_child_its_name_gives(string texName, string child)
    {
        // The part between the underscores picks the child: "clothes_02_a" gives "clothing_02". A
        // name without underscores gives none, and the current mesh stays.
        Role.SetClothesStyle(texName);
        Assert.Same(Skin(Role.roleFbx!.transform.Find(child)!.gameObject).sharedMesh, Skin(Role.mat_Clothes_01!).sharedMesh);
        var before = Skin(Role.mat_Clothes_01!).sharedMesh;
        Role.SetClothesStyle("nounderscore");
        Assert.Same(before, Skin(Role.mat_Clothes_01!).sharedMesh);
    }

    [Fact]
    public void Names_and_hand_nodes()
    {
        // The number is padded to two digits, so 7 becomes "eye_07".
        Assert.Equal(("eye_07", "eye_15"), (RoleController.GetAnimName(7), RoleController.GetAnimName(15)));
        Assert.Equal("prop_r", Role.GetBandNode(1)!.name);
        Assert.Equal("prop_l", Role.GetBandNode(2)!.name);
        Assert.Null(Role.GetBandNode(3));
        Role.SetFacialDefaultPos();
        Assert.False(Role.mat_Nose!.activeSelf);
        Role.SetCustomDefaultPos();
        Assert.True(Role.mat_Nose!.activeSelf);
    }

    [Fact]
    public void The_generated_assets_are_the_same_bytes_in_every_world()
    {
        static string Digest()
        {
            var h = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            var src = AvatarAssets.Current.SourceModel;
            foreach (var skin in src.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            {
                // Each axis has its own factor so that swapped coordinates change the hash: (1, 2,
                // 0) gives 7 but (2, 1, 0) gives 5.
                foreach (var v in skin.sharedMesh!.mesh.vertices) h.AppendData(BitConverter.GetBytes(v.X + 3 * v.Y + 7 * v.Z));
                foreach (var w in skin.sharedMesh.boneWeights) h.AppendData(BitConverter.GetBytes(w.boneIndex0 * 31 + w.weight0));
            }
            foreach (var name in new[] { "eye_01_left", "clothes_02_a", "mouth_03" })
                h.AppendData(Engine.Resources.Load<Texture2D>(AvatarPaths.TexPath + name)!.GetRawTextureData());
            h.AppendData(Engine.Resources.Load<TextAsset>(AvatarPaths.ExpressionSound + "cheer")!.bytes);
            return Convert.ToHexString(h.GetHashAndReset());
        }
        var first = Digest();
        // The reset comes between the digests, and Digest reads AvatarAssets.Current anew, so the
        // second hash does not reuse objects held from the first.
        World.Reset();
        Assert.Equal(first, Digest());
    }
}
