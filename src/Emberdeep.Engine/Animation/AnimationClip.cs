using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Engine.Animation;

/// <summary>One key of a bone track: at <see cref="Time"/> seconds the bone has this rotation (Euler degrees, X then Y then Z) and offset.</summary>
public readonly record struct BoneKey(float Time, Vector3 Euler, Vector3 Offset = default);

/// <summary>The keys of one named bone, in time order; values are interpolated linearly with a smoothstep ease.</summary>
public sealed class BoneTrack
{
    public BoneTrack(string bone, params BoneKey[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException($"Track of bone '{bone}' has no keys.", nameof(keys));
        }

        Bone = bone;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Bone { get; }

    public BoneKey[] Keys { get; }

    internal void Sample(float time, out Quaternion rotation, out Vector3 offset)
    {
        var keys = Keys;
        if (time <= keys[0].Time || keys.Length == 1)
        {
            rotation = ToRotation(keys[0].Euler);
            offset = keys[0].Offset;
            return;
        }

        int hi = 1;
        while (hi < keys.Length && keys[hi].Time < time)
        {
            hi++;
        }

        if (hi >= keys.Length)
        {
            rotation = ToRotation(keys[^1].Euler);
            offset = keys[^1].Offset;
            return;
        }

        var a = keys[hi - 1];
        var b = keys[hi];
        float t = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
        t = t * t * (3f - (2f * t));
        rotation = Quaternion.Slerp(ToRotation(a.Euler), ToRotation(b.Euler), t);
        offset = Vector3.Lerp(a.Offset, b.Offset, t);
    }

    internal static Quaternion ToRotation(Vector3 euler) =>
        Quaternion.CreateFromYawPitchRoll(euler.Y * MathUtil.Deg2Rad, euler.X * MathUtil.Deg2Rad, euler.Z * MathUtil.Deg2Rad);
}

/// <summary>
/// A procedural clip: tracks that pose named bones relative to their rest pose. Shared by every animator
/// that plays it.
/// </summary>
[SharedAsset]
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, params BoneTrack[] tracks)
    {
        if (!(length > 0f))
        {
            throw new ArgumentException($"Clip '{name}' needs a positive length.", nameof(length));
        }

        Name = name;
        Length = length;
        Loop = loop;
        Tracks = tracks;
    }

    public string Name { get; }

    /// <summary>Seconds at playback speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<BoneTrack> Tracks { get; }
}

/// <summary>
/// The clips an animator plays, by state name. A set can be derived from another with some states replaced
/// (a weapon's own swings over the body's base clips).
/// </summary>
[SharedAsset]
public sealed class AnimationClipSet
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private List<string>? _boneNames;

    public AnimationClipSet(string name, IEnumerable<AnimationClip> clips, AnimationClipSet? baseSet = null)
    {
        Name = name;
        if (baseSet is not null)
        {
            foreach (var pair in baseSet._clips)
            {
                _clips[pair.Key] = pair.Value;
            }
        }

        foreach (var clip in clips)
        {
            _clips[clip.Name] = clip;
        }
    }

    public string Name { get; }

    public bool TryGet(string state, out AnimationClip clip) => _clips.TryGetValue(state, out clip!);

    public IEnumerable<string> StateNames => _clips.Keys;

    /// <summary>
    /// Every bone some clip of the set moves, once each, in the order of the states and then of their tracks;
    /// worked out on first use and kept, since a set never changes.
    /// </summary>
    internal List<string> BoneNames
    {
        get
        {
            if (_boneNames is not null)
            {
                return _boneNames;
            }

            var names = new List<string>();
            foreach (var pair in _clips)
            {
                var tracks = pair.Value.Tracks;
                for (int i = 0; i < tracks.Count; i++)
                {
                    if (!names.Contains(tracks[i].Bone))
                    {
                        names.Add(tracks[i].Bone);
                    }
                }
            }

            _boneNames = names;
            return names;
        }
    }

    /// <summary>This set with the given clips replacing (or adding) states of the same names.</summary>
    public AnimationClipSet Override(string name, params AnimationClip[] replacements) => new(name, replacements, this);
}
