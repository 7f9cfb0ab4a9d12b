namespace Korvale.Api.Data;

/// <summary>A social message: its id and the localization key of its text.</summary>
public struct SocialMessages
{
    public Guid id;
    public string? key;
}
