/*
 * Builds the humanoid animation clips in memory; nothing here touches the disk. All is the entry
 * point: it writes poses with P, sets hip offsets with With, layers poses with Merge and hands
 * timed lists of them to Build, which turns them into one rotation curve per bone plus, where
 * needed, a hips position curve. Mirror derives the left-hand throw from the finished right-hand
 * one, so that clip has to be built first. Each clip is wrapped in a ClipDef carrying the state
 * name, PlayerState value, speed and fade from which the generator makes the animator controller.
 */
using System.Numerics;
using Engine.Animation;
using R = Engine.Animation.HumanoidRig;

namespace Throwline.Tools.CharacterGen;

/// <summary>
/// The humanoid clips, keyed by hand in Euler degrees. Conventions of the rig (arms hang, the
/// figure faces +Z, its right is +X): a limb's X rotation below 0 swings it forward, above 0
/// backward; a right arm's Z rotation above 0 lifts it sideways (left arm: below 0); a spine's
/// X above 0 bows forward; Y above 0 turns the right shoulder back.
/// </summary>
public static class Clips
{
    /// <summary>
    /// The generator uses Clip.Name as the file name, State as the controller's state name,
    /// PlayerState as the value that triggers the state and Fade as the transition's duration.
    /// Names, states and values therefore have to differ between entries: two clips of one name
    /// would overwrite each other's file, and looking up a starting pose by State throws on a
    /// duplicate.
    /// </summary>
    public sealed record ClipDef(string State, int PlayerState, float Speed, AnimationClip Clip, float Fade = 0.2f);

    // A pose: Euler degrees per bone name; bones a clip keys somewhere but a pose leaves out are at rest.
    private sealed class Pose : Dictionary<string, Vector3>
    {
        /// <summary>
        /// Null means that the pose says nothing about the hips' place. Build then fills in
        /// HipsRestY for the height and 0 for Z, but just in clips where some pose does set one of
        /// them.
        /// </summary>
        public float? HipsY, HipsZ;
    }

    /// <summary>
    /// Returns a new pose on every call, so With may change the result freely. Bones are stored
    /// through the indexer, so naming a bone twice keeps the last angles instead of throwing.
    /// </summary>
    private static Pose P(params (string Bone, float X, float Y, float Z)[] bones)
    {
        var p = new Pose();
        foreach (var (b, x, y, z) in bones) p[b] = new Vector3(x, y, z);
        return p;
    }

    /// <summary>
    /// Changes the pose it is given and returns that same object, which is why it is called on
    /// fresh results of P or Merge. Calling it on the shared Relaxed pose would move the hips in
    /// every clip built from it afterwards. Both values are assigned, so an argument left out
    /// resets that one to null.
    /// </summary>
    private static Pose With(this Pose p, float? hipsY = null, float? hipsZ = null) { p.HipsY = hipsY; p.HipsZ = hipsZ; return p; }

    /// <summary>
    /// Layers poses into a new one and leaves the parts as they were. The two kinds of data follow
    /// opposite rules: for a bone's rotation the last part that names it wins, for the hips the
    /// first part that has a value wins. Merge(Sitting, arms) thus keeps Sitting's hips at 0.52
    /// while the arms part may replace any of its rotations.
    /// </summary>
    private static Pose Merge(params Pose[] parts)
    {
        var m = new Pose();
        foreach (var part in parts)
        {
            foreach (var kv in part) m[kv.Key] = kv.Value;
            m.HipsY ??= part.HipsY; m.HipsZ ??= part.HipsZ;
        }
        return m;
    }

    /// <summary>
    /// Hip height for poses that give none, in clips that key the hips. HitHead shows it: its
    /// second key sets just hipsZ, so Build writes the position (0, 0.95, -0.1) there.
    /// </summary>
    private const float HipsRestY = 0.95f;

    /// <summary>
    /// Turns poses at given times into curves. A bone named in any pose gets a key at every time,
    /// and a bone named in none gets no curve. Keys are added in the order passed, so list them by
    /// rising time. For a looping clip the caller repeats the first pose at the time equal to
    /// length, as all looping clips below do; otherwise the figure would jump where the loop
    /// restarts.
    /// </summary>
    private static AnimationClip Build(string name, float length, bool loop, params (float T, Pose Pose)[] keys)
    {
        var clip = new AnimationClip { Name = name, length = length, loop = loop };
        // Collects the bones of all poses and sorts them by their place in the rig, so the order
        // of curves in the written clip follows the rig and not the order in which the poses
        // happen to mention them. A name the rig lacks would get index -1 and come first.
        var bones = keys.SelectMany(k => k.Pose.Keys).Distinct().OrderBy(b => R.Bones.ToList().FindIndex(x => x.Name == b)).ToList();
        foreach (var b in bones)
        {
            var c = clip.Curve(R.PathOf(b));
            // A pose that leaves the bone out still gets a key, with zero rotation. In the throw
            // the head is not named at 0.18, so it is keyed at rest there, turns to -20 at 0.36
            // and is back at rest by 1.0. Leaving a bone out therefore means "at rest", not "keep
            // the previous angle".
            foreach (var (t, pose) in keys) c.AddRotation(t, pose.TryGetValue(b, out var e) ? e : Vector3.Zero);
        }
        // One pose with a hip value is enough to give the whole clip a position curve, and then
        // every key needs a position. Clips without any, such as the throw, key no position at
        // all.
        if (keys.Any(k => k.Pose.HipsY != null || k.Pose.HipsZ != null))
        {
            // KnockedDown, Electrocuted and Poisoned also rotate the hips, so for them this path
            // has been asked for once already in the loop above; here it receives the positions.
            var c = clip.Curve(R.PathOf(R.Hips));
            // X is 0 in every key: no clip shifts the hips sideways. Lunges and falls are
            // expressed through height and Z alone, with negative Z meaning backward.
            foreach (var (t, pose) in keys) c.AddPosition(t, new Vector3(0f, pose.HipsY ?? HipsRestY, pose.HipsZ ?? 0f));
        }
        return clip;
    }

    // Arms relaxed a little away from the body, elbows soft.
    private static readonly Pose Relaxed = P((R.LeftArm, 0, 0, -7), (R.RightArm, 0, 0, 7), (R.LeftForeArm, -10, 0, 0), (R.RightForeArm, -10, 0, 0));

    /// <summary>
    /// A property rather than a field, so each use builds its own pose. The thighs swing 90 forward
    /// to level and the knees bend 90 back, which leaves the shins upright; the hips come down from
    /// 0.95 to 0.52 to bring the feet back to the floor.
    /// </summary>
    private static Pose Sitting => P((R.LeftUpLeg, -90, 0, -4), (R.RightUpLeg, -90, 0, 4), (R.LeftLeg, 90, 0, 0), (R.RightLeg, 90, 0, 0)).With(hipsY: 0.52f, hipsZ: -0.05f);

    /// <summary>Swaps left and right bones and mirrors the rotations (Y and Z change sign).</summary>
    private static AnimationClip Mirror(AnimationClip src, string name)
    {
        // Length and loop are copied and key times stay as they are, so the mirrored clip runs in
        // step with its source. The source itself is not changed.
        var clip = new AnimationClip { Name = name, length = src.length, loop = src.loop };
        foreach (var c in src.Curves)
        {
            // Swaps the sides in three steps through a character that bone names do not use.
            // Replacing Left by Right and then Right by Left directly would turn both sides into
            // Left. Every part of the path is covered, so a parent such as the shoulder changes
            // side together with the arm below it.
            var path = c.Path.Replace("Left", "\u0001").Replace("Right", "Left").Replace("\u0001", "Right");
            var m = clip.Curve(path);
            // Reflection in the plane X = 0 keeps a quaternion's X and W and negates Y and Z. A
            // forward swing (X) stays as it is, while a right arm lifted sideways by Z 20 becomes
            // a left arm lifted by Z -20.
            foreach (var (t, q) in c.Rotation) m.AddRotation(t, new Quaternion(q.X, -q.Y, -q.Z, q.W));
            foreach (var (t, p) in c.Position) m.AddPosition(t, new Vector3(-p.X, p.Y, p.Z));
        }
        return clip;
    }

    /// <summary>
    /// Builds a new list, with new clips, on each call. The number in each comment below is the
    /// PlayerState value that selects the clip. No entry uses 0, the controller's default, so a
    /// figure whose state has not been set stays in its starting state.
    /// </summary>
    public static List<ClipDef> All()
    {
        var list = new List<ClipDef>();
        // Collects one entry. Every clip here keeps speed 1. The usual fade is 0.2; throws, hits
        // and falls pass 0.08 to 0.12 because their first big movement comes 0.06 to 0.25 seconds
        // in and a longer blend would swallow it.
        void Add(string state, int value, AnimationClip clip, float speed = 1f, float fade = 0.2f) => list.Add(new ClipDef(state, value, speed, clip, fade));

        // 1: standing, breathing.
        Add("Idle", 1, Build("Humanoid_Idle", 2.4f, true,
            (0f, Merge(Relaxed, P((R.Spine1, 0, 0, 0), (R.Head, 0, 0, 0)))),
            (1.2f, Merge(P((R.LeftArm, 0, 0, -9), (R.RightArm, 0, 0, 9), (R.LeftForeArm, -12, 0, 0), (R.RightForeArm, -12, 0, 0)),
                P((R.Spine1, -3, 0, 0), (R.Spine2, -2, 0, 0), (R.Head, 3, 2, 0))).With(hipsY: 0.955f)),
            (2.4f, Merge(Relaxed, P((R.Spine1, 0, 0, 0), (R.Head, 0, 0, 0))))));

        // 2: right-hand throw: wind-up behind the head, then the release and follow-through.
        var throwRight = Build("Humanoid_Throw", 1.0f, false,
            (0f, Merge(Relaxed, P((R.Spine1, 0, 0, 0)))),
            (0.18f, P((R.RightArm, 70, 0, 20), (R.RightForeArm, -30, 0, 0), (R.LeftArm, -40, 0, -10), (R.LeftForeArm, -20, 0, 0),
                (R.Spine1, -5, 15, 0), (R.Spine2, -3, 10, 0), (R.LeftUpLeg, -15, 0, 0), (R.RightUpLeg, 10, 0, 0), (R.RightLeg, 10, 0, 0))),
            (0.36f, P((R.RightArm, 150, 0, 15), (R.RightForeArm, -70, 0, 0), (R.LeftArm, -75, 0, -10), (R.LeftForeArm, -15, 0, 0),
                (R.Spine1, -10, 25, 0), (R.Spine2, -6, 15, 0), (R.Head, 0, -20, 0), (R.LeftUpLeg, -25, 0, 0), (R.LeftLeg, 15, 0, 0), (R.RightUpLeg, 15, 0, 0), (R.RightLeg, 15, 0, 0))),
            (0.46f, P((R.RightArm, 185, 0, 10), (R.RightForeArm, -30, 0, 0), (R.LeftArm, -50, 0, -15), (R.LeftForeArm, -20, 0, 0),
                (R.Spine1, 0, 5, 0), (R.Spine2, 0, 0, 0), (R.Head, 0, -5, 0), (R.LeftUpLeg, -25, 0, 0), (R.LeftLeg, 15, 0, 0), (R.RightUpLeg, 15, 0, 0), (R.RightLeg, 15, 0, 0))),
            (0.55f, P((R.RightArm, 250, 0, 5), (R.RightForeArm, -5, 0, 0), (R.LeftArm, -10, 0, -20), (R.LeftForeArm, -30, 0, 0),
                (R.Spine1, 15, -20, 0), (R.Spine2, 8, -10, 0), (R.Head, -5, 10, 0), (R.LeftUpLeg, -30, 0, 0), (R.LeftLeg, 20, 0, 0), (R.RightUpLeg, 20, 0, 0), (R.RightLeg, 20, 0, 0))),
            (0.7f, P((R.RightArm, 310, 0, -10), (R.RightForeArm, -10, 0, 0), (R.LeftArm, 15, 0, -15), (R.LeftForeArm, -20, 0, 0),
                (R.Spine1, 22, -28, 0), (R.Spine2, 10, -12, 0), (R.Head, -10, 12, 0), (R.LeftUpLeg, -30, 0, 0), (R.LeftLeg, 20, 0, 0), (R.RightUpLeg, 25, 0, 0), (R.RightLeg, 30, 0, 0))),
            (1.0f, Merge(Relaxed, P((R.Spine1, 5, -8, 0), (R.LeftUpLeg, -8, 0, 0), (R.RightUpLeg, 5, 0, 0)))));
        // Held in a variable because entry 16 mirrors it. The right arm's X climbs through 70,
        // 150, 185, 250 and 310: back, up over the head and down in front, where 310 points the
        // same way as -50. The final key's 0 lies just 50 degrees further on, so neighbouring keys
        // are never more than 80 degrees apart.
        Add("Throw", 2, throwRight, fade: 0.12f);

        // 3: walk cycle, in place (walkers are moved by their own code).
        Add("Walk", 3, Build("Humanoid_Walk", 1.0f, true,
            (0f, P((R.LeftUpLeg, -25, 0, 0), (R.LeftLeg, 5, 0, 0), (R.RightUpLeg, 20, 0, 0), (R.RightLeg, 15, 0, 0), (R.LeftArm, 20, 0, -6), (R.RightArm, -20, 0, 6),
                (R.LeftForeArm, -15, 0, 0), (R.RightForeArm, -25, 0, 0), (R.Spine1, 3, 5, 0)).With(hipsY: 0.93f)),
            (0.25f, P((R.LeftUpLeg, 0, 0, 0), (R.LeftLeg, 10, 0, 0), (R.RightUpLeg, -5, 0, 0), (R.RightLeg, 45, 0, 0), (R.LeftArm, 0, 0, -6), (R.RightArm, 0, 0, 6),
                (R.LeftForeArm, -15, 0, 0), (R.RightForeArm, -15, 0, 0), (R.Spine1, 3, 0, 0)).With(hipsY: 0.96f)),
            (0.5f, P((R.LeftUpLeg, 20, 0, 0), (R.LeftLeg, 15, 0, 0), (R.RightUpLeg, -25, 0, 0), (R.RightLeg, 5, 0, 0), (R.LeftArm, -20, 0, -6), (R.RightArm, 20, 0, 6),
                (R.LeftForeArm, -25, 0, 0), (R.RightForeArm, -15, 0, 0), (R.Spine1, 3, -5, 0)).With(hipsY: 0.93f)),
            (0.75f, P((R.LeftUpLeg, -5, 0, 0), (R.LeftLeg, 45, 0, 0), (R.RightUpLeg, 0, 0, 0), (R.RightLeg, 10, 0, 0), (R.LeftArm, 0, 0, -6), (R.RightArm, 0, 0, 6),
                (R.LeftForeArm, -15, 0, 0), (R.RightForeArm, -15, 0, 0), (R.Spine1, 3, 0, 0)).With(hipsY: 0.96f)),
            (1.0f, P((R.LeftUpLeg, -25, 0, 0), (R.LeftLeg, 5, 0, 0), (R.RightUpLeg, 20, 0, 0), (R.RightLeg, 15, 0, 0), (R.LeftArm, 20, 0, -6), (R.RightArm, -20, 0, 6),
                (R.LeftForeArm, -15, 0, 0), (R.RightForeArm, -25, 0, 0), (R.Spine1, 3, 5, 0)).With(hipsY: 0.93f))));

        // 7: pushing something heavy, leaning in with both arms forward.
        Pose PushPose(float arm, float fore, float lean) => P((R.LeftArm, arm, 0, -5), (R.RightArm, arm, 0, 5), (R.LeftForeArm, fore, 0, 0), (R.RightForeArm, fore, 0, 0),
            (R.Spine, lean, 0, 0), (R.Spine1, 8, 0, 0), (R.Head, -15, 0, 0), (R.LeftUpLeg, -30, 0, 0), (R.LeftLeg, 30, 0, 0), (R.RightUpLeg, 25, 0, 0), (R.RightLeg, 5, 0, 0));
        // Arms, lean and hip height change between the keys while the legs hold one stride. At 0.6
        // the forearms open from -30 to -12 as the lean grows from 18 to 24, which reads as a
        // shove; the last key returns to the first for the loop.
        Add("Push", 7, Build("Humanoid_Push", 1.2f, true,
            (0f, PushPose(-70, -30, 18).With(hipsY: 0.9f)), (0.6f, PushPose(-80, -12, 24).With(hipsY: 0.88f)), (1.2f, PushPose(-70, -30, 18).With(hipsY: 0.9f))));

        // 9: knocked off the feet: flung back and down, lying on the floor.
        Add("KnockedDown", 9, Build("Humanoid_KnockedDown", 1.2f, false,
            (0f, Merge(Relaxed, P((R.Hips, 0, 0, 0)))),
            (0.25f, P((R.Hips, -35, 0, 0), (R.Spine1, -15, 0, 0), (R.Head, -25, 0, 0), (R.LeftArm, 40, 0, -110), (R.RightArm, 40, 0, 110),
                (R.LeftUpLeg, -40, 0, 0), (R.RightUpLeg, -25, 0, 0), (R.LeftLeg, 30, 0, 0), (R.RightLeg, 20, 0, 0)).With(hipsY: 1.2f, hipsZ: -0.4f)),
            (0.7f, P((R.Hips, -80, 0, 0), (R.Spine1, -5, 0, 0), (R.Head, -10, 0, 0), (R.LeftArm, 30, 0, -100), (R.RightArm, 30, 0, 100),
                (R.LeftUpLeg, -30, 0, 0), (R.RightUpLeg, -20, 0, 0), (R.LeftLeg, 25, 0, 0), (R.RightLeg, 15, 0, 0)).With(hipsY: 0.35f, hipsZ: -1.0f)),
            (1.2f, P((R.Hips, -90, 0, 0), (R.Spine1, 0, 0, 0), (R.Head, 5, 15, 0), (R.LeftArm, 10, 0, -85), (R.RightArm, 10, 0, 80), (R.LeftForeArm, -20, 0, 0),
                (R.LeftUpLeg, -10, 0, -5), (R.RightUpLeg, -25, 0, 5), (R.LeftLeg, 5, 0, 0), (R.RightLeg, 35, 0, 0)).With(hipsY: 0.14f, hipsZ: -1.2f))), fade: 0.1f);

        // 10: victory dance: arms up, bouncing and swaying.
        Pose Cheer(float sway, float wave, float bounce) => P((R.LeftArm, -165, 0, -20 - wave), (R.RightArm, -165, 0, 20 + wave), (R.LeftForeArm, -20, 0, 0), (R.RightForeArm, -20, 0, 0),
            (R.Spine1, -5, 0, sway), (R.Spine2, 0, 0, sway * 0.5f), (R.Head, -10, 0, -sway), (R.LeftUpLeg, -5, 0, 0), (R.RightUpLeg, -5, 0, 0), (R.LeftLeg, 10, 0, 0), (R.RightLeg, 10, 0, 0)).With(hipsY: bounce);
        // The body sways left and right once per loop but bounces twice, as the hips reach 1.02 at
        // both 0.25 and 0.75. The head leans against the sway: at sway 8 the two spine bones add 8
        // + 4 and the head takes 8 off again, so it ends up about 4 off level.
        Add("Victory", 10, Build("Humanoid_Victory", 1.0f, true,
            (0f, Cheer(-8, 0, 0.93f)), (0.25f, Cheer(0, 15, 1.02f)), (0.5f, Cheer(8, 0, 0.93f)), (0.75f, Cheer(0, 15, 1.02f)), (1.0f, Cheer(-8, 0, 0.93f))));

        // 11: sitting on a chair, hands on the lap, breathing.
        Pose Sit(float breathe) => Merge(Sitting, P((R.LeftArm, -35, 0, -8), (R.RightArm, -35, 0, 8), (R.LeftForeArm, -45, 0, 0), (R.RightForeArm, -45, 0, 0),
            (R.Spine1, breathe, 0, 0), (R.Head, 4 + breathe, 0, 0)));
        // Sitting comes first in the merge and supplies the legs and the hips' place; breathing
        // touches just chest and head. At breathe -3 the chest leans back 3 and the head goes from
        // 4 to 1.
        Add("Sit", 11, Build("Humanoid_Sit", 3.0f, true, (0f, Sit(0)), (1.5f, Sit(-3)), (3.0f, Sit(0))));

        // 12: defeat: drops to the knees, head hanging.
        Add("Defeat", 12, Build("Humanoid_Defeat", 1.4f, false,
            (0f, Merge(Relaxed, P((R.Spine, 0, 0, 0), (R.LeftLeg, 0, 0, 0)))),
            (0.4f, P((R.Spine, 10, 0, 0), (R.Spine1, 10, 0, 0), (R.Head, 20, 0, 0), (R.LeftArm, -10, 0, -5), (R.RightArm, -10, 0, 5),
                (R.LeftUpLeg, -25, 0, 0), (R.RightUpLeg, -25, 0, 0), (R.LeftLeg, 50, 0, 0), (R.RightLeg, 50, 0, 0)).With(hipsY: 0.8f)),
            (0.9f, P((R.Spine, 20, 0, 0), (R.Spine1, 15, 0, 0), (R.Head, 35, 0, 0), (R.LeftArm, -25, 0, -5), (R.RightArm, -25, 0, 5), (R.LeftForeArm, -20, 0, 0), (R.RightForeArm, -20, 0, 0),
                (R.LeftUpLeg, -5, 0, -3), (R.RightUpLeg, -5, 0, 3), (R.LeftLeg, 90, 0, 0), (R.RightLeg, 90, 0, 0)).With(hipsY: 0.52f)),
            (1.4f, P((R.Spine, 25, 0, 0), (R.Spine1, 18, 0, 0), (R.Head, 40, 0, 5), (R.LeftArm, -20, 0, -3), (R.RightArm, -20, 0, 3), (R.LeftForeArm, -25, 0, 0), (R.RightForeArm, -25, 0, 0),
                (R.LeftUpLeg, -5, 0, -3), (R.RightUpLeg, -5, 0, 3), (R.LeftLeg, 90, 0, 0), (R.RightLeg, 90, 0, 0)).With(hipsY: 0.5f))));

        // 13: the boss gloats: leaning back laughing, hands on the belly.
        Pose Laugh(float back, float head) => P((R.Spine, -back, 0, 0), (R.Spine1, -back * 0.5f, 0, 0), (R.Head, -head, 0, 0),
            (R.LeftArm, -30, 0, -25), (R.RightArm, -30, 0, 25), (R.LeftForeArm, -95, 0, 0), (R.RightForeArm, -95, 0, 0));
        // Both arguments are given as positive amounts of leaning back and negated inside, since
        // an X above 0 bows forward. Laugh(12, 25) gives -12 and -6 on the spine and -25 on the
        // head. Two such peaks per 0.8 seconds make the laugh.
        Add("Gloat", 13, Build("Humanoid_Gloat", 0.8f, true, (0f, Laugh(6, 10)), (0.2f, Laugh(12, 25)), (0.4f, Laugh(6, 12)), (0.6f, Laugh(12, 25)), (0.8f, Laugh(6, 10))));

        // 14: startled by a noise: jumps, hands up.
        Add("Surprised", 14, Build("Humanoid_Surprised", 0.9f, false,
            (0f, Merge(Relaxed, P((R.Spine1, 0, 0, 0)))),
            (0.15f, P((R.LeftArm, -30, 0, -120), (R.RightArm, -30, 0, 120), (R.LeftForeArm, -60, 0, 0), (R.RightForeArm, -60, 0, 0), (R.Spine1, -12, 0, 0), (R.Head, -15, 0, 0),
                (R.LeftUpLeg, -10, 0, 0), (R.RightUpLeg, -10, 0, 0), (R.LeftLeg, 20, 0, 0), (R.RightLeg, 20, 0, 0)).With(hipsY: 1.08f, hipsZ: -0.05f)),
            (0.4f, P((R.LeftArm, -20, 0, -110), (R.RightArm, -20, 0, 110), (R.LeftForeArm, -70, 0, 0), (R.RightForeArm, -70, 0, 0), (R.Spine1, -8, 0, 0), (R.Head, -10, 0, 0),
                (R.LeftUpLeg, -20, 0, 0), (R.RightUpLeg, -20, 0, 0), (R.LeftLeg, 30, 0, 0), (R.RightLeg, 30, 0, 0)).With(hipsY: 0.9f, hipsZ: -0.12f)),
            (0.9f, P((R.LeftArm, -20, 0, -95), (R.RightArm, -20, 0, 95), (R.LeftForeArm, -75, 0, 0), (R.RightForeArm, -75, 0, 0), (R.Spine1, -5, 0, 0), (R.Head, -8, 0, 0),
                (R.LeftUpLeg, -8, 0, 0), (R.RightUpLeg, -8, 0, 0), (R.LeftLeg, 12, 0, 0), (R.RightLeg, 12, 0, 0)).With(hipsY: 0.93f, hipsZ: -0.12f))));

        // 15: on the phone: right hand at the ear, left hand on the hip, nodding.
        Pose Call(float nod, float tilt) => P((R.RightArm, -25, 0, 35), (R.RightForeArm, -145, 0, 0), (R.RightHand, 0, 0, -20), (R.LeftArm, 0, 0, -35), (R.LeftForeArm, -80, 30, 0),
            (R.Head, nod, 0, tilt), (R.Spine1, 0, 0, -2), (R.LeftUpLeg, 0, 0, -3), (R.RightUpLeg, -5, 0, 2));
        // The keys are unevenly spaced and the two nods differ (10 and 8 degrees), so the loop
        // looks less mechanical. The right arm does not move at all: the calling bystander's phone
        // hangs on the right hand, and changing these arm angles moves it away from the ear.
        Add("PhoneCall", 15, Build("Humanoid_PhoneCall", 3.0f, true, (0f, Call(0, 10)), (0.8f, Call(10, 12)), (1.4f, Call(0, 8)), (2.2f, Call(8, 14)), (3.0f, Call(0, 10))));

        // 16: left-hand throw, the mirror of the right-hand one.
        Add("ThrowLeft", 16, Mirror(throwRight, "Humanoid_ThrowLeft"), fade: 0.12f);

        // 17: cheering from a chair.
        Pose SitCheer(float wave) => Merge(Sitting, P((R.LeftArm, -165, 0, -20 - wave), (R.RightArm, -165, 0, 20 + wave), (R.LeftForeArm, -25, 0, 0), (R.RightForeArm, -25, 0, 0),
            (R.Spine1, -5, 0, wave * 0.4f), (R.Head, -10, 0, 0)));
        // Wave runs from -10 to 10, so the raised arms open from 10 to 30 degrees to the side and
        // the chest tips by 4 either way. The seated legs and hips again come from Sitting.
        Add("SitCheer", 17, Build("Humanoid_SitCheer", 0.8f, true, (0f, SitCheer(-10)), (0.4f, SitCheer(10)), (0.8f, SitCheer(-10))));

        // 18: running, leaning into it.
        Pose Run(float l, float r, float lk, float rk, float y) => P((R.LeftUpLeg, l, 0, 0), (R.RightUpLeg, r, 0, 0), (R.LeftLeg, lk, 0, 0), (R.RightLeg, rk, 0, 0),
            (R.LeftArm, -l * 0.9f, 0, -8), (R.RightArm, -r * 0.9f, 0, 8), (R.LeftForeArm, -75, 0, 0), (R.RightForeArm, -75, 0, 0), (R.Spine, 14, 0, 0), (R.Head, -10, 0, 0)).With(hipsY: y);
        // The second half of the stride is the first with left and right exchanged: Run(-45, 30,
        // 20, 40) at 0 answers to Run(30, -45, 40, 20) at 0.3. Each arm moves against its own leg
        // at 0.9 of the angle, so a left thigh at -45 puts the left arm at 40.5 behind. Hips are
        // lowest at full stride.
        Add("Run", 18, Build("Humanoid_Run", 0.6f, true,
            (0f, Run(-45, 30, 20, 40, 0.9f)), (0.15f, Run(0, -5, 30, 90, 0.96f)), (0.3f, Run(30, -45, 40, 20, 0.9f)), (0.45f, Run(-5, 0, 90, 30, 0.96f)), (0.6f, Run(-45, 30, 20, 40, 0.9f))));

        // 19: electrocuted: stiff arms out, shaking fast, then the legs give and he drops on his back.
        Pose Shock(float s) => P((R.LeftArm, -10 + s, 0, -75 - s), (R.RightArm, -10 - s, 0, 75 - s), (R.LeftForeArm, -20 + s, 0, 0), (R.RightForeArm, -20 - s, 0, 0),
            (R.Spine1, -8, s * 0.5f, s * 0.6f), (R.Head, -15 + s, 0, -s), (R.LeftUpLeg, 0, 0, -8), (R.RightUpLeg, 0, 0, 8), (R.Hips, 0, 0, 0),
            (R.LeftLeg, 0, 0, 0), (R.RightLeg, 0, 0, 0)).With(hipsY: 0.96f + s * 0.002f, hipsZ: 0f);
        // The sign of s flips at each of the first six keys, 0.06 seconds apart, and that makes
        // the shaking. Both arms subtract s from Z, so they tip to the same side: at s = 8 they
        // stand at -83 and 67. From 0.45 the hips rotate back to -90 and sink to 0.14, which lays
        // him on his back; the last pose is where the clip ends.
        Add("Electrocuted", 19, Build("Humanoid_Electrocuted", 0.65f, false,
            (0f, Shock(-8)), (0.06f, Shock(8)), (0.12f, Shock(-6)), (0.18f, Shock(9)), (0.24f, Shock(-8)), (0.3f, Shock(7)),
            (0.45f, P((R.Hips, -35, 0, 0), (R.Spine1, 10, 0, 0), (R.Head, 20, 0, 0), (R.LeftArm, 20, 0, -60), (R.RightArm, 20, 0, 60), (R.LeftForeArm, -30, 0, 0), (R.RightForeArm, -30, 0, 0),
                (R.LeftUpLeg, -40, 0, -6), (R.RightUpLeg, -35, 0, 6), (R.LeftLeg, 60, 0, 0), (R.RightLeg, 55, 0, 0)).With(hipsY: 0.55f, hipsZ: -0.35f)),
            (0.65f, P((R.Hips, -90, 0, 0), (R.Spine1, 0, 0, 0), (R.Head, 5, -15, 0), (R.LeftArm, 10, 0, -80), (R.RightArm, 15, 0, 85), (R.LeftForeArm, -25, 0, 0), (R.RightForeArm, -15, 0, 0),
                (R.LeftUpLeg, -15, 0, -6), (R.RightUpLeg, -30, 0, 6), (R.LeftLeg, 10, 0, 0), (R.RightLeg, 40, 0, 0)).With(hipsY: 0.14f, hipsZ: -0.9f))), fade: 0.08f);

        // 20: poisoned: hunched, hands at the throat, swaying; then down on the knees and flat on the face.
        Pose Poison(float sway) => P((R.Spine, 20, 0, sway), (R.Spine1, 10, 0, sway * 0.5f), (R.Head, 10, 0, -sway), (R.LeftArm, -55, 0, -5), (R.RightArm, -55, 0, 5),
            (R.LeftForeArm, -125, -20, 0), (R.RightForeArm, -125, 20, 0), (R.LeftUpLeg, -20, 0, -4), (R.RightUpLeg, -20, 0, 4), (R.LeftLeg, 30, 0, 0), (R.RightLeg, 30, 0, 0),
            (R.Hips, 0, 0, 0)).With(hipsY: 0.86f, hipsZ: 0f);
        // The fall goes the other way from the electrocuted one: hips X rises to 85 and Z to 0.75,
        // so he lands face down in front of where he stood. The root does not move with him, so
        // the distance exists just in the hips curve.
        Add("Poisoned", 20, Build("Humanoid_Poisoned", 0.65f, false,
            (0f, Poison(-10)), (0.15f, Poison(10)), (0.3f, Poison(-8)),
            (0.45f, P((R.Hips, 15, 0, 0), (R.Spine, 35, 0, 0), (R.Spine1, 15, 0, 0), (R.Head, 15, 0, 0), (R.LeftArm, -50, 0, -5), (R.RightArm, -50, 0, 5),
                (R.LeftForeArm, -120, -20, 0), (R.RightForeArm, -120, 20, 0), (R.LeftUpLeg, -10, 0, -4), (R.RightUpLeg, -10, 0, 4), (R.LeftLeg, 90, 0, 0), (R.RightLeg, 90, 0, 0)).With(hipsY: 0.52f, hipsZ: 0.05f)),
            (0.65f, P((R.Hips, 85, 0, 0), (R.Spine, 5, 0, 0), (R.Spine1, 0, 0, 0), (R.Head, -20, 20, 0), (R.LeftArm, -160, 0, -20), (R.RightArm, -150, 0, 25),
                (R.LeftForeArm, -10, 0, 0), (R.RightForeArm, -20, 0, 0), (R.LeftUpLeg, 5, 0, -4), (R.RightUpLeg, 10, 0, 4), (R.LeftLeg, 15, 0, 0), (R.RightLeg, 25, 0, 0)).With(hipsY: 0.16f, hipsZ: 0.75f))));

        // 22: hit on the head: snaps back, hands to the head.
        Add("HitHead", 22, Build("Humanoid_HitHead", 1.0f, false,
            (0f, Merge(Relaxed, P((R.Head, 0, 0, 0)))),
            (0.12f, P((R.Head, -40, 0, 10), (R.Spine1, -18, 0, 0), (R.Spine, -8, 0, 0), (R.LeftArm, -40, 0, -50), (R.RightArm, -40, 0, 50), (R.LeftForeArm, -40, 0, 0), (R.RightForeArm, -40, 0, 0),
                (R.LeftUpLeg, -15, 0, 0), (R.RightUpLeg, 10, 0, 0)).With(hipsZ: -0.1f)),
            (0.45f, P((R.Head, 15, 0, -5), (R.Spine1, 10, 0, 0), (R.Spine, 5, 0, 0), (R.LeftArm, -150, 0, -30), (R.RightArm, -150, 0, 30), (R.LeftForeArm, -110, 0, 0), (R.RightForeArm, -110, 0, 0),
                (R.LeftUpLeg, -15, 0, 0), (R.RightUpLeg, 10, 0, 0), (R.LeftLeg, 15, 0, 0)).With(hipsY: 0.92f, hipsZ: -0.2f)),
            (1.0f, P((R.Head, 20, 0, 0), (R.Spine1, 12, 0, 0), (R.Spine, 5, 0, 0), (R.LeftArm, -150, 0, -25), (R.RightArm, -150, 0, 25), (R.LeftForeArm, -115, 0, 0), (R.RightForeArm, -115, 0, 0),
                (R.LeftUpLeg, -10, 0, 0), (R.RightUpLeg, 5, 0, 0), (R.LeftLeg, 15, 0, 0)).With(hipsY: 0.92f, hipsZ: -0.2f))), fade: 0.08f);

        // 23: hit in the belly: doubles over, arms clutching the middle.
        Add("HitBelly", 23, Build("Humanoid_HitBelly", 1.0f, false,
            (0f, Merge(Relaxed, P((R.Spine, 0, 0, 0)))),
            (0.15f, P((R.Spine, 30, 0, 0), (R.Spine1, 20, 0, 0), (R.Head, -10, 0, 0), (R.LeftArm, -35, 0, -10), (R.RightArm, -35, 0, 10), (R.LeftForeArm, -95, 20, 0), (R.RightForeArm, -95, -20, 0),
                (R.LeftUpLeg, -25, 0, 0), (R.RightUpLeg, -25, 0, 0), (R.LeftLeg, 35, 0, 0), (R.RightLeg, 35, 0, 0)).With(hipsY: 0.86f, hipsZ: -0.15f)),
            (1.0f, P((R.Spine, 38, 0, 0), (R.Spine1, 22, 0, 0), (R.Head, -5, 0, 0), (R.LeftArm, -40, 0, -8), (R.RightArm, -40, 0, 8), (R.LeftForeArm, -100, 20, 0), (R.RightForeArm, -100, -20, 0),
                (R.LeftUpLeg, -30, 0, 0), (R.RightUpLeg, -30, 0, 0), (R.LeftLeg, 45, 0, 0), (R.RightLeg, 45, 0, 0)).With(hipsY: 0.83f, hipsZ: -0.2f))), fade: 0.08f);

        // 24: hit below the belt: knees together, crouching, hopping.
        Pose Groin(float y, float lean) => P((R.Spine, lean, 0, 0), (R.Spine1, 10, 0, 0), (R.Head, -20, 0, 0), (R.LeftArm, -20, 0, 12), (R.RightArm, -20, 0, -12),
            (R.LeftForeArm, -45, 0, 0), (R.RightForeArm, -45, 0, 0), (R.LeftUpLeg, -50, 0, 10), (R.RightUpLeg, -50, 0, -10), (R.LeftLeg, 85, 0, 0), (R.RightLeg, 85, 0, 0)).With(hipsY: y);
        // Hip height makes the hop: 0.74, up to 0.82, down to 0.72. The thighs' Z signs are the
        // reverse of a sideways lift, which brings the knees together. The first pose names no
        // hips and so starts at 0.95.
        Add("HitGroin", 24, Build("Humanoid_HitGroin", 1.2f, false,
            (0f, Merge(Relaxed, P((R.Spine, 0, 0, 0)))), (0.15f, Groin(0.74f, 30)), (0.45f, Groin(0.82f, 25)), (0.7f, Groin(0.72f, 32)), (1.2f, Groin(0.72f, 35))), fade: 0.08f);

        // 25: dizzy: head circling, swaying on soft knees.
        Pose Dizzy(float sway, float nod) => P((R.Spine, 0, 0, sway), (R.Spine1, 5, 0, sway * 0.6f), (R.Head, nod, 0, -sway * 1.5f), (R.LeftArm, 0, 0, -20 + sway), (R.RightArm, 0, 0, 20 + sway),
            (R.LeftForeArm, -15, 0, 0), (R.RightForeArm, -15, 0, 0), (R.LeftUpLeg, -10, 0, -sway * 0.5f), (R.RightUpLeg, -10, 0, -sway * 0.5f), (R.LeftLeg, 18, 0, 0), (R.RightLeg, 18, 0, 0)).With(hipsY: 0.92f);
        // Sway completes one swing per loop and the nod two, and together they move the head in a
        // loop. Head and spine nearly cancel: at sway 8 the spine bones add 8 + 4.8 and the head
        // takes off 12, which leaves it 0.8 from level while the trunk swings beneath it.
        Add("Dizzy", 25, Build("Humanoid_Dizzy", 2.0f, true, (0f, Dizzy(-8, 10)), (0.5f, Dizzy(0, -5)), (1.0f, Dizzy(8, 10)), (1.5f, Dizzy(0, -5)), (2.0f, Dizzy(-8, 10))));

        return list;
    }
}
