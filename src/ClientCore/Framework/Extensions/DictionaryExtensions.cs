/*
 * Adds lookups and checks to dictionaries that accept a null receiver and treat it like an empty
 * one, except in IsDefined, which tests only for null. A missing key gives None or the caller's
 * fallback instead of an exception.
 */
using Orvane.Framework.Utils;

namespace Orvane.Framework.Extensions;

public static class DictionaryExtensions
{
    public static Option<TValue> GetValueOption<TKey, TValue>(this IDictionary<TKey, TValue>? dic, TKey key)
    {
        // Returns before the key is used, so a null key causes no exception on a null or empty
        // dictionary.
        if (dic == null || dic.Count == 0) return new None<TValue>();
        return dic.TryGetValue(key, out var value) ? new Some<TValue>(value) : new None<TValue>();
    }

    /// <summary>
    /// A stored null counts as found and is returned in place of the fallback.
    /// </summary>
    public static TValue GetValueOrElse<TKey, TValue>(this IDictionary<TKey, TValue>? dic, TKey key, TValue value) =>
        dic != null && dic.Count > 0 && dic.TryGetValue(key, out var stored) ? stored : value;

    /// <summary>
    /// The fallback runs only on a miss, which suits costly defaults.
    /// </summary>
    public static TValue GetValueOrElse<TKey, TValue>(this IDictionary<TKey, TValue>? dic, TKey key, Func<TValue> elser) =>
        dic != null && dic.Count > 0 && dic.TryGetValue(key, out var stored) ? stored : elser();

    public static void ForEach<TKey, TValue>(this IDictionary<TKey, TValue>? dic, Action<KeyValuePair<TKey, TValue>> action)
    {
        if (dic == null) return;
        foreach (var pair in dic) action(pair);
    }

    public static bool IsNullOrEmpty<TKey, TValue>(this IDictionary<TKey, TValue>? dic) => dic == null || dic.Count == 0;

    public static bool IsDefined<TKey, TValue>(this IDictionary<TKey, TValue>? dic) => dic != null;
}
