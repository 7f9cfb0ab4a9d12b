namespace Korvale.Api.Data;

/// <summary>One hero of the saved squad.</summary>
public struct Team
{
    public Guid Hero_Id { get; set; }
    public int Order { get; set; }
}
