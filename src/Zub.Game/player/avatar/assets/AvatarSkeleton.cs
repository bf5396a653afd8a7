using System.Numerics;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The avatar's bones: names, parents and bind placements. The body bones' space is upright (y up,
/// the character facing +z, its left at -x); the head bone is turned so that its local -x points up,
/// +y forward and +z to the character's left, the space the avatar record's face placements use.
/// </summary>
internal static class AvatarSkeleton
{
    public const string Root = "Bip001", Pelvis = "Bip001 Pelvis", Spine = "Bip001 Spine", Spine1 = "Bip001 Spine1",
        Neck = "Bip001 Neck", Head = "Bip001 Head",
        LClavicle = "Bip001 L Clavicle", LUpperArm = "Bip001 L UpperArm", LForearm = "Bip001 L Forearm", LHand = "Bip001 L Hand",
        RClavicle = "Bip001 R Clavicle", RUpperArm = "Bip001 R UpperArm", RForearm = "Bip001 R Forearm", RHand = "Bip001 R Hand",
        LThigh = "Bip001 L Thigh", LCalf = "Bip001 L Calf", LFoot = "Bip001 L Foot",
        RThigh = "Bip001 R Thigh", RCalf = "Bip001 R Calf", RFoot = "Bip001 R Foot";

    /// <summary>Head-local -x up, +y forward, +z the character's left.</summary>
    public static readonly Quaternion HeadTurn = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
        0, -1, 0, 0,
        0, 0, 1, 0,
        -1, 0, 0, 0,
        0, 0, 0, 1));

    /// <summary>Where the head's sphere is centred, in head space.</summary>
    public static readonly Vector3 HeadCentre = new(-0.15f, 0, 0);
    public const float HeadRadius = 0.225f;

    public readonly record struct Bone(string name, string? parent, Vector3 position, Quaternion rotation);

    public static readonly Bone[] Bones = BuildBones();

    private static Bone[] BuildBones()
    {
        var q = Quaternion.Identity;
        var list = new List<Bone>
        {
            new(Root, null, Vector3.Zero, q),
            new(Pelvis, Root, new Vector3(0, 0.42f, 0), q),
            new(Spine, Pelvis, new Vector3(0, 0.08f, 0), q),
            new(Spine1, Spine, new Vector3(0, 0.1f, 0), q),
            new(Neck, Spine1, new Vector3(0, 0.12f, 0), q),
            new(Head, Neck, new Vector3(0, 0.04f, 0), HeadTurn),
        };
        foreach (var (side, sign) in new[] { ("L", -1f), ("R", 1f) })
        {
            list.Add(new($"Bip001 {side} Clavicle", Neck, new Vector3(sign * 0.05f, -0.03f, 0), q));
            list.Add(new($"Bip001 {side} UpperArm", $"Bip001 {side} Clavicle", new Vector3(sign * 0.09f, 0, 0), q));
            list.Add(new($"Bip001 {side} Forearm", $"Bip001 {side} UpperArm", new Vector3(0, -0.15f, 0), q));
            list.Add(new($"Bip001 {side} Hand", $"Bip001 {side} Forearm", new Vector3(0, -0.13f, 0), q));
            list.Add(new($"prop_{side.ToLowerInvariant()}", $"Bip001 {side} Hand", new Vector3(0, -0.06f, 0), q));
        }
        foreach (var (side, sign) in new[] { ("L", -1f), ("R", 1f) })
        {
            list.Add(new($"Bip001 {side} Thigh", Pelvis, new Vector3(sign * 0.08f, -0.03f, 0), q));
            list.Add(new($"Bip001 {side} Calf", $"Bip001 {side} Thigh", new Vector3(0, -0.17f, 0), q));
            list.Add(new($"Bip001 {side} Foot", $"Bip001 {side} Calf", new Vector3(0, -0.17f, 0), q));
        }
        // The face parts hang off the head, placed in head space.
        var face = new (string name, string parent, Vector3 at)[]
        {
            ("blusher_l", Head, new(-0.1f, 0.19f, 0.14f)), ("blusher_r", Head, new(-0.1f, 0.19f, -0.14f)),
            ("brow_l", Head, new(-0.24f, 0.21f, 0.09f)), ("brow_l_01", "brow_l", Vector3.Zero),
            ("brow_r", Head, new(-0.24f, 0.21f, -0.09f)), ("brow_r_01", "brow_r", Vector3.Zero),
            ("eye_l", Head, new(-0.16f, 0.21f, 0.1f)), ("eye_l_01", "eye_l", Vector3.Zero),
            ("eye_r", Head, new(-0.16f, 0.21f, -0.1f)), ("eye_r_01", "eye_r", Vector3.Zero),
            ("mouth", Head, new(-0.05f, 0.22f, 0)),
            ("nose", Head, new(-0.11f, 0.22f, 0)), ("nose_x", "nose", Vector3.Zero),
            ("hat", Head, new(-0.24f, 0, 0)),
            ("glasses", Head, new(-0.16f, 0.22f, 0)),
        };
        foreach (var (name, parent, at) in face) list.Add(new(name, parent, at, q));
        // Hat models are made upright about the head's centre.
        list.Add(new("hat_01_x", "hat", HeadCentre - new Vector3(-0.24f, 0, 0), Quaternion.Inverse(HeadTurn)));
        return list.ToArray();
    }

    public static bool IsBodyBone(string name) => name.StartsWith("Bip001", StringComparison.Ordinal) || name.StartsWith("prop_", StringComparison.Ordinal);

    /// <summary>
    /// Builds the bones under <paramref name="root"/> and returns them by name. <paramref name="reversed"/>
    /// makes siblings in the opposite order, as a model exported apart from the rig would have them.
    /// </summary>
    public static Dictionary<string, Transform> Build(Transform root, bool reversed = false)
    {
        var made = new Dictionary<string, Transform>();
        IEnumerable<Bone> order = Bones;
        if (reversed) order = Bones.Reverse().OrderBy(b => Depth(b));
        foreach (var b in order)
        {
            var parent = b.parent == null ? root : made[b.parent];
            var go = new GameObject(b.name, parent);
            go.transform.localPosition = b.position;
            go.transform.localRotation = b.rotation;
            made[b.name] = go.transform;
        }
        return made;
    }

    private static int Depth(Bone b)
    {
        int d = 0;
        for (var p = b.parent; p != null; p = Bones.First(x => x.name == p).parent) d++;
        return d;
    }

    /// <summary>The bind placement of every bone relative to the skeleton's root.</summary>
    public static Dictionary<string, Matrix4x4> BindMatrices()
    {
        var m = new Dictionary<string, Matrix4x4>();
        foreach (var b in Bones)
        {
            var local = Matrix4x4.CreateFromQuaternion(b.rotation) * Matrix4x4.CreateTranslation(b.position);
            m[b.name] = b.parent == null ? local : local * m[b.parent];
        }
        return m;
    }

    /// <summary>A bone's bind position relative to the root.</summary>
    public static Vector3 At(string bone) => Binds[bone].Translation;

    /// <summary>A point given in a bone's space, relative to the root.</summary>
    public static Vector3 At(string bone, Vector3 local) => Vector3.Transform(local, Binds[bone]);

    public static readonly Dictionary<string, Matrix4x4> Binds = BindMatrices();
}
