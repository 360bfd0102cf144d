using System.Numerics;

namespace Emberdeep.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place in the hierarchy.
/// The world is X right, Y up, Z forward. World values are derived and cached; setting a local value marks
/// the subtree for recomputation.
/// </summary>
public sealed class Transform
{
    // Leaf transforms (most of them) never make a child list; every reader goes through Children.
    private static readonly List<Transform> s_noChildren = new(0);
    private List<Transform>? _children;
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => _parent;

    public int ChildCount => _children?.Count ?? 0;

    public Transform GetChild(int index) => Children[index];

    /// <summary>The topmost ancestor (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }

        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
            }
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inverse);
                LocalPosition = Vector3.Transform(value, inverse);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }

        set
        {
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Scale of the whole chain, ignoring rotation skew; good enough for uniform scales.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent)
            {
                s *= p._localScale;
            }

            return s;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object so that its forward axis points at <paramref name="point"/>.</summary>
    public void LookAt(Vector3 point)
    {
        var direction = point - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        }
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local values are.
    /// A transform cannot become a child of itself or of its own descendant.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        for (var p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot be parented under its own descendant.");
            }
        }

        Vector3 worldPosition = default;
        Quaternion worldRotation = default;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRotation = Rotation;
        }

        var oldParent = _parent;
        oldParent?._children?.Remove(this);
        _parent = parent;
        if (parent is not null)
        {
            (parent._children ??= new List<Transform>(4)).Add(this);
        }
        SceneObject.OnParentChanged(oldParent);
        MarkDirty();
        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }
    }

    /// <summary>A direct child by name, or a slash-separated path of names ("Model/Body").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            Transform? next = null;
            var children = current.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (segment.SequenceEqual(child.SceneObject.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
            if (slash < 0)
            {
                return current;
            }

            start = slash + 1;
        }

        return current;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var p = _parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    internal List<Transform> Children => _children ?? s_noChildren;

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    /// <summary>Links a freshly copied child without hooks or scene bookkeeping; the copier places the whole tree later.</summary>
    internal void AttachUnder(Transform parent)
    {
        _parent = parent;
        (parent._children ??= new List<Transform>(4)).Add(this);
        MarkDirty();
    }

    internal void DetachSilently()
    {
        _parent?._children?.Remove(this);
        _parent = null;
    }

    private void MarkDirty()
    {
        if (_dirty)
        {
            // A dirty transform's subtree is already dirty: every path that clears the flag refreshes parents first.
            return;
        }

        _dirty = true;
        var children = Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.Translation = _localPosition;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }

        _dirty = false;
    }
}
