/*
 * Generates the avatar's meshes from ellipsoids, tubes, boxes and quads instead of loading them.
 * The skinned methods place shapes at bone positions, give them weights from a `BoneSet`, and
 * finish with the bind poses of that same set, so weights and bones agree whatever order the set
 * lists them in. `Torso`, `Arm` and `Leg` are shared by the bare body and the clothes, which
 * differ in a `grow` margin and in how far they reach. `Hat` and `FacePart` are rigid meshes about
 * their own origin, so whoever uses them must place them. A style number without a case falls to
 * the default shape but still appears in the mesh name.
 */
using System.Numerics;
using Zub.Engine;
using static Zub.Game.AvatarSkeleton;

namespace Zub.Game;

/// <summary>
/// The avatar's generated meshes, in the rig's space at its bind pose, weighted to its bones: the
/// skin, the head, the styles of hair, clothes, shoes and scarves, and the hats and glasses.
/// </summary>
internal static class AvatarModels
{
    /// <summary>
    /// These letters are put into the bone names as in `Bip001 L Hand`, so they must match the
    /// rig's spelling. Left lies at negative x.
    /// </summary>
    private static readonly string[] Sides = { "L", "R" };

    /// <summary>The rig's own order of the body bones.</summary>
    public static BoneSet RigBones() => new(Bones.Where(b => IsBodyBone(b.name)).Select(b => b.name));

    /// <summary>The body bones in another order, as the models exported apart from the rig list them.</summary>
    public static BoneSet SourceBones() => new(Bones.Where(b => IsBodyBone(b.name)).Select(b => b.name).Reverse());

    /// <summary>
    /// The head's centre in rig space. Shapes of the face and the hair are offset from it, with y
    /// up, positive z to the front and negative z to the back.
    /// </summary>
    private static Vector3 HeadCentreAt => At(Head, HeadCentre);

    public static SkinnedMesh Face(BoneSet set)
    {
        var b = new SkinBuilder();
        b.Ellipsoid(HeadCentreAt, new Vector3(HeadRadius * 1.05f, HeadRadius, HeadRadius * 0.98f), set.W(Head), 14, 20);
        foreach (var s in Sides)
        {
            // The ears are mirrored by the sign alone and weighted fully to the head, so they keep
            // their place on it when it turns.
            float x = s == "L" ? -1 : 1;
            b.Ellipsoid(HeadCentreAt + new Vector3(x * 0.225f, -0.01f, 0), new Vector3(0.04f, 0.055f, 0.035f), set.W(Head), 6, 8);
        }
        return b.ToSkinned("body_face", set.Bindposes());
    }

    /// <summary>Neck, arms, hands and legs in skin, and a slim torso under the clothes.</summary>
    public static SkinnedMesh Body(BoneSet set)
    {
        var b = new SkinBuilder();
        // No margin here, so clothes made with a positive `grow` lie outside this skin.
        Torso(b, set, 0f);
        // The neck starts a little above the `Spine1` bone, inside the torso, so that no gap shows
        // where the two meet. Its lower ring follows the neck and its upper ring the head, which
        // lets the tube bend between them.
        b.Tube(new[] { (At(Spine1) + new Vector3(0, 0.08f, 0), new Vector2(0.05f, 0.05f), set.W(Neck)), (At(Head), new Vector2(0.05f, 0.05f), set.W(Head)) }, 10, Vector3.UnitX);
        foreach (var s in Sides)
        {
            Arm(b, set, s, 0f, full: true);
            Leg(b, set, s, 0f, full: true);
            b.Ellipsoid(At($"Bip001 {s} Hand") + new Vector3(0, -0.03f, 0), new Vector3(0.045f, 0.05f, 0.04f), set.W($"Bip001 {s} Hand"), 6, 10);
        }
        return b.ToSkinned("body", set.Bindposes());
    }

    /// <summary>
    /// Stacks six rings from hip to neck. `bottom` must stay below 0.42 and `top` above 0.68, the
    /// nearest fixed rings, or the rings would run out of order and fold the tube.
    /// </summary>
    private static void Torso(SkinBuilder b, BoneSet set, float grow, float bottom = 0.34f, float top = 0.72f)
    {
        var rings = new List<(Vector3, Vector2, BoneWeight)>();
        float[] ys = { bottom, 0.42f, 0.5f, 0.6f, 0.68f, top };
        foreach (var y in ys)
        {
            // Above 0.65 the body narrows with height: 0.125 at 0.68, then 0.077 at 0.72 and 0.065
            // at 0.73. A much higher `top` would bring the width towards zero.
            float width = y < 0.45f ? 0.15f : y < 0.65f ? 0.14f : 0.125f - (y - 0.68f) * 1.2f;
            // Passes the weight from pelvis to spine to neck as the rings rise, so the trunk bends
            // smoothly. The share of the upper bone is 0.5 at height 0.5, 0.625 at 0.6, 0.2 at
            // 0.68 and 0.6 at 0.72. The ranges are fitted to these ring heights, so check the
            // share stays within 0 to 1 when adding one.
            var w = y < 0.46f ? set.W(Pelvis) : y < 0.55f ? set.Blend(Pelvis, Spine, (y - 0.46f) / 0.08f) : y < 0.66f ? set.Blend(Spine, Spine1, (y - 0.55f) / 0.08f) : set.Blend(Spine1, Neck, (y - 0.66f) / 0.1f);
            // Depth is three quarters of the width, but the margin is added to both in full, so
            // clothes stand off equally at the front and the sides.
            rings.Add((new Vector3(0, y, 0), new Vector2(width + grow, width * 0.75f + grow), w));
        }
        b.Tube(rings, 16, Vector3.UnitX);
    }

    /// <summary>
    /// Lays rings from shoulder to elbow and, when asked, one on the forearm. `sleeve` counts arm
    /// segments, with 1 at the elbow and 2 at the wrist, and is ignored when `full` is set.
    /// </summary>
    private static void Arm(SkinBuilder b, BoneSet set, string s, float grow, bool full, float sleeve = 1f)
    {
        string up = $"Bip001 {s} UpperArm", fore = $"Bip001 {s} Forearm", hand = $"Bip001 {s} Hand";
        var a = At(up);
        var e = At(fore);
        var h = At(hand);
        var rings = new List<(Vector3, Vector2, BoneWeight)>
        {
            (a + new Vector3(0, 0.02f, 0), new Vector2(0.048f + grow), set.Blend($"Bip001 {s} Clavicle", up, 0.7f)),
            (Vector3.Lerp(a, e, 0.5f), new Vector2(0.044f + grow), set.W(up)),
            (e, new Vector2(0.041f + grow), set.Blend(up, fore, 0.5f)),
        };
        // A sleeve of 1.8 ends 80 percent of the way from elbow to wrist, and values above 2 stop
        // at the wrist. At 1 or less this ring is left out and the sleeve ends at the elbow.
        if (full || sleeve > 1f) rings.Add((Vector3.Lerp(e, h, full ? 1f : Math.Min(1f, sleeve - 1f)), new Vector2(0.037f + grow), set.W(fore)));
        b.Tube(rings, 10, Vector3.UnitZ);
    }

    /// <summary>
    /// Works as `Arm` does, with 1 at the knee and 2 at the ankle. The top ring sits above the
    /// thigh bone and shares its weight with the pelvis, so the leg stays joined to the trunk when
    /// it swings.
    /// </summary>
    private static void Leg(SkinBuilder b, BoneSet set, string s, float grow, bool full, float length = 1f)
    {
        string thigh = $"Bip001 {s} Thigh", calf = $"Bip001 {s} Calf", foot = $"Bip001 {s} Foot";
        var t = At(thigh);
        var k = At(calf);
        var f = At(foot);
        var rings = new List<(Vector3, Vector2, BoneWeight)>
        {
            (t + new Vector3(0, 0.03f, 0), new Vector2(0.065f + grow), set.Blend(Pelvis, thigh, 0.6f)),
            (Vector3.Lerp(t, k, 0.5f), new Vector2(0.06f + grow), set.W(thigh)),
            (k, new Vector2(0.055f + grow), set.Blend(thigh, calf, 0.5f)),
        };
        // Trousers of length 1.85 end 85 percent down the shin, just short of the shoes; the
        // shorts keep the default of 1 and stop at the knee.
        if (full || length > 1f) rings.Add((Vector3.Lerp(k, f, full ? 1f : Math.Min(1f, length - 1f)), new Vector2(0.048f + grow), set.W(calf)));
        b.Tube(rings, 10, Vector3.UnitX);
    }

    /// <summary>Outfit 1: a shirt with short sleeves and shorts; 2: a hoodie with long sleeves and trousers; 3: a dress.</summary>
    public static SkinnedMesh Clothes(BoneSet set, int style)
    {
        var b = new SkinBuilder();
        // The basic distance between skin and cloth. The styles add to it or take a little off, as
        // the dress does with 0.014 for its sleeves, but it has to stay above zero for the cloth
        // to cover the skin.
        const float grow = 0.018f;
        switch (style)
        {
            case 1:
                Torso(b, set, grow, 0.3f);
                foreach (var s in Sides) { Arm(b, set, s, grow, false); Leg(b, set, s, grow, false); }
                break;
            case 2:
                Torso(b, set, grow + 0.01f, 0.3f, 0.73f);
                foreach (var s in Sides) { Arm(b, set, s, grow + 0.008f, false, 1.8f); Leg(b, set, s, grow, false, 1.85f); }
                // The hood lies on the shoulders behind the neck.
                b.Ellipsoid(At(Spine1) + new Vector3(0, 0.11f, -0.08f), new Vector3(0.13f, 0.05f, 0.07f), set.Blend(Spine1, Neck, 0.5f), 6, 12);
                break;
            default:
                Torso(b, set, grow, 0.36f);
                foreach (var s in Sides) Arm(b, set, s, grow - 0.004f, false, 0.6f);
                // The skirt begins at 0.42, above the torso's lower edge at 0.36, so the two
                // overlap without a gap. It hangs from the pelvis alone and doesn't follow the
                // thighs, so it keeps its shape when the legs move.
                var skirt = new List<(Vector3, Vector2, BoneWeight)>
                {
                    (new Vector3(0, 0.42f, 0), new Vector2(0.16f, 0.125f), set.W(Pelvis)),
                    (new Vector3(0, 0.3f, 0), new Vector2(0.2f, 0.17f), set.W(Pelvis)),
                    (new Vector3(0, 0.2f, 0), new Vector2(0.25f, 0.22f), set.W(Pelvis)),
                };
                b.Tube(skirt, 18, Vector3.UnitX);
                break;
        }
        return b.ToSkinned($"clothing_0{style}", set.Bindposes());
    }

    /// <summary>Hair 1: a bob with a fringe; 2: short and spiky; 3: long with a ponytail.</summary>
    public static SkinnedMesh Hair(BoneSet set, int style)
    {
        var b = new SkinBuilder();
        var c = HeadCentreAt;
        // One weight for the whole hairstyle: even the ponytail moves stiffly with the head.
        var w = set.W(Head);
        float r = HeadRadius;
        // The cap covers the top and back of the head and leaves the face free.
        b.Ellipsoid(c + new Vector3(0, 0.02f, -0.01f), new Vector3(r * 1.12f, r * 1.06f, r * 1.08f), w, 10, 20, minUp: -0.05f);
        // A second shell, set lower and further back and turned by 0.5 radians, about 29 degrees,
        // closes the back of the head beneath the cap. The ellipsoid after it is the fringe, and
        // all styles share these three shapes.
        b.Ellipsoid(c + new Vector3(0, -0.02f, -0.05f), new Vector3(r * 1.1f, r * 0.95f, r * 0.95f), w, 8, 16, minUp: -0.6f,
            turn: Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        b.Ellipsoid(c + new Vector3(0, 0.13f, 0.15f), new Vector3(0.17f, 0.06f, 0.07f), w, 6, 12);
        switch (style)
        {
            case 2:
                for (int i = 0; i < 7; i++)
                {
                    // Spreads seven spikes from -1.35 to 1.35 radians, with the middle one at 0.
                    // The z part of the direction stays negative, from about -0.26 at the ends to
                    // -0.1 in the middle, so they lean backwards.
                    float a = (i - 3) * 0.45f;
                    var dir = Vector3.Normalize(new Vector3(MathF.Sin(a) * 0.7f, 1f, -0.3f + MathF.Cos(a) * 0.2f));
                    // The spike starts at 0.95 of the head's radius, inside the head, so its base
                    // is hidden under the cap, and it tapers from 0.05 to 0.008 at the tip.
                    b.Tube(new[] { (c + dir * r * 0.95f, new Vector2(0.05f), w), (c + dir * (r + 0.12f), new Vector2(0.008f), w) }, 6, Vector3.UnitX);
                }
                break;
            case 3:
                b.Ellipsoid(c + new Vector3(0, -0.12f, -0.1f), new Vector3(r * 1.05f, 0.2f, 0.13f), w, 8, 16);
                b.Ellipsoid(c + new Vector3(0, 0.1f, -0.28f), new Vector3(0.07f, 0.07f, 0.07f), w, 6, 10);
                // The tail begins within the round tie behind the head, so the two shapes join,
                // and thins out downwards.
                b.Tube(new[] { (c + new Vector3(0, 0.06f, -0.3f), new Vector2(0.055f), w), (c + new Vector3(0, -0.22f, -0.34f), new Vector2(0.03f), w) }, 8, Vector3.UnitX);
                break;
            default:
                foreach (var s in new[] { -1f, 1f })
                    b.Ellipsoid(c + new Vector3(s * 0.2f, -0.08f, 0.02f), new Vector3(0.07f, 0.13f, 0.12f), w, 6, 10);
                break;
        }
        return b.ToSkinned($"hair_0{style}", set.Bindposes());
    }

    /// <summary>Shoes: a sneaker, a boot and a sandal-like slipper.</summary>
    public static SkinnedMesh Shoes(BoneSet set, int style)
    {
        var b = new SkinBuilder();
        foreach (var s in Sides)
        {
            string foot = $"Bip001 {s} Foot";
            var f = At(foot);
            var w = set.W(foot);
            switch (style)
            {
                case 2:
                    b.Box(f + new Vector3(0, -0.02f, 0.03f), new Vector3(0.1f, 0.07f, 0.18f), w);
                    // The top of the boot's shaft follows the calf and the bottom the foot, so the
                    // shaft bends when the ankle turns.
                    b.Tube(new[] { (f + new Vector3(0, -0.01f, 0), new Vector2(0.058f), w), (f + new Vector3(0, 0.12f, 0), new Vector2(0.058f), set.W($"Bip001 {s} Calf")) }, 10, Vector3.UnitX);
                    break;
                case 3:
                    b.Box(f + new Vector3(0, -0.04f, 0.03f), new Vector3(0.1f, 0.025f, 0.18f), w);
                    b.Box(f + new Vector3(0, -0.01f, 0.07f), new Vector3(0.105f, 0.03f, 0.04f), w);
                    break;
                default:
                    b.Ellipsoid(f + new Vector3(0, -0.02f, 0.035f), new Vector3(0.058f, 0.045f, 0.1f), w, 6, 12, minUp: -0.3f);
                    b.Box(f + new Vector3(0, -0.04f, 0.035f), new Vector3(0.11f, 0.02f, 0.19f), w);
                    break;
            }
        }
        return b.ToSkinned($"shoe_0{style}", set.Bindposes());
    }

    /// <summary>Scarves: a wrap with one hanging end, and a thick knitted ring.</summary>
    public static SkinnedMesh Scarf(BoneSet set, int style)
    {
        var b = new SkinBuilder();
        var n = At(Neck) + new Vector3(0, -0.01f, 0);
        // Shared between chest and neck, so the wrap follows a turn of the head only in part and
        // stays on the shoulders.
        var w = set.Blend(Spine1, Neck, 0.5f);
        float thick = style == 2 ? 0.045f : 0.03f;
        var ring = new List<(Vector3, Vector2, BoneWeight)>();
        // Sixteen steps need seventeen points: the last comes back to the first and closes the
        // ring. That is also why the tube gets no end caps, which would otherwise lie inside it.
        for (int i = 0; i <= 16; i++)
        {
            float a = i * MathF.Tau / 16;
            ring.Add((n + new Vector3(MathF.Sin(a) * 0.09f, 0, MathF.Cos(a) * 0.08f), new Vector2(thick), w));
        }
        // The ring lies flat in x and z, so a side vector along y is never parallel to its path; x
        // or z would be at some points of the circle.
        b.Tube(ring, 8, Vector3.UnitY, capEnds: false);
        // The hanging end passes from the wrap's blend to `Spine1` alone, so its lower part lies
        // with the chest when the neck bends.
        if (style == 1)
            b.Tube(new[] { (n + new Vector3(0.05f, -0.01f, 0.08f), new Vector2(0.03f, 0.012f), w), (n + new Vector3(0.07f, -0.2f, 0.12f), new Vector2(0.035f, 0.012f), set.W(Spine1)) }, 6, Vector3.UnitX);
        return b.ToSkinned($"scarf_0{style}", set.Bindposes());
    }

    /// <summary>The glasses, skinned to the one glasses bone: round frames, or dark shades.</summary>
    public static SkinnedMesh Glasses(int style)
    {
        // A set of its own with one bone, so the glasses don't depend on the order of the body
        // bones and need no set from the caller.
        var set = new BoneSet(new[] { "glasses" });
        var b = new SkinBuilder();
        var w = set.W("glasses");
        // Offsets below are written in the bone's local axes and turned into rig space here, since
        // the mesh is built at the bind pose like the others.
        Vector3 G(Vector3 headLocal) => At("glasses", headLocal);
        // The two lenses sit to either side along local z, which is the sideways axis here, not x
        // as in the rig's space.
        foreach (var z in new[] { 0.1f, -0.1f })
        {
            var centre = new Vector3(0, 0.02f, z);
            if (style == 2)
                b.Box(G(centre), new Vector3(0.1f, 0.075f, 0.02f), w);
            else
            {
                var ring = new List<(Vector3, Vector2, BoneWeight)>();
                for (int i = 0; i <= 14; i++)
                {
                    float a = i * MathF.Tau / 14;
                    ring.Add((G(centre + new Vector3(MathF.Sin(a) * 0.055f, 0, MathF.Cos(a) * 0.055f)), new Vector2(0.008f), w));
                }
                b.Tube(ring, 5, Vector3.UnitY, capEnds: false);
            }
        }
        // The bridge is centred between the lenses at the same height, and both styles use it.
        b.Box(G(new Vector3(0, 0.02f, 0)), new Vector3(0.08f, 0.012f, 0.012f), w);
        return b.ToSkinned($"glasses_0{style}", set.Bindposes());
    }

    /// <summary>Hats, upright about the head's centre: a beanie with a bobble, a top hat and a crown.</summary>
    public static Mesh Hat(int style)
    {
        var b = new SkinBuilder();
        // The whole hat hangs on index 0, and the result is a plain mesh without bind poses.
        // Coordinates are relative to the head's centre and don't include `HeadCentreAt`.
        var w = BoneWeight.One(0);
        float r = HeadRadius;
        switch (style)
        {
            case 2:
                b.Tube(new[] { (new Vector3(0, 0.14f, 0), new Vector2(0.3f), w), (new Vector3(0, 0.165f, 0), new Vector2(0.3f), w) }, 24, Vector3.UnitX);
                // The crown of the top hat starts at 0.16, just under the brim's upper face at
                // 0.165, so there is no seam between them.
                b.Tube(new[] { (new Vector3(0, 0.16f, 0), new Vector2(0.17f), w), (new Vector3(0, 0.46f, 0), new Vector2(0.175f), w) }, 20, Vector3.UnitX);
                break;
            case 3:
                b.Tube(new[] { (new Vector3(0, 0.17f, 0), new Vector2(0.15f), w), (new Vector3(0, 0.26f, 0), new Vector2(0.16f), w) }, 16, Vector3.UnitX, capEnds: false);
                for (int i = 0; i < 5; i++)
                {
                    // Five points at 72 degrees from one another. They start at 0.25, slightly
                    // below the band's rim at 0.26, so they grow out of it, and a bead covers each
                    // thin tip.
                    float a = i * MathF.Tau / 5;
                    var at = new Vector3(MathF.Sin(a) * 0.15f, 0.25f, MathF.Cos(a) * 0.15f);
                    b.Tube(new[] { (at, new Vector2(0.035f), w), (at + new Vector3(0, 0.09f, 0), new Vector2(0.004f), w) }, 6, Vector3.UnitX);
                    b.Ellipsoid(at + new Vector3(0, 0.1f, 0), new Vector3(0.02f), w, 4, 6);
                }
                break;
            default:
                // These factors are larger than those of the hair's cap, 1.16 against 1.12 across
                // and 1.14 against 1.08 front to back, so the cap stays under the beanie. Keep
                // that margin when changing either.
                b.Ellipsoid(new Vector3(0, 0.03f, -0.01f), new Vector3(r * 1.16f, r * 1.12f, r * 1.14f), w, 10, 20, minUp: 0.15f);
                b.Tube(new[] { (new Vector3(0, 0.055f, -0.01f), new Vector2(r * 1.14f), w), (new Vector3(0, 0.11f, -0.01f), new Vector2(r * 1.12f), w) }, 20, Vector3.UnitX, capEnds: false);
                b.Ellipsoid(new Vector3(0, 0.3f, -0.01f), new Vector3(0.06f), w, 6, 10);
                break;
        }
        return b.ToMesh($"hat_0{style}");
    }

    /// <summary>A flat face part, facing forward from the head, sized by its half extents across and up.</summary>
    public static Mesh FacePart(string name, float across, float up, float forward = 0.006f)
    {
        // `up` is laid along x and `across` along z, so x is the part's height, the same axis on
        // which the blink clips shrink an eye to 0.1. `forward` lifts the quad off its origin
        // towards the viewer.
        var b = new SkinBuilder();
        // Head space: +y forward, -x up, +z the character's left (the viewer's right).
        b.Quad(new Vector3(0, forward, 0), new Vector3(0, 0, across), new Vector3(-up, 0, 0), Vector3.UnitY, BoneWeight.One(0));
        return b.ToMesh(name);
    }
}
