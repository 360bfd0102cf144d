/*
 * Turns the player's JSON settings into an InputBindings record, and such a record back into JSON.
 * Load finds the file and passes its text to Parse, which checks that it is one JSON object and
 * lets a Reader walk it. The Reader starts from InputBindings.Default and swaps in one value at a
 * time through record copies, so a rejected value leaves what was there. Serialize goes the other
 * way through BindingsDocument, and WriteDefaults uses it to create a missing file. A new setting
 * therefore needs a member in BindingsDocument, a line in Serialize and a case in Reader.Read.
 */
using System.Text;
using System.Text.Json;
using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Input;
using Microsoft.Xna.Framework.Input;

namespace Emberdeep.Desktop.Input;

/// <summary>
/// Reads and writes <c>input.json</c>. Reading never throws for anything in the file: what cannot be
/// understood (bad JSON, a wrong type, an unknown key name, a value out of range) keeps its default and is
/// named in one warning line each, and everything else in the file still applies. A missing file is
/// written with the defaults so the player has something to edit; a broken file is left as it is.
/// </summary>
public static class InputBindingsFile
{
    public const string FileName = "input.json";

    /// <summary>
    /// JsonDocument.Parse does not see the options on InputBindingsJsonContext, so comments and a
    /// comma after the last item, both likely in a hand-edited file, have to be allowed here as
    /// well.
    /// </summary>
    private static readonly JsonDocumentOptions s_documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The bindings from <c>input.json</c> in <paramref name="dataDirectory"/>, falling back to the defaults as described above.</summary>
    public static InputBindings Load(string dataDirectory, Logger log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        string text;
        try
        {
            if (!File.Exists(path))
            {
                // WriteDefaults handles its own I/O failures, so a directory that cannot be
                // written costs a warning and the caller still gets the defaults.
                WriteDefaults(path, log);
                return InputBindings.Default;
            }

            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Also reached when the file disappears or is locked between the Exists check and the
            // read.
            log.Warning("Input bindings: cannot read " + path + " (" + e.Message + "); using the default bindings.");
            return InputBindings.Default;
        }

        return Parse(text, log, path);
    }

    /// <summary>Reads bindings from JSON text; <paramref name="source"/> names the text in warnings.</summary>
    public static InputBindings Parse(string json, Logger log, string source = FileName)
    {
        // Created before parsing so that a syntax error is reported with the same prefix and
        // source name as the other warnings.
        var reader = new Reader(log, source);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, s_documentOptions);
        }
        catch (JsonException e)
        {
            reader.Warn("the file is not valid JSON (" + e.Message + "); using the default bindings");
            return InputBindings.Default;
        }

        // The elements become unusable once the document is disposed, so the whole read has to
        // finish inside this block. The result holds plain values and arrays, no JsonElement.
        using (document)
        {
            // A list, a number or a bare null is valid JSON too, but EnumerateObject would throw
            // on it.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                reader.Warn("the file must hold one JSON object; using the default bindings");
                return InputBindings.Default;
            }

            return reader.Read(document.RootElement);
        }
    }

    /// <summary>The JSON text of a set of bindings, in the layout <see cref="Parse"/> reads.</summary>
    public static string Serialize(InputBindings bindings)
    {
        // The Move keys are the words ReadMove switches on. JoystickRegion stores a single number,
        // the region's right edge, because Read rebuilds the region from it with
        // ScreenRegion.LeftPart.
        var document = new BindingsDocument
        {
            Move = new Dictionary<string, BindingEntry>
            {
                ["up"] = Entry(bindings.Up),
                ["down"] = Entry(bindings.Down),
                ["left"] = Entry(bindings.Left),
                ["right"] = Entry(bindings.Right),
            },
            Buttons = new Dictionary<string, BindingEntry>(),
            MouseAim = bindings.MouseAim,
            MouseJoystick = bindings.MouseJoystick,
            MouseSwipe = bindings.MouseSwipe,
            JoystickRegion = bindings.Joystick.Region.Right,
            PadDeadZone = bindings.PadDeadZone,
            AimDeadZone = bindings.AimDeadZonePixels,
            Joystick = new JoystickEntry
            {
                MovementRange = bindings.Joystick.MovementRange,
                DeadZone = bindings.Joystick.DeadZone,
                TapRadius = bindings.Joystick.TapRadius,
                TapTime = bindings.Joystick.TapTime,
                SwipeTime = bindings.Joystick.SwipeTime,
                SwipeDistanceInches = bindings.Joystick.SwipeDistanceInches,
            },
        };
        foreach (var button in bindings.Buttons)
        {
            // Assigned by index, so a name that occurs twice keeps its last binding, where Add
            // would throw. A false WhileHeld becomes null, which the JSON context leaves out of
            // the text.
            document.Buttons[button.Button] = new BindingEntry
            {
                Keys = Names(button.Keys),
                Mouse = Names(button.Mouse),
                Pad = Names(button.Pad),
                WhileHeld = button.WhileHeld ? true : null,
            };
        }

        return JsonSerializer.Serialize(document, InputBindingsJsonContext.Default.BindingsDocument);
    }

    /// <summary>
    /// Mouse stays null and is left out of the JSON, since ReadDirection warns about a mouse list
    /// on a direction.
    /// </summary>
    private static BindingEntry Entry(DirectionBinding direction) => new() { Keys = Names(direction.Keys), Pad = Names(direction.Pad) };

    /// <summary>
    /// Gives the enum member names that TryParseName turns back into values. An empty array stays
    /// an empty list and does not become null: on reading, an empty list binds nothing, while a
    /// missing one means the default.
    /// </summary>
    private static string[] Names<T>(T[] values)
        where T : struct, Enum
    {
        var names = new string[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            names[i] = values[i].ToString();
        }

        return names;
    }

    private static void WriteDefaults(string path, Logger log)
    {
        try
        {
            // GetFullPath comes first because a bare file name has an empty directory part, on
            // which CreateDirectory would throw. An existing directory is left alone.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);

            // Written beside and moved over, so a crash mid-write never leaves half a file to "repair".
            string temporary = path + ".tmp";
            File.WriteAllText(temporary, Serialize(InputBindings.Default) + "\n", new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
            log.Info("Input bindings: wrote the default bindings to " + path + ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("Input bindings: cannot write " + path + " (" + e.Message + "); the defaults apply.");
        }
    }

    /// <summary>One reading pass: collects what it understood over the defaults and warns about the rest.</summary>
    private sealed class Reader
    {
        /// <summary>
        /// Canonical maps any casing of these names to this spelling. A button added to
        /// InputBindings.DefaultButtons belongs here too, or a player's different casing would add
        /// a second button instead of rebinding the first.
        /// </summary>
        private static readonly string[] s_predeclared =
        {
            InputNames.Attack, InputNames.Skill01, InputNames.Skill02, InputNames.Skill03, InputNames.Skill04, InputNames.Pause,
        };

        private readonly Logger _log;
        private readonly string _source;

        public Reader(Logger log, string source)
        {
            _log = log;
            _source = source;
        }

        /// <summary>
        /// Adds the closing full stop, so the messages passed in end without one.
        /// </summary>
        public void Warn(string what) => _log.Warning("Input bindings (" + _source + "): " + what + ".");

        public InputBindings Read(JsonElement root)
        {
            // Default is one shared instance. The with expressions below copy the record and leave
            // it untouched, but arrays that were not replaced are shared with it, so treat them as
            // read-only.
            var result = InputBindings.Default;
            foreach (var property in root.EnumerateObject())
            {
                string name = property.Name;
                JsonElement value = property.Value;
                // Lowercasing with the invariant culture makes names match in any casing on any
                // system locale. When a true/false or number setting is given twice, the last
                // valid value wins.
                switch (name.ToLowerInvariant())
                {
                    case "move":
                        result = ReadMove(result, value);
                        break;
                    case "buttons":
                        // ReadButtons returns the full list, defaults included, so it replaces
                        // Buttons and needs no merging here.
                        result = result with { Buttons = ReadButtons(value) };
                        break;
                    case "mouseaim":
                        if (TryBool(value, name, out bool aim))
                        {
                            result = result with { MouseAim = aim };
                        }

                        break;
                    case "mousejoystick":
                        if (TryBool(value, name, out bool joystick))
                        {
                            result = result with { MouseJoystick = joystick };
                        }

                        break;
                    case "mouseswipe":
                        if (TryBool(value, name, out bool swipe))
                        {
                            result = result with { MouseSwipe = swipe };
                        }

                        break;
                    case "joystickregion":
                        if (TryNumber(value, name, 0.01f, 1f, out float region))
                        {
                            // Changes only Region, and the joystick case builds on result.Joystick
                            // in turn, so the two settings combine in either order.
                            result = result with { Joystick = result.Joystick with { Region = ScreenRegion.LeftPart(region) } };
                        }

                        break;
                    case "paddeadzone":
                        if (TryNumber(value, name, 0f, 0.95f, out float padDead))
                        {
                            result = result with { PadDeadZone = padDead };
                        }

                        break;
                    case "aimdeadzone":
                        if (TryNumber(value, name, 0f, 10000f, out float aimDead))
                        {
                            result = result with { AimDeadZonePixels = aimDead };
                        }

                        break;
                    case "joystick":
                        result = result with { Joystick = ReadJoystick(result.Joystick, value) };
                        break;
                    default:
                        Warn("unknown setting '" + name + "' is ignored");
                        break;
                }
            }

            return result;
        }

        private InputBindings ReadMove(InputBindings result, JsonElement value)
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                Warn("move must be an object of up, down, left and right; using the default movement keys");
                return result;
            }

            foreach (var property in value.EnumerateObject())
            {
                string where = "move." + property.Name;
                switch (property.Name.ToLowerInvariant())
                {
                    case "up":
                        result = result with { Up = ReadDirection(result.Up, property.Value, where) };
                        break;
                    case "down":
                        result = result with { Down = ReadDirection(result.Down, property.Value, where) };
                        break;
                    case "left":
                        result = result with { Left = ReadDirection(result.Left, property.Value, where) };
                        break;
                    case "right":
                        result = result with { Right = ReadDirection(result.Right, property.Value, where) };
                        break;
                    default:
                        Warn("unknown direction '" + where + "' is ignored");
                        break;
                }
            }

            return result;
        }

        private DirectionBinding ReadDirection(DirectionBinding fallback, JsonElement value, string where)
        {
            if (ReadEntry(value, where) is not { } entry)
            {
                return fallback;
            }

            // A mouse list costs only this warning; the keys and pad lists of the same entry still
            // apply.
            if (entry.Mouse is not null)
            {
                Warn(where + ".mouse is not used for movement; it is ignored");
            }

            return new DirectionBinding(
                ParseList(entry.Keys, fallback.Keys, where + ".keys", TryParseKey),
                ParseList(entry.Pad, fallback.Pad, where + ".pad", TryParseName));
        }

        private ButtonBinding[] ReadButtons(JsonElement value)
        {
            // A fresh copy, because entries are replaced below and DefaultButtons is a shared
            // static array. The defaults keep their positions and new names follow in file order.
            var buttons = new List<ButtonBinding>(InputBindings.DefaultButtons);
            if (value.ValueKind != JsonValueKind.Object)
            {
                Warn("buttons must be an object of button names; using the default buttons");
                return buttons.ToArray();
            }

            foreach (var property in value.EnumerateObject())
            {
                // The lookup below is case-sensitive, so the predeclared spelling has to be
                // settled first. The warnings keep the name as the player wrote it.
                string button = Canonical(property.Name);
                string where = "buttons." + property.Name;
                if (button.Length == 0)
                {
                    Warn("a button without a name is ignored");
                    continue;
                }

                if (ReadEntry(property.Value, where) is not { } entry)
                {
                    continue;
                }

                // Searches the list being built, so a name given twice builds on its earlier
                // entry, not on the default.
                int index = buttons.FindIndex(b => b.Button == button);
                // A name the defaults lack is accepted as a new button with an empty fallback: any
                // list that is left out or rejected then binds nothing, and WhileHeld is false
                // unless set.
                var fallback = index >= 0
                    ? buttons[index]
                    : new ButtonBinding(button, Array.Empty<Keys>(), Array.Empty<MouseButton>(), Array.Empty<Buttons>());
                var binding = new ButtonBinding(
                    button,
                    ParseList(entry.Keys, fallback.Keys, where + ".keys", TryParseKey),
                    ParseList(entry.Mouse, fallback.Mouse, where + ".mouse", TryParseName),
                    ParseList(entry.Pad, fallback.Pad, where + ".pad", TryParseName),
                    entry.WhileHeld ?? fallback.WhileHeld);
                if (index >= 0)
                {
                    buttons[index] = binding;
                }
                else
                {
                    buttons.Add(binding);
                }
            }

            return buttons.ToArray();
        }

        /// <summary>
        /// Tries the settings one by one, each on a copy of those accepted so far, so a bad number
        /// costs only itself.
        /// </summary>
        private FloatingJoystickSettings ReadJoystick(FloatingJoystickSettings current, JsonElement value)
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                Warn("joystick must be an object; using the default joystick");
                return current;
            }

            foreach (var property in value.EnumerateObject())
            {
                string where = "joystick." + property.Name;
                // The full float range admits any finite number and leaves the real limits to
                // Validate. It also makes TryNumber leave the bounds out of its warning.
                if (!TryNumber(property.Value, where, float.MinValue, float.MaxValue, out float number))
                {
                    continue;
                }

                FloatingJoystickSettings? next = property.Name.ToLowerInvariant() switch
                {
                    "movementrange" => current with { MovementRange = number },
                    "deadzone" => current with { DeadZone = number },
                    "tapradius" => current with { TapRadius = number },
                    "taptime" => current with { TapTime = number },
                    "swipetime" => current with { SwipeTime = number },
                    "swipedistanceinches" => current with { SwipeDistanceInches = number },
                    _ => null,
                };
                if (next is null)
                {
                    Warn("unknown setting '" + where + "' is ignored");
                    continue;
                }

                try
                {
                    // Validate signals a bad value by throwing, so current moves on only after it
                    // returns, and a rejected value is dropped along with its copy.
                    next.Validate();
                    current = next;
                }
                catch (ArgumentException e)
                {
                    // ArgumentException appends text such as (Parameter 'value') to its message;
                    // the player's warning is cut before it.
                    Warn(where + ": " + e.Message.Split(" (Parameter")[0] + " Using its default");
                }
            }

            return current;
        }

        /// <summary>
        /// A wrong type inside the entry, such as a plain string where keys needs a list, rejects
        /// the entry as a whole. An unknown name in a well-formed list is left to ParseList, which
        /// rejects that list alone.
        /// </summary>
        private BindingEntry? ReadEntry(JsonElement value, string where)
        {
            try
            {
                // JSON null deserializes to a null reference without an exception, so one is
                // thrown here to reach the same warning.
                return value.Deserialize(InputBindingsJsonContext.Default.BindingEntry)
                    ?? throw new JsonException("null");
            }
            catch (JsonException)
            {
                Warn(where + " must be an object with keys, mouse and pad lists of names; using its default");
                return null;
            }
        }

        /// <summary>
        /// Func cannot carry an out parameter, so the parsers handed to ParseList need their own
        /// delegate type.
        /// </summary>
        private delegate bool NameParser<T>(string text, out T value);

        /// <summary>
        /// All or nothing. For Skill01, ["T"] replaces D1 and Q, [] binds no key, and ["T",
        /// "Bogus"] warns about Bogus and returns D1 and Q without T. Parsing stops at the first
        /// unknown name, so a list gives at most one warning.
        /// </summary>
        private T[] ParseList<T>(string[]? names, T[] fallback, string where, NameParser<T> parse)
        {
            if (names is null)
            {
                return fallback;
            }

            var values = new T[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                // A null inside the JSON list arrives as a null string despite the declared
                // element type, and counts as an unknown name.
                if (names[i] is not { } text || !parse(text.Trim(), out values[i]))
                {
                    Warn(where + ": unknown name '" + names[i] + "'; using the default for this list");
                    return fallback;
                }
            }

            return values;
        }

        /// <summary>
        /// Accepts only the JSON literals: the string "true" or the number 1 gets the warning. The
        /// result is meaningful only when this returns true.
        /// </summary>
        private bool TryBool(JsonElement value, string where, out bool result)
        {
            result = false;
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                result = value.GetBoolean();
                return true;
            }

            Warn(where + " must be true or false; using its default");
            return false;
        }

        private bool TryNumber(JsonElement value, string where, float min, float max, out float result)
        {
            result = 0f;
            // The order matters: TryGetSingle throws on anything that is not a number, so the kind
            // is checked first. IsFinite turns away a number too large for a float that comes back
            // as infinity. Both bounds are inclusive.
            if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out result) && float.IsFinite(result) && result >= min && result <= max)
            {
                return true;
            }

            // A pad dead zone of 2 gives "padDeadZone must be a number from 0 to 0.95; using its
            // default". Callers without a real upper bound pass float.MaxValue and get the shorter
            // text.
            Warn(max < float.MaxValue
                ? where + " must be a number from " + Invariant(min) + " to " + Invariant(max) + "; using its default"
                : where + " must be a number; using its default");
            return false;
        }

        /// <summary>
        /// Keeps the decimal point that JSON needs, where some cultures would print 0,95.
        /// </summary>
        private static string Invariant(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

        private static string Canonical(string name)
        {
            string trimmed = name.Trim();
            foreach (string known in s_predeclared)
            {
                if (string.Equals(known, trimmed, StringComparison.OrdinalIgnoreCase))
                {
                    return known;
                }
            }

            // Other names keep their casing, so "Dash" and "dash" make two buttons. A blank name
            // comes back empty, which ReadButtons skips with a warning.
            return trimmed;
        }

        private static bool TryParseKey(string text, out Keys key)
        {
            // "1" means the digit key, not the enumeration value 1.
            if (text.Length == 1 && text[0] is >= '0' and <= '9')
            {
                // The digit keys are consecutive: for "7", '7' - '0' is 7, and Keys.D0 + 7 is
                // Keys.D7.
                key = Keys.D0 + (text[0] - '0');
                return true;
            }

            return TryParseName(text, out key);
        }

        /// <summary>
        /// The comma test is needed even with IsDefined: as a mouse button, "Left,Right" would
        /// combine 0 and 1 into 1 and pass as Right.
        /// </summary>
        private static bool TryParseName<T>(string text, out T value)
            where T : struct, Enum
        {
            value = default;

            // Enum parsing would also take numbers and comma lists; only single names are bindings.
            if (text.Length == 0 || !char.IsLetter(text[0]) || text.Contains(','))
            {
                return false;
            }

            // Casing is ignored, so "space" gives Keys.Space.
            return Enum.TryParse(text, ignoreCase: true, out value) && Enum.IsDefined(value);
        }
    }
}
