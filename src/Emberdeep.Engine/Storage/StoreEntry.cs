namespace Emberdeep.Engine.Storage;

/// <summary>The form of an entry. The numbers are written to the save file's kind column; never renumber them.</summary>
internal enum EntryKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>
/// One value of the in-memory view. A float keeps its 32-bit pattern in <see cref="Number"/>, which is also how it is
/// written to disk: NaN, the infinities and negative zero come back bit for bit, where a REAL column would turn NaN
/// into NULL.
/// </summary>
internal readonly struct StoreEntry
{
    private StoreEntry(EntryKind kind, long number, string? text)
    {
        Kind = kind;
        Number = number;
        Text = text;
    }

    public EntryKind Kind { get; }

    public long Number { get; }

    public string? Text { get; }

    public static StoreEntry FromInt(int value) => new(EntryKind.Int, value, null);

    public static StoreEntry FromFloat(float value) => new(EntryKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static StoreEntry FromFloatBits(int bits) => new(EntryKind.Float, bits, null);

    public static StoreEntry FromString(string value) => new(EntryKind.String, 0, value);

    public float AsFloat() => BitConverter.Int32BitsToSingle((int)Number);

    public bool SameAs(in StoreEntry other)
        => Kind == other.Kind && Number == other.Number && string.Equals(Text, other.Text, StringComparison.Ordinal);
}
