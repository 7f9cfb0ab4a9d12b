/*
 * Adapts a comparison delegate to the comparer object that KeyedCollection2 passes to List.Sort,
 * and refuses a null delegate at construction.
 */
namespace Korvale.Utilities;

/// <summary>A comparer made from a comparison function.</summary>
public sealed class Comparer2<T> : Comparer<T>
{
    private readonly Comparison<T> _compareFunction;

    public Comparer2(Comparison<T> comparison)
    {
        ArgumentNullException.ThrowIfNull(comparison);
        _compareFunction = comparison;
    }

    public override int Compare(T? x, T? y) => _compareFunction(x!, y!);
}
