/*
 * Builds, in code, the keyframed clips and state machines that move the avatar's body, eyes and
 * mouth. Small helpers turn tuples of time, x, y and z into bone curves, the clip methods group
 * curves into clips, and `Play` and `MoveChoose` wrap the clips in named states on layers. In
 * `Play`, transitions read three bool parameters to switch between standing, running, jumping and
 * flying, while emotes, typing and pickup stand outside those transitions. An emote's body state
 * and its face state share one name, which ties the two layers together. Both controllers and
 * their clips are built afresh on each call.
 */
using System.Numerics;
using Zub.Engine;
using static Zub.Game.AvatarSkeleton;

namespace Zub.Game;

/// <summary>
/// The avatar's keyframed clips and its two controllers. The play controller has the body layer
/// (moves, emotes with their start, held loop and end, typing, pickup), the face layer (an idle
/// face with blinks per eye style, and the emotes' faces) and the talk layer (the mouth moving).
/// The posture controller holds the still poses a profile picture is taken in.
/// </summary>
internal static class AvatarClips
{
    /// <summary>
    /// These are positions in the layer array that `Play` hands to its controller, so the array and
    /// these numbers must change together. `MoveChoose` passes a body and a face layer only, so
    /// `TalkLayer` has no layer behind it there.
    /// </summary>
    public const int BodyLayer = 0, FaceLayer = 1, TalkLayer = 2;
    /// <summary>
    /// Conditions refer to parameters by these strings, and both controllers declare all three.
    /// `MoveChoose` has no transition that reads them, but the same names exist on either
    /// controller.
    /// </summary>
    public const string IsGround = "IsGround", IsFlying = "IsFlying", IsMoving = "IsMoving";

    /// <summary>
    /// Keys are a time in seconds and three angles in degrees. Zero on all axes is the bind pose,
    /// which is what `Between` relies on when it picks the rest value of a rotation curve.
    /// </summary>
    private static BoneCurve R(string bone, params (float t, float x, float y, float z)[] keys) =>
        new(bone, BoneChannel.Rotation, keys.Select(k => new BoneKey(k.t, new Vector3(k.x, k.y, k.z))).ToArray());

    /// <summary>
    /// Position keys hold the bone's full position, not an offset from rest, so a clip that only
    /// shifts the pelvis must still add `PelvisAt` on all three axes.
    /// </summary>
    private static BoneCurve P(string bone, params (float t, float x, float y, float z)[] keys) =>
        new(bone, BoneChannel.Position, keys.Select(k => new BoneKey(k.t, new Vector3(k.x, k.y, k.z))).ToArray());

    /// <summary>
    /// Scale keys are factors with (1, 1, 1) as the rest size; leaving an axis at zero would
    /// flatten the part rather than leave it alone.
    /// </summary>
    private static BoneCurve S(string bone, params (float t, float x, float y, float z)[] keys) =>
        new(bone, BoneChannel.Scale, keys.Select(k => new BoneKey(k.t, new Vector3(k.x, k.y, k.z))).ToArray());

    /// <summary>
    /// The pelvis position from the bone table, the base for the position curves here. `First`
    /// throws when the table has no such bone, which would make the whole class fail to initialise.
    /// </summary>
    private static readonly Vector3 PelvisAt = Bones.First(b => b.name == Pelvis).position;

    /// <summary>
    /// Makes the pelvis go from rest height to `lift` and back `times` times within `length`. A
    /// negative `lift` makes it dip instead, as the idle clip does for its breathing. `times` must
    /// be at least 1, because it is part of the divisor for the key times.
    /// </summary>
    private static BoneCurve Bob(float length, float lift, int times = 2)
    {
        var keys = new List<(float, float, float, float)>();
        // There is one key more than the number of half swings, so the last key falls on `length`
        // at rest height and a looping clip closes without a step. With length 0.9 and two times,
        // the keys lie at 0, 0.225, 0.45, 0.675 and 0.9, and the odd ones, 0.225 and 0.675, are
        // lifted.
        for (int i = 0; i <= times * 2; i++)
            keys.Add((length * i / (times * 2), PelvisAt.X, PelvisAt.Y + (i % 2 == 1 ? lift : 0), PelvisAt.Z));
        return P(Pelvis, keys.ToArray());
    }

    // Arms hang down at the bind pose: z turns raise them sideways (+ for the right arm, - for the
    // left), x turns swing them (negative forward). Legs swing forward with negative x as well.

    private static AnimationClip Idle() => new("idle", 2f, true, new[]
    {
        R(Spine1, (0, 0, 0, 0), (1, 2, 0, 0), (2, 0, 0, 0)),
        R(LUpperArm, (0, 0, 0, -6), (1, 0, 0, -9), (2, 0, 0, -6)),
        R(RUpperArm, (0, 0, 0, 6), (1, 0, 0, 9), (2, 0, 0, 6)),
        R(Neck, (0, 0, 0, 0), (1, 0, 2, 0), (2, 0, 0, 0)),
        Bob(2f, -0.006f, 1),
    });

    /// <summary>
    /// One cycle of walking or running, where `legs` and `arms` are the largest swing to either
    /// side in degrees and `lean` is a constant forward tilt. Each arm swings against the leg on
    /// its own side, and the last keys repeat the first so that the loop has no seam.
    /// </summary>
    private static AnimationClip Stride(string name, float length, float legs, float arms, float lift, float lean)
    {
        // Half and quarter of the cycle. Thighs and arms change ends at `h`, the left knee is bent
        // most at `q` and the right one at `h + q`, which are also the two moments when `Bob`
        // lifts the pelvis. For the walk of 0.9 these are 0.45, 0.225 and 0.675.
        float h = length / 2, q = length / 4;
        return new AnimationClip(name, length, true, new[]
        {
            R(LThigh, (0, -legs, 0, 0), (h, legs, 0, 0), (length, -legs, 0, 0)),
            R(RThigh, (0, legs, 0, 0), (h, -legs, 0, 0), (length, legs, 0, 0)),
            R(LCalf, (0, 5, 0, 0), (q, legs, 0, 0), (h, 5, 0, 0), (length, 5, 0, 0)),
            R(RCalf, (0, 5, 0, 0), (h, 5, 0, 0), (h + q, legs, 0, 0), (length, 5, 0, 0)),
            R(LUpperArm, (0, arms, 0, -8), (h, -arms, 0, -8), (length, arms, 0, -8)),
            R(RUpperArm, (0, -arms, 0, 8), (h, arms, 0, 8), (length, -arms, 0, 8)),
            R(LForearm, (0, -15, 0, 0), (length, -15, 0, 0)),
            R(RForearm, (0, -15, 0, 0), (length, -15, 0, 0)),
            R(Spine, (0, lean, 0, 0), (length, lean, 0, 0)),
            Bob(length, lift),
        });
    }

    /// <summary>
    /// Ends in an airborne pose with arms up and knees bent rather than back at rest, because the
    /// jump state is left by a transition on landing and not by the clip running out.
    /// </summary>
    private static AnimationClip Jump(string name) => new(name, 0.5f, false, new[]
    {
        R(LUpperArm, (0, 0, 0, -20), (0.25f, 0, 0, -140), (0.5f, 0, 0, -130)),
        R(RUpperArm, (0, 0, 0, 20), (0.25f, 0, 0, 140), (0.5f, 0, 0, 130)),
        R(LThigh, (0, 0, 0, 0), (0.25f, -40, 0, 0), (0.5f, -30, 0, 0)),
        R(RThigh, (0, 0, 0, 0), (0.25f, -10, 0, 0), (0.5f, -10, 0, 0)),
        R(LCalf, (0, 0, 0, 0), (0.25f, 60, 0, 0), (0.5f, 50, 0, 0)),
        R(RCalf, (0, 0, 0, 0), (0.25f, 30, 0, 0), (0.5f, 25, 0, 0)),
    });

    /// <summary>
    /// A hover: the arms drift between 80 and 90 degrees, and the thighs trade 15 and 25 degrees in
    /// opposite phase. The single bob peaks at 0.6, together with the arms.
    /// </summary>
    private static AnimationClip Fly() => new("fly", 1.2f, true, new[]
    {
        R(LUpperArm, (0, 0, 0, -80), (0.6f, 0, 0, -90), (1.2f, 0, 0, -80)),
        R(RUpperArm, (0, 0, 0, 80), (0.6f, 0, 0, 90), (1.2f, 0, 0, 80)),
        R(LThigh, (0, 15, 0, 0), (0.6f, 25, 0, 0), (1.2f, 15, 0, 0)),
        R(RThigh, (0, 25, 0, 0), (0.6f, 15, 0, 0), (1.2f, 25, 0, 0)),
        R(LCalf, (0, 30, 0, 0), (1.2f, 30, 0, 0)),
        R(RCalf, (0, 30, 0, 0), (1.2f, 30, 0, 0)),
        R(Spine, (0, 15, 0, 0), (1.2f, 15, 0, 0)),
        Bob(1.2f, 0.02f, 1),
    });

    /// <summary>
    /// The arms stay reached forward while the forearms tap in turn, the left at 0.15 and the right
    /// at 0.45. The rest of the curve is flat, so the hands don't move together.
    /// </summary>
    private static AnimationClip Type() => new("type", 0.6f, true, new[]
    {
        R(LUpperArm, (0, -40, 0, -10), (0.6f, -40, 0, -10)),
        R(RUpperArm, (0, -40, 0, 10), (0.6f, -40, 0, 10)),
        R(LForearm, (0, -60, 0, 0), (0.15f, -70, 0, 0), (0.3f, -60, 0, 0), (0.6f, -60, 0, 0)),
        R(RForearm, (0, -60, 0, 0), (0.3f, -60, 0, 0), (0.45f, -70, 0, 0), (0.6f, -60, 0, 0)),
        R(Neck, (0, 12, 0, 0), (0.6f, 12, 0, 0)),
    });

    /// <summary>
    /// The bend is held from 0.4 to 0.6 and the event fires at 0.5, in the middle of the hold, so a
    /// listener reacts while the hand is down. If the hold is moved, the event time must move with
    /// it.
    /// </summary>
    private static AnimationClip PickUp() => new("pickup", 1.0f, false, new[]
    {
        R(Spine, (0, 0, 0, 0), (0.4f, 45, 0, 0), (0.6f, 45, 0, 0), (1f, 0, 0, 0)),
        R(RUpperArm, (0, 0, 0, 8), (0.4f, -50, 0, 8), (0.6f, -50, 0, 8), (1f, 0, 0, 8)),
        R(LUpperArm, (0, 0, 0, -8), (0.4f, -50, 0, -8), (0.6f, -50, 0, -8), (1f, 0, 0, -8)),
        R(LThigh, (0, 0, 0, 0), (0.4f, -30, 0, 0), (0.6f, -30, 0, 0), (1f, 0, 0, 0)),
        R(RThigh, (0, 0, 0, 0), (0.4f, -30, 0, 0), (0.6f, -30, 0, 0), (1f, 0, 0, 0)),
        R(LCalf, (0, 0, 0, 0), (0.4f, 50, 0, 0), (0.6f, 50, 0, 0), (1f, 0, 0, 0)),
        R(RCalf, (0, 0, 0, 0), (0.4f, 50, 0, 0), (0.6f, 50, 0, 0), (1f, 0, 0, 0)),
    }, new[] { new AnimationEvent(0.5f, "pickup") });

    /// <summary>One-shot emotes by the emote table's names.</summary>
    private static IEnumerable<AnimationClip> Emotes()
    {
        // The name given to a clip here becomes its body state and its face state in `Play`. The
        // clips bring the limbs back to about the hanging pose by their last key, whose time
        // equals the clip length; the upper arms end 8 or 10 degrees out, close to the idle
        // stance.
        yield return new("wave", 2f, false, new[]
        {
            R(RUpperArm, (0, 0, 0, 10), (0.3f, 0, 0, 150), (1.7f, 0, 0, 150), (2f, 0, 0, 10)),
            R(RForearm, (0, 0, 0, 0), (0.3f, 0, 0, 20), (0.6f, 0, 0, -25), (0.9f, 0, 0, 20), (1.2f, 0, 0, -25), (1.5f, 0, 0, 20), (2f, 0, 0, 0)),
            R(Neck, (0, 0, 0, 0), (0.5f, 0, 0, -8), (1.7f, 0, 0, -8), (2f, 0, 0, 0)),
        });
        // The two arms use the same key times with opposite z angles, so they mirror each other.
        // From 0.2 to 1.4 the forearms change between 40 and 15 degrees at steps of 0.2; an edit
        // to one side needs the same edit on the other.
        yield return new("clap", 1.6f, false, new[]
        {
            R(LUpperArm, (0, 0, 0, -8), (0.2f, -60, 0, -25), (1.4f, -60, 0, -25), (1.6f, 0, 0, -8)),
            R(RUpperArm, (0, 0, 0, 8), (0.2f, -60, 0, 25), (1.4f, -60, 0, 25), (1.6f, 0, 0, 8)),
            R(LForearm, (0, 0, 0, 0), (0.2f, -30, 0, 40), (0.4f, -30, 0, 15), (0.6f, -30, 0, 40), (0.8f, -30, 0, 15), (1f, -30, 0, 40), (1.2f, -30, 0, 15), (1.4f, -30, 0, 40), (1.6f, 0, 0, 0)),
            R(RForearm, (0, 0, 0, 0), (0.2f, -30, 0, -40), (0.4f, -30, 0, -15), (0.6f, -30, 0, -40), (0.8f, -30, 0, -15), (1f, -30, 0, -40), (1.2f, -30, 0, -15), (1.4f, -30, 0, -40), (1.6f, 0, 0, 0)),
        });
        // The hop is a dip of 0.04 at 0.3, a peak of 0.15 above rest at 0.55 and a landing at 0.8.
        // The event sits on the peak, so the two times belong together.
        yield return new("cheer", 1.5f, false, new[]
        {
            R(LUpperArm, (0, 0, 0, -8), (0.3f, 0, 0, -165), (1.2f, 0, 0, -165), (1.5f, 0, 0, -8)),
            R(RUpperArm, (0, 0, 0, 8), (0.3f, 0, 0, 165), (1.2f, 0, 0, 165), (1.5f, 0, 0, 8)),
            P(Pelvis, (0, PelvisAt.X, PelvisAt.Y, PelvisAt.Z), (0.3f, PelvisAt.X, PelvisAt.Y - 0.04f, PelvisAt.Z), (0.55f, PelvisAt.X, PelvisAt.Y + 0.15f, PelvisAt.Z), (0.8f, PelvisAt.X, PelvisAt.Y, PelvisAt.Z), (1.5f, PelvisAt.X, PelvisAt.Y, PelvisAt.Z)),
        }, new[] { new AnimationEvent(0.55f, "cheer") });
        yield return new("laugh", 2f, false, new[]
        {
            R(Spine1, (0, 0, 0, 0), (0.25f, -10, 0, 0), (0.5f, -4, 0, 0), (0.75f, -10, 0, 0), (1f, -4, 0, 0), (1.25f, -10, 0, 0), (2f, 0, 0, 0)),
            R(LUpperArm, (0, 0, 0, -8), (0.3f, -30, 0, -30), (1.7f, -30, 0, -30), (2f, 0, 0, -8)),
            R(RUpperArm, (0, 0, 0, 8), (0.3f, -30, 0, 30), (1.7f, -30, 0, 30), (2f, 0, 0, 8)),
            R(LForearm, (0, 0, 0, 0), (0.3f, -70, 0, 0), (1.7f, -70, 0, 0), (2f, 0, 0, 0)),
            R(RForearm, (0, 0, 0, 0), (0.3f, -70, 0, 0), (1.7f, -70, 0, 0), (2f, 0, 0, 0)),
        });
        yield return new("heart", 2f, false, new[]
        {
            R(LUpperArm, (0, 0, 0, -8), (0.4f, 0, 0, -150), (1.6f, 0, 0, -150), (2f, 0, 0, -8)),
            R(RUpperArm, (0, 0, 0, 8), (0.4f, 0, 0, 150), (1.6f, 0, 0, 150), (2f, 0, 0, 8)),
            R(LForearm, (0, 0, 0, 0), (0.4f, 0, 0, -70), (1.6f, 0, 0, -70), (2f, 0, 0, 0)),
            R(RForearm, (0, 0, 0, 0), (0.4f, 0, 0, 70), (1.6f, 0, 0, 70), (2f, 0, 0, 0)),
        });
        yield return new("bow", 1.6f, false, new[]
        {
            R(Spine, (0, 0, 0, 0), (0.5f, 50, 0, 0), (1.1f, 50, 0, 0), (1.6f, 0, 0, 0)),
            R(Neck, (0, 0, 0, 0), (0.5f, 10, 0, 0), (1.6f, 0, 0, 0)),
        });
        // The head stays bowed by 15 degrees on x while y turns it 8 degrees to either side, so
        // the shake keys must repeat the 15 or the head would lift with each turn.
        yield return new("cry", 2f, false, new[]
        {
            R(LUpperArm, (0, 0, 0, -8), (0.3f, -70, 0, -20), (1.7f, -70, 0, -20), (2f, 0, 0, -8)),
            R(RUpperArm, (0, 0, 0, 8), (0.3f, -70, 0, 20), (1.7f, -70, 0, 20), (2f, 0, 0, 8)),
            R(LForearm, (0, 0, 0, 0), (0.3f, -100, 0, 15), (1.7f, -100, 0, 15), (2f, 0, 0, 0)),
            R(RForearm, (0, 0, 0, 0), (0.3f, -100, 0, -15), (1.7f, -100, 0, -15), (2f, 0, 0, 0)),
            R(Neck, (0, 0, 0, 0), (0.3f, 15, 0, 0), (0.6f, 15, 8, 0), (0.9f, 15, -8, 0), (1.2f, 15, 8, 0), (1.7f, 15, 0, 0), (2f, 0, 0, 0)),
        });
        yield return new("think", 2f, false, new[]
        {
            R(RUpperArm, (0, 0, 0, 8), (0.3f, -50, 0, 10), (1.7f, -50, 0, 10), (2f, 0, 0, 8)),
            R(RForearm, (0, 0, 0, 0), (0.3f, -120, 0, -10), (1.7f, -120, 0, -10), (2f, 0, 0, 0)),
            R(LUpperArm, (0, 0, 0, -8), (0.3f, -20, 0, -15), (1.7f, -20, 0, -15), (2f, 0, 0, -8)),
            R(LForearm, (0, 0, 0, 0), (0.3f, -80, 0, -20), (1.7f, -80, 0, -20), (2f, 0, 0, 0)),
            R(Neck, (0, 0, 0, 0), (0.3f, 0, 0, 12), (1.7f, 0, 0, 12), (2f, 0, 0, 0)),
        });
    }

    /// <summary>Looping emotes: a start going on to the held loop, and an end.</summary>
    private static IEnumerable<(AnimationClip start, AnimationClip loop, AnimationClip end)> Loops()
    {
        // First and last keys are equal, so the loop closes. The first keys matter twice, as
        // `Between` also uses them as the end of the start clip and the beginning of the end clip.
        var dance = new AnimationClip("dance", 1f, true, new[]
        {
            R(Spine, (0, 0, 0, 8), (0.5f, 0, 0, -8), (1f, 0, 0, 8)),
            R(LUpperArm, (0, 0, 0, -120), (0.5f, 0, 0, -60), (1f, 0, 0, -120)),
            R(RUpperArm, (0, 0, 0, 60), (0.5f, 0, 0, 120), (1f, 0, 0, 60)),
            R(LThigh, (0, -20, 0, 0), (0.5f, 0, 0, 0), (1f, -20, 0, 0)),
            R(RThigh, (0, 0, 0, 0), (0.5f, -20, 0, 0), (1f, 0, 0, 0)),
            Bob(1f, 0.03f),
        });
        // The start clip passes the loop as `to` and the end clip passes it as `from`; the other
        // argument is null, and that null is what sets the direction.
        yield return (Between("dance_start", 0.4f, null, dance), dance, Between("dance_end", 0.4f, dance, null));
        // The pelvis drops by 0.2 while thighs and calves turn by 85 degrees in opposite
        // directions, which brings the thighs forward and lets the lower legs hang down. Only the
        // spine moves during the loop.
        var sit = new AnimationClip("sit", 2f, true, new[]
        {
            P(Pelvis, (0, PelvisAt.X, PelvisAt.Y - 0.2f, PelvisAt.Z), (2f, PelvisAt.X, PelvisAt.Y - 0.2f, PelvisAt.Z)),
            R(LThigh, (0, -85, 0, 0), (2f, -85, 0, 0)),
            R(RThigh, (0, -85, 0, 0), (2f, -85, 0, 0)),
            R(LCalf, (0, 85, 0, 0), (2f, 85, 0, 0)),
            R(RCalf, (0, 85, 0, 0), (2f, 85, 0, 0)),
            R(Spine1, (0, 0, 0, 0), (1f, 3, 0, 0), (2f, 0, 0, 0)),
        });
        yield return (Between("sit_start", 0.5f, null, sit), sit, Between("sit_end", 0.5f, sit, null));
    }

    /// <summary>A clip from the rest pose to the first pose of <paramref name="to"/>, or from the first pose of <paramref name="from"/> back to rest.</summary>
    private static AnimationClip Between(string name, float length, AnimationClip? from, AnimationClip? to)
    {
        // At least one of the two clips must be given, since the `!` only silences the compiler
        // and a null would throw on the next use. If both were given, `to` would win and `from`
        // would play no part in the poses.
        var held = (to ?? from)!;
        var curves = new List<BoneCurve>();
        foreach (var c in held.curves)
        {
            // Only the first key is read, so a curve needs at least one key and the loop should
            // begin in the pose it is to be entered and left by. Bones without a curve in the held
            // clip get none here either.
            var pose = c.keys[0].value;
            // Rest depends on the channel: no turn, full size, or the bone's own place in the
            // table. The pelvis curve of the sit clip therefore returns to the standing height and
            // not to the origin.
            var rest = c.channel == BoneChannel.Rotation ? Vector3.Zero : c.channel == BoneChannel.Scale ? Vector3.One
                : Bones.First(b => b.name == c.bone).position;
            // For the sit clip's left thigh this gives 0 to -85 degrees in `sit_start` and -85 to
            // 0 in `sit_end`, each over 0.5 seconds.
            var (a, b) = to != null ? (rest, pose) : (pose, rest);
            curves.Add(new BoneCurve(c.bone, c.channel, new BoneKey(0, a), new BoneKey(length, b)));
        }
        return new AnimationClip(name, length, false, curves);
    }

    /// <summary>The idle face of eye style <paramref name="eye"/> (its blink comes at a time of its own).</summary>
    private static AnimationClip Blink(string name, float at) => new(name, 3f, true, new[]
    {
        S("eye_l_01", (0, 1, 1, 1), (at, 1, 1, 1), (at + 0.08f, 0.1f, 1, 1), (at + 0.16f, 1, 1, 1), (3f, 1, 1, 1)),
        S("eye_r_01", (0, 1, 1, 1), (at, 1, 1, 1), (at + 0.08f, 0.1f, 1, 1), (at + 0.16f, 1, 1, 1), (3f, 1, 1, 1)),
        S("body_mouth", (0, 1, 1, 1), (3f, 1, 1, 1)),
    });

    /// <summary>An emote's face: eyes and mouth held in a shape for the emote's time.</summary>
    private static AnimationClip FaceShape(string name, float length, Vector3 eyes, Vector3 mouth) => new(name, length, false, new[]
    {
        S("eye_l_01", (0, 1, 1, 1), (0.15f, eyes.X, eyes.Y, eyes.Z), (length - 0.15f, eyes.X, eyes.Y, eyes.Z), (length, 1, 1, 1)),
        S("eye_r_01", (0, 1, 1, 1), (0.15f, eyes.X, eyes.Y, eyes.Z), (length - 0.15f, eyes.X, eyes.Y, eyes.Z), (length, 1, 1, 1)),
        S("body_mouth", (0, 1, 1, 1), (0.15f, mouth.X, mouth.Y, mouth.Z), (length - 0.15f, mouth.X, mouth.Y, mouth.Z), (length, 1, 1, 1)),
    });

    /// <summary>
    /// Scales only the mouth, a bone that the face clips key as well. Two openings of different
    /// size, 1.7 and 1.4, keep the movement from looking even, and it comes back to 1 at the end
    /// for the loop.
    /// </summary>
    private static AnimationClip Talk() => new("talk", 0.5f, true, new[]
    {
        S("body_mouth", (0, 1, 1, 1), (0.12f, 1.7f, 1f, 0.9f), (0.25f, 1f, 1, 1), (0.37f, 1.4f, 1f, 0.95f), (0.5f, 1, 1, 1)),
    });

    /// <summary>How many eye styles have an idle face state.</summary>
    public const int EyeStyles = 3;

    /// <summary>
    /// States must be added under the names that the transitions and `next` use, because those
    /// links are plain strings.
    /// </summary>
    public static AnimatorController Play()
    {
        var body = new AnimatorLayer("Body", "idle");
        body.Add(new AnimatorState("idle", Idle()));
        body.Add(new AnimatorState("walk", Stride("walk", 0.9f, 25, 20, 0.015f, 3)));
        body.Add(new AnimatorState("run", Stride("run", 0.56f, 40, 35, 0.03f, 10)));
        body.Add(new AnimatorState("jump", Jump("jump")));
        body.Add(new AnimatorState("jump 0", Jump("jump 0")));
        body.Add(new AnimatorState("fly", Fly()));
        body.Add(new AnimatorState("type", Type()));
        // Nothing in the transition list leaves this state, so `next` is what takes the avatar
        // back to idle when the clip is over.
        body.Add(new AnimatorState("pickup", PickUp(), next: "idle", nextFade: 0.15f));
        var emoteFaces = new List<AnimationClip>();
        foreach (var clip in Emotes())
        {
            body.Add(new AnimatorState(clip.name, clip));
            // The face clip takes the body clip's name and length, so both end together.
            // `FaceShape` spends 0.15 seconds easing in and 0.15 easing out, so a length must stay
            // above 0.3 to keep its keys in order; the cheer of 1.5 holds its face from 0.15 to
            // 1.35. Emotes without a case of their own keep their eyes unchanged and get a
            // slightly larger mouth.
            emoteFaces.Add(clip.name switch
            {
                "laugh" => FaceShape("laugh", clip.length, new Vector3(0.3f, 1.1f, 1f), new Vector3(1.6f, 1.2f, 1.2f)),
                "cry" => FaceShape("cry", clip.length, new Vector3(0.45f, 0.9f, 1f), new Vector3(0.7f, 0.8f, 0.8f)),
                "cheer" => FaceShape("cheer", clip.length, new Vector3(1.15f, 1.15f, 1f), new Vector3(1.5f, 1.2f, 1.2f)),
                "think" => FaceShape("think", clip.length, new Vector3(0.7f, 1f, 1f), new Vector3(0.8f, 0.7f, 0.7f)),
                _ => FaceShape(clip.name, clip.length, new Vector3(1f, 1f, 1f), new Vector3(1.2f, 1.1f, 1.1f)),
            });
        }
        foreach (var (start, loop, end) in Loops())
        {
            // Only the start state leads on by itself. The loop has no `next`, so something
            // outside this controller has to request the end state.
            body.Add(new AnimatorState(start.name, start, next: loop.name, nextFade: 0.05f));
            body.Add(new AnimatorState(loop.name, loop));
            body.Add(new AnimatorState(end.name, end));
        }
        // The states from which the parameters may take over. Emotes, sitting, dancing, typing and
        // pickup are in no source list below, so starting to move does not interrupt them here.
        string[] ground = { "idle", "walk", "run" };
        body.Add(new AnimatorTransition(ground.Append("jump"), "fly", 0.2f, new AnimatorCondition(IsFlying, true)));
        // Requires flight to be off as well, so leaving the ground by flying leads to `fly` and
        // not through `jump`.
        body.Add(new AnimatorTransition(ground, "jump", 0.1f, new AnimatorCondition(IsGround, false), new AnimatorCondition(IsFlying, false)));
        body.Add(new AnimatorTransition(new[] { "jump", "fly" }, "idle", 0.15f, new AnimatorCondition(IsGround, true), new AnimatorCondition(IsFlying, false)));
        // Flight ending in mid-air drops into the jump pose. When it ends on the ground, the
        // landing transition above matches too, so keep that one ahead of this in the list.
        body.Add(new AnimatorTransition(new[] { "fly" }, "jump", 0.2f, new AnimatorCondition(IsFlying, false)));
        // `walk` is a source here as well, so moving on the ground ends up in `run` from either
        // state.
        body.Add(new AnimatorTransition(new[] { "idle", "walk" }, "run", 0.15f, new AnimatorCondition(IsMoving, true), new AnimatorCondition(IsGround, true)));
        body.Add(new AnimatorTransition(new[] { "walk", "run" }, "idle", 0.15f, new AnimatorCondition(IsMoving, false)));

        var face = new AnimatorLayer("Face", "idle");
        face.Add(new AnimatorState("idle", Blink("idle", 2.6f)));
        // The blink times come out as 2.4, 2.6 and 2.8. A blink takes 0.16 seconds and the clip
        // lasts 3, so style 3 finishes at 2.96; a fourth style would start at 3.0 and put keys
        // beyond the end, so raising `EyeStyles` needs a new formula.
        for (int i = 1; i <= EyeStyles; i++)
            face.Add(new AnimatorState(RoleController.GetAnimName(i), Blink(RoleController.GetAnimName(i), 2.2f + 0.2f * i)));
        foreach (var c in emoteFaces) face.Add(new AnimatorState(c.name, c));
        // Calls `Loops` again just for the names, and registers the face under the loop's name
        // only; the start and end states have no face of their own.
        foreach (var (start, loop, _) in Loops()) face.Add(new AnimatorState(loop.name, FaceShape(loop.name, 1f, Vector3.One, new Vector3(1.3f, 1.1f, 1.1f))));

        // Starts at weight 0, so the endless mouth movement stays without effect until the weight
        // is raised for speech.
        var talk = new AnimatorLayer("Talk", "talk", defaultWeight: 0f);
        talk.Add(new AnimatorState("talk", Talk()));
        return new AnimatorController("AvatarPlay", new[] { body, face, talk }, new[] { IsGround, IsFlying, IsMoving });
    }

    /// <summary>
    /// A clip for a pose that doesn't move. It is meant to be fed curves from `Held`, whose two
    /// equal keys span exactly this length of 1.
    /// </summary>
    private static AnimationClip Hold(string name, params BoneCurve[] curves) => new(name, 1f, true, curves);

    private static BoneCurve Held(string bone, float x, float y, float z) => R(bone, (0, x, y, z), (1f, x, y, z));

    /// <summary>The still postures of the profile picture, and the stance the view returns to.</summary>
    public static AnimatorController MoveChoose()
    {
        // There are no transitions in this controller, so a posture stays until another state is
        // asked for by name.
        var body = new AnimatorLayer("Body", "interface_idle");
        body.Add(new AnimatorState("interface_idle", Hold("interface_idle", Held(Spine, 0, 0, 0))));
        // A wave with the right arm up.
        body.Add(new AnimatorState("posture_01", Hold("posture_01", Held(RUpperArm, 0, 0, 150))));
        // Hands on the hips.
        body.Add(new AnimatorState("posture_02", Hold("posture_02",
            Held(LUpperArm, 0, 0, -40), Held(RUpperArm, 0, 0, 40), Held(LForearm, 0, 0, 100), Held(RForearm, 0, 0, -100))));
        // A lean with the head tilted.
        body.Add(new AnimatorState("posture_03", Hold("posture_03", Held(Spine, 0, 0, 10), Held(Neck, 0, 10, 0))));
        // Both arms up in a cheer.
        body.Add(new AnimatorState("posture_04", Hold("posture_04", Held(LUpperArm, 0, 0, -150), Held(RUpperArm, 0, 0, 150))));
        // Arms out wide.
        body.Add(new AnimatorState("posture_05", Hold("posture_05", Held(LUpperArm, 0, 0, -85), Held(RUpperArm, 0, 0, 85))));
        // A salute: the right hand at the brow.
        body.Add(new AnimatorState("posture_06", Hold("posture_06", Held(RUpperArm, -60, 0, 100), Held(RForearm, 0, 0, -120), Held(Neck, 0, -8, 0))));
        var face = new AnimatorLayer("Face", "idle");
        face.Add(new AnimatorState("idle", Blink("idle", 2.6f)));
        return new AnimatorController("AvatarMoveChoose", new[] { body, face }, new[] { IsGround, IsFlying, IsMoving });
    }
}
