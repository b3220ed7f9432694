using System.Collections;

namespace Tolva;

/// <summary>Sequence and dictionary helpers.</summary>
public static class IEnumerableExtensions
{
    /// <summary>True for null or no elements (texts included).</summary>
    public static bool IsNullOrEmpty(this IEnumerable? sequence)
    {
        switch (sequence)
        {
            case null:
                return true;
            case string text:
                return text.Length == 0;
            case ICollection collection:
                return collection.Count == 0;
        }
        var enumerator = sequence.GetEnumerator();
        try
        {
            return !enumerator.MoveNext();
        }
        finally
        {
            (enumerator as IDisposable)?.Dispose();
        }
    }

    /// <summary>Adds <paramref name="value"/> to the key's value (0 when absent); gives the values before and after.</summary>
    public static void IncrementFloat<TKey>(this IDictionary<TKey, float> dict, TKey key, float value, out float toValue, out float fromValue)
    {
        fromValue = dict.TryGetValue(key, out var current) ? current : 0f;
        toValue = fromValue + value;
        dict[key] = toValue;
    }
}
