namespace Emberdeep.Game.Core;

public static class UtilMethods
{
    /// <summary>17, then ×31 + each code in order, wrapping in 32 bits. Keys stacking of like modifiers and material caches.</summary>
    public static int CombineHashCodes(ReadOnlySpan<int> codes)
    {
        int hash = 17;
        for (int i = 0; i < codes.Length; i++)
        {
            hash = unchecked((hash * 31) + codes[i]);
        }

        return hash;
    }
}
