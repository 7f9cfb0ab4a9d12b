namespace Korvale;

/// <summary>Designer data: the resolution to use per aspect label, searched in order.</summary>
public sealed class PhoneMaxResolution
{
    public DvcAspectResolution[]? Resolutions { get; set; }
}
