namespace Emberdeep.Game.Units.Followers;

/// <summary>When a following component moves its objects.</summary>
public enum UpdateMode
{
    /// <summary>During the frame's updates.</summary>
    DuringFrame = 0,

    /// <summary>After the frame's updates, so the target's own movement of this frame is already applied.</summary>
    AfterFrame = 1,
}
