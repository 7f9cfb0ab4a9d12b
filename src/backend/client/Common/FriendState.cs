namespace OrvoClient;

/// <summary>Relation between the signed-in account and another one.</summary>
public enum FriendState
{
    Friend = 0,
    InvitationPendingAcceptance = 1,
    InvitationReceivedButNotAcepted = 2,
    Blocked = 3,
    NotAFriend = 4,
    Any = 5,
}
