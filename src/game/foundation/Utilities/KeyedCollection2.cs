/*
 * Builds a keyed list whose keys come from a delegate, so no subclass is needed per item type. The
 * base class keeps a list for order and a hash index for lookup, and the sorts here reorder that
 * list directly. List.Sort is not stable, so items that compare equal may change their relative
 * order.
 */
using System.Collections.ObjectModel;

namespace Korvale.Utilities;

/// <summary>A keyed list whose key function is given as a delegate, with in-place sorting.</summary>
public class KeyedCollection2<K, T> : KeyedCollection<K, T> where K : notnull
{
    private const string DelegateNullExceptionMessage = "Delegate passed cannot be null";

    private readonly Func<T, K> _getKeyForItemDelegate;

    public KeyedCollection2(Func<T, K> getKeyForItemDelegate)
    {
        _getKeyForItemDelegate = getKeyForItemDelegate ?? throw new ArgumentNullException(null, DelegateNullExceptionMessage);
    }

    public KeyedCollection2(Func<T, K> getKeyForItemDelegate, IEqualityComparer<K>? comparer)
        : base(comparer)
    {
        _getKeyForItemDelegate = getKeyForItemDelegate ?? throw new ArgumentNullException(null, DelegateNullExceptionMessage);
    }

    protected override K GetKeyForItem(T item) => _getKeyForItemDelegate(item);

    // The hash index maps keys to items, not to positions, so reordering the inner list leaves lookups valid.
    private List<T> InnerList => (List<T>)Items;

    public void SortByKeys() => SortByKeys(Comparer<K>.Default);

    public void SortByKeys(IComparer<K> keyComparer)
    {
        // Checked here because the lambda would touch a null comparer only once two items are
        // compared, so a shorter list would hide the mistake.
        ArgumentNullException.ThrowIfNull(keyComparer);
        InnerList.Sort((x, y) => keyComparer.Compare(GetKeyForItem(x), GetKeyForItem(y)));
    }

    public void SortByKeys(Comparison<K> keyComparison)
    {
        ArgumentNullException.ThrowIfNull(keyComparison);
        InnerList.Sort((x, y) => keyComparison(GetKeyForItem(x), GetKeyForItem(y)));
    }

    /// <summary>
    /// Throws InvalidOperationException when items must be compared and T has no default ordering.
    /// </summary>
    public void Sort() => InnerList.Sort(Comparer<T>.Default);

    public void Sort(Comparison<T> comparison) => InnerList.Sort(new Comparer2<T>(comparison));

    public void Sort(IComparer<T> comparer) => InnerList.Sort(comparer);
}
