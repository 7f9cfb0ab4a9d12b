namespace Korvale;

/// <summary>One row of the resolution table: an aspect label and the resolution used for it.</summary>
public sealed record DvcAspectResolution(string Aspect, int Width, int Height);
