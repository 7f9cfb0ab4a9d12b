namespace Korvale.Api.Data;

/// <summary>A hero class: its id and the localization key of its name.</summary>
public struct Class
{
    public Guid id;
    public string? key;
}
