namespace Korvale;

/// <summary>All idioms as loaded, in source order.</summary>
public sealed class LocalizationIdioms
{
    public LocalizationIdiom[] Idioms { get; set; } = [];
}
