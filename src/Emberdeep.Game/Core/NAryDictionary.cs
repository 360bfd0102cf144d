namespace Emberdeep.Game.Core;

/// <summary>A map from key to value: the innermost level of the nested maps below.</summary>
public class NAryDictionary<TKey, TValue> : Dictionary<TKey, TValue>
    where TKey : notnull
{
}

/// <summary>A map from a first key to a map of the remaining key.</summary>
public class NAryDictionary<TKey1, TKey2, TValue> : Dictionary<TKey1, NAryDictionary<TKey2, TValue>>
    where TKey1 : notnull
    where TKey2 : notnull
{
}

/// <summary>A map from a first key to a map of the two remaining keys.</summary>
public class NAryDictionary<TKey1, TKey2, TKey3, TValue> : Dictionary<TKey1, NAryDictionary<TKey2, TKey3, TValue>>
    where TKey1 : notnull
    where TKey2 : notnull
    where TKey3 : notnull
{
}

public static class NAryDictionaryExtensions
{
    /// <summary>An empty map of the type one level down, to insert under a new first key.</summary>
    public static NAryDictionary<TKey2, TValue> New<TKey1, TKey2, TValue>(this NAryDictionary<TKey1, TKey2, TValue> dictionary)
        where TKey1 : notnull
        where TKey2 : notnull
        => new();

    public static NAryDictionary<TKey2, TKey3, TValue> New<TKey1, TKey2, TKey3, TValue>(this NAryDictionary<TKey1, TKey2, TKey3, TValue> dictionary)
        where TKey1 : notnull
        where TKey2 : notnull
        where TKey3 : notnull
        => new();
}
