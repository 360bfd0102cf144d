using Emberdeep.Engine.Animation;
using Emberdeep.Engine.Generation;
using Emberdeep.Engine.Physics;
using Emberdeep.Engine.Scene;

namespace Emberdeep.Game.Run;

/// <summary>
/// A door of a dungeon area. Closed, its collider blocks the doorway; its animator, when it has one, plays
/// "Open" or "Close" on each change. A door with no collider, or a disabled one, starts open.
/// </summary>
public class DungeonAreaDoor : Component
{
    public const string OpenState = "Open";
    public const string CloseState = "Close";

    [NotCopied]
    private Animator? _animator;

    [NotCopied]
    private Collider? _collider;

    public bool IsOpen { get; private set; }

    /// <summary>The layout's doorway this door stands in (on the door or a parent); kept for reference.</summary>
    [field: NotCopied]
    public Doorway? Doorway { get; private set; }

    /// <summary>Opens or closes the door; asking for the state it is already in does nothing.</summary>
    public void SetOpen(bool open)
    {
        if (open == IsOpen)
        {
            return;
        }

        IsOpen = open;
        if (_collider.Exists())
        {
            _collider.Enabled = !open;
        }

        if (_animator.Exists())
        {
            _animator.Play(open ? OpenState : CloseState);
        }
    }

    protected override void Awake()
    {
        _animator = GetComponentInChildren<Animator>(includeInactive: true);
        _collider = GetComponent<Collider>();
        IsOpen = _collider is null || !_collider.Enabled;
        Doorway = GetComponentInParent<Doorway>();
    }
}
