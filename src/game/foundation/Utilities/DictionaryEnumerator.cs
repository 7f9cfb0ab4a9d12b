/*
 * Lets non-generic callers walk a generic dictionary by forwarding to its pair enumerator, whose
 * current pair backs the properties, so MoveNext must have returned true before they are read.
 */
using System.Collections;

namespace Korvale.Utilities;

/// <summary>The non-generic dictionary enumerator over a generic dictionary's pairs.</summary>
public sealed class DictionaryEnumerator<K, V> : IDictionaryEnumerator, IDisposable where K : notnull
{
    private readonly IEnumerator<KeyValuePair<K, V>> impl;

    public DictionaryEnumerator(IDictionary<K, V> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        impl = value.GetEnumerator();
    }

    public object Key => impl.Current.Key;

    public object? Value => impl.Current.Value;

    public DictionaryEntry Entry => new(impl.Current.Key, impl.Current.Value);

    /// <summary>
    /// Boxes a DictionaryEntry, the element type that IDictionary callers cast to, rather than a
    /// KeyValuePair.
    /// </summary>
    public object Current => Entry;

    public bool MoveNext() => impl.MoveNext();

    public void Reset() => impl.Reset();

    public void Dispose() => impl.Dispose();
}
