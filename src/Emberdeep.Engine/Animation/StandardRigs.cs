using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Animation;

/// <summary>Bone names of the procedural humanoid rig; equipment attaches to the sockets.</summary>
public static class HumanoidBones
{
    public const string Body = "Body";
    public const string Head = "Head";
    public const string ArmLeft = "ArmL";
    public const string ArmRight = "ArmR";
    public const string LegLeft = "LegL";
    public const string LegRight = "LegR";
    public const string WeaponSocket = "WeaponSocket";
    public const string ShieldSocket = "ShieldSocket";
    public const string BackSocket = "BackSocket";
}

/// <summary>Proportions of a humanoid, in world units; the game scales them per unit kind.</summary>
public sealed record HumanoidProportions(float Height = 1.8f, float ShoulderWidth = 0.5f, float HipWidth = 0.22f)
{
    public float LegLength => Height * 0.45f;

    public float TorsoLength => Height * 0.33f;

    public float ArmLength => Height * 0.38f;
}

/// <summary>The bones of a built humanoid rig, for attaching meshes.</summary>
public sealed record HumanoidRig(Transform Body, Transform Head, Transform ArmLeft, Transform ArmRight, Transform LegLeft, Transform LegRight, Transform WeaponSocket, Transform ShieldSocket, Transform BackSocket);

/// <summary>Builds rigs of named bones (plain scene objects) under a model object.</summary>
public static class RigBuilder
{
    /// <summary>
    /// Creates the humanoid bones under <paramref name="model"/>: the body pivots at the hips, arms at the
    /// shoulders (hanging along -Y), legs at the hips, the head on the neck, sockets in the hands and on the back.
    /// </summary>
    public static HumanoidRig BuildHumanoid(Transform model, HumanoidProportions p)
    {
        var body = Bone(HumanoidBones.Body, model, new Vector3(0, p.LegLength, 0));
        var head = Bone(HumanoidBones.Head, body, new Vector3(0, p.TorsoLength + (p.Height * 0.02f), 0));
        var armL = Bone(HumanoidBones.ArmLeft, body, new Vector3(-p.ShoulderWidth * 0.5f, p.TorsoLength * 0.92f, 0));
        var armR = Bone(HumanoidBones.ArmRight, body, new Vector3(p.ShoulderWidth * 0.5f, p.TorsoLength * 0.92f, 0));
        var legL = Bone(HumanoidBones.LegLeft, body, new Vector3(-p.HipWidth * 0.5f, 0, 0));
        var legR = Bone(HumanoidBones.LegRight, body, new Vector3(p.HipWidth * 0.5f, 0, 0));
        var weapon = Bone(HumanoidBones.WeaponSocket, armR, new Vector3(0, -p.ArmLength, 0.04f));
        var shield = Bone(HumanoidBones.ShieldSocket, armL, new Vector3(-0.04f, -p.ArmLength * 0.7f, 0.08f));
        var back = Bone(HumanoidBones.BackSocket, body, new Vector3(0, p.TorsoLength * 0.6f, -0.18f));

        // Hands hold weapons pointing forward along the arm's swing.
        weapon.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return new HumanoidRig(body, head, armL, armR, legL, legR, weapon, shield, back);
    }

    private static Transform Bone(string name, Transform parent, Vector3 localPosition)
    {
        var bone = new SceneObject(name, parent).Transform;
        bone.LocalPosition = localPosition;
        return bone;
    }
}

/// <summary>
/// The standard procedural clips and state machine shared by humanoid units and doors. Arms hang along -Y:
/// a negative X angle swings an arm forward, a positive one back.
/// </summary>
public static class StandardAnimations
{
    public const string Idle = "Idle";
    public const string Move = "Move";
    public const string Damaged = "Damaged";
    public const string Dead = "Dead";
    public const string Open = "Open";
    public const string Close = "Close";

    public static readonly string[] Attacks = { "Attack01", "Attack02", "Attack03", "Attack04" };
    public static readonly string[] Skills = { "Skill01", "Skill02", "Skill03", "Skill04" };

    private static readonly Lazy<AnimatorController> s_humanoidController = new(BuildHumanoidController);
    private static readonly Lazy<AnimationClipSet> s_humanoidClips = new(BuildHumanoidClips);
    private static readonly Lazy<AnimatorController> s_doorController = new(BuildDoorController);
    private static readonly Lazy<AnimationClipSet> s_doorClips = new(BuildDoorClips);

    /// <summary>
    /// Parameters "speed", "dead", "random", "attackSpeed", "attacking", "damaged", "moving"; Idle and Move
    /// switch on "speed"; "dead" goes to Dead from anywhere; "damaged" plays a flinch unless attacking;
    /// attacks and skills play at "attackSpeed" and return to Idle when they end.
    /// </summary>
    public static AnimatorController HumanoidController => s_humanoidController.Value;

    public static AnimationClipSet HumanoidClips => s_humanoidClips.Value;

    /// <summary>States "Close" (entry, shut) and "Open"; the door leaf is the bone "Leaf".</summary>
    public static AnimatorController DoorController => s_doorController.Value;

    public static AnimationClipSet DoorClips => s_doorClips.Value;

    private static AnimatorController BuildHumanoidController()
    {
        var parameters = new (string, AnimatorParameterType, float)[]
        {
            ("speed", AnimatorParameterType.Float, 0f),
            ("dead", AnimatorParameterType.Bool, 0f),
            ("random", AnimatorParameterType.Float, 0f),
            ("attackSpeed", AnimatorParameterType.Float, 1f),
            ("attacking", AnimatorParameterType.Trigger, 0f),
            ("damaged", AnimatorParameterType.Trigger, 0f),
            ("moving", AnimatorParameterType.Bool, 0f),
        };
        var states = new List<AnimatorState>
        {
            new(Idle),
            new(Move) { BlendParameter = "speed", MinBlendSpeed = 0.6f },
            new(Damaged) { ExitTo = Idle, ExitFade = 0.1f },
            new(Dead),
        };
        var busy = new List<string> { Dead };
        foreach (string name in Attacks)
        {
            states.Add(new AnimatorState(name) { SpeedParameter = "attackSpeed", ExitTo = Idle, ExitFade = 0.12f });
            busy.Add(name);
        }

        foreach (string name in Skills)
        {
            states.Add(new AnimatorState(name) { SpeedParameter = "attackSpeed", ExitTo = Idle, ExitFade = 0.12f });
            busy.Add(name);
        }

        var transitions = new List<AnimatorTransition>
        {
            new(null, Dead, "dead", ConditionMode.IsTrue, Fade: 0.1f),
            new(Dead, Idle, "dead", ConditionMode.IsFalse, Fade: 0.2f),
            new(null, Damaged, "damaged", ConditionMode.Triggered, Fade: 0.05f) { Except = busy },
            new(Idle, Move, "speed", ConditionMode.Greater, 0.1f, 0.15f),
            new(Move, Idle, "speed", ConditionMode.Less, 0.05f, 0.2f),
            new(Damaged, Move, "speed", ConditionMode.Greater, 0.5f, 0.15f),
        };
        return new AnimatorController("Humanoid", Idle, parameters, states, transitions);
    }

    private static AnimationClipSet BuildHumanoidClips()
    {
        const string b = HumanoidBones.Body, h = HumanoidBones.Head, al = HumanoidBones.ArmLeft, ar = HumanoidBones.ArmRight, ll = HumanoidBones.LegLeft, lr = HumanoidBones.LegRight;
        var clips = new List<AnimationClip>
        {
            new(Idle, 2f, true,
                new BoneTrack(b, K(0, 0, 0, 0), K(1, 2, 0, 0, -0.02f), K(2, 0, 0, 0)),
                new BoneTrack(h, K(0, 0, 0, 0), K(1, -3, 0, 0), K(2, 0, 0, 0)),
                new BoneTrack(al, K(0, 0, 0, -6), K(1, 4, 0, -9), K(2, 0, 0, -6)),
                new BoneTrack(ar, K(0, 0, 0, 6), K(1, 4, 0, 9), K(2, 0, 0, 6))),
            new(Move, 0.6f, true,
                new BoneTrack(b, K(0, 8, 0, 0), K(0.15f, 10, 0, 0, 0.05f), K(0.3f, 8, 0, 0), K(0.45f, 10, 0, 0, 0.05f), K(0.6f, 8, 0, 0)),
                new BoneTrack(ll, K(0, -35, 0, 0), K(0.3f, 35, 0, 0), K(0.6f, -35, 0, 0)),
                new BoneTrack(lr, K(0, 35, 0, 0), K(0.3f, -35, 0, 0), K(0.6f, 35, 0, 0)),
                new BoneTrack(al, K(0, 30, 0, -8), K(0.3f, -30, 0, -8), K(0.6f, 30, 0, -8)),
                new BoneTrack(ar, K(0, -30, 0, 8), K(0.3f, 30, 0, 8), K(0.6f, -30, 0, 8))),
            new(Damaged, 0.35f, false,
                new BoneTrack(b, K(0, 0, 0, 0), K(0.08f, -14, 0, 0, 0, -0.06f), K(0.35f, 0, 0, 0)),
                new BoneTrack(h, K(0, 0, 0, 0), K(0.08f, -18, 0, 0), K(0.35f, 0, 0, 0)),
                new BoneTrack(al, K(0, 0, 0, -6), K(0.08f, -40, 0, -30), K(0.35f, 0, 0, -6)),
                new BoneTrack(ar, K(0, 0, 0, 6), K(0.08f, -40, 0, 30), K(0.35f, 0, 0, 6))),
            new(Dead, 0.8f, false,
                new BoneTrack(b, K(0, 0, 0, 0), K(0.3f, -40, 0, 10, -0.3f), K(0.8f, -88, 0, 14, -0.78f, -0.35f)),
                new BoneTrack(h, K(0, 0, 0, 0), K(0.8f, -20, 25, 0)),
                new BoneTrack(al, K(0, 0, 0, -6), K(0.8f, -150, 0, -40)),
                new BoneTrack(ar, K(0, 0, 0, 6), K(0.8f, -150, 0, 40)),
                new BoneTrack(ll, K(0, 0, 0, 0), K(0.8f, 80, 0, -10)),
                new BoneTrack(lr, K(0, 0, 0, 0), K(0.8f, 70, 0, 10))),

            // Slash: wind up high behind, cut across and down.
            new("Attack01", 0.55f, false,
                new BoneTrack(b, K(0, 0, 0, 0), K(0.18f, 0, -30, 0), K(0.3f, 6, 35, 0, -0.04f), K(0.55f, 0, 0, 0)),
                new BoneTrack(ar, K(0, 0, 0, 6), K(0.18f, -150, 0, 50), K(0.3f, -70, 0, -30), K(0.42f, -40, 0, -20), K(0.55f, 0, 0, 6)),
                new BoneTrack(al, K(0, 0, 0, -6), K(0.3f, -30, 0, -20), K(0.55f, 0, 0, -6))),

            // Backhand: sweep from the left side out to the right.
            new("Attack02", 0.55f, false,
                new BoneTrack(b, K(0, 0, 0, 0), K(0.18f, 0, 40, 0), K(0.32f, 6, -35, 0, -0.04f), K(0.55f, 0, 0, 0)),
                new BoneTrack(ar, K(0, 0, 0, 6), K(0.18f, -80, 0, -60), K(0.32f, -85, 0, 70), K(0.55f, 0, 0, 6)),
                new BoneTrack(al, K(0, 0, 0, -6), K(0.3f, -20, 0, -30), K(0.55f, 0, 0, -6))),

            // Overhead: both arms up, smash down, with a dip of the body.
            new("Attack03", 0.7f, false,
                new BoneTrack(b, K(0, 0, 0, 0), K(0.25f, -10, 0, 0, 0.04f), K(0.38f, 18, 0, 0, -0.1f), K(0.7f, 0, 0, 0)),
                new BoneTrack(ar, K(0, 0, 0, 6), K(0.25f, -175, 0, 10), K(0.38f, -35, 0, 5), K(0.7f, 0, 0, 6)),
                new BoneTrack(al, K(0, 0, 0, -6), K(0.25f, -165, 0, -10), K(0.38f, -35, 0, -5), K(0.7f, 0, 0, -6))),

            // Thrust: lunge forward with the weapon arm straight out.
            new("Attack04", 0.5f, false,
                new BoneTrack(b, K(0, 0, 0, 0), K(0.15f, -6, -20, 0, 0, -0.08f), K(0.26f, 14, 10, 0, -0.06f, 0.14f), K(0.5f, 0, 0, 0)),
                new BoneTrack(ar, K(0, 0, 0, 6), K(0.15f, -40, 0, 20), K(0.26f, -95, 0, 0), K(0.5f, 0, 0, 6)),
                new BoneTrack(ll, K(0, 0, 0, 0), K(0.26f, -30, 0, 0), K(0.5f, 0, 0, 0)),
                new BoneTrack(lr, K(0, 0, 0, 0), K(0.26f, 25, 0, 0), K(0.5f, 0, 0, 0))),

            // Dash: low forward lean, arms trailing.
            new("Skill01", 0.5f, false,
                new BoneTrack(b, K(0, 0, 0, 0), K(0.1f, 30, 0, 0, -0.1f), K(0.4f, 30, 0, 0, -0.1f), K(0.5f, 0, 0, 0)),
                new BoneTrack(ar, K(0, 0, 0, 6), K(0.1f, 60, 0, 20), K(0.4f, 60, 0, 20), K(0.5f, 0, 0, 6)),
                new BoneTrack(al, K(0, 0, 0, -6), K(0.1f, 60, 0, -20), K(0.4f, 60, 0, -20), K(0.5f, 0, 0, -6))),

            // Spin: a full turn of the body with the arms out.
            new("Skill02", 0.8f, false,
                new BoneTrack(b, K(0, 0, 0, 0), K(0.27f, 0, 120, 0), K(0.53f, 0, 240, 0), K(0.8f, 0, 360, 0)),
                new BoneTrack(ar, K(0, 0, 0, 6), K(0.1f, -90, 0, 80), K(0.7f, -90, 0, 80), K(0.8f, 0, 0, 6)),
                new BoneTrack(al, K(0, 0, 0, -6), K(0.1f, -20, 0, -80), K(0.7f, -20, 0, -80), K(0.8f, 0, 0, -6))),

            // Slam: rise, then crash both arms to the ground.
            new("Skill03", 0.9f, false,
                new BoneTrack(b, K(0, 0, 0, 0), K(0.35f, -12, 0, 0, 0.35f), K(0.5f, 25, 0, 0, -0.18f), K(0.9f, 0, 0, 0)),
                new BoneTrack(ar, K(0, 0, 0, 6), K(0.35f, -175, 0, 20), K(0.5f, -20, 0, 10), K(0.9f, 0, 0, 6)),
                new BoneTrack(al, K(0, 0, 0, -6), K(0.35f, -175, 0, -20), K(0.5f, -20, 0, -10), K(0.9f, 0, 0, -6))),

            // Cast: both hands pushed forward.
            new("Skill04", 0.7f, false,
                new BoneTrack(b, K(0, 0, 0, 0), K(0.25f, -8, 0, 0), K(0.4f, 8, 0, 0), K(0.7f, 0, 0, 0)),
                new BoneTrack(ar, K(0, 0, 0, 6), K(0.25f, -120, 0, 25), K(0.4f, -90, 0, -10), K(0.7f, 0, 0, 6)),
                new BoneTrack(al, K(0, 0, 0, -6), K(0.25f, -120, 0, -25), K(0.4f, -90, 0, 10), K(0.7f, 0, 0, -6))),
        };
        return new AnimationClipSet("Humanoid", clips);
    }

    private static AnimatorController BuildDoorController() => new(
        "Door",
        Close,
        Array.Empty<(string, AnimatorParameterType, float)>(),
        new[] { new AnimatorState(Close), new AnimatorState(Open) },
        Array.Empty<AnimatorTransition>());

    private static AnimationClipSet BuildDoorClips() => new(
        "Door",
        new[]
        {
            new AnimationClip(Open, 0.6f, false, new BoneTrack("Leaf", K(0, 0, 0, 0), K(0.6f, 0, 0, 0, -2.6f))),
            new AnimationClip(Close, 0.4f, false, new BoneTrack("Leaf", K(0, 0, 0, 0, -2.6f), K(0.4f, 0, 0, 0))),
        });

    private static BoneKey K(float time, float x, float y, float z, float dy = 0f, float dz = 0f) => new(time, new Vector3(x, y, z), new Vector3(0, dy, dz));
}
