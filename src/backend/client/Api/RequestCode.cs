namespace OrvoClient.Api;

/// <summary>The code that names every request and push; a socket frame begins with it.</summary>
public static class RequestCode
{
    public const sbyte GameData = 0;
    public const sbyte AuthenticateService = 1;
    public const sbyte AuthenticateUsername = 2;
    public const sbyte AuthenticateEmail = 3;
    public const sbyte RenewSession = 10;
    public const sbyte RestoreSession = 11;
    public const sbyte CreateAccount = 30;
    public const sbyte ReadAccount = 31;
    public const sbyte UpdateAccount = 32;
    public const sbyte UpdateWallet = 33;
    public const sbyte DisableAccount = 34;
    public const sbyte UnlinkService = 35;
    public const sbyte UnlinkEmail = 36;
    public const sbyte LinkEmail = 37;
    public const sbyte LinkDiscord = 38;
    public const sbyte ListStorage = 50;
    public const sbyte ReadStorage = 51;
    public const sbyte WriteStorage = 52;
    public const sbyte DeleteStorage = 53;
    public const sbyte Rpc = 60;
    public const sbyte StartMatchMaking = 70;
    public const sbyte RoomData = 71;
    public const sbyte JoinRoom = 72;
    public const sbyte LeaveRoom = 73;
    public const sbyte CancelRoom = 74;
    public const sbyte RoomExpired = 75;
    public const sbyte StopMatchMaking = 76;
    public const sbyte SearchForFriends = 80;
    public const sbyte ListFriends = 81;
    public const sbyte AddFriend = 82;
    public const sbyte RemoveFriend = 83;
    public const sbyte AcceptOrDeclineFriend = 84;
    public const sbyte SendNotification = 90;
    public const sbyte ReceiveNotification = 91;

    /// <summary>Every code, in ascending order (one reply queue per code).</summary>
    public static IReadOnlyList<sbyte> All { get; } =
    [
        GameData,
        AuthenticateService,
        AuthenticateUsername,
        AuthenticateEmail,
        RenewSession,
        RestoreSession,
        CreateAccount,
        ReadAccount,
        UpdateAccount,
        UpdateWallet,
        DisableAccount,
        UnlinkService,
        UnlinkEmail,
        LinkEmail,
        LinkDiscord,
        ListStorage,
        ReadStorage,
        WriteStorage,
        DeleteStorage,
        Rpc,
        StartMatchMaking,
        RoomData,
        JoinRoom,
        LeaveRoom,
        CancelRoom,
        RoomExpired,
        StopMatchMaking,
        SearchForFriends,
        ListFriends,
        AddFriend,
        RemoveFriend,
        AcceptOrDeclineFriend,
        SendNotification,
        ReceiveNotification,
    ];
}
