namespace Korvale.LocalBackend.Data;

/// <summary>A hero class of the data set.</summary>
public sealed record ClassDef(Guid Id, string Key);
