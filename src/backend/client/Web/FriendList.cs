using OrvoClient.Api.Data;

namespace OrvoClient.Web;

/// <summary>A friend list as it follows the reply code: a 32-bit count, then the records.</summary>
public sealed class FriendList
{
    public Friend[]? Friends { get; set; }
}
