namespace Korvale;

/// <summary>One text of an idiom: its key and the text.</summary>
public sealed record LocalizationItem(string K, string T);
