/*
 * Turns a handful of authored (level, value) keys into a number for any level between or beyond
 * them. The converter reads JSON into a list of keys and hands it to the curve's constructor,
 * which sorts and checks them into two parallel arrays that Evaluate searches. Neither array is
 * written after construction, so an evaluation depends only on its argument. Writing goes back
 * through KeyCount and GetKey, and yields the pair form whatever form was read.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Emberdeep.Engine.Assets;

/// <summary>
/// A keyed float curve evaluated at a level: linear between keys, clamped to the first and last key
/// outside them. Authored in JSON as <c>[[level, value], ...]</c> or <c>[{"level":1,"value":10}, ...]</c>.
/// </summary>
[JsonConverter(typeof(LevelCurveJsonConverter))]
public sealed class LevelCurve
{
    /// <summary>
    /// Ascending, with the value of each level at the same index in _values; Evaluate relies on
    /// both.
    /// </summary>
    private readonly float[] _levels;
    private readonly float[] _values;

    public LevelCurve(IReadOnlyList<(float Level, float Value)> keys)
    {
        // Keys may be authored in any order. The sort is stable, so keys that share a level keep
        // their given order, which makes a deliberate step possible.
        var sorted = keys.OrderBy(k => k.Level).ToArray();
        _levels = new float[sorted.Length];
        _values = new float[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            if (!float.IsFinite(sorted[i].Level) || !float.IsFinite(sorted[i].Value))
            {
                throw new ArgumentException("Curve keys must be finite numbers.", nameof(keys));
            }

            _levels[i] = sorted[i].Level;
            _values[i] = sorted[i].Value;
        }
    }

    /// <summary>
    /// One key is enough, because clamping on both sides returns its value at any level below, at
    /// or above 0.
    /// </summary>
    public static LevelCurve Constant(float value) => new(new[] { (0f, value) });

    public int KeyCount => _levels.Length;

    public (float Level, float Value) GetKey(int index) => (_levels[index], _values[index]);

    /// <summary>The value at <paramref name="level"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float level)
    {
        int n = _levels.Length;
        if (n == 0)
        {
            return 0f;
        }

        if (level <= _levels[0])
        {
            return _values[0];
        }

        if (level >= _levels[n - 1])
        {
            return _values[n - 1];
        }

        // Starts at 1 because the first key was handled above, and stops by n - 1 because the
        // level is below the last key. On a shared level the first key wins: with (1,10), (5,20),
        // (5,50), (9,90), level 5 gives 20, while anything just above 5 climbs from 50.
        int hi = 1;
        while (_levels[hi] < level)
        {
            hi++;
        }

        float l0 = _levels[hi - 1];
        float l1 = _levels[hi];
        // The fraction of the way from the lower key to the upper: keys (1,10) and (5,30) at level
        // 2 give t = 0.25 and a value of 15.
        float t = l1 > l0 ? (level - l0) / (l1 - l0) : 1f;
        return _values[hi - 1] + ((_values[hi] - _values[hi - 1]) * t);
    }
}

public sealed class LevelCurveJsonConverter : JsonConverter<LevelCurve>
{
    public override LevelCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // A bare number is shorthand for a flat curve; Write later emits 7 as [[0,7]].
        if (reader.TokenType == JsonTokenType.Number)
        {
            return LevelCurve.Constant(reader.GetSingle());
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("A level curve is a number or an array of [level, value] keys.");
        }

        var keys = new List<(float, float)>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                reader.Read();
                float level = reader.GetSingle();
                reader.Read();
                float value = reader.GetSingle();
                // Exactly two numbers are allowed, so [1,10,5] is refused.
                if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
                {
                    throw new JsonException("A curve key is [level, value].");
                }

                keys.Add((level, value));
            }
            else if (reader.TokenType == JsonTokenType.StartObject)
            {
                // Nullable, so that an absent property can be told from an authored 0. If a name
                // is repeated, the last one wins.
                float? level = null;
                float? value = null;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = reader.GetString() ?? string.Empty;
                    reader.Read();
                    if (name.Equals("level", StringComparison.OrdinalIgnoreCase))
                    {
                        level = reader.GetSingle();
                    }
                    else if (name.Equals("value", StringComparison.OrdinalIgnoreCase))
                    {
                        value = reader.GetSingle();
                    }
                    else
                    {
                        // Steps over a nested object or array as a whole, so the loop resumes at
                        // the next property name of this key.
                        reader.Skip();
                    }
                }

                if (level is null || value is null)
                {
                    throw new JsonException("A curve key needs both 'level' and 'value'.");
                }

                keys.Add((level.Value, value.Value));
            }
            else
            {
                throw new JsonException("A curve key is [level, value] or {\"level\":..,\"value\":..}.");
            }
        }

        return new LevelCurve(keys);
    }

    public override void Write(Utf8JsonWriter writer, LevelCurve value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        for (int i = 0; i < value.KeyCount; i++)
        {
            var (level, v) = value.GetKey(i);
            writer.WriteStartArray();
            writer.WriteNumberValue(level);
            writer.WriteNumberValue(v);
            writer.WriteEndArray();
        }

        writer.WriteEndArray();
    }
}
