namespace Emberdeep.Engine.Input;

/// <summary>
/// The virtual axes and buttons every unit input answers. The registry declares them up front, in this
/// order, so their ids are the same in every runtime (see <see cref="InputAxisId"/> and <see cref="InputButtonId"/>).
/// </summary>
public static class InputNames
{
    /// <summary>Movement along world x, −1..1.</summary>
    public const string Horizontal = "Horizontal";

    /// <summary>Movement along world z, −1..1.</summary>
    public const string Vertical = "Vertical";

    /// <summary>Facing direction, x component, −1..1.</summary>
    public const string HorizontalTurning = "HorizontalTurning";

    /// <summary>Facing direction, z component, −1..1.</summary>
    public const string VerticalTurning = "VerticalTurning";

    public const string Attack = "Attack";

    public const string Skill01 = "Skill01";

    public const string Skill02 = "Skill02";

    public const string Skill03 = "Skill03";

    public const string Skill04 = "Skill04";

    public const string Pause = "Pause";
}

/// <summary>
/// A registry axis by index: reading or writing through an id skips the name lookup. The predeclared
/// axes have fixed ids valid in every <see cref="InputRegistry"/>; others come from <see cref="InputRegistry.GetAxisId"/>
/// and are only valid in the registry that gave them out.
/// </summary>
public readonly record struct InputAxisId(int Index)
{
    public static InputAxisId Horizontal => new(0);

    public static InputAxisId Vertical => new(1);

    public static InputAxisId HorizontalTurning => new(2);

    public static InputAxisId VerticalTurning => new(3);
}

/// <summary>A registry button by index; see <see cref="InputAxisId"/> for which ids are valid where.</summary>
public readonly record struct InputButtonId(int Index)
{
    public static InputButtonId Attack => new(0);

    public static InputButtonId Skill01 => new(1);

    public static InputButtonId Skill02 => new(2);

    public static InputButtonId Skill03 => new(3);

    public static InputButtonId Skill04 => new(4);

    public static InputButtonId Pause => new(5);
}
