/*
 * Describes the settings file for System.Text.Json, with serialization code generated at build
 * time through InputBindingsJsonContext. Writing fills a whole BindingsDocument, while reading
 * deserializes single BindingEntry objects, so one wrong type cannot spoil the rest. The member
 * names, camel-cased, become the JSON names and must match the lowercase cases in the reader's
 * switches.
 */
using System.Text.Json.Serialization;

namespace Emberdeep.Desktop.Input;

/// <summary>The shape of <c>input.json</c>; every member is optional and missing ones keep their defaults.</summary>
internal sealed class BindingsDocument
{
    public Dictionary<string, BindingEntry>? Move { get; set; }

    public Dictionary<string, BindingEntry>? Buttons { get; set; }

    public bool? MouseAim { get; set; }

    public bool? MouseJoystick { get; set; }

    public bool? MouseSwipe { get; set; }

    public float? JoystickRegion { get; set; }

    public float? PadDeadZone { get; set; }

    public float? AimDeadZone { get; set; }

    public JoystickEntry? Joystick { get; set; }
}

/// <summary>
/// A null list was left out and keeps its default; an empty list binds nothing.
/// </summary>
internal sealed class BindingEntry
{
    public string[]? Keys { get; set; }

    public string[]? Mouse { get; set; }

    public string[]? Pad { get; set; }

    /// <summary>
    /// Null when absent, not false, so that a default of true survives.
    /// </summary>
    public bool? WhileHeld { get; set; }
}

internal sealed class JoystickEntry
{
    public float? MovementRange { get; set; }

    public float? DeadZone { get; set; }

    public float? TapRadius { get; set; }

    public float? TapTime { get; set; }

    public float? SwipeTime { get; set; }

    public float? SwipeDistanceInches { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    PropertyNameCaseInsensitive = true,
    WriteIndented = true,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(BindingsDocument))]
[JsonSerializable(typeof(BindingEntry))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(bool))]
internal sealed partial class InputBindingsJsonContext : JsonSerializerContext
{
}
