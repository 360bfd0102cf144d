using System.Numerics;
using Emberdeep.Engine.Animation;

namespace Emberdeep.Game.Presentation.Looks;

/// <summary>Bone names of the rigs that are not humanoid. Constructs reuse the humanoid names for body, head, arms and legs.</summary>
public static class CreatureBones
{
    public const string Body = HumanoidBones.Body;
    public const string Head = HumanoidBones.Head;
    public const string Abdomen = "Abdomen";
    public const string WingLeft = "WingL";
    public const string WingRight = "WingR";
    public const string Neck = "Neck";
    public const string Tail = "Tail";
    public const string LegFrontLeft = "LegFL";
    public const string LegFrontRight = "LegFR";
    public const string LegBackLeft = "LegBL";
    public const string LegBackRight = "LegBR";

    /// <summary>Spider legs, front to back: "Leg1L" … "Leg4L".</summary>
    public static readonly string[] SpiderLegsLeft = ["Leg1L", "Leg2L", "Leg3L", "Leg4L"];

    public static readonly string[] SpiderLegsRight = ["Leg1R", "Leg2R", "Leg3R", "Leg4R"];
}

/// <summary>Shorthand for writing clips as key tables.</summary>
internal static class ClipKeys
{
    /// <summary>A key at <paramref name="t"/> seconds: Euler degrees, then an offset from the rest position.</summary>
    public static BoneKey K(float t, float x = 0f, float y = 0f, float z = 0f, float dx = 0f, float dy = 0f, float dz = 0f)
        => new(t, new Vector3(x, y, z), new Vector3(dx, dy, dz));

    public static BoneTrack T(string bone, params BoneKey[] keys) => new(bone, keys);

    public static AnimationClip Loop(string name, float length, params BoneTrack[] tracks) => new(name, length, true, tracks);

    public static AnimationClip Once(string name, float length, params BoneTrack[] tracks) => new(name, length, false, tracks);
}
