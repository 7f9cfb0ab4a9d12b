/*
 * Keeps key and value pairs in a KeyedCollection2 keyed by the pair's Key, which supplies both the
 * order and the lookup by key. The typed members do the work, and the explicit interface members
 * at the end cast their arguments and forward to them or to the collection. Pairs are immutable,
 * so changing a value replaces the whole pair at its position. Inserting, removing and sorting
 * shift positions, so an index is good only until the next such change.
 */
using System.Collections;
using System.Collections.Specialized;

namespace Korvale.Utilities;

/// <summary>
/// A dictionary that keeps its entries in insertion order, addressable by key and by position, with in-place
/// sorting by keys or by values. (.NET has a type of the same name in System.Collections.Generic; callers
/// that import both namespaces pick this one with an alias.)
/// </summary>
public class OrderedDictionary<K, V> : IOrderedDictionary<K, V> where K : notnull
{
    private readonly KeyedCollection2<K, KeyValuePair<K, V>> _keyedCollection;

    public OrderedDictionary()
    {
        _keyedCollection = new KeyedCollection2<K, KeyValuePair<K, V>>(x => x.Key);
    }

    public OrderedDictionary(IEqualityComparer<K>? comparer)
    {
        Comparer = comparer;
        _keyedCollection = new KeyedCollection2<K, KeyValuePair<K, V>>(x => x.Key, comparer);
    }

    /// <summary>
    /// Copies the pairs in their current order, but compares keys by K's default equality whatever
    /// comparer the source uses.
    /// </summary>
    public OrderedDictionary(OrderedDictionary<K, V> dictionary)
        : this()
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        foreach (KeyValuePair<K, V> pair in dictionary) _keyedCollection.Add(pair);
    }

    public OrderedDictionary(OrderedDictionary<K, V> dictionary, IEqualityComparer<K>? comparer)
        : this(comparer)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        // Add throws ArgumentException if the new comparer merges keys the source kept apart: "a"
        // and "A" cannot both be copied under a comparer that ignores case.
        foreach (KeyValuePair<K, V> pair in dictionary) _keyedCollection.Add(pair);
    }

    /// <summary>The key equality comparer given at construction (null: the default equality of K).</summary>
    public IEqualityComparer<K>? Comparer { get; set; }

    public V this[K key]
    {
        get => GetValue(key);
        set => SetValue(key, value);
    }

    /// <summary>
    /// When K is int, C# picks this indexer over the one by key for dictionary[5], as int is more
    /// specific than a type parameter; GetValue and SetValue still go by key.
    /// </summary>
    public V this[int index]
    {
        get => GetItem(index).Value;
        set => SetItem(index, value);
    }

    public int Count => _keyedCollection.Count;

    /// <summary>A copy of the keys in order.</summary>
    public List<K> Keys => _keyedCollection.Select(x => x.Key).ToList();

    /// <summary>A copy of the values in order.</summary>
    public List<V> Values => _keyedCollection.Select(x => x.Value).ToList();

    /// <summary>
    /// Throws ArgumentException when the key is already present; SetValue is the one that replaces.
    /// </summary>
    public void Add(K key, V value) => _keyedCollection.Add(new KeyValuePair<K, V>(key, value));

    public void Clear() => _keyedCollection.Clear();

    /// <summary>
    /// Accepts 0 to Count, where Count appends, and moves later entries up by one. A key already
    /// present throws ArgumentException.
    /// </summary>
    public void Insert(int index, K key, V value) => _keyedCollection.Insert(index, new KeyValuePair<K, V>(key, value));

    public int IndexOf(K key)
    {
        // The hash index yields the pair but not its position, so the list is then searched for an
        // equal pair, which takes time in proportion to its length.
        if (_keyedCollection.Contains(key)) return _keyedCollection.IndexOf(_keyedCollection[key]);
        return -1;
    }

    /// <summary>
    /// Copies the values into a new list and scans it, so the cost grows with Count.
    /// </summary>
    public bool ContainsValue(V value) => Values.Contains(value);

    public bool ContainsValue(V value, IEqualityComparer<V> comparer) => Values.Contains(value, comparer);

    public bool ContainsKey(K key) => _keyedCollection.Contains(key);

    public IEnumerator<KeyValuePair<K, V>> GetEnumerator() => _keyedCollection.GetEnumerator();

    public bool Remove(K key) => _keyedCollection.Remove(key);

    public void RemoveAt(int index)
    {
        if (index >= 0 && index < Count) _keyedCollection.RemoveAt(index);
        else throw new ArgumentException(string.Format("The index was outside the bounds of the dictionary: {0}", index));
    }

    public bool TryGetValue(K key, out V value)
    {
        if (_keyedCollection.Contains(key))
        {
            value = _keyedCollection[key].Value;
            return true;
        }
        value = default!;
        return false;
    }

    public V GetValue(K key)
    {
        if (_keyedCollection.Contains(key)) return _keyedCollection[key].Value;
        throw new ArgumentException(string.Format("The given key is not present in the dictionary: {0}", key));
    }

    /// <summary>
    /// Replaces in place or appends. An existing entry keeps its position but takes the key as
    /// passed: under a comparer that ignores case, setting "A" to 2 over ("a", 1) at position 0
    /// leaves ("A", 2) there.
    /// </summary>
    public void SetValue(K key, V value)
    {
        var pair = new KeyValuePair<K, V>(key, value);
        int index = IndexOf(key);
        if (index > -1) _keyedCollection[index] = pair;
        else _keyedCollection.Add(pair);
    }

    public KeyValuePair<K, V> GetItem(int index)
    {
        if (index < 0 || index >= _keyedCollection.Count)
            throw new ArgumentException(string.Format("The index was outside the bounds of the dictionary: {0}", index));
        return _keyedCollection[index];
    }

    public void SetItem(int index, V value)
    {
        if (index < 0 || index >= _keyedCollection.Count)
            throw new ArgumentException(string.Format("The index is outside the bounds of the dictionary: {0}", index));
        // Reuses the stored key, so the position still answers to the same key and no duplicate
        // can arise.
        _keyedCollection[index] = new KeyValuePair<K, V>(_keyedCollection[index].Key, value);
    }

    public void SortKeys() => _keyedCollection.SortByKeys();

    public void SortKeys(IComparer<K> comparer) => _keyedCollection.SortByKeys(comparer);

    public void SortKeys(Comparison<K> comparison) => _keyedCollection.SortByKeys(comparison);

    /// <summary>
    /// Moves whole pairs, so each key follows its value: (a, 3), (b, 1), (c, 2) becomes b, c, a,
    /// and IndexOf(a) goes from 0 to 2.
    /// </summary>
    public void SortValues() => _keyedCollection.Sort((x, y) => Comparer<V>.Default.Compare(x.Value, y.Value));

    public void SortValues(IComparer<V> comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        _keyedCollection.Sort((x, y) => comparer.Compare(x.Value, y.Value));
    }

    public void SortValues(Comparison<V> comparison)
    {
        ArgumentNullException.ThrowIfNull(comparison);
        _keyedCollection.Sort((x, y) => comparison(x.Value, y.Value));
    }

    // ---- generic dictionary and pair collection ----

    ICollection<K> IDictionary<K, V>.Keys => Keys;

    /// <summary>
    /// Hands out a fresh list, so changes made to it do not reach the dictionary.
    /// </summary>
    ICollection<V> IDictionary<K, V>.Values => Values;

    bool ICollection<KeyValuePair<K, V>>.IsReadOnly => false;

    void ICollection<KeyValuePair<K, V>>.Add(KeyValuePair<K, V> item) => _keyedCollection.Add(item);

    bool ICollection<KeyValuePair<K, V>>.Contains(KeyValuePair<K, V> item) => _keyedCollection.Contains(item);

    void ICollection<KeyValuePair<K, V>>.CopyTo(KeyValuePair<K, V>[] array, int arrayIndex) => _keyedCollection.CopyTo(array, arrayIndex);

    /// <summary>
    /// Removes only when key and value both match; the same key with another value returns false.
    /// </summary>
    bool ICollection<KeyValuePair<K, V>>.Remove(KeyValuePair<K, V> item) => _keyedCollection.Remove(item);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- non-generic ordered dictionary, dictionary and collection ----

    object? IOrderedDictionary.this[int index]
    {
        get => this[index];
        // A value of the wrong type throws InvalidCastException, and null throws
        // NullReferenceException when V is a non-nullable value type.
        set => this[index] = (V)value!;
    }

    object? IDictionary.this[object key]
    {
        // The cast to K binds to the indexer by key even when K is int. A missing key throws
        // ArgumentException from GetValue instead of giving null.
        get => this[(K)key];
        set => this[(K)key] = (V)value!;
    }

    ICollection IDictionary.Keys => Keys;

    ICollection IDictionary.Values => Values;

    bool IDictionary.IsReadOnly => false;

    bool IDictionary.IsFixedSize => false;

    bool ICollection.IsSynchronized => ((ICollection)_keyedCollection).IsSynchronized;

    object ICollection.SyncRoot => ((ICollection)_keyedCollection).SyncRoot;

    int ICollection.Count => Count;

    void IOrderedDictionary.Insert(int index, object key, object? value) => Insert(index, (K)key, (V)value!);

    void IOrderedDictionary.RemoveAt(int index) => RemoveAt(index);

    IDictionaryEnumerator IOrderedDictionary.GetEnumerator() => new DictionaryEnumerator<K, V>(this);

    /// <summary>
    /// The wrapper takes this as an IDictionary&lt;K, V&gt; and so walks the pairs in list order.
    /// </summary>
    IDictionaryEnumerator IDictionary.GetEnumerator() => new DictionaryEnumerator<K, V>(this);

    void IDictionary.Add(object key, object? value) => Add((K)key, (V)value!);

    void IDictionary.Clear() => Clear();

    /// <summary>
    /// A key that is not a K fails the cast with InvalidCastException before any lookup.
    /// </summary>
    bool IDictionary.Contains(object key) => ContainsKey((K)key);

    void IDictionary.Remove(object key) => Remove((K)key);

    /// <summary>
    /// Copies KeyValuePair elements, not DictionaryEntry ones, so the target array must be able to
    /// hold those.
    /// </summary>
    void ICollection.CopyTo(Array array, int index) => ((ICollection)_keyedCollection).CopyTo(array, index);
}
