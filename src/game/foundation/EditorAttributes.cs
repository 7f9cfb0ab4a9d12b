/*
 * Declares attributes for properties and fields, plus ExposeMethodAttribute for methods. None sets
 * AllowMultiple, so the compiler rejects the same one twice on a member.
 */
namespace Korvale;

// Markers for designer tooling; they carry no behaviour at run time.

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LayerAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class TagAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class GroupHeaderAttribute : Attribute
{
    /// <summary>
    /// C# requires a constant here, so the header text is fixed at compile time.
    /// </summary>
    public GroupHeaderAttribute(string headerText)
    {
        HeaderText = headerText;
    }

    public string HeaderText { get; }
}

[AttributeUsage(AttributeTargets.Method)]
public sealed class ExposeMethodAttribute : Attribute
{
}
