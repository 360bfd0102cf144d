using System.Numerics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Units.Followers;

/// <summary>One object placed on a ring slot.</summary>
public readonly record struct FollowerObject(SceneObject Follower, bool FollowRotation);

/// <summary>
/// A ring around a unit on which objects (orbiting projectiles) sit at fixed angles and which spins at a
/// constant rate. It lives on a ring template whose first child is the spinning pivot; <see cref="GetManager"/>
/// finds a unit's ring by id or makes one under the unit. A slot is held while its object exists, is active and
/// still sits on the pivot, so a follower that is destroyed, given back to its pool or taken elsewhere frees its
/// slot for the next one.
/// </summary>
public sealed class CircularFollowersManager : Component
{
    // Scratch for the ring search; rings are looked up when a skill fires, on the main thread of the runtime.
    [ThreadStatic]
    private static List<CircularFollowersManager>? s_search;

    /// <summary>The slots, as angles in degrees about the pivot's up axis from its forward direction.</summary>
    public float[] Angles = Array.Empty<float>();

    /// <summary>Distance of a slot from the pivot.</summary>
    public float Radius = 1f;

    /// <summary>Spin in degrees per second about the pivot's up axis; zero or less keeps the ring still.</summary>
    public float AngularSpeed;

    /// <summary>Moves the pivot, in world space, when the ring is set up.</summary>
    public Vector3 Offset;

    public UpdateMode UpdateMode;

    // Copied with the ring (references into the copy follow it), so a copy of a set-up ring is set up too.
    private FollowerObject[] _slots = Array.Empty<FollowerObject>();

    private Transform? _target;

    private Transform? _pivot;

    private Quaternion _lastRotation = Quaternion.Identity;

    private string _id = string.Empty;

    /// <summary>The ring's identity among the rings of its unit.</summary>
    public string Id => _id;

    /// <summary>The unit transform the ring turns around, or null before set-up.</summary>
    public Transform? Target => _target;

    /// <summary>The spinning child that carries the followers, or null before set-up.</summary>
    public Transform? Pivot => _pivot;

    public int SlotCount => Angles.Length;

    /// <summary>Slots holding an object right now.</summary>
    public int FollowerCount
    {
        get
        {
            FreeLeftSlots();
            int count = 0;
            for (int i = 0; i < _slots.Length; i++)
            {
                count += _slots[i].Follower is null ? 0 : 1;
            }

            return count;
        }
    }

    /// <summary>Whether <see cref="AddFollower"/> would place an object now.</summary>
    public bool HasFreeSlot => FollowerCount < SlotCount;

    /// <summary>
    /// The ring of <paramref name="id"/> among the active rings on <paramref name="target"/> and its descendants;
    /// when there is none, a copy of <paramref name="template"/> made under <paramref name="target"/> and set up.
    /// Null only when a ring must be made and there is no template.
    /// </summary>
    public static CircularFollowersManager? GetManager(Transform target, CircularFollowersManager? template, string? id)
    {
        ArgumentNullException.ThrowIfNull(target);
        id ??= string.Empty;
        var search = s_search ??= new List<CircularFollowersManager>(2);
        target.SceneObject.GetComponentsInChildren(search);
        try
        {
            for (int i = 0; i < search.Count; i++)
            {
                if (search[i].IsActiveAndEnabled && string.Equals(search[i]._id, id, StringComparison.Ordinal))
                {
                    return search[i];
                }
            }
        }
        finally
        {
            search.Clear();
        }

        if (!template.Exists())
        {
            return null;
        }

        var ring = SceneObject.Instantiate(template, target);
        ring.Owner.SetActive(true);
        ring.SetUp(target, id);
        return ring;
    }

    /// <summary>Makes the ring turn around <paramref name="target"/> under <paramref name="id"/>: the first child becomes the pivot, moved by <see cref="Offset"/>.</summary>
    public void SetUp(Transform target, string id)
    {
        ArgumentNullException.ThrowIfNull(target);
        _id = id ?? string.Empty;
        _target = target;
        if (Transform.ChildCount == 0)
        {
            throw new InvalidOperationException($"The ring '{Owner.Name}' has no pivot: its first child turns and carries the followers.");
        }

        _pivot = Transform.GetChild(0);
        _pivot.Position += Offset;
    }

    /// <summary>
    /// Places <paramref name="follower"/> on the first free slot: a child of the pivot, <see cref="Radius"/> from
    /// it along the slot's angle, facing outward. False, and the object left as it is, when every slot is taken.
    /// </summary>
    public bool AddFollower(SceneObject follower, bool followRotation = false)
    {
        ArgumentNullException.ThrowIfNull(follower);
        var pivot = _pivot;
        if (pivot is null)
        {
            throw new InvalidOperationException($"The ring '{Owner.Name}' is not set up; get it through GetManager.");
        }

        FreeLeftSlots();
        EnsureSlots();
        int free = -1;
        for (int i = 0; i < _slots.Length; i++)
        {
            if (ReferenceEquals(_slots[i].Follower, follower))
            {
                // Handed back and out again before the ring noticed: the old entry is stale.
                _slots[i] = default;
            }

            if (free < 0 && _slots[i].Follower is null)
            {
                free = i;
            }
        }

        if (free < 0)
        {
            return false;
        }

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angles[free] * (MathF.PI / 180f));
        var worldTurn = Quaternion.CreateFromAxisAngle(pivot.Up, Angles[free] * (MathF.PI / 180f));
        var position = pivot.Position + (Vector3.Transform(pivot.Forward, worldTurn) * Radius);
        var t = follower.Transform;
        t.SetParent(pivot, true);
        t.Position = position;
        t.LocalRotation = turn;
        _slots[free] = new FollowerObject(follower, followRotation);
        return true;
    }

    /// <summary>The object on slot <paramref name="slot"/>, or null when the slot is free.</summary>
    public SceneObject? GetFollower(int slot)
    {
        FreeLeftSlots();
        return (uint)slot < (uint)_slots.Length ? _slots[slot].Follower : null;
    }

    protected override void Update()
    {
        if (UpdateMode == UpdateMode.DuringFrame)
        {
            Tick();
        }
    }

    protected override void LateUpdate()
    {
        if (UpdateMode == UpdateMode.AfterFrame)
        {
            Tick();
        }
    }

    private void Tick()
    {
        FreeLeftSlots();
        var pivot = _pivot;
        var target = _target;
        if (pivot is null || !target.Exists() || !target.SceneObject.ActiveInHierarchy || !(AngularSpeed > 0f))
        {
            return;
        }

        // The pivot keeps its own heading: the unit turning under it must not carry the ring.
        float step = AngularSpeed * Runtime.Time.DeltaTime * (MathF.PI / 180f);
        var rotation = Quaternion.Normalize(_lastRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, step));
        pivot.Rotation = rotation;
        _lastRotation = rotation;
    }

    private void EnsureSlots()
    {
        if (_slots.Length != Angles.Length)
        {
            var slots = new FollowerObject[Angles.Length];
            Array.Copy(_slots, slots, Math.Min(_slots.Length, slots.Length));
            _slots = slots;
        }
    }

    private void FreeLeftSlots()
    {
        var pivot = _pivot;
        for (int i = 0; i < _slots.Length; i++)
        {
            var follower = _slots[i].Follower;
            if (follower is not null && (!follower.IsAlive || !follower.ActiveSelf || !ReferenceEquals(follower.Transform.Parent, pivot)))
            {
                _slots[i] = default;
            }
        }
    }
}
