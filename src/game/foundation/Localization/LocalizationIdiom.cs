namespace Korvale;

/// <summary>An idiom (named as the device languages are, e.g. "English") with its texts in source order.</summary>
public sealed record LocalizationIdiom(string Id, LocalizationItem[] Ks);
