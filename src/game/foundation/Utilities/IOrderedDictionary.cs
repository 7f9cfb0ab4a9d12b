/*
 * Joins the generic dictionary contract with the non-generic ordered one and adds typed access by
 * position.
 */
using System.Collections.Specialized;

namespace Korvale.Utilities;

/// <summary>A dictionary that keeps insertion order and can be addressed by key and by position.</summary>
public interface IOrderedDictionary<K, V> : IDictionary<K, V>, IOrderedDictionary where K : notnull
{
    /// <summary>
    /// The members marked new redeclare inherited ones. Count, for example, comes from both the
    /// generic and the non-generic collection, and without the redeclaration a call through this
    /// interface would be ambiguous.
    /// </summary>
    new V this[K key] { get; set; }
    new V this[int index] { get; set; }
    new int Count { get; }
    new List<K> Keys { get; }
    new List<V> Values { get; }
    new void Add(K key, V value);
    new void Clear();
    void Insert(int index, K key, V value);
    int IndexOf(K key);
    bool ContainsValue(V value);
    bool ContainsValue(V value, IEqualityComparer<V> comparer);
    new bool ContainsKey(K key);
    new IEnumerator<KeyValuePair<K, V>> GetEnumerator();
    new bool Remove(K key);
    new void RemoveAt(int index);
    new bool TryGetValue(K key, out V value);
    V GetValue(K key);
    void SetValue(K key, V value);
    KeyValuePair<K, V> GetItem(int index);
    void SetItem(int index, V value);
}
