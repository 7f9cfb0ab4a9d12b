/*
 * Pins down a dictionary that keeps insertion order and can be reached by key or by position. Abc
 * supplies a fresh A, B, C with values 1 to 3, so tests can change it freely. The tests cover
 * edits, sorting, copies, exact error texts and the non-generic interfaces, and they check
 * positions and key lookups together because an edit must keep the two in step.
 */
using System.Collections;
using System.Collections.Specialized;
using Korvale.Utilities;

namespace Korvale.Tests.Foundation;

using Dict = Korvale.Utilities.OrderedDictionary<string, int>;

public class OrderedDictionaryTests
{
    private static Dict Abc()
    {
        var d = new Dict();
        d.Add("A", 1);
        d.Add("B", 2);
        d.Add("C", 3);
        return d;
    }

    [Fact]
    public void KeepsInsertionOrderAndAddressesByKeyAndPosition()
    {
        Dict d = Abc();
        Assert.Equal(["A", "B", "C"], d.Keys);
        // With string keys and int values, an int in the indexer is a position and a string is a
        // key.
        Assert.Equal([1, 2, 3], new[] { d[0], d[1], d[2] });
        Assert.Equal(1, d.IndexOf("B"));
        Assert.Equal(-1, d.IndexOf("Z"));
        Assert.Equal(3, d["C"]);
        Assert.Equal(new KeyValuePair<string, int>("B", 2), d.GetItem(1));
    }

    [Fact]
    public void SetValueReplacesInPlaceOrAppendsAndInsertMovesOthersUp()
    {
        Dict d = Abc();
        // Writing to an existing key keeps its position, while writing to a new one through the
        // indexer appends it.
        d.SetValue("B", 20);
        d["D"] = 4;
        Assert.Equal(["A", "B", "C", "D"], d.Keys);
        Assert.Equal(20, d[1]);
        d.Insert(0, "E", 5);
        Assert.Equal(["E", "A", "B", "C", "D"], d.Keys);
        // SetItem changes only the value at the position; the key there is still E.
        d.SetItem(0, 50);
        Assert.Equal(50, d["E"]);
        d.RemoveAt(0);
        Assert.True(d.Remove("A"));
        Assert.False(d.Remove("A"));
        Assert.Equal(["B", "C", "D"], d.Keys);
    }

    [Fact]
    public void KeysAndValuesAreCopies()
    {
        Dict d = Abc();
        // Both lists are taken before the Add, so a live view would show D and a fourth value.
        List<string> keys = d.Keys;
        List<int> values = d.Values;
        d.Add("D", 4);
        Assert.DoesNotContain("D", keys);
        Assert.Equal(3, values.Count);
    }

    [Fact]
    public void ErrorsCarryTheExactTextsAndLeaveTheDictionaryUnchanged()
    {
        Dict d = Abc();
        // Count is already out of range, as the last valid index is Count - 1. The whole message
        // is compared, so giving the exception a parameter name would break these checks, because
        // ArgumentException appends it to the text.
        Assert.Equal("The index was outside the bounds of the dictionary: 3", Assert.Throws<ArgumentException>(() => d.RemoveAt(d.Count)).Message);
        Assert.Equal("The index was outside the bounds of the dictionary: -1", Assert.Throws<ArgumentException>(() => d.GetItem(-1)).Message);
        // The setters say "is" where RemoveAt and GetItem say "was", and both wordings are fixed
        // here.
        Assert.Equal("The index is outside the bounds of the dictionary: 3", Assert.Throws<ArgumentException>(() => d.SetItem(d.Count, 9)).Message);
        Assert.Equal("The index is outside the bounds of the dictionary: 3", Assert.Throws<ArgumentException>(() => d[3] = 9).Message);
        Assert.Equal("The given key is not present in the dictionary: Z", Assert.Throws<ArgumentException>(() => d["Z"]).Message);

        var g = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
        var byGuid = new Korvale.Utilities.OrderedDictionary<Guid, int>();
        Assert.Equal("The given key is not present in the dictionary: 0f8fad5b-d9cb-469f-a165-70867728950e",
            Assert.Throws<ArgumentException>(() => byGuid.GetValue(g)).Message);

        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException, whereas the
        // Throws calls above demand exactly ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => d.Add("A", 9));
        Assert.ThrowsAny<ArgumentException>(() => d.Insert(0, "B", 9));
        Assert.ThrowsAny<ArgumentException>(() => d.Insert(5, "Q", 9));
        // A refused call must leave both order and values as they were, so Add and Insert may not
        // change one structure before the other has accepted the key.
        Assert.Equal(["A", "B", "C"], d.Keys);
        Assert.Equal([1, 2, 3], d.Values);
    }

    [Fact]
    public void SortingReordersPositionsAndKeepsKeyLookups()
    {
        var d = new Dict { { "x", 3 }, { "y", 1 }, { "z", 2 } };
        // Values 3, 1, 2 sort to 1, 2, 3, which carries the keys into the order y, z, x.
        d.SortValues();
        Assert.Equal(["y", "z", "x"], d.Keys);
        Assert.Equal(0, d.IndexOf("y"));
        Assert.Equal(2, d.IndexOf("x"));
        Assert.Equal(3, d["x"]);
        d.SortKeys((a, b) => string.CompareOrdinal(b, a));
        Assert.Equal(["z", "y", "x"], d.Keys);
        Assert.Equal(2, d["z"]);
        // Subtraction gives descending order here and cannot overflow with values this small.
        d.SortValues(Comparer<int>.Create((a, b) => b - a));
        Assert.Equal([3, 2, 1], d.Values);
    }

    [Fact]
    public void ComparerAndCopies()
    {
        var d = new Dict(StringComparer.OrdinalIgnoreCase) { { "Hero", 1 } };
        Assert.True(d.ContainsKey("HERO"));
        var copy = new Dict(d, StringComparer.OrdinalIgnoreCase);
        // "hero" matches the stored "Hero" through the comparer, so this overwrites the copy's
        // entry and the source keeps 1.
        copy["hero"] = 2;
        Assert.Equal(1, d["hero"]);
        Assert.Equal(2, copy["Hero"]);
        Assert.True(copy.ContainsValue(2));
        Assert.False(copy.ContainsValue(1));
    }

    [Fact]
    public void NonGenericViewsForwardWithTheSameMeaning()
    {
        Dict d = Abc();
        IOrderedDictionary nd = d;
        Assert.Equal(2, nd[1]);
        nd.Insert(0, "Z", 26);
        Assert.Equal(0, d.IndexOf("Z"));
        IDictionaryEnumerator e = nd.GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.Equal("Z", e.Key);
        Assert.Equal(26, e.Value);
        // The non-generic Add takes any object, so a value of the wrong type fails only at the
        // cast to int.
        Assert.Throws<InvalidCastException>(() => ((IDictionary)d).Add("Q", "not a number"));
        ICollection<KeyValuePair<string, int>> pairs = d;
        // Removing a pair needs both key and value to match: 99 leaves A in place, which lets the
        // next call remove it.
        Assert.False(pairs.Remove(new KeyValuePair<string, int>("A", 99)));
        Assert.True(pairs.Remove(new KeyValuePair<string, int>("A", 1)));
    }

    [Fact]
    public void CompanionsRefuseNullDelegates()
    {
        var keyed = Assert.Throws<ArgumentNullException>(() => new KeyedCollection2<string, string>(null!));
        // ArgumentNullException's one-string constructor takes a parameter name, so this exact
        // message needs an overload that takes the message separately.
        Assert.Equal("Delegate passed cannot be null", keyed.Message);
        Assert.Equal("comparison", Assert.Throws<ArgumentNullException>(() => new Comparer2<int>(null!)).ParamName);
    }
}
